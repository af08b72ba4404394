// [Serializable] and [NonSerialized] mark what object files hold; the runtime's formatter itself is not used.
#pragma warning disable SYSLIB0050

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// How the runtime's binary formatter lays a type out: its members (the type's serialisable fields,
/// then each ancestor's non-public ones as "Ancestor+field") and the type and library names it writes.
/// </summary>
internal static class NrbfTypes
{
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private static readonly ConcurrentDictionary<Type, (string Name, FieldInfo Field)[]> members = new();

    /// <summary>The stored members of a type in the formatter's order ([NonSerialized] fields left out).</summary>
    public static (string Name, FieldInfo Field)[] Members(Type t) => members.GetOrAdd(t, static t =>
    {
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var list = new List<(string, FieldInfo)>();
        foreach (var f in t.GetFields(Fields))
            if ((f.Attributes & FieldAttributes.NotSerialized) == 0) list.Add((f.Name, f));
        var ancestors = new List<Type>();
        for (var p = t.BaseType; p is not null && p != typeof(object) && p != typeof(ValueType) && p != typeof(Enum); p = p.BaseType)
            ancestors.Add(p);
        bool unique = ancestors.Select(a => a.Name).Distinct(StringComparer.Ordinal).Count() == ancestors.Count;
        foreach (var p in ancestors)
        {
            string prefix = (unique ? p.Name : p.FullName) + "+";
            foreach (var f in p.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0) list.Add((prefix + f.Name, f));
        }
        return list.ToArray();
    });

    /// <summary>True for the runtime's own library, whose types need no library record.</summary>
    public static bool InCoreLibrary(Type t) => Definition(t).Assembly == typeof(object).Assembly;

    /// <summary>The library name written for a type: the one it was forwarded from, else its assembly's.</summary>
    public static string LibraryName(Type t)
    {
        var d = Definition(t);
        var forwarded = d.GetCustomAttribute<TypeForwardedFromAttribute>();
        return forwarded?.AssemblyFullName ?? d.Assembly.FullName!;
    }

    /// <summary>The type name written for a type: generic arguments with their library names, arrays with "[]".</summary>
    public static string TypeName(Type t)
    {
        if (t.IsSZArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsConstructedGenericType) return t.FullName!;
        var b = new System.Text.StringBuilder(t.GetGenericTypeDefinition().FullName).Append('[');
        foreach (var a in t.GetGenericArguments()) b.Append('[').Append(TypeName(a)).Append(", ").Append(LibraryName(a)).Append("],");
        b[^1] = ']';
        return b.ToString();
    }

    private static Type Definition(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        return t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t;
    }

    /// <summary>An object without running any of its constructors.</summary>
    public static object Blank(Type t) => RuntimeHelpers.GetUninitializedObject(t);
}
