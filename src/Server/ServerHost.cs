/*
 * Starts the card table server on loopback and ties its parts to one handle. StartAsync opens the
 * store, lets the core recover, maps the HTTP and WebSocket routes, starts the web host and then
 * the sweep loop, and returns a ServerHandle over them all. One stopping token is shared by the
 * sweep loop and the socket connections. Connections on /ws are also kept in a ConnectionSet while
 * they run, so that the handle can close them before it cancels the token and takes down the host
 * and the core.
 */
using System.Net;
using System.Net.WebSockets;
using CardTable.Server.Content;
using CardTable.Server.Social;
using CardTable.Server.Storage.Sqlite;
using CardTable.Server.Transport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CardTable.Server;

/// <summary>A running server. Dispose it to stop: clients are told the backend is going away first.</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly CancellationTokenSource _stopping;
    readonly Task _sweeper;
    readonly ConnectionSet _connections;
    /// <summary>
    /// An int because Interlocked.Exchange sets and tests it in one step: 0 while running, 1 once
    /// disposal has begun.
    /// </summary>
    int _disposed;

    internal ServerHandle(WebApplication app, BackendCore core, Uri baseUri, CancellationTokenSource stopping, Task sweeper, ConnectionSet connections)
    {
        _app = app;
        Core = core;
        BaseUri = baseUri;
        _stopping = stopping;
        _sweeper = sweeper;
        _connections = connections;
    }

    /// <summary>http://127.0.0.1:PORT/ : the probe page is /ping, pictures are under /social/.</summary>
    public Uri BaseUri { get; }

    /// <summary>ws://127.0.0.1:PORT/ws : the backend client's socket.</summary>
    public Uri BackendSocketUri => new(new Uri("ws://" + BaseUri.Authority + "/"), "ws");

    public BackendCore Core { get; }

    /// <summary>ws://127.0.0.1:PORT/rt : the real-time socket of the online game.</summary>
    public Uri RealtimeSocketUri => new(new Uri("ws://" + BaseUri.Authority + "/"), "rt");

    /// <summary>
    /// Lets a caller write var (uri, stop) = handle; stop is the handle itself, so disposing it
    /// stops the server.
    /// </summary>
    public void Deconstruct(out Uri baseUri, out IAsyncDisposable stop)
    {
        baseUri = BaseUri;
        stop = this;
    }

    /// <summary>
    /// The order matters: clients are closed while the host still runs, then the token ends the
    /// loops, and the sweeper is awaited so that no sweep meets a disposed core. The core goes
    /// after the host because request handlers use it. A second call returns at once, without
    /// waiting for the first to finish.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _connections.CloseAllAsync().ConfigureAwait(false);
        _stopping.Cancel();
        try { await _sweeper.ConfigureAwait(false); } catch (OperationCanceledException) { }
        await _app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Core.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }
}

/// <summary>
/// Holds the /ws connections now running. Handlers add and remove from concurrent requests, so
/// access to the set goes through its lock.
/// </summary>
sealed class ConnectionSet
{
    readonly HashSet<BackendConnection> _all = new();

    public void Add(BackendConnection c) { lock (_all) _all.Add(c); }
    public void Remove(BackendConnection c) { lock (_all) _all.Remove(c); }

    public async Task CloseAllAsync()
    {
        BackendConnection[] list;
        // Closes work on a copy, since an await is not allowed inside a lock and a connection that
        // ends removes itself from the set meanwhile. One added after the copy is not closed here,
        // but it still runs under the stopping token.
        lock (_all) list = _all.ToArray();
        await Task.WhenAll(list.Select(c => c.CloseAsync())).ConfigureAwait(false);
    }
}

public static class ServerHost
{
    /// <summary>Starts the server on loopback. Port 0 takes a free port; the handle tells which.</summary>
    public static async Task<ServerHandle> StartAsync(string dataDir, int port = 0, ServerOptions? options = null, CancellationToken ct = default)
    {
        options ??= new ServerOptions();
        Directory.CreateDirectory(dataDir);
        var content = GameContent.Load();
        var store = new SqliteGameStore(Path.Combine(dataDir, "cardtable.db"));
        var core = new BackendCore(store, content, options);
        core.UseStoreKey(Purchases.StoreKey.LoadOrCreate(dataDir));
        // Awaited before the web host is built, so no request can arrive while recovery is under
        // way.
        await core.RecoverAsync().ConfigureAwait(false);

        // Empty arguments keep the process's command line out of the web host's configuration, and
        // the content root does not depend on the current directory.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // The web host's own lines: warnings and errors only, whatever the server's level.
        var hostLevel = options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning;
        builder.Logging.ClearProviders();
        if (options.Log != null) builder.Logging.AddProvider(new LineLoggerProvider(core, hostLevel));
        // A server level of Debug gives Warning here, while Error stays Error. With no Log set
        // there is no provider, and the host's lines go nowhere.
        builder.Logging.SetMinimumLevel(hostLevel);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });

        var app = builder.Build();
        // Separate from ct, which covers just the start of the host; this one lasts until the
        // handle is disposed.
        var stopping = new CancellationTokenSource();
        var connections = new ConnectionSet();
        // Must stand ahead of the socket routes: this middleware supplies what IsWebSocketRequest
        // and AcceptWebSocketAsync rely on.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });

        app.MapGet("/ping", () => Results.Content("<!doctype html><html><body>ok</body></html>", "text/html"));
        app.Map("/ws", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var c = new BackendConnection(ws, core);
            connections.Add(c);
            try
            {
                // The handler has to stay here for the socket's whole life, because the request's
                // end also ends the socket. The finally takes the connection out of the set even
                // when the run throws.
                await c.RunAsync(stopping.Token).ConfigureAwait(false);
            }
            finally
            {
                connections.Remove(c);
            }
        });
        app.Map("/rt", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var ws = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            // Not entered in the ConnectionSet, so CloseAllAsync does not reach it; the stopping
            // token is what the handle uses to end it.
            await new Realtime.RtConnection(ws, core).RunAsync(stopping.Token).ConfigureAwait(false);
        });
        SocialProvider.Map(app, core);
        core.StoreFront.Map(app);
        SitePages.Map(app);

        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUri = new Uri(address.EndsWith('/') ? address : address + "/");
        baseUri = new UriBuilder(baseUri) { Host = "127.0.0.1" }.Uri;
        core.PublicBase = baseUri;
        // Begun after the host has started, so a port already in use throws before there is a loop
        // to stop.
        var sweeper = SweepLoopAsync(core, stopping.Token);
        core.Log($"server listening on {baseUri} with data in {dataDir}");
        return new ServerHandle(app, core, baseUri, stopping, sweeper, connections);
    }

    /// <summary>
    /// Waits first, then sweeps, so the first sweep comes one interval after the start and two
    /// never overlap. A failed sweep is logged and the loop goes on; cancellation ends it without
    /// an error.
    /// </summary>
    static async Task SweepLoopAsync(BackendCore core, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(core.Options.SweepInterval, ct).ConfigureAwait(false);
                await core.SweepAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                core.Log(LogLevel.Error, "sweep failed: " + e.Message);
            }
        }
    }
}

/// <summary>The web host's log lines, written through the server's own log.</summary>
sealed class LineLoggerProvider(BackendCore core, LogLevel least) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(core, least, categoryName);
    public void Dispose() { }

    sealed class LineLogger(BackendCore core, LogLevel least, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Two thresholds apply: the host's own least level and whatever the core currently writes.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && core.Logs(logLevel);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The text is formatted only after the level test. An exception appears in the line
            // just as far as the formatter includes it.
            if (IsEnabled(logLevel)) core.Log(logLevel, category + ": " + formatter(state, exception));
        }
    }
}
