using System.Diagnostics;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.App;

/// <summary>
/// With --trace-start, prints how long after the process started its first frame was shown and the login scene
/// was ready for input (its first frame shown): "start: first frame 412 ms", "start: login ready 873 ms"; and when
/// the embedded server listened: "start: embedded server listening 350 ms".
/// </summary>
public sealed class StartTrace
{
    readonly bool _on;
    readonly DateTime _processStart;
    bool _first, _login;
    int _sceneDrawn = -1;

    public StartTrace(bool on)
    {
        _on = on;
        if (on) _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    }

    /// <summary>Notes each frame's scene as the frame starts: a scene loaded during a frame is drawn from the next one.</summary>
    public void Attach(Host host)
    {
        if (_on) host.BeforeFrame += h => _sceneDrawn = h.Scenes.Active.buildIndex;
    }

    public void FrameShown(Host host)
    {
        if (!_on || _login) return;
        if (!_first)
        {
            _first = true;
            Print("first frame");
        }
        if (_sceneDrawn == SceneIndex.Login)
        {
            _login = true;
            Print("login ready");
        }
    }

    /// <summary>Prints a moment of the start (any thread).</summary>
    public void Mark(string what)
    {
        if (_on) Print(what);
    }

    void Print(string what)
    {
        double ms = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        Console.WriteLine("start: " + what + " " + ms.ToString("F0", CultureInfo.InvariantCulture) + " ms");
    }
}
