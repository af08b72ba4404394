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

/// <summary>
/// The debug log, with three levels; any thread may write, tests read it back. It keeps the most
/// recent <see cref="Capacity"/> lines, so a long run does not grow it without end.
/// </summary>
public static class DebugLog
{
    public const int Capacity = 10_000;

    /// <summary>The log's part of the host state: a ring of the recent lines and the echo writer.</summary>
    internal sealed class State(TextWriter? echo)
    {
        public readonly object Gate = new();
        public readonly LogEntry[] Ring = new LogEntry[Capacity];
        public int Start, Count;
        public readonly TextWriter? Echo = echo;
        public Action<LogEntry>? Listeners;

        /// <summary>The kept lines, oldest first (call under the gate).</summary>
        public IEnumerable<LogEntry> Lines()
        {
            for (int i = 0; i < Count; i++) yield return Ring[(Start + i) % Capacity];
        }
    }

    private static State S => HostState.Current.Log;

    public static void Log(object? message) => Write(LogLevel.Plain, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    private static void Write(LogLevel level, object? message)
    {
        var frame = Runtime.IsMainThread ? HostClock.FrameCount : -1;
        var e = new LogEntry(level, message?.ToString() ?? "Null", frame);
        var s = S;
        lock (s.Gate)
        {
            if (s.Count < Capacity) s.Ring[(s.Start + s.Count++) % Capacity] = e;
            else
            {
                s.Ring[s.Start] = e;
                s.Start = (s.Start + 1) % Capacity;
            }
            s.Echo?.WriteLine(e.ToString());
        }
        s.Listeners?.Invoke(e);
    }

    /// <summary>Raised for every line as it is written, on the writing thread.</summary>
    public static event Action<LogEntry> Logged
    {
        add => S.Listeners += value;
        remove => S.Listeners -= value;
    }

    /// <summary>Forgets the kept lines (a benchmark or test that reads only what comes next).</summary>
    public static void Clear()
    {
        var s = S;
        lock (s.Gate) s.Start = s.Count = 0;
    }

    /// <summary>The recent lines, oldest first.</summary>
    public static LogEntry[] Entries
    {
        get
        {
            var s = S;
            lock (s.Gate) return s.Lines().ToArray();
        }
    }

    /// <summary>True when some recent line of the level (any level when null) contains the text.</summary>
    public static bool Contains(string text, LogLevel? level = null)
    {
        var s = S;
        lock (s.Gate)
            return s.Lines().Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }
}
