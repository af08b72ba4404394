namespace Platform;

/// <summary>
/// The bridge to the phone's Java side. "Java classes" are registered by name and implemented by
/// stand-in objects; calls reach the stand-in's methods by name. Every call is recorded.
/// </summary>
public static class JavaBridge
{
    public readonly record struct Call(string Class, string Method, object?[] Arguments);

    /// <summary>The bridge's part of the host state: the stand-ins by class name and the calls made.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, object> Classes = new(StringComparer.Ordinal);
        public readonly List<Call> Calls = new();
        public readonly object Gate = new();
        public JavaObject CurrentActivity = new(new object(), "android.app.Activity");
    }

    private static Dictionary<string, object> classes => HostState.Current.Java.Classes;
    private static List<Call> calls => HostState.Current.Java.Calls;
    private static object gate => HostState.Current.Java.Gate;

    /// <summary>The app's current activity as a Java object.</summary>
    public static JavaObject CurrentActivity { get => HostState.Current.Java.CurrentActivity; set => HostState.Current.Java.CurrentActivity = value; }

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
