using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CardTable.Server.Storage.Sqlite;

/// <summary>One SQLite file: writes go through one connection on its own thread, one at a time, grouped into shared
/// commits (rows of one statement, such as stored replies, ride at the head of a commit without a write of their own);
/// reads use pooled connections (the file is in WAL mode, so they do not wait for writes). The WAL is
/// copied back into the file by a checkpointer of its own, so that no commit waits for that copy. Under steady writes
/// that copy never catches up with the end of the WAL, which would then grow without end: once it is long and nearly
/// all copied, the writer copies the rest itself between two commits, and the next commit starts the WAL again from
/// its beginning.</summary>
sealed class SqliteDatabase : IAsyncDisposable
{
    readonly string _connectionString;
    readonly string _walPath;
    readonly Db _writer;
    /// <summary>The savepoint around each write, run straight on the writer's handle.</summary>
    readonly RawStatement _savepoint, _release, _rollbackTo;
    readonly ConcurrentBag<Db> _readers = new();
    readonly Queue<WriteItem> _writes = new();
    /// <summary>Rows of one statement each, written at the head of the next commit (see <see cref="WriteRowAsync"/>).</summary>
    List<RowItem> _rows = new(), _rowsTaken = new();
    readonly object _writesLock = new();
    readonly Thread _writerThread;
    readonly SqliteConnection _checkpointer;
    readonly Thread _checkpointThread;
    readonly ManualResetEventSlim _checkpointWanted = new();
    readonly string _path;
    /// <summary>The database file, open to flush what the checkpointer copied.</summary>
    readonly FileStream _fileForSync;
    bool _stopping;
    int _writesSinceCheckpoint;
    /// <summary>Set by the checkpointer when the writer should start the WAL again; cleared by the writer.</summary>
    int _restartWanted;

    const int MaxWritesPerCommit = 256;
    /// <summary>Writes since the last checkpoint that start the next one at once.</summary>
    const int CheckpointWrites = 1000;
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(200);
    /// <summary>WAL pages from which the WAL is started again (at 4 KB pages, 64 MB).</summary>
    internal const int DefaultRestartPages = 16_384;
    readonly int _restartPages;
    /// <summary>Pages the checkpointer may leave for the writer to copy when it asks for the restart.</summary>
    const int RestartTailPages = 256;
    /// <summary>Passes over a long WAL after which the writer restarts it whatever the last one left.</summary>
    const int MaxPassesBeforeRestart = 4;
    /// <summary>How long a connection waits, inside SQLite, for a lock another holds (it tries again after 1, 2, 5,
    /// 10 ms and so on); past it, the command's own retry sleeps 150 ms at a time.</summary>
    const int BusyTimeoutMs = 2000;
    /// <summary>How long the writer's restart waits for readers of the WAL's older pages to finish.</summary>
    static readonly TimeSpan RestartWait = TimeSpan.FromMilliseconds(5);
    /// <summary>A WAL file grown past this (after a burst while a reader held it) is cut back to it at the restart.</summary>
    const long WalSizeLimit = 96L << 20;

    long _writesDone, _commits, _busyTicks, _commitTicks, _longestCommitTicks, _checkpoints, _restarts, _restartTicks, _longestRestartTicks;

    /// <summary>Writes and commits so far, and the time the writer spent on them.</summary>
    public WriterFigures Figures => new(
        Interlocked.Read(ref _writesDone), Interlocked.Read(ref _commits),
        Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _busyTicks)), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _commitTicks)),
        Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _longestCommitTicks)), Interlocked.Read(ref _checkpoints), Interlocked.Read(ref _restarts),
        Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _restartTicks)), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _longestRestartTicks)),
        WalBytes());

    long WalBytes()
    {
        try
        {
            return new FileInfo(_walPath).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>SQLite counts every allocation under one lock of the whole process by default; with a reader on
    /// every request thread and each of them dropping its page cache after every commit, that lock was where the
    /// threads waited (the writer among them). Takes effect only before SQLite's first use in the process.</summary>
    static SqliteDatabase()
    {
        Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteDatabase(string databasePath, int restartPages = DefaultRestartPages)
    {
        _restartPages = restartPages;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _walPath = databasePath + "-wal";
        var writer = new SqliteConnection(_connectionString);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL;");
        Exec(writer, "PRAGMA synchronous=NORMAL;");
        Exec(writer, "PRAGMA foreign_keys=ON;");
        // The checkpointer below copies the WAL back; commits never do it themselves.
        Exec(writer, "PRAGMA wal_autocheckpoint=0;");
        // The end of a commit can walk the writer's whole page cache (to drop pages past the end of the file), so a large cache
        // makes every commit slower; the pages the writer needs again are few.
        Exec(writer, "PRAGMA cache_size=-8192;");
        Exec(writer, "PRAGMA temp_store=MEMORY;");
        Exec(writer, $"PRAGMA journal_size_limit={WalSizeLimit};");
        // A reader that catches the WAL's header mid-write takes the write lock for a moment to read it again. A commit
        // that begins then waits in SQLite, which tries again within a millisecond, rather than in the command's retry,
        // which sleeps 150 ms. (The WAL's restart turns this off and waits for readers itself, for a few milliseconds.)
        Exec(writer, $"PRAGMA busy_timeout={BusyTimeoutMs};");
        Schema.Migrate(writer);
        _writer = new Db(writer, null);
        _savepoint = new RawStatement(writer, "SAVEPOINT w");
        _release = new RawStatement(writer, "RELEASE w");
        _rollbackTo = new RawStatement(writer, "ROLLBACK TO w");
        _checkpointer = new SqliteConnection(_connectionString);
        _checkpointer.Open();
        _path = Path.GetFullPath(databasePath);
        _fileForSync = FileSyncs.Acquire(_path);
        // A connection opens the WAL with its first read; before that its checkpoints find nothing to copy.
        Exec(_checkpointer, "PRAGMA user_version;");
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "store writer" };
        _writerThread.Start();
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "store checkpoint" };
        _checkpointThread.Start();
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
        // As for the writer: a lock held for a moment is waited for in SQLite, not in the command's 150-ms retry.
        Exec(c, $"PRAGMA busy_timeout={BusyTimeoutMs};");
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
        lock (_writesLock)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(SqliteDatabase));
            _writes.Enqueue(item);
            if (_writes.Count == 1) Monitor.Pulse(_writesLock);
        }
        return (T)(await item.Done.Task.ConfigureAwait(false))!;
    }

    public Task WriteAsync(Action<Db, SqliteTransaction> work)
        => WriteAsync<bool>((c, tx) => { work(c, tx); return true; });

    /// <summary>One row written by a single statement.</summary>
    sealed class RowItem(Action<Db, SqliteTransaction> statement)
    {
        public readonly Action<Db, SqliteTransaction> Statement = statement;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Writes a row with <paramref name="statement"/>, which must run exactly one statement: it goes in at the
    /// head of the writer's next commit with the other rows queued by then, without a savepoint of its own (SQLite
    /// undoes a failed statement alone). Whatever is queued after it is committed with it or later. The task
    /// completes after that commit.</summary>
    public Task WriteRowAsync(Action<Db, SqliteTransaction> statement)
    {
        var item = new RowItem(statement);
        lock (_writesLock)
        {
            if (_stopping) throw new ObjectDisposedException(nameof(SqliteDatabase));
            _rows.Add(item);
            if (_rows.Count == 1 && _writes.Count == 0) Monitor.Pulse(_writesLock);
        }
        return item.Done.Task;
    }

    void WriterLoop()
    {
        var taken = new List<WriteItem>(MaxWritesPerCommit);
        var batch = new List<(WriteItem Item, object? Result, Exception? Error)>(MaxWritesPerCommit);
        var rowErrors = new List<Exception?>();
        while (true)
        {
            List<RowItem> rows;
            lock (_writesLock)
            {
                while (_writes.Count == 0 && _rows.Count == 0 && !_stopping) Monitor.Wait(_writesLock);
                if (_writes.Count == 0 && _rows.Count == 0) return;
                // Every row queued so far is taken, so that no write queued after a row is committed before it.
                rows = _rows;
                _rows = _rowsTaken;
                _rowsTaken = rows;
                while (taken.Count < MaxWritesPerCommit && _writes.Count > 0) taken.Add(_writes.Dequeue());
            }
            Commit(rows, rowErrors, taken, batch);
            rows.Clear();
            rowErrors.Clear();
            taken.Clear();
            batch.Clear();
            if (Volatile.Read(ref _restartWanted) != 0) RestartWal();
        }
    }

    void Commit(List<RowItem> rows, List<Exception?> rowErrors, List<WriteItem> taken, List<(WriteItem Item, object? Result, Exception? Error)> batch)
    {
        Exception? commitError = null;
        long began = Stopwatch.GetTimestamp(), committing = began;
        try
        {
            using var tx = _writer.Connection.BeginTransaction();
            foreach (var row in rows)
            {
                try
                {
                    row.Statement(_writer, tx);
                    rowErrors.Add(null);
                }
                catch (Exception e) when (raw.sqlite3_get_autocommit(_writer.Connection.Handle) == 0)
                {
                    // The transaction is still open: SQLite undid the failed statement alone.
                    rowErrors.Add(e);
                }
            }
            foreach (var item in taken)
            {
                _savepoint.Run();
                try
                {
                    var result = item.Work(_writer, tx);
                    _release.Run();
                    batch.Add((item, result, null));
                }
                catch (Exception e)
                {
                    _rollbackTo.Run();
                    _release.Run();
                    batch.Add((item, null, e));
                }
            }
            committing = Stopwatch.GetTimestamp();
            tx.Commit();
        }
        catch (Exception e)
        {
            commitError = e;
        }
        long ended = Stopwatch.GetTimestamp();
        Interlocked.Add(ref _busyTicks, ended - began);
        Interlocked.Add(ref _commitTicks, ended - committing);
        if (ended - began > Interlocked.Read(ref _longestCommitTicks)) Interlocked.Exchange(ref _longestCommitTicks, ended - began);
        Interlocked.Add(ref _writesDone, batch.Count + rowErrors.Count);
        Interlocked.Increment(ref _commits);
        for (int i = 0; i < rows.Count; i++)
        {
            var failure = commitError ?? (i < rowErrors.Count ? rowErrors[i] : new InvalidOperationException("row not written"));
            if (failure != null) rows[i].Done.TrySetException(failure);
            else rows[i].Done.TrySetResult();
        }
        foreach (var (item, result, error) in batch)
        {
            var failure = commitError ?? error;
            if (failure != null) item.Done.TrySetException(failure);
            else item.Done.TrySetResult(result);
        }
        // A write that failed before its savepoint was recorded still gets its answer.
        for (int i = batch.Count; i < taken.Count; i++) taken[i].Done.TrySetException(commitError ?? new InvalidOperationException("write not done"));
        if ((_writesSinceCheckpoint += batch.Count + rowErrors.Count) >= CheckpointWrites)
        {
            _writesSinceCheckpoint = 0;
            _checkpointWanted.Set();
        }
    }

    /// <summary>Copies the WAL back into the database file a few times a second while there are writes, and at once
    /// after a burst of them. It runs beside the writer (a passive checkpoint takes no lock that writes need). When the
    /// WAL is long and this pass left little of it, it asks the writer to start the WAL again.</summary>
    void CheckpointLoop()
    {
        long copiedUpTo = 0;
        int lastCopied = 0, passesOverLimit = 0;
        while (true)
        {
            _checkpointWanted.Wait(CheckpointEvery);
            _checkpointWanted.Reset();
            if (Volatile.Read(ref _stopping)) return;
            // The writer's restart copies the rest; a pass beside it would only hold it up.
            if (Volatile.Read(ref _restartWanted) != 0) continue;
            long commits = Interlocked.Read(ref _commits);
            if (commits == copiedUpTo) continue;
            copiedUpTo = commits;
            int rc = raw.sqlite3_wal_checkpoint_v2(_checkpointer.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int pages, out int copied);
            if (rc != raw.SQLITE_OK) continue;
            Interlocked.Increment(ref _checkpoints);
            // What this pass copied: less than before when the WAL was started again since.
            int thisPass = copied >= lastCopied ? copied - lastCopied : copied;
            lastCopied = copied;
            // SQLite syncs the file only after a pass that ended with nothing new in the WAL, which under steady writes
            // never happens: the copied pages would pile up unsynced, and the writer's restart would sync them all.
            if (thisPass > 0) SyncFile();
            if (pages < _restartPages)
            {
                passesOverLimit = 0;
                continue;
            }
            // A long WAL: passes follow each other, each copying what came in during the one before, until one has
            // little to do (or they stop getting shorter); the writer then copies what came in during the last one
            // and starts the WAL again.
            if ((thisPass <= RestartTailPages && pages - copied <= RestartTailPages) || ++passesOverLimit >= MaxPassesBeforeRestart)
            {
                passesOverLimit = 0;
                lastCopied = 0;
                Volatile.Write(ref _restartWanted, 1);
            }
            else
            {
                _checkpointWanted.Set();
            }
        }
    }

    void SyncFile()
    {
        try
        {
            _fileForSync.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs on the writer between commits: copies what the checkpointer left, waits (briefly) for readers
    /// of the WAL to move to the file, so that the next commit writes the WAL from its beginning. A reader that
    /// holds on past the wait only puts this off to a later pass.</summary>
    void RestartWal()
    {
        long began = Stopwatch.GetTimestamp();
        var handle = _writer.Connection.Handle;
        raw.sqlite3_busy_timeout(handle, 0);
        // What came in during the checkpointer's last pass, copied without waiting for anyone.
        int rc = raw.sqlite3_wal_checkpoint_v2(handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);
        // Readers of the WAL's pages finish within microseconds, and readers that start now read the file alone.
        var spin = new SpinWait();
        while (rc == raw.SQLITE_OK || rc == raw.SQLITE_BUSY)
        {
            rc = raw.sqlite3_wal_checkpoint_v2(handle, null, raw.SQLITE_CHECKPOINT_RESTART, out _, out _);
            if (rc != raw.SQLITE_BUSY || Stopwatch.GetElapsedTime(began) > RestartWait) break;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        long took = Stopwatch.GetTimestamp() - began;
        Interlocked.Add(ref _restartTicks, took);
        if (took > Interlocked.Read(ref _longestRestartTicks)) Interlocked.Exchange(ref _longestRestartTicks, took);
        raw.sqlite3_busy_timeout(handle, BusyTimeoutMs);
        if (rc == raw.SQLITE_OK) Interlocked.Increment(ref _restarts);
        Volatile.Write(ref _restartWanted, 0);
    }

    public ValueTask DisposeAsync()
    {
        lock (_writesLock)
        {
            _stopping = true;
            Monitor.Pulse(_writesLock);
        }
        _writerThread.Join();
        _checkpointWanted.Set();
        _checkpointThread.Join();
        try
        {
            Exec(_checkpointer, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
        }
        _checkpointer.Dispose();
        _checkpointWanted.Dispose();
        _savepoint.Dispose();
        _release.Dispose();
        _rollbackTo.Dispose();
        _writer.Close();
        while (_readers.TryTake(out var r)) r.Close();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        FileSyncs.Release(_path);
        return ValueTask.CompletedTask;
    }
}

/// <summary>One handle per database file in the process, to flush it with. Closing any handle to a file drops every
/// lock the process holds on that file, SQLite's among them, so the handle is closed only with the last store on it
/// (after that store's connections).</summary>
static class FileSyncs
{
    static readonly Dictionary<string, (FileStream File, int Users)> Open = new();

    public static FileStream Acquire(string path)
    {
        lock (Open)
        {
            if (Open.TryGetValue(path, out var held))
            {
                Open[path] = (held.File, held.Users + 1);
                return held.File;
            }
            var file = new FileStream(File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete),
                FileAccess.ReadWrite, bufferSize: 0);
            Open[path] = (file, 1);
            return file;
        }
    }

    public static void Release(string path)
    {
        lock (Open)
        {
            if (!Open.TryGetValue(path, out var held)) return;
            if (held.Users > 1)
            {
                Open[path] = (held.File, held.Users - 1);
                return;
            }
            Open.Remove(path);
            held.File.Dispose();
        }
    }
}

/// <summary>The store writer's figures: writes, commits, the writer's time (in all, in commits), its longest commit,
/// WAL copies, the restarts of the WAL with their time in all and the longest one, and the WAL's size now.</summary>
public readonly record struct WriterFigures(
    long Writes, long Commits, TimeSpan Busy, TimeSpan Committing, TimeSpan LongestCommit, long Checkpoints,
    long WalRestarts, TimeSpan Restarting, TimeSpan LongestRestart, long WalBytes);

/// <summary>A connection with its statements prepared once and reused. A statement that changes rows or answers one
/// value is stepped straight on the connection's handle with its values bound by position; a reader, or a value of a
/// kind not bound here, goes through the command.</summary>
sealed class Db(SqliteConnection connection, ConcurrentBag<Db>? pool) : IDisposable
{
    readonly Dictionary<string, Prepared> _statements = new(StringComparer.Ordinal);

    public SqliteConnection Connection { get; } = connection;

    /// <summary>One statement text: its command, and the same statements prepared on the handle.</summary>
    internal sealed class Prepared(SqliteCommand command, DirectStatement? direct)
    {
        public readonly SqliteCommand Command = command;
        public readonly DirectStatement? Direct = direct;
    }

    public Stmt Prepare(SqliteTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        if (!_statements.TryGetValue(sql, out var p))
        {
            var cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in args) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            p = new Prepared(cmd, DirectStatement.TryCreate(Connection, sql, args));
            _statements.Add(sql, p);
        }
        return new Stmt(p, tx, args);
    }

    /// <summary>A prepared statement with its values, in the given transaction (null for a read).</summary>
    public Stmt Command(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args) => Prepare(tx, sql, args);

    /// <summary>Gives a reading connection back to its pool.</summary>
    public void Dispose() => pool?.Add(this);

    public void Close()
    {
        foreach (var p in _statements.Values)
        {
            p.Direct?.Dispose();
            p.Command.Dispose();
        }
        _statements.Clear();
        Connection.Dispose();
    }
}

/// <summary>The statements of one text prepared on a connection's handle, with where each named value goes in each.
/// It answers as the command would: the rows changed (-1 when no statement changes any), or the first column of the
/// first row of the first statement with columns (null when it has no row, DBNull for a NULL).</summary>
sealed class DirectStatement : IDisposable
{
    readonly SqliteConnection _connection;
    readonly sqlite3_stmt[] _stmts;
    readonly string[] _names;
    /// <summary>For each statement, the position of each named value in it (0 where it does not appear).</summary>
    readonly int[][] _positions;
    readonly bool[] _readOnly;

    DirectStatement(SqliteConnection connection, sqlite3_stmt[] stmts, string[] names, int[][] positions, bool[] readOnly)
    {
        _connection = connection;
        _stmts = stmts;
        _names = names;
        _positions = positions;
        _readOnly = readOnly;
    }

    /// <summary>Null when the text does not prepare here; the command then reports what is wrong with it.</summary>
    public static DirectStatement? TryCreate(SqliteConnection connection, string sql, (string Name, object? Value)[] args)
    {
        var stmts = new List<sqlite3_stmt>();
        var rest = sql;
        while (!string.IsNullOrWhiteSpace(rest))
        {
            if (raw.sqlite3_prepare_v2(connection.Handle, rest, out var stmt, out var tail) != raw.SQLITE_OK)
            {
                stmt?.Dispose();
                foreach (var st in stmts) st.Dispose();
                return null;
            }
            rest = tail;
            if (stmt == null || stmt.IsInvalid)
            {
                // Only a comment or white space was left.
                stmt?.Dispose();
                continue;
            }
            stmts.Add(stmt);
        }
        if (stmts.Count == 0) return null;
        var names = args.Select(a => a.Name).ToArray();
        var positions = stmts.Select(st => names.Select(n => raw.sqlite3_bind_parameter_index(st, n)).ToArray()).ToArray();
        // A value the text names but that is not given would be left NULL here: the command refuses it instead.
        for (int i = 0; i < stmts.Count; i++)
            if (raw.sqlite3_bind_parameter_count(stmts[i]) != positions[i].Count(x => x > 0))
            {
                foreach (var st in stmts) st.Dispose();
                return null;
            }
        var readOnly = stmts.Select(st => raw.sqlite3_stmt_readonly(st) != 0).ToArray();
        return new DirectStatement(connection, stmts.ToArray(), names, positions, readOnly);
    }

    /// <summary>Binds the values; false when they are not the ones this was made for, or of a kind bound only by the command.</summary>
    bool Bind((string Name, object? Value)[] args)
    {
        if (args.Length != _names.Length) return false;
        for (int a = 0; a < args.Length; a++)
        {
            if (!string.Equals(args[a].Name, _names[a], StringComparison.Ordinal)) return false;
            switch (args[a].Value)
            {
                case null or DBNull or string or long or int or bool or double or byte[]: break;
                default: return false;
            }
        }
        for (int s = 0; s < _stmts.Length; s++)
        {
            var st = _stmts[s];
            var at = _positions[s];
            for (int a = 0; a < args.Length; a++)
            {
                int i = at[a];
                if (i == 0) continue;
                int rc = args[a].Value switch
                {
                    null or DBNull => raw.sqlite3_bind_null(st, i),
                    string t => raw.sqlite3_bind_text(st, i, t),
                    long l => raw.sqlite3_bind_int64(st, i, l),
                    int n => raw.sqlite3_bind_int64(st, i, n),
                    bool b => raw.sqlite3_bind_int64(st, i, b ? 1 : 0),
                    double d => raw.sqlite3_bind_double(st, i, d),
                    byte[] bytes => raw.sqlite3_bind_blob(st, i, bytes),
                    _ => raw.SQLITE_MISUSE,
                };
                if (rc != raw.SQLITE_OK) throw Error(rc);
            }
        }
        return true;
    }

    /// <summary>Runs the statements; false (with nothing done) when they must go through the command instead.</summary>
    public bool TryRun((string Name, object? Value)[] args, bool wantValue, out int changed, out object? value)
    {
        changed = -1;
        value = null;
        if (!Bind(args)) return false;
        bool answered = false;
        for (int s = 0; s < _stmts.Length; s++)
        {
            var st = _stmts[s];
            try
            {
                int rc = raw.sqlite3_step(st);
                if (s == 0 && rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return false; // the command waits and tries again
                if (wantValue && !answered && raw.sqlite3_column_count(st) > 0)
                {
                    answered = true;
                    if (rc == raw.SQLITE_ROW) value = Column(st);
                }
                while (rc == raw.SQLITE_ROW) rc = raw.sqlite3_step(st);
                if (rc != raw.SQLITE_DONE) throw Error(rc);
                if (!_readOnly[s]) changed = (changed < 0 ? 0 : changed) + raw.sqlite3_changes(_connection.Handle);
            }
            finally
            {
                raw.sqlite3_reset(st);
            }
        }
        return true;
    }

    static object Column(sqlite3_stmt st) => raw.sqlite3_column_type(st, 0) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(st, 0),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(st, 0),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(st, 0).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(st, 0).ToArray(),
        _ => DBNull.Value,
    };

    SqliteException Error(int rc)
    {
        var db = _connection.Handle;
        return new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(db));
    }

    public void Dispose()
    {
        foreach (var st in _stmts) st.Dispose();
    }
}

/// <summary>A statement without values prepared once on a connection's handle and stepped there directly, for the
/// writer's savepoints (a command would cost a reader and its checks for each).</summary>
sealed class RawStatement : IDisposable
{
    readonly SqliteConnection _connection;
    readonly sqlite3_stmt _stmt;

    public RawStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        Check(raw.sqlite3_prepare_v2(connection.Handle, sql, out _stmt));
    }

    public void Run()
    {
        int rc = raw.sqlite3_step(_stmt);
        raw.sqlite3_reset(_stmt);
        if (rc != raw.SQLITE_DONE) Check(rc);
    }

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK && rc != raw.SQLITE_DONE)
            throw new SqliteException(raw.sqlite3_errmsg(_connection.Handle).utf8_to_string(), rc);
    }

    public void Dispose() => _stmt.Dispose();
}

/// <summary>A prepared statement in use; disposing it keeps it for the next use.</summary>
readonly struct Stmt(Db.Prepared p, SqliteTransaction? tx, (string Name, object? Value)[] args) : IDisposable
{
    public int ExecuteNonQuery()
    {
        if (p.Direct != null && p.Direct.TryRun(args, wantValue: false, out int changed, out _)) return changed;
        return WithValues().ExecuteNonQuery();
    }

    public object? ExecuteScalar()
    {
        if (p.Direct != null && p.Direct.TryRun(args, wantValue: true, out _, out var value)) return value;
        return WithValues().ExecuteScalar();
    }

    public SqliteDataReader ExecuteReader() => WithValues().ExecuteReader();

    SqliteCommand WithValues()
    {
        var cmd = p.Command;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters[name].Value = value ?? DBNull.Value;
        return cmd;
    }

    public void Dispose() => p.Command.Transaction = null;
}
