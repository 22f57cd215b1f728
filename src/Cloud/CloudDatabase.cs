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

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> FileWriteGates = new(StringComparer.Ordinal);

    private readonly string _connectionString;
    private readonly object? _writeGate;
    private readonly Timer? _checkpoints;
    private int _checkpointing;
    private readonly NpgsqlDataSource? _postgres;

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
            db = new CloudDatabase(target, null, NpgsqlDataSource.Create(target));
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
        using DbCommand pragma = c.CreateCommand();
        // The busy timeout first, so two installs opening one new file wait for each other. WAL lets
        // readers go on during a write; NORMAL sync keeps every commit whole across a crash
        // of the process (only a power cut may lose the last commits, never half of one).
        // Secure delete zeroes what a deletion frees, so a deleted account's e-mail and profile do
        // not linger in the file's free space.
        pragma.CommandText = "PRAGMA busy_timeout=30000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA wal_autocheckpoint=0; PRAGMA secure_delete=ON;";
        pragma.ExecuteNonQuery();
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
        lock (_writeGate)
        {
            return RunTransaction(work);
        }
    }

    private T RunTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using DbConnection c = OpenConnection();
        // SQLite's transaction here takes the write lock at once, so two writers never deadlock upgrading.
        using DbTransaction tx = c.BeginTransaction();
        T result = work(c, tx);
        tx.Commit();
        return result;
    }

    public void InTransaction(Action<DbConnection, DbTransaction> work) =>
        InTransaction<bool>((c, tx) =>
        {
            work(c, tx);
            return true;
        });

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
        _postgres?.Dispose();
        if (FilePath != null)
        {
            using var c = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(c);
        }
    }
}
