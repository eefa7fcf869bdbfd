/*
 * Reads the command line, starts the server on a loopback port and keeps it running until Ctrl+C
 * or SIGTERM. Options are checked before anything is opened, so a bad one leaves no server or data
 * folder behind. The log writer, the server and the optional runtime figures are then started in
 * that order and disposed in reverse when Main returns.
 */
using System.Globalization;
using System.Net;

namespace CardTable.Server;

/// <summary>Runs the server alone: dotnet run --project src/Server -- --urls http://127.0.0.1:5080 --data DIR</summary>
public static class Program
{
    /// <summary>
    /// Exit code 0 means help was shown or the server was stopped by a signal; 2 means a bad option
    /// or address.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        string? urls = null, data = null;
        double statsSeconds = 0;
        var level = Microsoft.Extensions.Logging.LogLevel.Information;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option; without one the option falls to the
                // default case and is reported as unknown. Taking the value moves i on, and a
                // repeated option overrides the earlier one.
                case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
                case "--data" when i + 1 < args.Length: data = args[++i]; break;
                case "--log-level" when i + 1 < args.Length:
                    if (!ServerLog.TryParseLevel(args[++i], out level))
                    {
                        Console.Error.WriteLine("--log-level takes debug, info, warning or error");
                        return 2;
                    }
                    break;
                case "--stats" when i + 1 < args.Length:
                    // The number is read with a point in any culture, as in 0.5. Without the
                    // option the value stays 0, which means no runtime lines.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out statsSeconds) || statsSeconds < 0.1 || statsSeconds > 3600)
                    {
                        Console.Error.WriteLine("--stats takes the seconds between two runtime lines (0.1 to 3600)");
                        return 2;
                    }
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: CardTable.Server [--urls http://127.0.0.1:PORT] [--data DIR] [--log-level debug|info|warning|error] [--stats SECONDS]");
                    Console.WriteLine("  a port of 0 takes a free one (the start line names it); --stats logs the runtime's figures every SECONDS");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }

        int port = 5080;
        if (urls != null)
        {
            // Only the first address of a list separated by semicolons is used.
            var first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            if (!Uri.TryCreate(first, UriKind.Absolute, out var uri) || uri.Scheme != "http")
            {
                Console.Error.WriteLine("--urls takes an http address such as http://127.0.0.1:5080");
                return 2;
            }
            bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback)
            {
                Console.Error.WriteLine("the server listens on loopback only; use 127.0.0.1 or localhost");
                return 2;
            }
            // An address that names no port gives 80, the http default, and not 5080.
            port = uri.Port;
        }
        data ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CardTable", "server");

        // Lines go out through one writer thread, so that no request waits for the console; disposed last.
        using var lines = new LineWriter(Console.OpenStandardOutput());
        var options = new ServerOptions
        {
            Log = line => lines.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line),
            LogLevel = level,
        };
        await using var server = await ServerHost.StartAsync(data, port, options).ConfigureAwait(false);
        lines.WriteLine($"CardTable server on {server.BaseUri} (backend socket {server.BackendSocketUri}); Ctrl+C stops it");
        // Null when the figures are off, which await using accepts.
        await using var stats = statsSeconds > 0 ? RuntimeStats.Start(server.Core, TimeSpan.FromSeconds(statsSeconds)) : null;

        var done = new TaskCompletionSource();
        // Cancelling the default action keeps the process alive, so Main can return and the
        // disposals run. TrySetResult lets a second signal pass without an exception.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        await done.Task.ConfigureAwait(false);
        lines.WriteLine("stopping");
        return 0;
    }
}
