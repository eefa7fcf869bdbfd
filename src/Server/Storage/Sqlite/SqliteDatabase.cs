using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>One SQLite file: writes go through one connection, one at a time (grouped into shared commits);
/// reads use pooled connections (the file is in WAL mode, so they do not wait for writes).</summary>
sealed class SqliteDatabase : IAsyncDisposable
{
    readonly string _connectionString;
    readonly Db _writer;
    readonly ConcurrentBag<Db> _readers = new();
    readonly Channel<WriteItem> _writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writerLoop;

    const int MaxWritesPerCommit = 256;

    public SqliteDatabase(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var writer = new SqliteConnection(_connectionString);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, "PRAGMA synchronous=NORMAL;");
        Exec(writer, "PRAGMA foreign_keys=ON;");
        Schema.Migrate(writer);
        _writer = new Db(writer, null);
        _writerLoop = Task.Run(WriterLoopAsync);
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A reading connection with its prepared statements; disposing it gives it back.</summary>
    public Db OpenReader()
    {
        if (_readers.TryTake(out var db)) return db;
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return new Db(c, _readers);
    }

    /// <summary>One write waiting for the writer.</summary>
    sealed class WriteItem(Func<Db, SqliteTransaction, object?> work)
    {
        public readonly Func<Db, SqliteTransaction, object?> Work = work;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Runs a write on the writer. Writes that queue up meanwhile share one commit (each in its own
    /// savepoint, so one that fails is undone alone); a write's task completes only after its commit.</summary>
    public async Task<T> WriteAsync<T>(Func<Db, SqliteTransaction, T> work)
    {
        var item = new WriteItem((c, tx) => work(c, tx));
        if (!_writes.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteDatabase));
        return (T)(await item.Done.Task.ConfigureAwait(false))!;
    }

    public Task WriteAsync(Action<Db, SqliteTransaction> work)
        => WriteAsync<bool>((c, tx) => { work(c, tx); return true; });

    async Task WriterLoopAsync()
    {
        var batch = new List<(WriteItem Item, object? Result, Exception? Error)>(MaxWritesPerCommit);
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            Exception? commitError = null;
            try
            {
                using var tx = _writer.Connection.BeginTransaction();
                while (batch.Count < MaxWritesPerCommit && _writes.Reader.TryRead(out var item))
                {
                    tx.Save("w");
                    try
                    {
                        var result = item.Work(_writer, tx);
                        tx.Release("w");
                        batch.Add((item, result, null));
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("w");
                        tx.Release("w");
                        batch.Add((item, null, e));
                    }
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                commitError = e;
            }
            foreach (var (item, result, error) in batch)
            {
                var failure = commitError ?? error;
                if (failure != null) item.Done.TrySetException(failure);
                else item.Done.TrySetResult(result);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writerLoop.ConfigureAwait(false);
        _writer.Close();
        while (_readers.TryTake(out var r)) r.Close();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}

/// <summary>A connection with its statements prepared once and reused.</summary>
sealed class Db(SqliteConnection connection, ConcurrentBag<Db>? pool) : IDisposable
{
    readonly Dictionary<string, SqliteCommand> _statements = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    public Stmt Prepare(SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        if (!_statements.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            _statements.Add(sql, cmd);
        }
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters[name].Value = value ?? DBNull.Value;
        return new Stmt(cmd);
    }

    /// <summary>A prepared statement with its values, in the given transaction (null for a read).</summary>
    public Stmt Command(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args) => Prepare(tx, sql, args);

    /// <summary>Gives a reading connection back to its pool.</summary>
    public void Dispose() => pool?.Add(this);

    public void Close()
    {
        foreach (var c in _statements.Values) c.Dispose();
        _statements.Clear();
        Connection.Dispose();
    }
}

/// <summary>A prepared statement in use; disposing it keeps it for the next use.</summary>
readonly struct Stmt(SqliteCommand cmd) : IDisposable
{
    public int ExecuteNonQuery() => cmd.ExecuteNonQuery();
    public object? ExecuteScalar() => cmd.ExecuteScalar();
    public SqliteDataReader ExecuteReader() => cmd.ExecuteReader();
    public void Dispose() => cmd.Transaction = null;
}
