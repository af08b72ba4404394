using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

// [Serializable] and [NonSerialized] mark what a clone copies; the formatter itself is not used.
#pragma warning disable SYSLIB0050

namespace Platform;

/// <summary>
/// How the cloner copies values of one type, worked out once per type: compiled field copiers for
/// components and [Serializable] classes and structs, and typed copiers for arrays and collections.
/// </summary>
internal sealed class CopyPlan
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();
    private static readonly ConcurrentDictionary<Type, bool> plain = new();

    private static readonly MethodInfo RefMethod = typeof(Cloner).GetMethod(nameof(Cloner.Ref), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo SkipField = typeof(Cloner).GetField(nameof(Cloner.Skip), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Shared as it is when no copy is made (strings, host objects outside the tree, plain values).</summary>
    public bool Kept { get; private init; }

    /// <summary>Makes the empty copy of a value (null: no copy is made).</summary>
    public Func<object, Cloner, object>? Create { get; private init; }

    /// <summary>Copies a value's contents into its copy (fields, elements).</summary>
    public Action<object, object, Cloner>? Fill { get; private init; }

    /// <summary>The copy is a hashed collection: filled after what its keys point to.</summary>
    public bool Hashed { get; private init; }

    /// <summary>Makes a new component of the type (components only).</summary>
    public Func<object>? New { get; private init; }

    public static CopyPlan Of(Type t) => plans.GetOrAdd(t, Make);

    private static CopyPlan Make(Type t)
    {
        if (typeof(Component).IsAssignableFrom(t))
            return new CopyPlan { Kept = true, New = Constructor(t), Fill = FieldCopier(t) };
        if (t == typeof(string) || typeof(HostObject).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t))
            return new CopyPlan { Kept = true };
        // Code is not stored: neither delegates nor the arrays and collections that hold them.
        if (typeof(Delegate).IsAssignableFrom(t) || (t.IsArray ? IsDelegate(t.GetElementType()!) : t.IsGenericType && Array.Exists(t.GetGenericArguments(), IsDelegate)))
            return new CopyPlan();
        if (t.IsValueType)
        {
            if (IsPlain(t) || !IsSerializable(t)) return new CopyPlan { Kept = true };
            return new CopyPlan { Create = Creator(nameof(CopyBoxed), [t]) };
        }
        if (t.IsSZArray)
            return IsPlain(t.GetElementType()!)
                ? new CopyPlan { Create = static (v, _) => ((Array)v).Clone() }
                : new CopyPlan { Create = Creator(nameof(NewArray), [t.GetElementType()!]), Fill = Filler(nameof(FillArray), [t.GetElementType()!]) };
        if (t.IsArray) return new CopyPlan { Create = static (v, _) => ((Array)v).Clone() }; // many dimensions: elements as they are
        if (CollectionPlan(t) is { } collection) return collection;
        if (IsSerializable(t))
        {
            var ctor = t.GetConstructor(Type.EmptyTypes);
            Func<object> make = ctor is not null ? Constructor(t) : () => RuntimeHelpers.GetUninitializedObject(t);
            return new CopyPlan { Create = (_, _) => make(), Fill = FieldCopier(t) };
        }
        return new CopyPlan();
    }

    private static CopyPlan? CollectionPlan(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(List<>))
            return IsPlain(args[0])
                ? new CopyPlan { Create = Creator(nameof(CopyPlainList), args) }
                : new CopyPlan { Create = Creator(nameof(NewList), args), Fill = Filler(nameof(FillList), args) };
        var ordered = def == typeof(Queue<>) ? nameof(FillQueue)
            : def == typeof(Stack<>) ? nameof(FillStack)
            : def == typeof(ConcurrentQueue<>) ? nameof(FillConcurrentQueue)
            : def == typeof(ConcurrentStack<>) ? nameof(FillConcurrentStack)
            : null;
        if (ordered is not null) return new CopyPlan { Create = Factory(t), Fill = Filler(ordered, args) };
        // The app's own [Serializable] collections are stored by their fields, as the engine would.
        if (IsSerializable(t) && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)) return null;
        var create = Factory(t);
        if (create is null) return null;
        var dictionary = Implemented(t, typeof(IDictionary<,>));
        if (dictionary is not null)
            return new CopyPlan { Create = create, Fill = Filler(nameof(FillDictionary), [t, .. dictionary.GetGenericArguments()]), Hashed = true };
        var collection = Implemented(t, typeof(ICollection<>));
        if (collection is not null)
            return new CopyPlan { Create = create, Fill = Filler(nameof(FillCollection), [t, .. collection.GetGenericArguments()]), Hashed = true };
        return null;
    }

    private static Type? Implemented(Type t, Type generic) =>
        Array.Find(t.GetInterfaces(), i => i.IsGenericType && i.GetGenericTypeDefinition() == generic);

    private static MethodInfo Closed(string method, Type[] args) =>
        typeof(CopyPlan).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args);

    private static Func<object, Cloner, object> Creator(string method, Type[] args) =>
        Closed(method, args).CreateDelegate<Func<object, Cloner, object>>();

    private static Action<object, object, Cloner> Filler(string method, Type[] args) =>
        Closed(method, args).CreateDelegate<Action<object, object, Cloner>>();

    /// <summary>An empty collection like the source: its comparer kept when it has one, sized when it can be.</summary>
    private static Func<object, Cloner, object>? Factory(Type t)
    {
        var src = Expression.Parameter(typeof(object));
        var typed = Expression.Convert(src, t);
        Expression? make = null;
        var comparer = t.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public);
        var count = t.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public);
        if (comparer is not null && count is not null && t.GetConstructor([typeof(int), comparer.PropertyType]) is { } sized)
            make = Expression.New(sized, Expression.Property(typed, count), Expression.Property(typed, comparer));
        else if (comparer is not null && t.GetConstructor([comparer.PropertyType]) is { } compared)
            make = Expression.New(compared, Expression.Property(typed, comparer));
        else if (t.GetConstructor(Type.EmptyTypes) is { } empty)
            make = Expression.New(empty);
        if (make is null) return null;
        var f = Expression.Lambda<Func<object, object>>(Expression.Convert(make, typeof(object)), src).Compile();
        return (v, _) => f(v);
    }

    private static Func<object> Constructor(Type t)
    {
        if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null)
            return () => throw new InvalidOperationException(t.FullName + " has no public constructor without parameters");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile();
    }

    /// <summary>Compiled copy of the stored fields of a class from one instance to another.</summary>
    private static Action<object, object, Cloner> FieldCopier(Type t)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var f = Expression.Variable(t, "f");
        var c = Expression.Variable(t, "c");
        var body = new List<Expression> { Expression.Assign(f, Expression.Convert(from, t)), Expression.Assign(c, Expression.Convert(to, t)) };
        AddFieldCopies(body, t, f, c, cloner, isStruct: false);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, Cloner>>(Expression.Block([f, c], body), from, to, cloner).Compile();
    }

    /// <summary>Compiled copy of a stored struct: its references copied, the rest as it is.</summary>
    internal static Func<TStruct, Cloner, TStruct> StructCopier<TStruct>()
    {
        var v = Expression.Parameter(typeof(TStruct), "v");
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var body = new List<Expression>();
        AddFieldCopies(body, typeof(TStruct), v, v, cloner, isStruct: true);
        body.Add(v);
        return Expression.Lambda<Func<TStruct, Cloner, TStruct>>(Expression.Block(body), v, cloner).Compile();
    }

    private static void AddFieldCopies(List<Expression> body, Type t, Expression from, Expression to, ParameterExpression cloner, bool isStruct)
    {
        foreach (var field in StoredFields(t))
        {
            var ft = field.FieldType;
            var target = Expression.Field(to, field);
            var value = Expression.Field(from, field);
            if (ft == typeof(string) || (ft.IsValueType && (IsPlain(ft) || !IsSerializable(ft))))
            {
                if (!isStruct) body.Add(Expression.Assign(target, value));
            }
            else if (ft.IsValueType)
            {
                var copier = typeof(Element<>).MakeGenericType(ft).GetField(nameof(Element<int>.Copy))!.GetValue(null)!;
                body.Add(Expression.Assign(target, Expression.Invoke(Expression.Constant(copier), value, cloner)));
            }
            else
            {
                // Not taken: a class keeps what its constructor gave, a struct has none.
                var r = Expression.Variable(typeof(object), "r");
                var skipped = Expression.ReferenceEqual(r, Expression.Field(null, SkipField));
                body.Add(Expression.Block([r],
                    Expression.Assign(r, Expression.Call(cloner, RefMethod, Expression.Convert(value, typeof(object)))),
                    isStruct
                        ? Expression.Assign(target, Expression.Condition(skipped, Expression.Default(ft), Expression.Convert(r, ft)))
                        : Expression.IfThen(Expression.Not(skipped), Expression.Assign(target, Expression.Convert(r, ft)))));
            }
        }
    }

    /// <summary>The fields a clone takes, up to the host's own component classes.</summary>
    private static List<FieldInfo> StoredFields(Type t)
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(HostObject) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list;
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    private static bool IsSerializable(Type t) => (t.Attributes & TypeAttributes.Serializable) != 0;

    /// <summary>A value copied as it is: a primitive, an enum, a string, or a struct of such.</summary>
    internal static bool IsPlain(Type t) => t == typeof(string) || (t.IsValueType && plain.GetOrAdd(t, static type =>
        type.IsPrimitive || type.IsEnum || type.IsPointer ||
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType != type && IsPlain(f.FieldType))));

    /// <summary>How an element or field of a type is copied: null when it is taken as it is.</summary>
    internal static class Element<T>
    {
        public static readonly Func<T, Cloner, T>? Copy = Make();

        private static Func<T, Cloner, T>? Make()
        {
            var t = typeof(T);
            if (IsPlain(t)) return null;
            if (t.IsValueType) return IsSerializable(t) ? StructCopier<T>() : null;
            return static (v, c) => c.Ref(v) is var r && ReferenceEquals(r, Cloner.Skip) ? default! : (T)r!;
        }
    }

    private static T Copy<T>(T v, Cloner c) => Element<T>.Copy is { } copy ? copy(v, c) : v;

    private static object CopyBoxed<T>(object v, Cloner c) => Copy((T)v, c)!;

    private static object CopyPlainList<T>(object v, Cloner c) => new List<T>((List<T>)v);

    private static object NewList<T>(object v, Cloner c) => new List<T>(((List<T>)v).Count);

    private static object NewArray<T>(object v, Cloner c) => new T[((T[])v).Length];

    private static void FillList<T>(object from, object to, Cloner c)
    {
        var src = (List<T>)from;
        var dst = (List<T>)to;
        for (int i = 0; i < src.Count; i++) dst.Add(Copy(src[i], c));
    }

    private static void FillArray<T>(object from, object to, Cloner c)
    {
        var src = (T[])from;
        var dst = (T[])to;
        for (int i = 0; i < src.Length; i++) dst[i] = Copy(src[i], c);
    }

    private static void FillQueue<T>(object from, object to, Cloner c)
    {
        var dst = (Queue<T>)to;
        foreach (var e in (Queue<T>)from) dst.Enqueue(Copy(e, c));
    }

    private static void FillStack<T>(object from, object to, Cloner c)
    {
        var items = ((Stack<T>)from).ToArray(); // top first
        var dst = (Stack<T>)to;
        for (int i = items.Length - 1; i >= 0; i--) dst.Push(Copy(items[i], c));
    }

    private static void FillConcurrentQueue<T>(object from, object to, Cloner c)
    {
        var dst = (ConcurrentQueue<T>)to;
        foreach (var e in ((ConcurrentQueue<T>)from).ToArray()) dst.Enqueue(Copy(e, c));
    }

    private static void FillConcurrentStack<T>(object from, object to, Cloner c)
    {
        var items = ((ConcurrentStack<T>)from).ToArray(); // top first
        var dst = (ConcurrentStack<T>)to;
        for (int i = items.Length - 1; i >= 0; i--) dst.Push(Copy(items[i], c));
    }

    private static void FillDictionary<TDictionary, TKey, TValue>(object from, object to, Cloner c) where TDictionary : IDictionary<TKey, TValue>
    {
        var src = (TDictionary)from;
        var pairs = new KeyValuePair<TKey, TValue>[src.Count];
        int n = 0;
        foreach (var kv in src) pairs[n++] = new(Copy(kv.Key, c), Copy(kv.Value, c));
        c.DrainPlain();
        var dst = (TDictionary)to;
        for (int i = 0; i < n; i++) dst.Add(pairs[i].Key, pairs[i].Value);
    }

    private static void FillCollection<TCollection, T>(object from, object to, Cloner c) where TCollection : ICollection<T>
    {
        var src = (TCollection)from;
        var items = new T[src.Count];
        int n = 0;
        foreach (var e in src) items[n++] = Copy(e, c);
        c.DrainPlain();
        var dst = (TCollection)to;
        for (int i = 0; i < n; i++) dst.Add(items[i]);
    }
}
