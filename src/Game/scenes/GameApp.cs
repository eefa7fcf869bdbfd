using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// The game put together: the backend, social, purchase and real-time clients for a backend address, handed to
/// <see cref="GameServices"/>, and the four scenes (splash 0, login 1, menu 2, table 3).
/// The app makes one, starts it on its host and disposes it after the host has shut down; tests drive the same
/// object with a headless host and a simulated clock.
/// </summary>
public sealed class GameApp : IDisposable
{
    bool _disposed;

    public IBackendClient Backend { get; }
    public ISocialClient Social { get; }
    public IPurchaseClient Purchases { get; }
    /// <summary>The backend's address once it is known.</summary>
    public Task<Uri> ServerAddress { get; }

    /// <param name="serverUri">The backend's address (http or https).</param>
    /// <param name="dataDirectory">Where the clients keep their credentials (the app's data folder).</param>
    /// <param name="profile">The local social profile (the --profile name, else the OS user).</param>
    /// <param name="log">Where the clients write their log lines; the engine log when null.</param>
    public GameApp(Uri serverUri, string dataDirectory, string? profile = null, Action<string>? log = null)
        : this(Task.FromResult(serverUri), dataDirectory, profile, log)
    {
    }

    /// <param name="serverAddress">The backend's address once it is known: the game starts while a server starts
    /// beside it, its clients connect when the address comes, and a failed start reads as a backend that cannot be reached.</param>
    public GameApp(Task<Uri> serverAddress, string dataDirectory, string? profile = null, Action<string>? log = null)
    {
        ServerAddress = serverAddress;
        log ??= Log.Info;
        // The save file is read before the first frame: its serializer is made meanwhile.
        _ = Task.Run(SaveFile.Prepare);
        GameServices.Reset();
        GameServices.SetBackendAddress(serverAddress);
        Backend = new BackendClient(new BackendClientOptions { ServerAddress = serverAddress, DataDirectory = dataDirectory, Log = log });
        Social = new SocialClient(serverAddress, dataDirectory, SocialClient.DefaultProfileName(profile), log);
        // A purchase dialog pauses the app while it is open.
        Purchases = new PurchaseClient(serverAddress, dataDirectory, log, paused => { if (Host.HasCurrent) Host.Current.SetPaused(paused); });
        GameServices.Backend = Backend;
        GameServices.Social = Social;
        GameServices.Purchases = Purchases;
        GameServices.RealtimeFactory = () => new RealtimeClient(log);
        Utilities.Pictures = WebPictures.Fetch;
    }

    /// <summary>Registers the four scenes on a host.</summary>
    public static void RegisterScenes(Host host)
    {
        SplashScene.Register(host);
        LoginScene.Register(host);
        MenuScene.Register(host);
        TableScene.Register(host);
    }

    /// <summary>Connects the backend client, registers the scenes and loads the first one.</summary>
    public void Start(Host host, int firstScene = SceneIndex.Splash)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArtRegistry.EnsureRegistered();
        Backend.Start();
        host.BeforeFrame += _ => Purchases.Pump();
        RegisterScenes(host);
        host.Start(firstScene);
    }

    /// <summary>Requests sent and not yet answered; at quit the app waits for them a little.</summary>
    public static bool RequestsInFlight => RequestClass.InFlight > 0;

    /// <summary>Closes the clients; call after the host has shut down.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Backend.Dispose(); } catch (Exception e) { Log.Error("backend client: " + e.Message); }
        try { Social.Dispose(); } catch (Exception e) { Log.Error("social client: " + e.Message); }
        try { Purchases.Dispose(); } catch (Exception e) { Log.Error("purchase client: " + e.Message); }
        if (ReferenceEquals(GameServices.Backend, Backend)) GameServices.Backend = null!;
        if (ReferenceEquals(GameServices.Social, Social)) GameServices.Social = null;
        if (ReferenceEquals(GameServices.Purchases, Purchases)) GameServices.Purchases = null;
        GameServices.RealtimeFactory = null;
        Utilities.Pictures = null;
    }
}
