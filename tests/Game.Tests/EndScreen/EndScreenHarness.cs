using CardTable.Engine;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests.EndScreen;

/// <summary>
/// A headless 1920x1080 host with the end-screen scene (the table controller and its end screen alone), the state
/// object and a log of everything written; records come from the JSON fixtures next to the tests.
/// </summary>
public sealed class EndScreenHarness : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly string _data = Path.Combine(Path.GetTempPath(), "ct-endscreen-" + Guid.NewGuid().ToString("N"));
    public readonly Host Host;
    public readonly HeadlessPlatform Platform = new();
    readonly List<(LogLevel Level, string Text)> _lines = new();
    public InGameController C { get; private set; } = null!;

    public EndScreenHarness()
    {
        Directory.CreateDirectory(_data);
        Log.Written += OnLog;
        Host = new Host(Platform, _data);
        Host.Scenes.Register(2, "menu", () => { });
        Host.Scenes.Register(3, "table", () => C = EndScreenPreviewScene.Build());
        Host.Start(3);
        Host.Step(Frame);
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public UltimateController State => UltimateController.Instance!;

    public static PacketManager103 Fixture(string name)
        => FSerializer.FromJson<PacketManager103>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "EndScreen", "Fixtures", name + ".json")))!;

    /// <summary>Opens the screen on <paramref name="record"/> the way the end of a hand does, and runs until it is up.</summary>
    public void Open(PacketManager103 record, bool offline = false)
    {
        EndScreenPreviewScene.Apply(record);
        var uc = State;
        uc.noServerGame = offline;
        if (offline)
        {
            uc.singlePlayerClass.score = "100";
            uc.singlePlayerClass.bot = new NoServerPlayer { displayName = "Robo Rummy", playerId = "bot-7" };
        }
        C.GameEnd();
        Run(0.1f + Frame);
    }

    public void Open(string fixture, bool offline = false) => Open(Fixture(fixture), offline);

    public void Run(float seconds) => Host.RunFor(seconds, Frame);

    public bool Logged(string line)
    {
        lock (_lines) return _lines.Exists(l => l.Text == line);
    }

    public int Count(string line)
    {
        lock (_lines) return _lines.Count(l => l.Text == line);
    }

    /// <summary>Lines logged as errors (exceptions in callbacks and routines are logged this way).</summary>
    public List<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
