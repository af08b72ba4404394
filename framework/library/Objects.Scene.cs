using System.Collections;
using System.Reflection;
using Platform;

namespace KVT;

/// <summary>Scene objects and types: layer numbers, delayed calls, clearing children, member names and type look-up by name.</summary>
public partial class Objects
{
    public const int LayerIndexDefault = 0;
    public const int LayerIndexTransparentFX = 1;
    public const int LayerIndexIgnoreRaycast = 2;

    /// <summary>A callback without arguments or result.</summary>
    public delegate void DOCODE();

    /// <summary>Calls <paramref name="code"/> after the scaled seconds, in a routine of the behaviour, and returns at once.</summary>
    public static void Run(Behaviour o, DOCODE code, float waitsecs) => o.StartRoutine(Wait(code, waitsecs));

    /// <summary>Waits the scaled seconds, calls <paramref name="d"/>, waits one more frame and ends.</summary>
    public static IEnumerator Wait(DOCODE d, float s) => ObjectsExtensions.Wait(d.Invoke, s);

    /// <summary>Destroys each direct child, the last first; a missing container does nothing.</summary>
    public static void DestroyChildren(SceneObject? container)
    {
        if (container == null) return;
        var children = container!.Children;
        for (int i = children.Count - 1; i >= 0; i--) kvt.Destroy(children[i]);
    }

    /// <summary>The names of the type's public static members (an enumeration's value names), in reflection order.</summary>
    public static string[] GetMembersName(Type e) =>
        Array.ConvertAll(e.GetMembers(BindingFlags.Public | BindingFlags.Static), m => m.Name);

    /// <summary>
    /// The type of that name, or none: the full name as it is (the program's assemblies first, then the
    /// core library), else a name whose last part is a public static member of the type the rest names,
    /// tried as that type's nested type ("KVT.Measures.Type" finds "KVT.Measures+Type").
    /// </summary>
    public static Type? GetType(string TypeName)
    {
        var t = Lookup(TypeName);
        if (t is not null) return t;
        int dot = TypeName.LastIndexOf('.');
        if (dot < 0) return null;
        var outer = Lookup(TypeName[..dot]);
        if (outer is null) return null;
        string inner = TypeName[(dot + 1)..];
        foreach (var m in outer.GetMember(inner, BindingFlags.Public | BindingFlags.Static))
        {
            var nested = Lookup(outer.FullName + "+" + m.Name);
            if (nested is not null) return nested;
        }
        return null;
    }

    private static Type? Lookup(string name)
    {
        var program = new Editors.VersionDeserializationBinder();
        var t = program.Anchor.GetType(name, throwOnError: false);
        if (t is not null) return t;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a != program.Anchor && program.IsProgramAssembly(a) && (t = a.GetType(name, throwOnError: false)) is not null) return t;
        return typeof(object).Assembly.GetType(name, throwOnError: false);
    }
}
