using System.Collections;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Backend;

/// <summary>
/// The login scene's controller: preloads the menu with its activation held, signs in as a guest (device) or
/// through the social network, continues an offline game that a lost connection interrupted, shows the update,
/// connection and promotion pop-ups, and lets the menu activate once a sign-in succeeded and its load reached 0.9.
/// </summary>
public sealed class FullLoginScript : MonoBehaviour
{
    /// <summary>How long the connect-now check may take, in seconds.</summary>
    public const float ConnectCheckSeconds = 5f;

    public GameObject? GinAdPopUp;
    public GameObject? loading;
    public GameObject? minorUpdatePopUp;
    public GameObject? majorUpdatePopUp;
    public GameObject? connectionPopUp;
    public GameObject? privacyPopUp;
    public AsyncOperation? async;
    /// <summary>The connect-now check has an answer.</summary>
    public bool _internetResponse;
    /// <summary>That answer: the network is reachable.</summary>
    public bool _isConnected;

    /// <summary>The loading indicator's parts and the notice line (the scene's own view).</summary>
    public LoadingOverlay? loadingView;
    public Toast? toast;

    readonly AvailabilityHook _availability = new();
    Coroutine? _check;
    Coroutine? _countdown;
    Coroutine? _loadScene;
    Coroutine? _connectNow;
    WebFetch? _fetch;
    /// <summary>Seconds left on the connect-now check, for the view.</summary>
    public float countdownLeft { get; private set; }

    protected override void OnEnable()
    {
        Listener.minorUpdate += OnMinorUpdate;
        Listener.majorUpdate += OnMajorUpdate;
    }

    protected override void Start()
    {
        var uc = UltimateController.Instance;
        if (uc != null && !uc.IsGinAdShowedInLogin)
        {
            GinAdPopUp?.SetActive(true);
            uc.IsGinAdShowedInLogin = true;
        }
        if (Application.internetReachability != NetworkReachability.NotReachable && GameServices.Backend.IsAvailable) SubscribeAvailability();
        else Ui.Show(connectionPopUp);
        async = SceneManager.LoadSceneAsync(SceneIndex.Menu);
        async.allowSceneActivation = false;
    }

    protected override void OnDisable()
    {
        UnsubscribeAvailability();
        Listener.minorUpdate -= OnMinorUpdate;
        Listener.majorUpdate -= OnMajorUpdate;
        StopAllCoroutines();
    }

    // ---------------- sign-in ----------------

    /// <summary>The guest button.</summary>
    public void DeviceLogin()
    {
        ContinueInterruptedGame("fullLogin LoadGame is true -- device login");
        var gs = GSHelper.Instance;
        if (gs == null) return;
        ShowLoading("Signing in");
        gs.DeviceLogin(OnDeviceLogin, OnDeviceLoginFailed);
    }

    /// <summary>The social button.</summary>
    public void FacebookLogin()
    {
        ContinueInterruptedGame("fullLogin LoadGame is true -- fb login");
        var fb = FBHelper.Instance;
        if (fb == null) return;
        ShowLoading("Signing in");
        fb.FacebookLogin(OnFacebookLogin);
    }

    // A lost connection interrupted an offline game: read its snapshot back and keep it from being overwritten.
    void ContinueInterruptedGame(string logLine)
    {
        var uc = UltimateController.Instance;
        if (uc == null || !uc.LoadGame || !uc.noServerGame) return;
        Log.Info(logLine);
        uc.Load();
        uc.LoadGame = false;
        uc.noServerCountinue = true;
    }

    /// <summary>A successful device sign-in.</summary>
    public void OnDeviceLogin()
    {
        var uc = UltimateController.Instance;
        if (uc != null)
        {
            uc.isDeviceLoggedIn = true;
            uc.isDeviceLogBefore = true;
        }
        AfterSignIn();
    }

    // The backend refused the device sign-in: the buttons can be used again.
    void OnDeviceLoginFailed()
    {
        loading?.SetActive(false);
        toast?.Show("Could not sign in. Please try again.");
    }

    /// <summary>Result of the social sign-in.</summary>
    public void OnFacebookLogin(bool success)
    {
        if (!success)
        {
            loading?.SetActive(false);
            toast?.Show("Facebook sign-in did not work. Please try again.");
            return;
        }
        var uc = UltimateController.Instance;
        if (uc != null)
        {
            uc.isFacebookLoggedIn = true;
            uc.isFacebookLogBefore = true;
        }
        AfterSignIn();
    }

    void AfterSignIn()
    {
        var uc = UltimateController.Instance;
        if (uc != null && uc.waitForScene)
        {
            // The update pop-up decides now; the indicator must not cover it.
            loading?.SetActive(false);
            return;
        }
        Log.Info("one sec login");
        Listener.Instance?.OneSecPassed();
        StartLoadScene();
    }

    void StartLoadScene()
    {
        if (_loadScene != null && !_loadScene.IsDone) return;
        loadingView?.SetCaption("Loading");
        _loadScene = StartCoroutine(LoadScene());
    }

    /// <summary>Lets the preloaded menu activate once its load has reached 0.9.</summary>
    public IEnumerator LoadScene()
    {
        while (true)
        {
            var op = async;
            if (op == null || op.isDone) yield break;
            if (loadingView?.progress is { } bar) bar.value = 0.5f + 0.5f * Math.Min(1f, op.progress / 0.9f);
            if (op.progress >= 0.9f) op.allowSceneActivation = true;
            yield return null;
        }
    }

    // ---------------- client update ----------------

    public void OnMinorUpdate()
    {
        Log.Info("minor update");
        Ui.Show(minorUpdatePopUp);
        loading?.SetActive(false);
    }

    public void OnMajorUpdate()
    {
        Log.Info("major update");
        Ui.Show(majorUpdatePopUp);
        loading?.SetActive(false);
    }

    public void MinorUpdateContinue()
    {
        var uc = UltimateController.Instance;
        if (uc != null) uc.waitForScene = false;
        Listener.Instance?.OneSecPassed();
        Ui.Hide(minorUpdatePopUp);
        StartLoadScene();
        ShowLoading("Loading");
    }

    public void UpdateButtonPressed()
    {
        if (GameServices.StoreLink is { } store) Application.OpenURL(store);
        var uc = UltimateController.Instance;
        if (uc != null && uc.clientUpdateClass?.gameVersion is { } version) uc.currentVersion = version;
    }

    // ---------------- connect now ----------------

    /// <summary>The connection pop-up's button: checks the network again, giving up after 5 s.</summary>
    public void ConnectNowButtonPressed()
    {
        _internetResponse = false;
        // A second press starts the check over.
        StopCoroutine(_check);
        StopCoroutine(_countdown);
        StopCoroutine(_connectNow);
        _check = StartCoroutine(CheckInternetConnectionCoroutine(OnCheckReported));
        _countdown = StartCoroutine(CountdownCoroutine(OnCheckTimedOut));
        _connectNow = StartCoroutine(ConnectNowButtonPressedCor());
    }

    void OnCheckReported(bool reachable)
    {
        StopCoroutine(_countdown);
        _internetResponse = true;
        _isConnected = reachable;
    }

    void OnCheckTimedOut()
    {
        Log.Info("full login internet check TIMEOUT");
        StopCoroutine(_check);
        _internetResponse = true;
        _isConnected = false;
    }

    /// <summary>Fetches the probe page; reports reachable when the fetch ended without an error.</summary>
    public IEnumerator CheckInternetConnectionCoroutine(Action<bool> action)
    {
        yield return new WaitForEndOfFrame();
        var fetch = _fetch = GameServices.Probe();
        yield return fetch;
        if (_fetch != fetch) yield break;
        action(fetch.error == null);
    }

    /// <summary>Counts 5 s down, then runs <paramref name="action"/>.</summary>
    public IEnumerator CountdownCoroutine(Action action)
    {
        countdownLeft = ConnectCheckSeconds;
        while (countdownLeft > 0)
        {
            loadingView?.SetCount(Math.Max(1, (int)MathF.Ceiling(countdownLeft)), countdownLeft / ConnectCheckSeconds);
            yield return null;
            countdownLeft -= Time.deltaTime;
        }
        countdownLeft = 0;
        _fetch = null;
        action();
    }

    public IEnumerator ConnectNowButtonPressedCor()
    {
        ShowLoading("Checking connection", clearCount: false);
        yield return new WaitUntil(() => _internetResponse);
        loading?.SetActive(false);
        loadingView?.SetCount(0, 0);
        if (_isConnected) Ui.Hide(connectionPopUp);
        else
        {
            Log.Info("still no internet");
            toast?.Show("Still no connection. Check your network and try again.");
        }
    }

    // ---------------- links and the promotion ----------------

    public void GinAdPressed()
    {
        if (GameServices.SiblingGameLink is { } link) Application.OpenURL(link);
        else Log.Warning("no sibling game page is set");
    }

    public void GinAdClose() => GinAdPopUp?.SetActive(false);

    public void OpenPrivacyLink()
    {
        if (GameServices.PrivacyLink is { } link) Application.OpenURL(link);
        else Log.Warning("no privacy page is set");
    }

    public void HelpButtonPressed() { }

    /// <summary>The backend client's availability notice.</summary>
    public void OnBackendConnected(bool available) => Log.Info("full login: backend " + (available ? "available" : "not available"));

    // ---------------- helpers ----------------

    void ShowLoading(string caption, bool clearCount = true)
    {
        if (loadingView != null)
        {
            loadingView.SetCaption(caption);
            if (clearCount) loadingView.SetCount(0, 0);
            if (loadingView.progress is { } bar && !(loading?.activeSelf ?? false)) bar.Apply(0.15f);
            if (loadingView.progress is { } b) b.value = Math.Max(b.value, 0.45f);
        }
        loading?.SetActive(true);
    }

    void SubscribeAvailability() => _availability.Add(OnBackendConnected);

    void UnsubscribeAvailability() => _availability.Remove(OnBackendConnected);
}

/// <summary>A button handler that opens the menu from the login scene, and does nothing elsewhere.</summary>
public sealed class Loader : MonoBehaviour
{
    public void LoadMainMenu()
    {
        if (SceneManager.GetActiveScene().buildIndex == SceneIndex.Login) SceneManager.LoadScene(SceneIndex.Menu);
    }
}

/// <summary>A development controller: signs in by device as soon as the backend is available.</summary>
public sealed class TestLogin : MonoBehaviour
{
    readonly AvailabilityHook _availability = new();

    protected override void Start()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            Log.Info("no internet");
            return;
        }
        _availability.Add(OnAvailable);
    }

    protected override void OnDisable() => _availability.Remove(OnAvailable);

    void OnAvailable(bool available)
    {
        if (!available)
        {
            SceneManager.LoadScene(SceneIndex.Login);
            return;
        }
        Log.Info("Device login is started...");
        GSHelper.Instance?.DeviceLogin(() => Log.Info("Device login successful"));
    }
}
