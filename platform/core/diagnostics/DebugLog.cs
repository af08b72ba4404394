namespace Platform;

public enum LogLevel { Plain, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => "[warning] " + Message,
        LogLevel.Error => "[error] " + Message,
        _ => Message,
    };
}

/// <summary>The debug log, with three levels; any thread may write, tests read it back.</summary>
public static class DebugLog
{
    private static readonly object gate = new();
    private static readonly List<LogEntry> entries = new(256);
    private static TextWriter? echo;

    public static event Action<LogEntry>? Logged;

    internal static void Reset(TextWriter? echoTo)
    {
        lock (gate) entries.Clear();
        echo = echoTo;
        Logged = null;
    }

    public static void Log(object? message) => Write(LogLevel.Plain, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    private static void Write(LogLevel level, object? message)
    {
        var frame = Runtime.IsMainThread ? HostClock.FrameCount : -1;
        var e = new LogEntry(level, message?.ToString() ?? "Null", frame);
        lock (gate)
        {
            entries.Add(e);
            echo?.WriteLine(e.ToString());
        }
        Logged?.Invoke(e);
    }

    public static LogEntry[] Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public static void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>True when some line of the level (any level when null) contains the text.</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            return entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }
}
