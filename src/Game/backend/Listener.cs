using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Social;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Backend;

/// <summary>
/// The dispatcher of pushed script messages: decodes the envelope, updates the state object, shows a menu
/// pop-up, a table notice or an inbox entry, follows up with requests, starts real-time sessions and raises
/// its static events. Subscribes to the backend's script messages and to the four real-time events.
/// </summary>
public partial class Listener
{
    public delegate void MinorUpdate();
    public delegate void MajorUpdate();
    public delegate void NewMessage();
    public delegate void MatchFound(int isfirstGameMs);
    public delegate void MatchFoundNoServer();
    public delegate void MatchFoundInGame(int isfirstGameMs);
    public delegate void GameEnd();
    public delegate void MatchLeave();

#pragma warning disable CS0067, CS0414 // raised by the table's packet handling, or never (the update notices)
    public static event MinorUpdate? minorUpdate;
    public static event MajorUpdate? majorUpdate;
    public static event NewMessage? newMessage;
    public static event MatchFound? matchFound;
    public static event MatchFoundNoServer? matchFoundNoServer;
    public static event MatchFoundInGame? matchFoundInGame;
    public static event GameEnd? gameEnd;
    public static event MatchLeave? matchLeave;
#pragma warning restore CS0067, CS0414

    static Listener() => Host.RegisterReset(() =>
    {
        minorUpdate = null;
        majorUpdate = null;
        newMessage = null;
        matchFound = null;
        matchFoundNoServer = null;
        matchFoundInGame = null;
        gameEnd = null;
        matchLeave = null;
    });

    /// <summary>The envelope of the message being dispatched.</summary>
    public EventManager<DailyBonus>? logEvent;
    /// <summary>The menu's controller on "Controller", looked up for every message.</summary>
    public MainMenuController? _mainMenuController;
    /// <summary>The social screens' controller on "Controller", looked up for every message.</summary>
    public SocialController? socialController;
    /// <summary>The bank's controller on "Controller", kept once found.</summary>
    public BankController? bankController;
    public InGameController? inGameController;
    public SplashManager? splash;
    public FullLoginScript? login;
    /// <summary>Opens 0.1 s after the first sign-in leaves the splash or login scene.</summary>
    public bool oneSec;
    /// <summary>The message of the delayed error pop-up.</summary>
    public string errMes = "";
    /// <summary>A found match was left; the next ready real-time session is not used.</summary>
    public bool leave;
    public Coroutine? _afterRTReadyCountdown;
    public Coroutine? _afterProfileResponseCountdown;

    /// <summary>The menu controller (looked up again for every message).</summary>
    public MainMenuController? mainMenuController => _mainMenuController;

    IBackendClient? _backend;

    protected override void OnEnable()
    {
        _backend = GameServices.Backend;
        _backend.ScriptMessageReceived += ScripMessage;
        GSHelper.OnRealtimeReady += RealtimeReadyHandler;
        GSHelper.OnPacketReceive += PacketReceiveHandler;
        GSHelper.OnPlayerConnect += PlayerConnectHandler;
        GSHelper.OnPlayerDisconnect += PlayerDisconnectHandler;
    }

    protected override void OnDisable()
    {
        if (_backend != null) _backend.ScriptMessageReceived -= ScripMessage;
        GSHelper.OnRealtimeReady -= RealtimeReadyHandler;
        GSHelper.OnPacketReceive -= PacketReceiveHandler;
        GSHelper.OnPlayerConnect -= PlayerConnectHandler;
        GSHelper.OnPlayerDisconnect -= PlayerDisconnectHandler;
    }

    // The real-time handlers belong to the table's packet handling, which implements these partial methods.
    void RealtimeReadyHandler(bool ready) => OnRealtimeReady(ready);
    void PacketReceiveHandler(RTPacket packet) => OnPacketReceive(packet);
    void PlayerConnectHandler(int peerId) => OnPlayerConnect(peerId);
    void PlayerDisconnectHandler(int peerId) => OnPlayerDisconnect(peerId);

    partial void OnRealtimeReady(bool ready);
    partial void OnPacketReceive(RTPacket packet);
    partial void OnPlayerConnect(int peerId);
    partial void OnPlayerDisconnect(int peerId);

    public void ScripMessage(ScriptMessage message) => DataAnalyze(message.DataJson);

    /// <summary>Opens the one-second gate 0.1 s later.</summary>
    public void OneSecPassed() => Invoke(nameof(OneSecPassedHelper), 0.1f);

    public void OneSecPassedHelper() => oneSec = true;

    /// <summary>Shows <see cref="errMes"/> in the menu's error pop-up; nothing outside the menu.</summary>
    public void ShowErrorMessagee()
    {
        GameObject.Find("Controller")?.GetComponent<MainMenuController>()?.ShowErrorMessage(errMes);
    }
}
