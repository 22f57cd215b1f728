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
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Console output can be silenced (tests produce thousands of lines).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogException(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>Points the log file at a folder; called when the data folder is known.</summary>
    public static void OpenLogFile(string folder)
    {
        lock (Gate)
        {
            CloseLogFile();
            try
            {
                Directory.CreateDirectory(folder);
                _filePath = Path.Combine(folder, "log.txt");
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"Log file unavailable in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (Gate)
        {
            if (WriteToConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine($"{prefix} {message}");
            }
            try
            {
                _file?.WriteLine($"{Clock.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {prefix} {message}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game.
            }
        }
        MessageLogged?.Invoke(level, message);
    }
}
