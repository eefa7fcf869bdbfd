/*
 * Starts the built app as a child process and checks its exit code, its output, its log and a
 * screenshot it writes. AppRunner finds the app's assembly by walking up from the tests' output
 * folder, starts it with the dotnet host, directly or under xvfb-run, and returns the exit code
 * with both output streams merged. PngPicture then decodes the screenshot to get its size and
 * colour count. Test files go into a temporary folder that the constructor creates and Dispose
 * deletes. The app has to be built beforehand, or the run fails with a list of the paths tried.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace CardTable.Engine.Tests;

/// <summary>
/// A test that needs a display server: it runs under xvfb-run, or on the current DISPLAY. Without either it is
/// skipped, except on CI (CI=true), where it always runs and fails when xvfb-run is missing.
/// </summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Leaving Skip null lets the theory run; setting it makes xunit report the theory as skipped
    /// with that text.
    /// </summary>
    public WindowTheoryAttribute()
    {
        // On CI this returns even without xvfb-run, so that the test body fails on the missing
        // tool instead of being skipped quietly.
        if (AppRunner.OnCi || AppRunner.XvfbRun != null) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Skip = "no display server: install xvfb (for xvfb-run) or set DISPLAY to run the window test";
    }
}

public sealed class WindowSmokeTest : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so every InlineData row gets its own
    /// folder, and a screenshot left by one row cannot satisfy another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cardtable-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTest() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use or already gone raises an IOException, which must not fail
        // a test that passed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The splash (first frames), the login scene it opens with the embedded server, and the card-table demo.
    [WindowTheory]
    [InlineData("2")]
    [InlineData("60")]
    [InlineData("30", "--demo")]
    public void TheWindowDrawsEachSceneIntoAScreenshotOfTheWindowsSize(string frames, params string[] extra)
    {
        if (AppRunner.OnCi) Assert.True(AppRunner.XvfbRun != null, "CI must provide xvfb-run (install the xvfb package)");
        string shot = Path.Combine(_dir, "shot.png");
        var args = new[] { "--frames", frames, "--screenshot", shot, "--data", Path.Combine(_dir, "data") }.Concat(extra).ToArray();
        // xvfb-run is preferred even when DISPLAY is set; the current display serves only when the
        // tool is not on PATH.
        var (code, output) = AppRunner.Run(AppRunner.XvfbRun != null, args);

        Assert.True(code == 0, "the app exited with " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        var png = PngPicture.Read(shot);
        // This equals the virtual screen that AppRunner.Start requests, so keep the two sizes in
        // step.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A blank window would give a single colour. The floor of 64 only shows that something was
        // drawn, not that it is the right scene.
        Assert.True(png.DistinctColours >= 64, "the screenshot is nearly flat: " + png.DistinctColours + " colours");
    }

    [Fact]
    public void TheHeadlessAppRunsItsFramesWritesItsLogAndQuits()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppRunner.Run(false, "--headless", "--frames", "30", "--data", data);

        Assert.True(code == 0, "the app exited with " + code + ":\n" + output);
        // The log is looked for under the folder passed with --data, so this also fails if the app
        // writes its data elsewhere.
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("scene loaded", log);
    }

    /// <summary>
    /// Each row is appended to --headless and a valid --data. The lone "--data" row is therefore a
    /// second one without a value, and "--screenshot" is refused here while the window test, which
    /// runs without --headless, relies on it.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--server", "file:///etc/passwd")]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "")]
    [InlineData("--data")]
    [InlineData("--end-screen", "/no/such/record.json")]
    [InlineData("--shots", "/tmp/shots")]
    [InlineData("--no-such-option")]
    [InlineData("--screenshot", "shot.png")]
    public void ABadOptionStopsWithUsageAndExitCode2(params string[] args)
    {
        var (code, output) = AppRunner.Run(false, ["--headless", "--data", Path.Combine(_dir, "data"), .. args]);

        Assert.True(code == 2, "expected exit code 2, got " + code + ":\n" + output);
        Assert.Contains("usage:", output);
    }
}

/// <summary>Finds and runs the built app (the build of the same configuration as these tests, else any).</summary>
internal static class AppRunner
{
    /// <summary>
    /// Applies to each attempt, not to a whole Run. A time-out throws out of Run, so it is not
    /// retried.
    /// </summary>
    const int TimeoutMs = 60_000;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset.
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

    /// <summary>
    /// Prefers the host named by DOTNET_HOST_PATH, then the current process if that is dotnet
    /// itself, then PATH. The bare name at the end leaves the search to the process start.
    /// </summary>
    static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    // tests/Engine.Tests/bin/<Configuration>/<tfm>/ -> src/App/bin/<Configuration>/<tfm>/CardTable.App.dll
    static string AppDll() => BuiltDll("App", "CardTable.App.dll");

    /// <summary>The built assembly of a project under src/ (the build of the same configuration as these tests, else any).</summary>
    public static string BuiltDll(string project, string assembly)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        // The folder layout supplies both names: under bin/Release/<tfm>/ the last folder is the
        // framework and its parent, Release, the configuration.
        string tfm = here.Name, config = here.Parent?.Name ?? "Debug";
        // Climbs until a folder holds the solution file; going past the file system root leaves
        // null, which the assertion reports.
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CardTable.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository root (CardTable.sln) was not found above " + AppContext.BaseDirectory);
        var tried = new List<string>();
        // Distinct keeps the first occurrence, so a Debug test run tries Debug, then Release. The
        // framework folder has no such fallback: the project must be built for the same one as the
        // tests.
        foreach (var c in new[] { config, "Release", "Debug" }.Distinct())
        {
            var dll = Path.Combine(root!.FullName, "src", project, "bin", c, tfm, assembly);
            if (File.Exists(dll)) return dll;
            tried.Add(dll);
        }
        Assert.Fail(assembly + " is not built; looked for:\n" + string.Join("\n", tried));
        // Not reached, since Assert.Fail throws.
        return "";
    }

    /// <summary>Starts a built assembly with arguments, under xvfb-run when asked; its output is collected.</summary>
    public static Process Start(bool underXvfb, string dll, IEnumerable<string> args, StringBuilder output)
    {
        // Redirecting the streams requires UseShellExecute to be false. The caller owns the
        // returned process and must lock the output builder while lines may still arrive.
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            psi.FileName = XvfbRun!;
            // A display number of our own rather than -a, whose search races other test processes.
            psi.ArgumentList.Add("-n");
            // The upper bound is exclusive, giving 200 to 5999. A clash is still possible, which
            // is why Run retries.
            psi.ArgumentList.Add(Random.Shared.Next(200, 6000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("-s");
            // One single argument for xvfb-run's -s, which hands it on to the X server;
            // ArgumentList keeps its spaces intact.
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add(Dotnet());
        }
        else psi.FileName = Dotnet();
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = new Process { StartInfo = psi };
        // The two streams raise their events on background threads, possibly at once, hence the
        // lock. A null Data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        // Reading can begin only after Start. Draining both streams keeps the child from blocking
        // on a full pipe while the test waits.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The app could not reach its display: another process took the display number first.</summary>
    public static bool LostDisplay(string output)
        => output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("xvfb-run: error", StringComparison.Ordinal);

    /// <summary>Runs the app with arguments, under xvfb-run when asked; kills it after the time-out. A display
    /// server that another process took first is tried again on another display number.</summary>
    public static (int code, string output) Run(bool underXvfb, params string[] appArgs)
    {
        for (int attempt = 1; ; attempt++)
        {
            var result = RunOnce(underXvfb, appArgs);
            // All three conditions must hold for a retry, so an ordinary failure of the app is
            // returned at once. Each retry draws a new display number in Start.
            bool displayLost = underXvfb && result.code != 0 && LostDisplay(result.output);
            if (!displayLost || attempt == 3) return result;
        }
    }

    static (int code, string output) RunOnce(bool underXvfb, string[] appArgs)
    {
        var output = new StringBuilder();
        using var p = Start(underXvfb, AppDll(), appArgs, output);
        if (!p.WaitForExit(TimeoutMs))
        {
            // The whole tree is killed because under xvfb-run the app is a descendant of this
            // process. The exception means that the process ended in the meantime.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            lock (output) Assert.Fail("the app did not finish within " + TimeoutMs / 1000 + " s:\n" + output);
        }
        // The overload with a time-out may return before the redirected output has been fully
        // read; this one waits for the rest.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}

/// <summary>Just enough PNG reading for the smoke test: size and the number of distinct colours (8-bit, not interlaced).</summary>
internal sealed class PngPicture
{
    public int Width, Height, DistinctColours;

    public static PngPicture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(signature), "not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0, interlace = 0;
        // A PNG may split its image data over several IDAT chunks that form one zlib stream, so
        // they are joined before decompression.
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is not
        // verified. An IHDR with 13 data bytes thus moves pos from 8 to 33.
        while (pos + 12 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8]; colorType = data[9]; interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        // A file without an IHDR chunk fails here too, because the depth is still 0.
        Assert.True(bitDepth == 8 && interlace == 0, $"unexpected PNG form: depth {bitDepth}, interlace {interlace}");
        // Bytes per pixel at 8 bits per channel: grey, RGB, grey with alpha, RGBA. Palette images
        // are refused.
        int bpp = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        // Each row is preceded by one filter byte: 1280x720 in RGBA needs (5120 + 1) * 720 =
        // 3,687,120 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        // Starts as zeros, which is what PNG prescribes for the row above the first. The two
        // buffers swap after each row.
        var prev = new byte[stride];
        var row = new byte[stride];
        var colours = new HashSet<int>();
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = raw[o];
            for (int x = 0; x < stride; x++)
            {
                // The already decoded bytes to the left, above and above left; those outside the
                // picture count as 0.
                int a = x >= bpp ? row[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int v = raw[o + 1 + x];
                // The cast wraps modulo 256, as the filters require: 250 + 10 becomes 4.
                row[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
            for (int x = 0; x + bpp <= stride; x += bpp)
            {
                int key = 0;
                // Packs at most three channels, so RGBA pixels that differ only in alpha count as
                // one colour.
                for (int k = 0; k < Math.Min(bpp, 3); k++) key = key << 8 | row[x + k];
                colours.Add(key);
            }
            (prev, row) = (row, prev);
        }
        return new PngPicture { Width = width, Height = height, DistinctColours = colours.Count };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
