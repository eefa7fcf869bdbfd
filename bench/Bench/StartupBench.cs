/*
 * Launches the built app as a child process and collects the start-up times it prints. Run locates
 * the app and, when DISPLAY is unset, xvfb-run; it makes one uncounted launch to prepare the
 * shared data folder, then alternates launches on new and shared folders. Launch turns the output
 * into a Result by passing each line to Trace, and a Series gathers the Results of one kind of
 * folder. A Result lacking the first-frame or login time ends the run before any summary is
 * printed.
 */
using System.Diagnostics;
using System.Globalization;

namespace CardTable.Bench;

/// <summary>
/// The built app's start-up in its window: from launch to its first frame on screen, and to the login scene ready
/// for input (its first frame shown), as the app measures them from its own process start (--trace-start).
/// Launched with a new data folder each time (a new user: the embedded server creates its database) and then again
/// on one data folder (a returning user). Without a display it runs under xvfb-run.
/// </summary>
public sealed class StartupBench : IBench
{
    public string Name => "startup";

    const int Launches = 7;
    const double TimeoutSeconds = 30;

    public void Run(TextWriter output)
    {
        string? app = AppDll();
        if (app == null)
        {
            output.WriteLine("   the app is not built: dotnet build src/App -c Release");
            return;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // From here on, a null xvfb means that the app is started directly on the existing
        // display.
        string? xvfb = display ? null : FindOnPath("xvfb-run");
        if (!display && xvfb == null)
        {
            output.WriteLine("   no display and no xvfb-run: install xvfb to run this benchmark");
            return;
        }
        output.WriteLine("   " + (display ? "on DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY") : "under xvfb-run") + ", "
            + Environment.ProcessorCount + " cores, load average " + Program.LoadAverage() + "; " + Launches + " launches each; ms from the app's process start");

        string root = Path.Combine(Path.GetTempPath(), "ct-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            string same = Path.Combine(root, "same");
            // The result is dropped because this launch also pays for creating the folder's
            // contents, which would distort the figures for a returning user.
            Launch(app, xvfb, same); // makes the folder, its database and its save file
            var fresh = new Series("new data folder");
            var again = new Series("same data folder");
            // Taken in turns, so that a change in the machine's load falls on both alike.
            for (int i = 0; i < Launches; i++)
            {
                // Add has already printed the reason when it returns false; the finally block
                // still removes the folders.
                if (!fresh.Add(Launch(app, xvfb, Path.Combine(root, "new-" + i)), output)) return;
                if (!again.Add(Launch(app, xvfb, same), output)) return;
            }
            fresh.Print(output);
            again.Print(output);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The first two lists grow together, one entry per accepted launch. The server list may be
    /// shorter, because a launch without that time is still accepted.
    /// </summary>
    sealed class Series(string what)
    {
        readonly List<double> _first = new(), _login = new(), _server = new();

        public bool Add(Result r, TextWriter output)
        {
            if (r.FirstFrame is not double f || r.LoginReady is not double l)
            {
                output.WriteLine("   " + what + ": a launch did not report its times:\n" + r.Output);
                return false;
            }
            _first.Add(f);
            _login.Add(l);
            if (r.ServerListening is double s) _server.Add(s);
            return true;
        }

        /// <summary>
        /// The label is padded to 17 characters so that the figures of both series, with labels of
        /// 15 and 16, line up.
        /// </summary>
        public void Print(TextWriter output)
            => output.WriteLine($"   {what,-17} first frame {Figures(_first)}; login ready {Figures(_login)}"
                + (_server.Count > 0 ? "; embedded server listening " + Figures(_server) : ""));
    }

    /// <summary>
    /// Needs a non-empty list, as Min and Max throw otherwise. Print runs only after every launch
    /// was accepted, and checks the count of the optional server times itself.
    /// </summary>
    static string Figures(List<double> v)
        => string.Format(CultureInfo.InvariantCulture, "{0:F0} ms (min {1:F0}, max {2:F0})", Program.Median(v), v.Min(), v.Max());

    sealed record Result(double? FirstFrame, double? LoginReady, double? ServerListening, string Output);

    // One launch that quits by itself a little after the login scene is up.
    static Result Launch(string app, string? xvfb, string data)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (xvfb != null)
        {
            psi.FileName = xvfb;
            // Here dotnet is an argument of xvfb-run, so the app's own arguments added below
            // follow it in either case. The -a option picks a free display number, and the whole
            // screen setting must stay one argument after -s.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Dotnet() }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = Dotnet();
        foreach (var a in new[] { app, "--data", data, "--trace-start", "--frames", "100" }) psi.ArgumentList.Add(a);

        double? first = null, login = null, server = null;
        var lines = new List<string>();
        using var p = new Process { StartInfo = psi };
        // Standard output and standard error can call this at the same time, so one lock guards
        // both the list and the three times. If a time is printed twice, the later one wins.
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (lines)
            {
                lines.Add(line);
                if (Trace(line, "first frame") is double f) first = f;
                if (Trace(line, "login ready") is double l) login = l;
                if (Trace(line, "embedded server listening") is double s) server = s;
            }
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(TimeoutSeconds)))
        {
            // Under xvfb-run the direct child is only the wrapper, so the whole tree is killed to
            // take the app with it. The exception covers a process that ends just before the kill.
            // Times already read are kept, so a launch that reported them and then hung still
            // counts.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        // The overload with a timeout can return before the redirected output is drained. This one
        // waits for its end, so the last trace lines are in before the result is built.
        p.WaitForExit();
        lock (lines) return new Result(first, login, server, string.Join("\n", lines));
    }

    // "start: login ready 873 ms" -> 873
    static double? Trace(string line, string what)
    {
        // The prefix may stand anywhere in the line. "start: first frame 412.5 ms" gives 412.5
        // whatever the machine's culture; a line without the prefix, or with no number after it,
        // gives null.
        string prefix = "start: " + what + " ";
        int at = line.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = line[(at + prefix.Length)..].Replace(" ms", "", StringComparison.Ordinal).Trim();
        return double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : null;
    }

    // bench/Bench/bin/<Configuration>/<tfm>/ -> src/App/bin/Release/<tfm>/CardTable.App.dll
    static string? AppDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        // The innermost folder is named after the target framework, so the app is looked for under
        // the framework this benchmark was built for.
        string tfm = here.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CardTable.sln"))) root = root.Parent;
        if (root == null) return null;
        var dll = Path.Combine(root.FullName, "src", "App", "bin", "Release", tfm, "CardTable.App.dll");
        return File.Exists(dll) ? dll : null;
    }

    /// <summary>
    /// Tries the host named by the environment, then this process's own executable if that is
    /// dotnet itself (not so when the benchmark runs from its own executable), then PATH. The bare
    /// name is the last resort and leaves the search to the process start.
    /// </summary>
    static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// Returns the first match in PATH order, or null if PATH is unset or no folder in it holds the
    /// name. The name is matched as given, with no extension added.
    /// </summary>
    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
