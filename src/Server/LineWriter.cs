using System.Text;

namespace CardTable.Server;

/// <summary>Log lines written by one background thread, a batch at a time with one flush, so that nothing that logs
/// waits for the console (or for whoever reads it). When far more lines come than the output takes, the surplus
/// is dropped and a line says how many.</summary>
public sealed class LineWriter : IDisposable
{
    const int MaxWaiting = 100_000;

    readonly Stream _output;
    readonly Queue<string> _lines = new();
    readonly object _lock = new();
    readonly Thread _thread;
    long _dropped;
    bool _stopping;

    public LineWriter(Stream output)
    {
        _output = output;
        _thread = new Thread(Loop) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    /// <summary>Queues one line; it is written soon after, in the order given.</summary>
    public void WriteLine(string line)
    {
        lock (_lock)
        {
            if (_lines.Count >= MaxWaiting)
            {
                _dropped++;
                return;
            }
            _lines.Enqueue(line);
            if (_lines.Count == 1) Monitor.Pulse(_lock);
        }
    }

    void Loop()
    {
        var batch = new List<string>(256);
        using var writer = new StreamWriter(_output, new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        while (true)
        {
            long dropped;
            bool stopping;
            lock (_lock)
            {
                while (_lines.Count == 0 && !_stopping) Monitor.Wait(_lock);
                while (_lines.Count > 0) batch.Add(_lines.Dequeue());
                dropped = _dropped;
                _dropped = 0;
                stopping = _stopping;
            }
            try
            {
                foreach (var line in batch) writer.WriteLine(line);
                if (dropped > 0) writer.WriteLine($"warn: {dropped} log line(s) dropped: more came than the output took");
                writer.Flush();
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            batch.Clear();
            if (stopping) return;
        }
    }

    /// <summary>Writes what is queued, then stops.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _stopping = true;
            Monitor.Pulse(_lock);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
