namespace Platform;

/// <summary>
/// The bridge to the phone's Java side. "Java classes" are registered by name and implemented by
/// stand-in objects; calls reach the stand-in's methods by name. Every call is recorded.
/// </summary>
public static class JavaBridge
{
    public readonly record struct Call(string Class, string Method, object?[] Arguments);

    private static readonly Dictionary<string, object> classes = new(StringComparer.Ordinal);
    private static readonly List<Call> calls = new();
    private static readonly object gate = new();

    /// <summary>The app's current activity as a Java object.</summary>
    public static JavaObject CurrentActivity { get; set; } = new(new object(), "android.app.Activity");

    internal static void Reset()
    {
        lock (gate)
        {
            classes.Clear();
            calls.Clear();
        }
        CurrentActivity = new JavaObject(new object(), "android.app.Activity");
    }

    /// <summary>Registers a stand-in for a Java class; its public methods serve static calls.</summary>
    public static void RegisterClass(string className, object standIn)
    {
        lock (gate) classes[className] = standIn;
    }

    public static object? Lookup(string className)
    {
        lock (gate) return classes.GetValueOrDefault(className);
    }

    public static Call[] Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    public static Call[] CallsTo(string method)
    {
        lock (gate) return calls.Where(c => c.Method == method).ToArray();
    }

    internal static void Record(string cls, string method, object?[] args)
    {
        lock (gate) calls.Add(new Call(cls, method, args));
    }
}
