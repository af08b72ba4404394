// [Serializable] and [NonSerialized] mark what object files hold; the runtime's formatter itself is not used.
#pragma warning disable SYSLIB0050

using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// The allow-list of object files and packets: which types a stream may name and a graph may hold.
/// Allowed are the primitive types, texts, one-dimensional arrays and the system generic list of
/// allowed types, and the enums and the [Serializable] classes and structs of the program's own
/// assemblies (the anchor assembly and every loaded assembly that references it), generic ones over
/// allowed arguments, whose stored fields are all of allowed types. A type that needs code to be
/// restored (<see cref="ISerializable"/>), delegates, pointers and interfaces are never allowed, nor is
/// a type (or ancestor) with a static initialiser or a finalizer: making an object of it would run that code.
/// Names are matched by full type name only: the library a stream names does not pick the type.
/// </summary>
public class NrbfBinder
{
    private static readonly ConcurrentDictionary<(Assembly, Type), bool> allowed = new();
    private static readonly ConcurrentDictionary<(Assembly, Assembly), bool> program = new();

    private static readonly Dictionary<string, Type> coreTypes = new(StringComparer.Ordinal)
    {
        ["System.Boolean"] = typeof(bool), ["System.Byte"] = typeof(byte), ["System.SByte"] = typeof(sbyte),
        ["System.Char"] = typeof(char), ["System.Int16"] = typeof(short), ["System.UInt16"] = typeof(ushort),
        ["System.Int32"] = typeof(int), ["System.UInt32"] = typeof(uint), ["System.Int64"] = typeof(long),
        ["System.UInt64"] = typeof(ulong), ["System.Single"] = typeof(float), ["System.Double"] = typeof(double),
        ["System.Decimal"] = typeof(decimal), ["System.DateTime"] = typeof(DateTime), ["System.TimeSpan"] = typeof(TimeSpan),
        ["System.String"] = typeof(string), ["System.Object"] = typeof(object),
    };

    private const string ListName = "System.Collections.Generic.List`1";

    /// <param name="anchor">The program's own assembly, searched first.</param>
    public NrbfBinder(Assembly anchor) => Anchor = anchor;

    public Assembly Anchor { get; }

    /// <summary>
    /// The type a stream names, or none: none when either name is empty or absent, and for any type
    /// outside the allow-list; the assembly name is not used, so files of another build of the program
    /// (or of another version of its assembly) still bind.
    /// </summary>
    public virtual Type? BindToType(string? assemblyName, string? typeName)
    {
        if (string.IsNullOrEmpty(assemblyName) || string.IsNullOrEmpty(typeName)) return null;
        return TypeName.TryParse(typeName.AsSpan(), out var parsed) ? Resolve(parsed) : null;
    }

    /// <summary>The allowed type of a parsed name (its library ignored), or none.</summary>
    public Type? Resolve(TypeName name)
    {
        Type? t;
        if (name.IsSZArray)
        {
            var element = Resolve(name.GetElementType());
            t = element is null || element.IsArray ? null : element.MakeArrayType();
        }
        else if (name.IsArray || name.IsPointer || name.IsByRef)
        {
            t = null;
        }
        else if (name.IsConstructedGenericType)
        {
            t = Generic(name);
        }
        else
        {
            t = coreTypes.GetValueOrDefault(name.FullName) ?? ProgramType(name.FullName);
            if (t is { IsGenericTypeDefinition: true }) t = null;
        }
        return t is not null && IsAllowed(t) ? t : null;
    }

    private Type? Generic(TypeName name)
    {
        string definitionName = name.GetGenericTypeDefinition().FullName;
        var definition = definitionName == ListName ? typeof(List<>) : ProgramType(definitionName);
        var args = name.GetGenericArguments();
        if (definition is not { IsGenericTypeDefinition: true } || definition.GetGenericArguments().Length != args.Length) return null;
        var types = new Type[args.Length];
        for (int i = 0; i < args.Length; i++)
            if ((types[i] = Resolve(args[i])!) is null) return null;
        try
        {
            return definition.MakeGenericType(types);
        }
        catch (ArgumentException)
        {
            return null; // the arguments break the definition's constraints
        }
    }

    /// <summary>A type by full name among the program's assemblies, the anchor first.</summary>
    private Type? ProgramType(string fullName)
    {
        var t = Anchor.GetType(fullName, throwOnError: false, ignoreCase: false);
        if (t is not null) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a != Anchor && IsProgramAssembly(a) && (t = a.GetType(fullName, throwOnError: false, ignoreCase: false)) is not null)
                return t;
        return null;
    }

    /// <summary>The anchor and the assemblies that reference it.</summary>
    public bool IsProgramAssembly(Assembly a) => a == Anchor || program.GetOrAdd((Anchor, a), static k =>
    {
        var anchor = k.Item1.GetName().Name;
        return !k.Item2.IsDynamic && k.Item2.GetReferencedAssemblies().Any(r => r.Name == anchor);
    });

    /// <summary>Whether a graph may hold values of the type (as a field's or an element's declared type).</summary>
    public bool IsAllowed(Type t) => allowed.GetOrAdd((Anchor, t), static (k, binder) => binder.Check(k.Item2, new HashSet<Type>()), this);

    private bool Check(Type t, HashSet<Type> open)
    {
        if (coreTypes.ContainsValue(t)) return true;
        if (t.IsSZArray) return t.GetElementType() is { IsArray: false } e && Check(e, open);
        if (t.IsArray || t.IsPointer || t.IsByRef || t.IsInterface || t.IsGenericTypeDefinition || t.ContainsGenericParameters) return false;
        if (t.IsConstructedGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Check(t.GetGenericArguments()[0], open);
        if (!IsProgramType(t)) return false;
        if (t.IsEnum) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(ISerializable).IsAssignableFrom(t)) return false;
        if (!open.Add(t)) return true; // a type that holds itself: decided by the rest of its fields
        for (var p = t; p is not null && p != typeof(object) && p != typeof(ValueType); p = p.BaseType)
            if ((p.Attributes & TypeAttributes.Serializable) == 0 || !IsProgramType(p) || RunsCodeWhenMade(p)) return false;
        foreach (var a in t.GetGenericArguments())
            if (!Check(a, open)) return false;
        foreach (var (_, f) in NrbfTypes.Members(t))
            if (!Check(f.FieldType, open)) return false;
        return true;
    }

    /// <summary>
    /// A static initialiser runs when the first object of the type is made, even without a constructor,
    /// and a finalizer runs on every object the collector takes, a refused graph's included.
    /// </summary>
    private static bool RunsCodeWhenMade(Type t) =>
        t.TypeInitializer is not null ||
        t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes) is not null;

    private bool IsProgramType(Type t) => IsProgramAssembly((t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t).Assembly);
}
