using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cloud;

/// <summary>
/// Where the service keeps its rows: one SQLite file by default, or a PostgreSQL database when a
/// connection string is given. Both speak the same parameterised SQL; only the schema's id column
/// and the start-up lock differ.
/// </summary>
public sealed class CloudDatabase : IDisposable
{
    private const int SchemaVersion = 2;

    [ProcessWide("one writer per database file in the process, whichever service opened it")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> FileWriteGates = new(StringComparer.Ordinal);

    private readonly string _connectionString;
    private readonly object? _writeGate;
    private readonly Timer? _checkpoints;
    private int _checkpointing;
    private readonly NpgsqlDataSource? _postgres;
    private readonly List<PendingWrite> _queue = new();
    private Thread? _writerThread;
    private bool _closing;
    private SqliteConnection? _writer;

    // Connections come back from the pool as they were left: the settings are made once per connection.
    [ProcessWide("statements prepared on a connection, kept by the connection")]
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> Prepared = new();

    public bool IsPostgres => _postgres != null;

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? FilePath { get; }

    private CloudDatabase(string connectionString, string? filePath, NpgsqlDataSource? postgres)
    {
        _connectionString = connectionString;
        FilePath = filePath;
        _postgres = postgres;
        // SQLite lets one writer in at a time, and a writer that finds it busy backs off in sleeps of
        // up to 100 ms. Writers of this process queue here instead; other processes on the same
        // file still meet the busy timeout.
        _writeGate = filePath == null ? null : FileWriteGates.GetOrAdd(filePath, _ => new object());
        if (filePath != null)
        {
            // The log is folded back into the file on a timer, beside the writers rather than inside
            // whichever commit happens to cross the size limit, so no save waits on that disk work.
            _checkpoints = new Timer(_ => Checkpoint(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>A database file path, or a PostgreSQL connection string ("Host=...;Database=...").</summary>
    public static bool LooksLikeConnectionString(string target) =>
        target.Contains('=', StringComparison.Ordinal) && target.Contains(';', StringComparison.Ordinal)
        || target.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || target.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    public static CloudDatabase Open(string target)
    {
        CloudDatabase db;
        if (LooksLikeConnectionString(target))
        {
            var pg = new NpgsqlDataSourceBuilder(target);
            // The same few statements run for every write: prepared once per connection, they skip
            // the parser. Nothing here leaves state on a connection, so none is reset between uses.
            if (!target.Contains("Max Auto Prepare", StringComparison.OrdinalIgnoreCase) && !target.Contains("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase))
            {
                pg.ConnectionStringBuilder.MaxAutoPrepare = 32;
                pg.ConnectionStringBuilder.AutoPrepareMinUsages = 2;
            }
            if (!target.Contains("Options", StringComparison.OrdinalIgnoreCase))
            {
                // Prepared is not yet planned once: a statement whose plan for unknown keys looks
                // dearer than for the actual ones (the descendants' key range, estimated at a share
                // of the table) is planned again at every run, which with 100,000 profiles stored
                // took a third of a write's time. Every statement here is a key lookup or a key
                // range, whose best plan is the same index scan whatever the key.
                pg.ConnectionStringBuilder.Options = "-c plan_cache_mode=force_generic_plan";
            }
            if (!target.Contains("Pool Size", StringComparison.OrdinalIgnoreCase) && !target.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            {
                // A write is one short trip, so a few dozen connections keep the database busy; more
                // only contend inside it, and several servers together stay within PostgreSQL's
                // default of 100 connections. Requests beyond them wait their turn for the pool.
                pg.ConnectionStringBuilder.MaxPoolSize = DefaultPoolSize;
            }
            if (!target.Contains("Reset", StringComparison.OrdinalIgnoreCase))
            {
                pg.ConnectionStringBuilder.NoResetOnClose = true;
            }
            db = new CloudDatabase(target, null, pg.Build());
        }
        else
        {
            string full = Path.GetFullPath(target);
            string dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir))
            {
                // Profiles and the token key live here: only the owner may look in.
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(dir);
                }
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            if (!File.Exists(full) && !OperatingSystem.IsWindows())
            {
                // E-mail addresses and profiles live here: only the owner may read them. SQLite
                // gives its log files the same mode.
                using var created = new FileStream(full, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
            }
            else if (File.Exists(full) && new FileInfo(full).Length > 0)
            {
                CheckIntegrity(full);
            }
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = full,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            };
            db = new CloudDatabase(builder.ToString(), full, null);
        }
        db.Migrate();
        return db;
    }

    /// <summary>A damaged file is refused at start, not served until some write trips on the damage.</summary>
    private static void CheckIntegrity(string file)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 30 };
        var problems = new List<string>();
        try
        {
            using var c = new SqliteConnection(builder.ToString());
            c.Open();
            using DbCommand cmd = Command(c, null, "PRAGMA quick_check(5)");
            using DbDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                problems.Add(r.GetValue(0)?.ToString() ?? "");
            }
        }
        catch (SqliteException e)
        {
            problems.Add(e.Message);
        }
        if (problems is not ["ok"])
        {
            throw new CloudException(CloudErrorKind.Unavailable,
                $"the database file {file} is damaged ({string.Join("; ", problems)}); restore it from a backup before serving it");
        }
    }

    /// <summary>Proves that the database takes a write now, within a few seconds; a failure is a <see cref="DbException"/>.</summary>
    public void CheckWritable(string now)
    {
        if (_writeGate == null)
        {
            Probe(now);
            return;
        }
        lock (_writeGate)
        {
            Probe(now);
        }
    }

    private void Probe(string now)
    {
        using DbConnection c = OpenConnection();
        if (!IsPostgres)
        {
            // A writer of another process holding the file answers "busy" here in moments, not after the usual wait.
            using DbCommand quick = Command(c, null, "PRAGMA busy_timeout=2000");
            quick.ExecuteNonQuery();
        }
        try
        {
            using DbTransaction tx = c.BeginTransaction();
            using (DbCommand cmd = Command(c, tx, "INSERT INTO health (id, checked_at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at", ("@at", now)))
            {
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        finally
        {
            if (!IsPostgres)
            {
                using DbCommand back = Command(c, null, "PRAGMA busy_timeout=30000");
                back.ExecuteNonQuery();
            }
        }
    }

    public DbConnection OpenConnection()
    {
        if (_postgres != null)
        {
            return _postgres.OpenConnection();
        }
        var c = new SqliteConnection(_connectionString);
        c.Open();
        if (c.Handle is { } handle && Prepared.TryGetValue(handle, out _))
        {
            return c;
        }
        using DbCommand pragma = c.CreateCommand();
        // The busy timeout first, so two installs opening one new file wait for each other. WAL lets
        // readers go on during a write; NORMAL sync keeps every commit whole across a crash
        // of the process (only a power cut may lose the last commits, never half of one).
        // Secure delete zeroes what a deletion frees, so a deleted account's e-mail and profile do
        // not linger in the file's free space.
        pragma.CommandText = "PRAGMA busy_timeout=30000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; PRAGMA secure_delete=ON;";
        pragma.ExecuteNonQuery();
        if (c.Handle is { } made)
        {
            Prepared.AddOrUpdate(made, true);
        }
        return c;
    }

    /// <summary>
    /// Folds the log back into the file and empties it, so rows just deleted (and zeroed) leave no
    /// older copy in the log either. Best effort: a reader holding on lets the next checkpoint finish it.
    /// </summary>
    public void EraseDeleted()
    {
        if (FilePath == null)
        {
            return;
        }
        try
        {
            using DbConnection c = OpenConnection();
            using DbCommand cmd = Command(c, null, "PRAGMA wal_checkpoint(TRUNCATE)");
            cmd.ExecuteNonQuery();
        }
        catch (DbException)
        {
            // The deletion itself has committed; the timer's checkpoints carry on.
        }
    }

    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) == 1)
        {
            return;
        }
        try
        {
            using DbConnection c = OpenConnection();
            using DbCommand cmd = Command(c, null, "PRAGMA wal_checkpoint(PASSIVE)");
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is DbException or ObjectDisposedException or InvalidOperationException)
        {
            // The next tick tries again; the log only grows meanwhile.
        }
        finally
        {
            Volatile.Write(ref _checkpointing, 0);
        }
    }

    /// <summary>Runs one unit of work in one transaction; it commits whole or not at all.</summary>
    public T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (_writeGate == null)
        {
            return RunTransaction(work);
        }
        var mine = new PendingWrite((c, tx) => work(c, tx), null);
        Enqueue(mine);
        mine.Signal!.Wait();
        mine.Signal.Dispose();
        if (mine.Error != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(mine.Error);
        }
        return (T)mine.Result!;
    }

    /// <summary>
    /// As <see cref="InTransaction{T}"/>, for a caller that awaits: on SQLite no thread of the
    /// caller's waits while the write queues for the file's writer.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (_postgres != null)
        {
            // A wait for a free connection of the pool holds no thread; the work itself is a few quick trips.
            await using DbConnection c = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
            await using DbTransaction tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            T result = work(c, tx);
            await tx.CommitAsync().ConfigureAwait(false);
            return result;
        }
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new PendingWrite((c, tx) => work(c, tx), done));
        return (T)(await done.Task.ConfigureAwait(false))!;
    }

    /// <summary>
    /// A write for a caller that awaits, given twice: as awaitable work for PostgreSQL, whose trips
    /// then hold no thread, and as plain work for SQLite's writer thread.
    /// </summary>
    public async Task InTransactionAsync(Func<DbConnection, DbTransaction, Task> awaitable, Action<DbConnection, DbTransaction> plain)
    {
        if (_postgres == null)
        {
            await InTransactionAsync(plain).ConfigureAwait(false);
            return;
        }
        await using DbConnection c = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        await using DbTransaction tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await awaitable(c, tx).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// PostgreSQL only: the work's statements, sent together, run in one implicit transaction that
    /// commits when the last one is done, all or nothing, and the caller hears back once: no
    /// separate trips to begin and to commit.
    /// </summary>
    public async Task<T> InOneTripAsync<T>(Func<DbConnection, Task<T>> work)
    {
        if (_postgres == null)
        {
            throw new InvalidOperationException("one-trip work is for PostgreSQL");
        }
        await using DbConnection c = await _postgres.OpenConnectionAsync().ConfigureAwait(false);
        return await work(c).ConfigureAwait(false);
    }

    private void Enqueue(PendingWrite write)
    {
        lock (_queue)
        {
            ObjectDisposedException.ThrowIf(_closing, this);
            _queue.Add(write);
            if (_writerThread == null)
            {
                _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "cloud database writer" };
                _writerThread.Start();
            }
            Monitor.Pulse(_queue);
        }
    }

    /// <summary>A unit of work waiting for the file's one writer, and how it ended.</summary>
    private sealed class PendingWrite(Func<DbConnection, DbTransaction, object?> work, TaskCompletionSource<object?>? done)
    {
        public readonly Func<DbConnection, DbTransaction, object?> Work = work;
        public readonly ManualResetEventSlim? Signal = done == null ? new(false) : null;
        public readonly TaskCompletionSource<object?>? Done = done;
        public object? Result;
        public Exception? Error;
    }

    private const int MaxWritesPerCommit = 64;

    /// <summary>
    /// SQLite takes one writer at a time, so this file's writes go through one thread of ours, and
    /// the writes waiting for it go in together: one transaction for all of them, each inside a
    /// savepoint of its own (a write that fails is rolled back alone, the others commit).
    /// </summary>
    private void WriteLoop()
    {
        while (true)
        {
            List<PendingWrite> batch;
            lock (_queue)
            {
                while (_queue.Count == 0)
                {
                    if (_closing)
                    {
                        return;
                    }
                    Monitor.Wait(_queue);
                }
                batch = _queue.GetRange(0, Math.Min(_queue.Count, MaxWritesPerCommit));
                _queue.RemoveRange(0, batch.Count);
            }
            RunBatch(batch);
            foreach (PendingWrite p in batch)
            {
                if (p.Done == null)
                {
                    p.Signal!.Set();
                }
                else if (p.Error != null)
                {
                    p.Done.SetException(p.Error);
                }
                else
                {
                    p.Done.SetResult(p.Result);
                }
            }
        }
    }

    private void RunBatch(List<PendingWrite> batch)
    {
        lock (_writeGate!)
        {
            try
            {
                _writer ??= (SqliteConnection)OpenConnection();
                using SqliteTransaction tx = _writer.BeginTransaction();
                foreach (PendingWrite p in batch)
                {
                    tx.Save("w");
                    try
                    {
                        p.Result = p.Work(_writer, tx);
                        tx.Release("w");
                    }
                    catch (Exception e)
                    {
                        p.Error = e;
                        tx.Rollback("w");
                        tx.Release("w");
                    }
                }
                tx.Commit();
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException)
            {
                // Nothing of the batch has committed: every write in it fails with the reason.
                foreach (PendingWrite p in batch)
                {
                    p.Error ??= e;
                    p.Result = null;
                }
                DropWriter();
            }
        }
    }

    private T RunTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using DbConnection c = OpenConnection();
        using DbTransaction tx = c.BeginTransaction();
        T result = work(c, tx);
        tx.Commit();
        return result;
    }

    public Task InTransactionAsync(Action<DbConnection, DbTransaction> work) =>
        InTransactionAsync<bool>((c, tx) =>
        {
            work(c, tx);
            return true;
        });

    public void InTransaction(Action<DbConnection, DbTransaction> work) =>
        InTransaction<bool>((c, tx) =>
        {
            work(c, tx);
            return true;
        });

    private const int MaxKeptCommands = 64;

    /// <summary>PostgreSQL connections one server keeps at most, unless its connection string says otherwise.</summary>
    public const int DefaultPoolSize = 32;

    /// <summary>SQLite's writer connection's commands, by their text: each statement is compiled once, not on every write.</summary>
    private readonly Dictionary<string, DbCommand> _writerCommands = new(StringComparer.Ordinal);

    /// <summary>
    /// A command as <see cref="Command"/> makes it; on SQLite's writer connection one kept from an
    /// earlier write with the same text, its statements already compiled. Give it back with
    /// <see cref="Release"/>, not Dispose.
    /// </summary>
    public DbCommand Reusable(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        if (_writer == null || !ReferenceEquals(c, _writer))
        {
            return Command(c, tx, sql, parameters);
        }
        if (_writerCommands.TryGetValue(sql, out DbCommand? kept))
        {
            kept.Transaction = tx;
            for (int i = 0; i < parameters.Length; i++)
            {
                kept.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
            }
            return kept;
        }
        DbCommand made = Command(c, tx, sql, parameters);
        if (_writerCommands.Count < MaxKeptCommands)
        {
            _writerCommands[sql] = made;
        }
        return made;
    }

    /// <summary>Ends a command's use: a kept one stays for the next write, any other is disposed.</summary>
    public void Release(DbCommand cmd)
    {
        if (_writerCommands.TryGetValue(cmd.CommandText, out DbCommand? kept) && ReferenceEquals(kept, cmd))
        {
            return;
        }
        cmd.Dispose();
    }

    private void DropWriter()
    {
        foreach (DbCommand cmd in _writerCommands.Values)
        {
            cmd.Dispose();
        }
        _writerCommands.Clear();
        _writer?.Dispose();
        _writer = null;
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private void Migrate()
    {
        InTransaction((c, tx) =>
        {
            if (IsPostgres)
            {
                // Two servers starting at once on one database take turns at the schema.
                using DbCommand lockCmd = Command(c, tx, "SELECT pg_advisory_xact_lock(74101)");
                lockCmd.ExecuteNonQuery();
            }
            using (DbCommand create = Command(c, tx, "CREATE TABLE IF NOT EXISTS cloud_schema (version INTEGER NOT NULL)"))
            {
                create.ExecuteNonQuery();
            }
            int version;
            using (DbCommand read = Command(c, tx, "SELECT MAX(version) FROM cloud_schema"))
            {
                object? v = read.ExecuteScalar();
                version = v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (version > SchemaVersion)
            {
                throw new CloudException(CloudErrorKind.Unavailable, $"the database has schema version {version}, newer than this service's {SchemaVersion}");
            }
            if (version < 1)
            {
                string id = IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
                string[] steps =
                [
                    "CREATE TABLE IF NOT EXISTS users (uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, display_name TEXT NOT NULL, created_at TEXT NOT NULL)",
                    "CREATE TABLE IF NOT EXISTS identities (provider TEXT NOT NULL, subject TEXT NOT NULL, uid TEXT NOT NULL REFERENCES users(uid) ON DELETE CASCADE, email TEXT, PRIMARY KEY (provider, subject))",
                    "CREATE INDEX IF NOT EXISTS identities_email ON identities (email)",
                    "CREATE INDEX IF NOT EXISTS identities_uid ON identities (uid)",
                    "CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL)",
                    "CREATE TABLE IF NOT EXISTS remote_values (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
                    $"CREATE TABLE IF NOT EXISTS analytics_events (id {id}, uid TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL, at TEXT NOT NULL)",
                    "CREATE INDEX IF NOT EXISTS analytics_events_uid ON analytics_events (uid, id)",
                    "INSERT INTO cloud_schema (version) VALUES (1)",
                ];
                foreach (string sql in steps)
                {
                    using DbCommand step = Command(c, tx, sql);
                    step.ExecuteNonQuery();
                }
            }
            if (version < 2)
            {
                var steps = new List<string>
                {
                    // One row per signed-in device: a token holds only while its session does.
                    "CREATE TABLE IF NOT EXISTS sessions (sid TEXT PRIMARY KEY, uid TEXT NOT NULL REFERENCES users(uid) ON DELETE CASCADE, created_at TEXT NOT NULL)",
                    "CREATE INDEX IF NOT EXISTS sessions_uid ON sessions (uid)",
                    // One row the health check rewrites: it proves that the database takes writes.
                    "CREATE TABLE IF NOT EXISTS health (id INTEGER PRIMARY KEY, checked_at TEXT NOT NULL)",
                };
                if (IsPostgres)
                {
                    // A node's descendants are a range of its key ("a/" up to "a0"), which holds only
                    // in byte order; the database's own collation may sort '/' anywhere.
                    steps.Add("ALTER TABLE nodes ALTER COLUMN path TYPE TEXT COLLATE \"C\"");
                }
                steps.Add("INSERT INTO cloud_schema (version) VALUES (2)");
                foreach (string sql in steps)
                {
                    using DbCommand step = Command(c, tx, sql);
                    step.ExecuteNonQuery();
                }
            }
        });
    }

    public void Dispose()
    {
        _checkpoints?.Dispose();
        Thread? writer;
        lock (_queue)
        {
            // Writes already queued still run; none is taken after.
            _closing = true;
            writer = _writerThread;
            Monitor.Pulse(_queue);
        }
        writer?.Join();
        if (_writeGate != null)
        {
            lock (_writeGate)
            {
                DropWriter();
            }
        }
        _postgres?.Dispose();
        if (FilePath != null)
        {
            using var c = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(c);
        }
    }
}
