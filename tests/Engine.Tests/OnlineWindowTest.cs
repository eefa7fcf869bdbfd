using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CardTable.Engine.Tests;

/// <summary>
/// Two windows, two players: the server on its own, and two app processes (profiles "alice" and "bob") that sign
/// in, find each other and play one hand by themselves (--autoplay), each capturing the deal, a dragged card, the
/// opponent's turn and the end of the hand.
/// </summary>
public sealed class OnlineWindowTest : IDisposable
{
    const int TimeoutMs = 150_000;
    static readonly string[] Shots = { "deal", "drag", "opponent", "end" };
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cardtable-online-" + Guid.NewGuid().ToString("N"));

    public OnlineWindowTest() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [WindowTheory]
    [InlineData("alice", "bob")]
    public void Two_players_in_two_windows_play_a_hand_and_each_window_shows_it(string first, string second)
    {
        if (AppRunner.OnCi) Assert.True(AppRunner.XvfbRun != null, "CI must provide xvfb-run (install the xvfb package)");
        bool xvfb = AppRunner.XvfbRun != null;
        string url = "http://127.0.0.1:" + FreePort();
        var serverOut = new StringBuilder();
        using var server = AppRunner.Start(false, AppRunner.BuiltDll("Server", "CardTable.Server.dll"),
            new[] { "--urls", url, "--data", Path.Combine(_dir, "server") }, serverOut);
        try
        {
            var clock = Stopwatch.StartNew();
            while (!Contains(serverOut, "CardTable server on"))
            {
                Assert.False(server.HasExited, "the server stopped:\n" + serverOut);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the server did not start:\n" + serverOut);
                Thread.Sleep(50);
            }
            var players = new List<(string Name, Process P, StringBuilder Out)>();
            foreach (var name in new[] { first, second })
            {
                var p = StartPlayer(xvfb, url, name);
                players.Add((name, p, _outputs[name]));
            }
            foreach (var (name, p, output) in players)
            {
                if (!p.WaitForExit(TimeoutMs))
                {
                    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    Assert.Fail(name + " did not finish its hand in time:\n" + Tail(output));
                }
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, name + " exited with " + p.ExitCode + ":\n" + Tail(output));
                foreach (var shot in Shots)
                {
                    string file = Path.Combine(_dir, name + "-shots", shot + ".png");
                    Assert.True(File.Exists(file), name + ": no " + shot + " screenshot:\n" + Tail(output));
                    var png = PngPicture.Read(file);
                    Assert.Equal((1280, 720), (png.Width, png.Height));
                    Assert.True(png.DistinctColours >= 64, name + "'s " + shot + " screenshot is nearly flat: " + png.DistinctColours + " colours");
                }
                p.Dispose();
            }
        }
        finally
        {
            if (!server.HasExited)
            {
                try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                server.WaitForExit(5000);
            }
        }
    }

    readonly Dictionary<string, StringBuilder> _outputs = new();

    // Starts one player's app and waits until its window is up (its first scene loaded); an app that lost its
    // display to a concurrent xvfb-run is started again. xvfb-run picks a display by looking for a free one, so the
    // next player starts only once this one holds its own.
    Process StartPlayer(bool xvfb, string url, string name)
    {
        for (int attempt = 1; ; attempt++)
        {
            var output = new StringBuilder();
            _outputs[name] = output;
            var p = AppRunner.Start(xvfb, AppRunner.BuiltDll("App", "CardTable.App.dll"), new[]
            {
                "--server", url, "--profile", name, "--data", Path.Combine(_dir, name), "--autoplay", "--shots", Path.Combine(_dir, name + "-shots"),
            }, output);
            var clock = Stopwatch.StartNew();
            while (!Contains(output, "scene loaded: Splash") && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
            if (!p.HasExited) return p;
            p.WaitForExit();
            string text;
            lock (output) text = output.ToString();
            if (attempt == 3 || !AppRunner.LostDisplay(text)) return p;
            p.Dispose();
            Thread.Sleep(500 * attempt);
        }
    }

    static bool Contains(StringBuilder sb, string text)
    {
        lock (sb) return sb.ToString().Contains(text, StringComparison.Ordinal);
    }

    static string Tail(StringBuilder sb)
    {
        lock (sb)
        {
            var lines = sb.ToString().Split('\n');
            return string.Join("\n", lines.Skip(Math.Max(0, lines.Length - 60)));
        }
    }
}
