using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Scenes;

namespace CardTable.Game.Platform;

/// <summary>
/// The rewarded-video advertising client as the menu uses it: initialised with an app id, asked to load a video
/// for a unit id, asked whether one is loaded and to show it. Its callbacks run on the main thread.
/// </summary>
public interface IRewardedVideoClient
{
    void Initialize(string appId);
    void LoadAd(string adUnitId);
    bool IsLoaded();
    void Show();

    event Action? OnAdLoaded;
    /// <summary>A load failed; the text says why.</summary>
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    /// <summary>The video earned its reward: the reward's type and amount.</summary>
    event Action<string, double>? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
}

/// <summary>The advertising settings and the client of the running game (an overlay unless a test sets another).</summary>
public static class RewardedVideos
{
    /// <summary>The advertising app id the client is initialised with.</summary>
    public static string AppId { get; set; } = "cardtable-ads";
    /// <summary>The rewarded-video unit the menu loads its videos for.</summary>
    public static string UnitId { get; set; } = "cardtable-menu-rewarded";

    static IRewardedVideoClient? _client;

    static RewardedVideos() => Host.RegisterReset(() => _client = null);

    /// <summary>The client; a <see cref="RewardedVideoOverlay"/> unless one was set.</summary>
    public static IRewardedVideoClient Client
    {
        get => _client ??= new RewardedVideoOverlay();
        set => _client = value;
    }
}

/// <summary>
/// The rewarded-video stand-in: a load takes <see cref="LoadSeconds"/>; a shown video is a full-screen overlay
/// that counts down <see cref="CountdownSeconds"/> of real time. Showing it raises the app pause and closing it
/// the resume (one pair per video). Callbacks come in the order opening, started, rewarded (only once the count
/// reached 0), closed; a video closed early earns nothing. A failed load raises the failure callback.
/// </summary>
public sealed class RewardedVideoOverlay : IRewardedVideoClient
{
    /// <summary>Real seconds a video plays before it earns its reward.</summary>
    public float CountdownSeconds { get; set; } = 5f;
    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    /// <summary>Decides whether a load succeeds; every load does unless set.</summary>
    public Func<bool> LoadSucceeds { get; set; } = () => true;

    public const string RewardType = "gold";

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<string, double>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    bool _loaded;
    RewardedVideoScreen? _screen;

    public string? AppId { get; private set; }
    public string? UnitId { get; private set; }
    public bool IsShowing => _screen != null && _screen.Showing;
    /// <summary>Loads asked for so far.</summary>
    public int Loads { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public void LoadAd(string adUnitId)
    {
        UnitId = adUnitId;
        Loads++;
        Screen().StartLoad(LoadSeconds, () =>
        {
            if (LoadSucceeds())
            {
                _loaded = true;
                OnAdLoaded?.Invoke();
            }
            else OnAdFailedToLoad?.Invoke("No video to show");
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || IsShowing) return;
        _loaded = false;
        var screen = Screen();
        screen.Open(CountdownSeconds, () => OnAdRewarded?.Invoke(RewardType, 1), Closed);
        if (Host.HasCurrent) Host.Current.SetPaused(true);
        OnAdOpening?.Invoke();
        OnAdStarted?.Invoke();
    }

    /// <summary>The overlay's close button.</summary>
    public void Close() => _screen?.Close();

    /// <summary>The overlay's link to the advertiser: leaves the application (the video stays open).</summary>
    public void LeaveApplication() => OnAdLeavingApplication?.Invoke();

    void Closed()
    {
        if (Host.HasCurrent) Host.Current.SetPaused(false);
        OnAdClosed?.Invoke();
    }

    RewardedVideoScreen Screen()
    {
        if (_screen == null || _screen.IsDestroyed) _screen = RewardedVideoScreen.Create(this);
        return _screen;
    }
}

/// <summary>The overlay's objects and its two routines (the load and the countdown); it lives across scenes.</summary>
public sealed class RewardedVideoScreen : MonoBehaviour
{
    public GameObject? overlay;
    public Text? countText, caption;
    public Image? ring;
    public Button? closeButton;
    public GameObject? rewardBadge, timer;

    Coroutine? _load, _count;
    Action? _onClosed;
    float _left, _total;
    int _shownSeconds = -1;

    public bool Showing => overlay != null && overlay.activeSelf;
    public float SecondsLeft => _left;

    internal static RewardedVideoScreen Create(RewardedVideoOverlay client)
    {
        var canvas = Ui.Canvas("RewardedVideo", 32000);
        DontDestroyOnLoad(canvas.gameObject);
        var screen = canvas.gameObject.AddComponent<RewardedVideoScreen>();
        screen.Build(canvas, client);
        return screen;
    }

    void Build(RectTransform canvas, RewardedVideoOverlay client)
    {
        var root = Ui.Fill(canvas, "Overlay");
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>().duration = 0.25f;
        Ui.Image(Ui.Fill(root, "Black"), null, new Color(0.01f, 0.02f, 0.02f, 1f)).raycastTarget = true;
        Ui.Picture(root, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 60), new Vector2(1300, 1300), Ui.Gold.WithAlpha(0.35f));

        // The "video": the game's logo playing, a line of copy and a call to action.
        var logo = SkeletonArt.LogoObject(root);
        var logoRt = (RectTransform)logo.transform;
        logoRt.anchorMin = logoRt.anchorMax = Ui.Center;
        logoRt.anchoredPosition = new Vector2(0, 140);
        logoRt.localScale = new Vector3(1.1f, 1.1f, 1);
        Ui.ShadowLabel(root, "Copy", "Gin rummy with friends, anywhere.", 54, Ui.Cream, Ui.Center, new Vector2(0, -186), new Vector2(1400, 80));
        Ui.Link(root, "Advertiser", "Learn more", 36, Ui.Gold, Ui.Center, new Vector2(0, -268), new Vector2(400, 60), client.LeaveApplication);

        var badge = Ui.Panel(root, "AdBadge", Ui.TopLeft, new Vector2(110, -60), new Vector2(150, 64), UiArt.Pill);
        badge.raycastTarget = false;
        Ui.Label(badge.rectTransform, "Text", "AD", 34, Ui.Gold, Ui.Center, new Vector2(0, 2), new Vector2(120, 50), bold: true);

        // The countdown ring at the top right and the caption under the picture.
        var clock = Ui.Rect(root, "Countdown", Ui.TopRight, new Vector2(-170, -40), new Vector2(110, 110));
        Ui.Image(Ui.Fill(clock, "Back"), Ui.Sprite(MenuArt.Dot), new Color(0, 0, 0, 0.6f)).raycastTarget = false;
        ring = Ui.Image(Ui.Fill(clock, "Ring"), Ui.Sprite(EndScreenArt.CountRing), Ui.Gold);
        ring.raycastTarget = false;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        countText = Ui.Label(clock, "Count", "", 48, Ui.Cream, Ui.Center, new Vector2(0, 2), new Vector2(100, 70), bold: true);
        timer = clock.gameObject;
        caption = Ui.Label(root, "Caption", "", 36, Ui.Muted, Ui.Bottom, new Vector2(0, 62), new Vector2(1400, 60), bold: true);
        var reward = Ui.Panel(root, "Reward", Ui.Bottom, new Vector2(0, 136), new Vector2(640, 96), UiArt.Notice);
        reward.raycastTarget = false;
        var coin = Ui.Picture(reward.rectTransform, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(64, 64));
        coin.rectTransform.pivot = Ui.Center;
        Ui.Label(reward.rectTransform, "Text", "REWARD EARNED!", 40, Ui.Gold, Ui.Center, new Vector2(40, 2), new Vector2(480, 70), bold: true);
        rewardBadge = reward.gameObject;

        closeButton = Ui.CloseButton(root, "CloseVideoButton", Ui.TopRight, new Vector2(-80, -80), Close, 92);
        overlay = root.gameObject;
        overlay.SetActive(false);
    }

    internal void StartLoad(float seconds, Action done)
    {
        if (_load != null) StopCoroutine(_load);
        _load = StartCoroutine(Load(seconds, done));
    }

    System.Collections.IEnumerator Load(float seconds, Action done)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _load = null;
        done();
    }

    internal void Open(float seconds, Action rewarded, Action closed)
    {
        _onClosed = closed;
        _total = Math.Max(0f, seconds);
        _left = _total;
        _shownSeconds = -1;
        rewardBadge?.SetActive(false);
        timer?.SetActive(true);
        overlay?.SetActive(true);
        Show(_left);
        if (_count != null) StopCoroutine(_count);
        _count = StartCoroutine(Count(rewarded));
    }

    System.Collections.IEnumerator Count(Action rewarded)
    {
        while (_left > 0)
        {
            yield return null;
            _left = Math.Max(0f, _left - Time.unscaledDeltaTime);
            Show(_left);
        }
        _count = null;
        rewardBadge?.SetActive(true);
        timer?.SetActive(false);
        if (caption != null) caption.text = "Close the video to collect your reward";
        rewarded();
    }

    // The ring every frame; the texts only when the whole seconds left change.
    void Show(float left)
    {
        if (ring != null) ring.fillAmount = _total <= 0 ? 0 : left / _total;
        int seconds = (int)Math.Ceiling(left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        if (countText != null) countText.text = seconds > 0 ? n : "";
        if (caption != null && seconds > 0) caption.text = "Reward in " + n + " s. Closing now earns nothing.";
    }

    /// <summary>Closes the video; before the count reached 0 it earns nothing.</summary>
    public void Close()
    {
        if (!Showing) return;
        if (_count != null)
        {
            StopCoroutine(_count);
            _count = null;
        }
        overlay?.SetActive(false);
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }
}
