/*
 * Writes each message to the console and an optional file, then passes it to listeners. One lock
 * covers both the writing and SetFile, so lines from several threads do not mix and the file is
 * not swapped in the middle of a line.
 */
using System.Text;

namespace CardTable.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain log lines to the console and, once a file is set, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static bool _console = true;

    /// <summary>Every line, for tests and on-screen diagnostics.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ConsoleEnabled { get => _console; set => _console = value; }

    /// <summary>
    /// Closes the current file first; null then leaves file logging off. If opening the new one
    /// throws, the field is already null and console logging goes on.
    /// </summary>
    public static void SetFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Flushing after each line means the last lines are not left in the writer's buffer if
            // the program dies.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, object? message)
    {
        string text = message?.ToString() ?? "Null";
        lock (Gate)
        {
            if (_console)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(text);
                else Console.Out.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + text);
            }
            if (_file != null)
            {
                // A failed disk write loses that line in the file but does not disturb the caller.
                try { _file.WriteLine(DateTime.UtcNow.ToString("HH:mm:ss.fff ") + Tag(level) + text); }
                catch (IOException) { }
            }
        }
        // Raised outside the lock, on the calling thread, so a slow listener does not hold up
        // logging from other threads.
        Written?.Invoke(level, text);
    }

    static string Tag(LogLevel l) => l switch { LogLevel.Warning => "[W] ", LogLevel.Error => "[E] ", _ => "" };
}
