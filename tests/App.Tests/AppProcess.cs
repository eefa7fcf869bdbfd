/*
 * Runs the built app under the dotnet host and gathers its standard output and error into one list
 * of lines. The constructor starts the process and the two asynchronous readers, whose callbacks
 * add lines on other threads while a test waits, so the list is read and written under its own
 * lock. A semaphore wakes the waiting test when a line arrives. A test normally waits for a line,
 * sends a signal, waits for the exit and then disposes, which kills a process that is still
 * running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CardTable.App.Tests;

/// <summary>The built app as a child process: its output lines as they come, signals, its exit.</summary>
public sealed partial class AppProcess : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;

    readonly Process _process;
    readonly List<string> _lines = new();
    /// <summary>
    /// Gets one permit for each stored line. A permit only means "look again", because WaitForLine
    /// rescans the whole list.
    /// </summary>
    readonly SemaphoreSlim _newLine = new(0);

    public AppProcess(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The host takes the dll first; the arguments after it go to the app.
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    void Add(string? line)
    {
        // A null marks the end of a stream, not an empty line.
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        // Released after the line is stored, so a woken waiter finds it.
        _newLine.Release();
    }

    public string Output
    {
        get { lock (_lines) return string.Join("\n", _lines); }
    }

    /// <summary>Waits for an output line that contains <paramref name="text"/>; false after the time-out.</summary>
    public bool WaitForLine(string text, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // The scan starts at the first line, so text printed before the call counts too.
            lock (_lines)
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            // Lines may still be on their way after the exit, so one more permit is awaited for
            // 200 ms before giving up.
            if (_process.HasExited && !_newLine.Wait(200)) return false;
            var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (left <= TimeSpan.Zero) return false;
            _newLine.Wait(left);
        }
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>The exit code, or null when the process is still running after the time-out.</summary>
    public int? WaitForExit(double seconds)
    {
        // The timed overload can return true before the redirected output has been delivered,
        // hence the second wait.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _process.WaitForExit(); // the output is read to its end
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        // The process may end between the check and the kill, which then throws
        // InvalidOperationException.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The host named by the environment comes first, then the current process if it is dotnet
        // itself, then whatever the PATH finds.
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    // tests/App.Tests/bin/<Configuration>/<tfm>/ -> src/App/bin/<Configuration>/<tfm>/CardTable.App.dll
    static string AppDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent?.Name ?? "Debug";
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CardTable.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository root (CardTable.sln) was not found above " + AppContext.BaseDirectory);
        // The configuration of the tests is tried first; for Debug the order is Debug, Release.
        foreach (var c in new[] { config, "Release", "Debug" }.Distinct())
        {
            var dll = Path.Combine(root.FullName, "src", "App", "bin", c, tfm, "CardTable.App.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new InvalidOperationException("the app is not built (src/App/bin/" + config + "/" + tfm + "/CardTable.App.dll)");
    }
}
