using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The bridge to the phone's Java side. "Java classes" are registered by name and implemented by
/// stand-in objects; calls reach the stand-in's methods by name, and a class whose objects the app
/// makes registers how its constructor makes their stand-ins. Calls are recorded: the most recent
/// <see cref="Capacity"/> are kept (a robot connected for hours sends a motor packet every 0.1 s),
/// and <see cref="Called"/> hears every one.
/// </summary>
public static class JavaBridge
{
    public readonly record struct Call(string Class, string Method, object?[] Arguments);

    /// <summary>How many of the most recent calls are kept.</summary>
    public const int Capacity = 10_000;

    /// <summary>The bridge's part of the host state: the stand-ins and constructors by class name, the calls made, the objects' wrappers.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, object> Classes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<object?[], object>> Constructors = new(StringComparer.Ordinal);
        public readonly RecordRing<Call> Calls = new(Capacity);
        public readonly object Gate = new();
        public JavaObject CurrentActivity = new(new object(), "android.app.Activity");
        public readonly ConditionalWeakTable<object, JavaObject> Wrappers = new();
        public readonly ArrayRecycler<object?> Arguments = new();
        public readonly ArrayRecycler<byte> Bytes = new();
    }

    private static Dictionary<string, object> classes => HostState.Current.Java.Classes;
    private static RecordRing<Call> calls => HostState.Current.Java.Calls;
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

    /// <summary>Registers a Java class's constructor: <paramref name="make"/> makes a new object's stand-in from the constructor's arguments.</summary>
    public static void RegisterConstructor(string className, Func<object?[], object> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        lock (gate) HostState.Current.Java.Constructors[className] = make;
    }

    /// <summary>
    /// A new object's stand-in, recorded as the call "&lt;init&gt;"; without a registered constructor the
    /// error is logged and the object answers nothing.
    /// </summary>
    internal static object Construct(string className, object?[] args)
    {
        Record(className, "<init>", args);
        Func<object?[], object>? make;
        lock (gate) make = HostState.Current.Java.Constructors.GetValueOrDefault(className);
        if (make is not null) return make(args);
        DebugLog.Error("Java: class not found: " + className);
        return new object();
    }

    /// <summary>The kept calls, oldest first, each with a copy of its arguments.</summary>
    public static Call[] Calls
    {
        get { lock (gate) return calls.Select(Detached).ToArray(); }
    }

    public static Call[] CallsTo(string method)
    {
        lock (gate) return calls.Where(c => c.Method == method).Select(Detached).ToArray();
    }

    /// <summary>Every call as it is made, on the calling thread (its arguments and their arrays are the record's: copy what is kept).</summary>
    public static event Action<Call> Called
    {
        add { lock (gate) calls.Added += value; }
        remove { lock (gate) calls.Added -= value; }
    }

    /// <summary>A call with copies of its arguments and their arrays, which the record reuses once it drops the call.</summary>
    private static Call Detached(Call c)
    {
        var args = (object?[])c.Arguments.Clone();
        for (int i = 0; i < args.Length; i++)
            if (args[i] is Array a) args[i] = a.Clone();
        return c with { Arguments = args };
    }

    /// <summary>
    /// Records a call with copies of its arguments and of the arrays among them, as Java receives an array
    /// by value: a caller may hand the same arrays to its next call (one packet array for every write).
    /// </summary>
    internal static void Record(string cls, string method, object?[] args)
    {
        var s = HostState.Current.Java;
        lock (s.Gate)
        {
            if (s.Calls.TryDropped(out var old))
            {
                foreach (var a in old.Arguments)
                    if (a is byte[] bytes) s.Bytes.Recycle(bytes);
                s.Arguments.Recycle(old.Arguments);
            }
            var kept = s.Arguments.Copy(args);
            for (int i = 0; i < kept.Length; i++)
            {
                if (kept[i] is byte[] bytes) kept[i] = s.Bytes.Copy(bytes);
                else if (kept[i] is Array other) kept[i] = other.Clone();
            }
            s.Calls.Add(new Call(cls, method, kept));
        }
    }

    /// <summary>The one wrapper of a stand-in handed back to the app as a Java object.</summary>
    internal static JavaObject Wrap(object target) =>
        HostState.Current.Java.Wrappers.GetValue(target, static t => new JavaObject(t, t.GetType().Name));
}
