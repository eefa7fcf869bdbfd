/*
 * Turns the command-line arguments into one options object that only `Parse` can fill. `Parse`
 * reads them left to right, checks each value as it meets it, and leaves rules that join two
 * options until the loop is over, so their order does not matter. The data folder is settled last,
 * because its default from `DefaultDataDir` depends on the profile name. Errors surface as
 * `ArgumentException`, and nothing is created on disk here.
 */
using System.Globalization;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.App;

/// <summary>The command line: window or headless, data folder, frame limit, screenshot, backend address and profile.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Written by hand apart from the switch in `Parse`, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage =
        "usage: CardTable.App [--headless] [--data DIR] [--frames N] [--screenshot FILE] [--server URL] [--profile NAME] [--demo] [--end-screen FILE] [--autoplay] [--shots DIR] [--trace-start] [--help]\n" +
        "  --headless         no window; frames run on a simulated 1/60 s clock\n" +
        "  --data DIR         the data folder (save file, log, screenshots); default: the user's app data folder\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  with --frames, capture the last frame before quitting, as PNG (nothing is drawn with --headless)\n" +
        "  --server URL       use the backend at URL (http or https) instead of the embedded one\n" +
        "  --profile NAME     the local profile name (letters, digits, '-' and '_', at most 32)\n" +
        "  --demo             show the card demo instead of the game (no backend)\n" +
        "  --end-screen FILE  show the end-of-hand screen of the end-of-hand record in FILE (JSON) instead of the game (no backend)\n" +
        "  --autoplay         the app plays by itself: signs in as a guest, searches for an online opponent, plays one hand, quits\n" +
        "  --shots DIR        with --autoplay: screenshots of the deal, a dragged card, the opponent's turn and the end of the hand\n" +
        "  --trace-start      print how long after launch the first frame was shown and the login scene was ready\n" +
        "  -h, --help         print this text";

    public bool Headless { get; private set; }
    /// <summary>
    /// Empty only while `Parse` is running; afterwards a full path.
    /// </summary>
    public string DataDir { get; private set; } = "";
    /// <summary>
    /// Null means no frame limit. `Parse` makes sure it is set whenever `Screenshot` is.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public Uri? Server { get; private set; }
    public string? Profile { get; private set; }
    public bool Demo { get; private set; }
    public string? EndScreen { get; private set; }
    public bool AutoPlay { get; private set; }
    public string? Shots { get; private set; }
    public bool Help { get; private set; }
    public bool TraceStart { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message for a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // Kept apart from `DataDir` so that null can mean "not given" and the default can wait for
        // a `--profile` that comes later.
        string? data = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own `i`, so the value is not read again as an option: with
            // `--frames 5`, `i` moves onto the 5 and the loop goes on after it.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException(a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--data": data = Value(); break;
                case "--frames":
                    var n = Value();
                    // `NumberStyles.None` admits digits alone, so "+5", "-1" and " 5" are refused,
                    // as is a number too large for an int. "0" parses but fails the lower bound.
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new ArgumentException("--frames needs a whole number of at least 1, not \"" + n + "\"");
                    o.Frames = frames;
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--server":
                    var url = Value();
                    // The scheme is tested as well because an absolute URI may be of another kind,
                    // such as `file:` or `ftp:`.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--server needs an http or https address, not \"" + url + "\"");
                    o.Server = u;
                    break;
                case "--profile":
                    var p = Value();
                    if (!IsProfileName(p))
                        throw new ArgumentException("--profile takes 1 to 32 letters, digits, '-' or '_', not \"" + p + "\"");
                    o.Profile = p;
                    break;
                case "--demo": o.Demo = true; break;
                case "--end-screen":
                    // Made absolute at once, so a later change of working directory does not alter
                    // which file is meant, and checked now so that a wrong path fails at launch.
                    var file = Path.GetFullPath(Value());
                    if (!File.Exists(file)) throw new ArgumentException("--end-screen needs an existing file, not \"" + file + "\"");
                    o.EndScreen = file;
                    break;
                case "--autoplay": o.AutoPlay = true; break;
                case "--shots": o.Shots = Path.GetFullPath(Value()); break;
                case "--trace-start": o.TraceStart = true; break;
                // Only sets the flag; parsing goes on, so a bad argument after `--help` still
                // throws.
                case "-h": case "--help": o.Help = true; break;
                // Also catches stray words and different casing: `--Demo` is unknown.
                default: throw new ArgumentException("unknown option \"" + a + "\"");
            }
        }
        if (o.Shots != null && !o.AutoPlay) throw new ArgumentException("--shots is taken with --autoplay");
        if (o.Screenshot != null && o.Frames == null) throw new ArgumentException("--screenshot needs --frames N (the frame to capture)");
        // An explicit `--data` wins over the profile's folder; the profile name is still kept in
        // `Profile`.
        o.DataDir = Path.GetFullPath(data ?? DefaultDataDir(o.Profile));
        return o;
    }

    /// <summary>A profile name is also a folder name, so it is kept to safe characters.</summary>
    public static bool IsProfileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32) return false;
        // Letters and digits of any script pass. Dots and slashes do not, so names such as ".." or
        // "a/b", which would lead out of the profile's own folder, are refused.
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    /// <summary>~/.local/share/CardTable on Linux (the platform's per-user app data elsewhere); one folder per named profile.</summary>
    public static string DefaultDataDir(string? profile)
    {
        // `DoNotVerify` returns the path even when the folder does not exist yet; without it the
        // result would be empty on a fresh account.
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string dir = Path.Combine(baseDir, "CardTable");
        // With no profile the result is the `CardTable` folder itself; a profile "test" gives
        // `CardTable/profiles/test`. The name is not checked here, so callers pass it through
        // `IsProfileName` first, as `Parse` does.
        return profile == null ? dir : Path.Combine(dir, "profiles", profile);
    }
}
