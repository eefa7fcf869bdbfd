using System.Collections;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

/// <summary>
/// The splash scene's controller: shows a hint, waits for network access and the backend's availability notice,
/// then signs a returning social player in again and opens the menu, or opens the login scene.
/// A client-update notice shows its pop-up and holds the way to the menu.
/// Network access is the probe page's answer, so a backend that cannot be reached shows the connection pop-up.
/// </summary>
public sealed class SplashManager : MonoBehaviour
{
    /// <summary>How long a network check may take; no answer by then counts as no network access.</summary>
    public const float NetworkCheckSeconds = 5f;
    /// <summary>The longest the splash stays once it is bound for the login scene, so its bar fills and its logo settles.</summary>
    public const float MaxLeaveSeconds = 1f;

    public GameObject? minorUpdatePopUp;
    public GameObject? majorUpdatePopUp;
    public GameObject? connectionPopUp;
    public GameObject? privacyPopUp;
    public Text? hintText;
    /// <summary>An update pop-up was shown in this scene.</summary>
    public bool _updateHere;
    public List<string> _hints = new();

    /// <summary>The loading bar and its caption (the scene's own view).</summary>
    public ProgressBar? progress;
    public Text? statusText;
    /// <summary>The logo, whose opening animation the splash lets end before it leaves for the login scene.</summary>
    public SkeletonAnimObject? logo;

    readonly AvailabilityHook _availability = new();
    bool _signingIn;
    bool _checking;
    bool _leaving;

    public static readonly string[] Hints =
    {
        "Hint: Login with Facebook & play with your Friends",
        "Hint: Level up to play in different tables",
        "Hint: You can send GOLD to your friends",
        "Hint: Play more & get more XP",
        "Hint: You can get XP even if you lost the game",
        "Hint: Send challenge to your friends",
        "Hint: Login with Facebook & enter Leaderboards",
        "Hint: Win more bets & be the number one in leaderboards",
        "Hint: Buy different items using profile button",
        "Hint: Tap your profile to see statistics",
        "Hint: Tap opponent's profile to send friend request",
        "Hint: Customize theme in profile menu",
        "Hint: Send your feedback in help menu",
        "Hint: You can open battery save mode in options menu",
    };

    protected override void Awake() => _hints = new List<string>(Hints);

    protected override void OnEnable()
    {
        Listener.minorUpdate += OnMinorUpdate;
        Listener.majorUpdate += OnMajorUpdate;
    }

    protected override void Start()
    {
        Status("Connecting to the game...", 0.15f);
        StartCoroutine(CheckNetwork(OnNetworkChecked));
        if (hintText != null && _hints.Count > 0) hintText.text = _hints[EngineRandom.Range(0, _hints.Count)];
    }

    void OnNetworkChecked()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            SubscribeAvailability();
            Status("Connecting to the game...", 0.3f);
        }
        else
        {
            Log.Info("no internet");
            Status("No connection", 0.1f);
            Ui.Show(connectionPopUp);
        }
    }

    /// <summary>Fetches the probe page, whose answer is the device's network reachability, then runs <paramref name="then"/>
    /// (at once when the answer is there at once). No answer within <see cref="NetworkCheckSeconds"/> counts as no network.</summary>
    public IEnumerator CheckNetwork(Action then)
    {
        _checking = true;
        var fetch = GameServices.Probe();
        float left = NetworkCheckSeconds;
        while (!fetch.isDone && left > 0)
        {
            yield return null;
            left -= Time.unscaledDeltaTime;
        }
        if (!fetch.isDone)
        {
            Log.Info("splash internet check TIMEOUT");
            Application.internetReachability = NetworkReachability.NotReachable;
        }
        _checking = false;
        then();
    }

    protected override void OnDisable()
    {
        _updateHere = false;
        UnsubscribeAvailability();
        Listener.minorUpdate -= OnMinorUpdate;
        Listener.majorUpdate -= OnMajorUpdate;
    }

    /// <summary>The backend client's availability notice.</summary>
    public void OnBackendConnected(bool available)
    {
        // A notice queued before the scene ended reaches no one.
        if (!_availability.IsOn) return;
        if (!available)
        {
            Log.Info("splash: backend not available, waiting");
            Status("Connecting to the game...", 0.3f);
            return;
        }
        var uc = UltimateController.Instance;
        if (uc != null && uc.isFacebookLogBefore)
        {
            Log.Info("splash fb connected");
            // One sign-in at a time: a second notice while it runs changes nothing.
            if (_signingIn) return;
            var fb = FBHelper.Instance;
            if (fb == null)
            {
                LoadLogin();
                return;
            }
            _signingIn = true;
            Status("Signing in...", 0.7f);
            if (FBHelper.IsSocialLoggedIn) fb.FBLoginBackend(OnFacebookLogin);
            else fb.FacebookLogin(OnFacebookLogin);
            return;
        }
        LoadLogin();
    }

    /// <summary>Result of the social sign-in.</summary>
    public void OnFacebookLogin(bool success)
    {
        _signingIn = false;
        if (!success)
        {
            LoadLogin();
            return;
        }
        var uc = UltimateController.Instance;
        if (uc != null)
        {
            uc.isFacebookLoggedIn = true;
            uc.isFacebookLogBefore = true;
            if (uc.waitForScene) return;
        }
        Log.Info("one sec login");
        Listener.Instance?.OneSecPassed();
        Status("Loading...", 0.92f);
        Invoke(nameof(Load), 1f);
    }

    /// <summary>Opens the menu unless a client-update notice holds the player here.</summary>
    public void Load()
    {
        var uc = UltimateController.Instance;
        if (uc == null || !uc.LoginSafe) return;
        Status("Loading...", 1f);
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    public void OnMinorUpdate()
    {
        Log.Info("minor update");
        _updateHere = true;
        Ui.Show(minorUpdatePopUp);
    }

    public void OnMajorUpdate()
    {
        Log.Info("major update");
        _updateHere = true;
        Ui.Show(majorUpdatePopUp);
    }

    /// <summary>The minor update pop-up's continue button.</summary>
    public void MinorUpdateContinue()
    {
        var uc = UltimateController.Instance;
        if (uc != null) uc.waitForScene = false;
        Listener.Instance?.OneSecPassed();
        Status("Loading...", 1f);
        SceneManager.LoadScene(SceneIndex.Menu);
    }

    /// <summary>Both update pop-ups: the app's store page; the pop-up stays.</summary>
    public void UpdateButtonPressed()
    {
        if (GameServices.StoreLink is { } store) Application.OpenURL(store);
        var uc = UltimateController.Instance;
        if (uc != null && uc.clientUpdateClass?.gameVersion is { } version) uc.currentVersion = version;
    }

    /// <summary>The connection pop-up's button: checks the network again.</summary>
    public void ConnectNowButtonPressed()
    {
        if (_checking) return;
        if (statusText != null) statusText.text = "Checking connection...";
        StartCoroutine(CheckNetwork(AfterConnectNowCheck));
    }

    void AfterConnectNowCheck()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Log.Info("still no internet");
            Status("No connection", 0);
            return;
        }
        Ui.Hide(connectionPopUp);
        Status("Connecting to the game...", 0.3f);
        // Already available: the login scene at once, for a returning social player too. (Subscribing here would
        // hand this controller the current state as a notice and start a sign-in on the way out.)
        if (GameServices.Backend.IsAvailable) LoadLogin(atOnce: true);
        else SubscribeAvailability();
    }

    public void OpenPrivacyLink()
    {
        if (GameServices.PrivacyLink is { } link) Application.OpenURL(link);
        else Log.Warning("no privacy page is set");
    }

    void SubscribeAvailability() => _availability.Add(OnBackendConnected);

    void UnsubscribeAvailability() => _availability.Remove(OnBackendConnected);

    void LoadLogin(bool atOnce = false)
    {
        Status("Loading...", 1f);
        if (atOnce)
        {
            SceneManager.LoadScene(SceneIndex.Login);
            return;
        }
        if (_leaving) return;
        _leaving = true;
        StartCoroutine(LeaveForLogin());
    }

    // The bar fills and the logo's opening ends first, for at most MaxLeaveSeconds.
    IEnumerator LeaveForLogin()
    {
        float left = MaxLeaveSeconds;
        while (left > 0 && !Settled)
        {
            yield return null;
            left -= Time.unscaledDeltaTime;
        }
        SceneManager.LoadScene(SceneIndex.Login);
    }

    /// <summary>The bar shows full and the logo plays its loop.</summary>
    public bool Settled
        => (progress == null || progress.shown >= 1f)
           && (logo?.skeletonAnimationState?.GetCurrent(0) is not { Loop: false, IsComplete: false });

    void Status(string text, float value)
    {
        if (statusText != null) statusText.text = text;
        if (progress != null && value > progress.value) progress.value = value;
    }
}
