/*
 * Starts the real app as a child process and checks how it ends: by a signal, with an embedded or
 * a separate server, and when its data folder is already taken. Each test waits for a known output
 * line before it acts, then judges the exit code, the collected output and the files left on disk.
 * The order of events matters as much as their presence, so the save must be logged before the
 * embedded server stops.
 */
using CardTable.Game.State;
using CardTable.Server;

namespace CardTable.App.Tests;

/// <summary>The built app, headless, stopped by a signal in each run mode, and two instances on one data folder.</summary>
public sealed class StoppingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own folder and no
    /// save or lock carries over.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ct-app-" + Guid.NewGuid().ToString("N"));

    public StoppingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(false, AppProcess.SigTerm, "SIGTERM")]
    [InlineData(true, AppProcess.SigTerm, "SIGTERM")]
    [InlineData(false, AppProcess.SigInt, "SIGINT")]
    public async Task A_signal_quits_as_closing_the_window_does_saving_and_leaving_no_process(bool ownServer, int signal, string name)
    {
        string data = Path.Combine(_dir, "data");
        ServerHandle? server = null;
        try
        {
            var args = new List<string> { "--headless", "--data", data };
            if (ownServer)
            {
                // This server runs inside the test process, and its address is known only once it
                // has started.
                server = await ServerHost.StartAsync(Path.Combine(_dir, "server"), 0);
                args.AddRange(new[] { "--server", server.BaseUri.AbsoluteUri });
            }
            // Declared inside the try, so the app is disposed before the finally block stops the
            // server it talks to.
            using var app = new AppProcess(args.ToArray());
            // Waiting for the login means the signal meets a running app and not a half-finished
            // start.
            Assert.True(app.WaitForLine("full login: backend available"), "the app did not reach the login scene:\n" + app.Output);

            app.Signal(signal);
            int? code = app.WaitForExit(30);
            Assert.True(code != null, "the app still runs after " + name + ":\n" + app.Output);
            Assert.True(code == 0, "exit code " + code + ":\n" + app.Output);
            // Read after WaitForExit, which has drained both streams, so the last lines are
            // included.
            string output = app.Output;
            Assert.Contains("quitting on " + name, output);
            // The quit path ran: its save, then the clients and the embedded server closed.
            Assert.Contains("Save -- noServerCountinue", output);
            Assert.True(SaveFile.TryRead(SaveFile.PathIn(data), out var saved) && saved != null, "no save file:\n" + output);
            // A missing stop line gives -1, which cannot exceed the save's index, already known to
            // be 0 or more; absence therefore fails as well as wrong order.
            if (!ownServer) Assert.True(output.IndexOf("the embedded server has stopped", StringComparison.Ordinal) > output.IndexOf("Save -- noServerCountinue", StringComparison.Ordinal),
                "the embedded server did not stop after the save:\n" + output);
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
        }
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_exits_2_and_offers_profiles()
    {
        string data = Path.Combine(_dir, "data");
        using var first = new AppProcess("--headless", "--data", data);
        // The first instance must be up before the second starts, or the two would race for the
        // folder.
        Assert.True(first.WaitForLine("scene loaded"), "the first instance did not start:\n" + first.Output);

        using (var second = new AppProcess("--headless", "--data", data))
        {
            int? code = second.WaitForExit(15);
            Assert.True(code == 2, "expected exit code 2, got " + (code?.ToString() ?? "none (still running)") + ":\n" + second.Output);
            Assert.Contains("is in use by another CardTable window", second.Output);
            Assert.Contains("--profile", second.Output);
        }
        // The second instance neither wrote to the first one's log nor started a server on its database.
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Equal(1, CountOf(log, "CardTable starting"));

        first.Signal(AppProcess.SigTerm);
        // A time-out gives null, which is not equal to 0 and fails here too.
        Assert.Equal(0, first.WaitForExit(15));

        // Once the first has gone, the folder is free again.
        using var third = new AppProcess("--headless", "--data", data, "--frames", "5");
        // No signal is sent to this one: it has to end by itself after its few frames, and 0
        // instead of 2 shows that it got the folder.
        Assert.Equal(0, third.WaitForExit(20));
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        // Each search resumes behind the last match, so matches do not overlap: "aa" occurs once
        // in "aaa". The part must not be empty, or the search would not advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
