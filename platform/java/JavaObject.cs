using System.Reflection;

namespace Platform;

/// <summary>A Java object reached through the bridge: method calls by name on its stand-in.</summary>
public class JavaObject : IDisposable
{
    public JavaObject(object target, string className)
    {
        Target = target;
        ClassName = className;
    }

    /// <summary>A new object of the Java class, made by the constructor registered with the bridge.</summary>
    public JavaObject(string className, params object?[] args) : this(JavaBridge.Construct(className, args), className) { }

    /// <summary>The stand-in that implements the object.</summary>
    public object Target { get; }
    public string ClassName { get; }

    public void Call(string method, params object?[] args) => Invoke(Target, method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(Invoke(Target, method, args));

    public T? Get<T>(string field) => Convert<T>(GetMember(Target, field));

    protected object? Invoke(object target, string method, object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        var m = JavaMethod.Find(target.GetType(), method, args);
        if (m is null)
        {
            DebugLog.Error("Java: no method " + ClassName + "." + method + " with " + args.Length + " arguments");
            return null;
        }
        try
        {
            return m.Call(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Not swallowed: the caller sees the failure, and the runtime logs what no caller handles.
            throw new JavaException(ClassName + "." + method, e.InnerException ?? e);
        }
    }

    private static object? GetMember(object target, string name)
    {
        var t = target.GetType();
        var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        if (t.GetField(name, flags) is { } f) return f.GetValue(f.IsStatic ? null : target);
        if (t.GetProperty(name, flags) is { } p) return p.GetValue(target);
        DebugLog.Error("Java: no field " + name);
        return null;
    }

    protected static T? Convert<T>(object? value)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)JavaBridge.Wrap(value);
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return default; }
    }

    public void Dispose() => GC.SuppressFinalize(this);
}
