/*
 * Gives each test its own CloudService with a database, key file and clock that no other test
 * shares. The Backend constructor makes a temporary directory, prepares the database and opens the
 * service; Reopen repeats only the opening, and Dispose closes the service before removing what
 * was created. The two attributes skip PostgreSQL tests where no server is configured, before a
 * Backend would throw for the missing variable.
 */
using Npgsql;

namespace Cloud.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps from TimeProvider still follow the
    /// system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A fresh service on a temporary SQLite file or a throwaway PostgreSQL database.</summary>
public sealed class Backend : IDisposable
{
    public const string PostgresVariable = "GLIMMET_CLOUD_POSTGRES";

    private readonly string _dir;
    private readonly string? _pgAdmin;
    private readonly string? _pgDatabase;

    public ManualTime Clock { get; } = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// A file path for SQLite, a full connection string for PostgreSQL.
    /// </summary>
    public string Target { get; }

    public string KeyFile { get; }

    /// <summary>
    /// Reopen replaces this object, so a reference taken earlier points to a disposed service.
    /// </summary>
    public CloudService Service { get; private set; }

    public Backend(string kind)
    {
        _dir = Path.Combine(Path.GetTempPath(), "cloud-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        KeyFile = Path.Combine(_dir, CloudService.KeyFileName);
        if (kind == "postgres")
        {
            _pgAdmin = Environment.GetEnvironmentVariable(PostgresVariable) ?? throw new InvalidOperationException(PostgresVariable + " is not set");
            // The name is used unquoted in SQL, which folds it to lower case, but the connection
            // string keeps it as written, so it must be lower case already. Names cannot be passed
            // as SQL parameters, hence the concatenation.
            _pgDatabase = "cloudtest_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(_pgAdmin))
            {
                admin.Open();
                using var create = new NpgsqlCommand("CREATE DATABASE " + _pgDatabase, admin);
                create.ExecuteNonQuery();
            }
            Target = new NpgsqlConnectionStringBuilder(_pgAdmin) { Database = _pgDatabase }.ConnectionString;
        }
        else
        {
            Target = Path.Combine(_dir, "cloud.db");
        }
        Service = CloudService.Open(Target, KeyFile, Clock);
    }

    /// <summary>Closes and opens the service again on the same database, as a restart would.</summary>
    public void Reopen()
    {
        Service.Dispose();
        Service = CloudService.Open(Target, KeyFile, Clock);
    }

    public void Dispose()
    {
        Service.Dispose();
        if (_pgAdmin != null)
        {
            // Idle pooled connections would still hold the database open; FORCE below ends
            // sessions that remain.
            NpgsqlConnection.ClearAllPools();
            using var admin = new NpgsqlConnection(_pgAdmin);
            admin.Open();
            using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _pgDatabase + " WITH (FORCE)", admin);
            drop.ExecuteNonQuery();
        }
        // A file still in use should not fail a finished test, so the directory is then left
        // behind.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A theory that runs only where a PostgreSQL connection string is set.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        // xUnit skips a test whose Skip is not null, and an empty variable counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Backend.PostgresVariable)))
        {
            Skip = "PostgreSQL half skipped: set " + Backend.PostgresVariable + " to a connection string (.ci/run starts a throwaway cluster)";
        }
    }
}

/// <summary>A fact that runs only where a PostgreSQL connection string is set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Backend.PostgresVariable)))
        {
            Skip = "PostgreSQL half skipped: set " + Backend.PostgresVariable + " to a connection string (.ci/run starts a throwaway cluster)";
        }
    }
}
