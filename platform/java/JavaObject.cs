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

    /// <summary>The stand-in that implements the object.</summary>
    public object Target { get; }
    public string ClassName { get; }

    public void Call(string method, params object?[] args) => Invoke(Target, method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(Invoke(Target, method, args));

    public T? Get<T>(string field) => Convert<T>(GetMember(Target, field));

    protected object? Invoke(object target, string method, object?[] args)
    {
        JavaBridge.Record(ClassName, method, args);
        var m = FindMethod(target.GetType(), method, args);
        if (m is null)
        {
            DebugLog.Error("Java: no method " + ClassName + "." + method + " with " + args.Length + " arguments");
            return null;
        }
        try
        {
            return m.Invoke(m.IsStatic ? null : target, Adapt(m, args));
        }
        catch (TargetInvocationException e)
        {
            DebugLog.Error("Java exception in " + ClassName + "." + method + ": " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    internal static MethodInfo? FindMethod(Type t, string name, object?[] args)
    {
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                var a = args[i];
                var pt = ps[i].ParameterType;
                fits = a is null ? !pt.IsValueType : pt.IsInstanceOfType(a) || (a is JavaObject jo && pt.IsInstanceOfType(jo.Target)) || IsNumeric(pt) && IsNumeric(a.GetType());
            }
            if (fits) return m;
        }
        return null;
    }

    internal static object?[] Adapt(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var pt = ps[i].ParameterType;
            if (a is JavaObject jo && !typeof(JavaObject).IsAssignableFrom(pt)) a = jo.Target;
            else if (a is not null && !pt.IsInstanceOfType(a) && IsNumeric(pt)) a = System.Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture);
            result[i] = a;
        }
        return result;
    }

    private static bool IsNumeric(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char);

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
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(value, value.GetType().Name);
        try { return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return default; }
    }

    public void Dispose() => GC.SuppressFinalize(this);
}
