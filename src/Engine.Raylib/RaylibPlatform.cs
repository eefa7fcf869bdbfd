using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CardTable.Engine.Raylib;

/// <summary>The desktop window: drawing, screen capture, sound and the system link opener.</summary>
public sealed class RaylibPlatform : IPlatform, IDisposable
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    int _width = DefaultWidth, _height = DefaultHeight;
    FontSet? _fonts;
    Renderer? _renderer;
    readonly SoundPlayer _sound = new();

    public bool IsOpen { get; private set; }
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;
    public bool SoundAvailable => _sound.Available;

    /// <summary>Opens the resizable window, loads the fonts (text measuring switches to them) and the audio device.</summary>
    public void Open(string title, int width = DefaultWidth, int height = DefaultHeight, int targetFrameRate = 60)
    {
        if (IsOpen) return;
        if (!DisplayProbe.CanOpen(out string why)) throw new InvalidOperationException("the window cannot be opened: " + why);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font metrics need no window: they are measured while it opens.
        var fonts = FontSet.Prepare();
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        IsOpen = true;
        // Past start-up raylib's warnings are noise (a tall accented glyph, the audio back-ends tried).
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetWindowMinSize(640, 360);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(targetFrameRate);
        UpdateSize();
        _fonts = new FontSet(fonts);
        _renderer = new Renderer(_fonts);
        TextMetrics.MeasureLine = _fonts.MeasureLine;
        _sound.Open();
    }

    internal void UpdateSize()
    {
        _width = Math.Max(1, RL.GetScreenWidth());
        _height = Math.Max(1, RL.GetScreenHeight());
    }

    public void Render(Host host) => _renderer?.Draw(host, _width, _height);

    /// <summary>Reads the frame just drawn and writes it as a PNG to a full path (through a temporary file beside it).</summary>
    public bool CaptureScreenshot(string path)
    {
        if (!IsOpen) return false;
        string full, tmp;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp.png");
        }
        catch (Exception e)
        {
            Log.Warning("screen capture to " + path + ": " + e.Message);
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(img, tmp))
            {
                Log.Warning("screen capture: the picture could not be written to " + full);
                return false;
            }
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("screen capture to " + full + ": " + e.Message);
            return false;
        }
        finally
        {
            RL.UnloadImage(img);
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    public void PlaySound(AudioClip clip, float volume) => _sound.Play(clip, volume);

    /// <summary>Hands an http or https address to the system opener as one argument; no shell is involved.</summary>
    public void OpenUrl(string url)
    {
        if (!Application.IsWebAddress(url))
        {
            Log.Warning("refused to open a non-web address: " + url);
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Warning("could not open " + url + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _sound.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _renderer = null;
        _fonts = null;
        RL.CloseWindow();
    }
}
