using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform;

/// <summary>
/// A stand-in's method as the bridge calls it: looked up once per (type, name, argument count) among
/// the public methods in their declared order, then chosen per call by the arguments' types, and
/// called through a compiled invoker (no reflection per call, a boolean answer without a new box).
/// </summary>
internal sealed class JavaMethod
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, int Count), JavaMethod[]> candidates = new();
    private static readonly object True = true, False = false;

    // Arrays for adapted arguments, one per count and thread: the invoker reads them before the call
    // starts, so a call that the method makes in turn may take the same array.
    [ThreadStatic] private static object?[][]? scratch;

    private readonly Func<object?, object?[], object?> invoke;

    private JavaMethod(MethodInfo info)
    {
        Info = info;
        ParameterTypes = Array.ConvertAll(info.GetParameters(), p => p.ParameterType);
        invoke = Compile(info, ParameterTypes);
    }

    public MethodInfo Info { get; }

    public Type[] ParameterTypes { get; }

    public bool IsStatic => Info.IsStatic;

    /// <summary>The first public method of that name whose parameters take the arguments, or null.</summary>
    public static JavaMethod? Find(Type t, string name, object?[] args)
    {
        var list = candidates.GetOrAdd((t, name, args.Length), static key => Methods(key.Type, key.Name, key.Count));
        foreach (var m in list)
            if (m.Takes(args)) return m;
        return null;
    }

    private static JavaMethod[] Methods(Type t, string name, int count)
    {
        var found = new List<JavaMethod>();
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            if (m.Name == name && m.GetParameters().Length == count) found.Add(new JavaMethod(m));
        return found.ToArray();
    }

    private bool Takes(object?[] args)
    {
        for (int i = 0; i < ParameterTypes.Length; i++)
        {
            var a = args[i];
            var pt = ParameterTypes[i];
            bool fits = a is null ? !pt.IsValueType : pt.IsInstanceOfType(a) || (a is JavaObject jo && pt.IsInstanceOfType(jo.Target)) || IsNumeric(pt) && IsNumeric(a.GetType());
            if (!fits) return false;
        }
        return true;
    }

    /// <summary>
    /// Calls the method with the arguments as Java hands them over (a Java object as its stand-in where the
    /// parameter wants that, numbers converted). A failure in the method comes out as a <see cref="TargetInvocationException"/>.
    /// </summary>
    public object? Call(object? target, object?[] args)
    {
        var adapted = Adapt(args);
        try
        {
            return invoke(IsStatic ? null : target, adapted);
        }
        catch (Exception e)
        {
            throw new TargetInvocationException(e);
        }
    }

    private object?[] Adapt(object?[] args)
    {
        object?[]? result = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var pt = ParameterTypes[i];
            if (a is JavaObject jo && !typeof(JavaObject).IsAssignableFrom(pt)) a = jo.Target;
            else if (a is not null && !pt.IsInstanceOfType(a) && IsNumeric(pt)) a = Convert.ChangeType(a, pt, System.Globalization.CultureInfo.InvariantCulture);
            else if (result is null) continue;
            result ??= Scratch(args);
            result[i] = a;
        }
        return result ?? args;
    }

    /// <summary>This thread's array for that many adapted arguments, holding the arguments as given.</summary>
    private static object?[] Scratch(object?[] args)
    {
        var arrays = scratch ??= new object?[8][];
        var a = args.Length < arrays.Length ? arrays[args.Length] ??= new object?[args.Length] : new object?[args.Length];
        args.CopyTo(a, 0);
        return a;
    }

    private static bool IsNumeric(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char);

    private static Func<object?, object?[], object?> Compile(MethodInfo m, Type[] ps)
    {
        if (Array.Exists(ps, p => p.IsByRef || p.IsPointer) || m.ContainsGenericParameters || m.ReturnType.IsByRef)
            return (target, args) =>
            {
                try { return m.Invoke(target, args); }
                catch (TargetInvocationException e) { throw e.InnerException ?? e; }
            };
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object[]), "args");
        var values = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++) values[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), ps[i]);
        Expression call = m.IsStatic ? Expression.Call(m, values) : Expression.Call(Expression.Convert(target, m.DeclaringType!), m, values);
        Expression body = m.ReturnType == typeof(void) ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : m.ReturnType == typeof(bool) ? Expression.Condition(call, Expression.Constant(True, typeof(object)), Expression.Constant(False, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }
}
