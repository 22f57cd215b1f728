namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: every line goes to the console, to "log.txt" in the data folder and to
/// anyone listening (tests pin given log lines through <see cref="MessageLogged"/>).
/// </summary>
public static class Debug
{
    /// <summary>Listeners of this engine's log (a test host hears its own run, not a neighbour's).</summary>
    public static event Action<LogLevel, string>? MessageLogged
    {
        add
        {
            RunState s = S;
            lock (s)
            {
                s.MessageLogged += value;
            }
        }
        remove
        {
            RunState s = S;
            lock (s)
            {
                s.MessageLogged -= value;
            }
        }
    }

    /// <summary>Console output can be silenced (tests produce thousands of lines).</summary>
    public static bool WriteToConsole
    {
        get => S.WriteToConsole;
        set => S.WriteToConsole = value;
    }

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>One engine run's log: its file, its listeners, whether it writes to the console. The lock is the state itself.</summary>
    internal sealed class RunState : IDisposable
    {
        public StreamWriter? File;
        public Action<LogLevel, string>? MessageLogged;
        public bool WriteToConsole = true;

        public void Dispose()
        {
            lock (this)
            {
                File?.Dispose();
                File = null;
            }
        }
    }

    private static RunState S => Platform.Timing.Engine.Current.State<RunState>();

    /// <summary>Points this run's log file at a folder; called when the data folder is known.</summary>
    public static void OpenLogFile(string folder)
    {
        RunState s = S;
        lock (s)
        {
            s.Dispose();
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "log.txt");
                s.File = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                s.File = null;
                Console.Error.WriteLine($"Log file unavailable in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile() => S.Dispose();

    private static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        // A thread that belongs to no run (one the runtime started for itself) still gets its line
        // to the console, without making an engine for it.
        Platform.Timing.Engine? engine = Platform.Timing.Engine.CurrentOrNull;
        if (engine == null)
        {
            (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"{prefix} {message}");
            return;
        }
        RunState s = engine.State<RunState>();
        Action<LogLevel, string>? listeners;
        lock (s)
        {
            if (s.WriteToConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"{prefix} {message}");
            }
            try
            {
                s.File?.WriteLine($"{Clock.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {prefix} {message}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game.
            }
            listeners = s.MessageLogged;
        }
        listeners?.Invoke(level, message);
    }
}
