using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Time.Testing;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>
/// A headless engine with a temporary data folder, a menu scene (2) and a table scene (3), and the state object.
/// The wall clock is a fake that stands at <see cref="FixedNow"/> unless the test moves it.
/// </summary>
public sealed class StateFixture : IDisposable
{
    public static readonly DateTime FixedNow = new(2024, 3, 10, 12, 30, 15, DateTimeKind.Utc);

    public readonly string DataPath;
    public readonly FakeTimeProvider Clock;
    public Host Host { get; private set; }
    public readonly List<string> LogLines = new();
    readonly bool _ownsFolder;

    readonly IPlatform? _platform;

    /// <param name="now">The wall clock's start; <see cref="FixedNow"/> by default.</param>
    public StateFixture(string? dataPath = null, IPlatform? platform = null, DateTimeOffset? now = null)
    {
        Clock = new FakeTimeProvider((now ?? FixedNow).ToUniversalTime());
        _platform = platform;
        _ownsFolder = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "ct-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Log.Written += OnLog;
        Host = NewHost();
    }

    Host NewHost()
    {
        var host = new Host(_platform, DataPath, Clock);
        host.Scenes.Register(2, "menu", () => { });
        host.Scenes.Register(3, "table", () => { });
        return host;
    }

    void OnLog(LogLevel level, string text)
    {
        lock (LogLines) LogLines.Add(text);
    }

    public UltimateController State => UltimateController.Instance!;

    /// <summary>
    /// A new engine run on the same data folder (the state object starts fresh). The save file is put back as it
    /// was before the old run quit, since quitting saves again.
    /// </summary>
    public void Restart()
    {
        byte[]? file = File.Exists(SavePath) ? File.ReadAllBytes(SavePath) : null;
        Host.Dispose();
        if (file != null) File.WriteAllBytes(SavePath, file);
        Host = NewHost();
    }

    public void LoadScene(int index) => Host.Scenes.LoadNow(index);

    public string SavePath => Path.Combine(DataPath, SaveFile.FileName);

    /// <summary>Makes the table scene with a "Controller" carrying the table controller and a 52-card deck.</summary>
    public InGameController BuildTable()
    {
        LoadScene(3);
        var controller = new GameObject("Controller").AddComponent<InGameController>();
        for (int i = 0; i < 52; i++) controller.CardArrayShuffle.Add(MakeCard(i).gameObject);
        return controller;
    }

    /// <summary>A card object for deck index i.</summary>
    public static Cards MakeCard(int index)
    {
        int suit = index / 13 + 1, rank = index % 13 + 1;
        var go = new GameObject("card_" + index);
        go.SetActive(false);
        var c = go.AddComponent<Cards>();
        c.cardId = index;
        c.value2 = rank;
        c.value = Math.Min(rank, 10);
        c.sortValue = rank * 4 + suit;
        c.suit = new[] { "sinek", "karo", "kupa", "ma\u00e7a" }[suit - 1];
        return c;
    }

    /// <summary>
    /// A text of every public field of the state object: values of plain fields, JSON of records, identity of
    /// engine objects and card lists. Equal texts mean no field changed.
    /// </summary>
    public static string Fingerprint(UltimateController s)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in typeof(UltimateController).GetFields(BindingFlags.Instance | BindingFlags.Public).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            object? v = f.GetValue(s);
            sb.Append(f.Name).Append('=');
            if (v is null) sb.Append("null");
            else if (v is DateTime d) sb.Append(d.Ticks).Append(d.Kind);
            else if (v is string or bool or int or short or long or float or double || v.GetType().IsEnum) sb.Append(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
            else if (v is EngineObject || v is Coroutine || v is Sprite || f.FieldType.ToString().Contains("Cards")) sb.Append('#').Append(RuntimeHelpers.GetHashCode(v));
            else sb.Append(FSerializer.ToJson(v));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        }
    }
}
