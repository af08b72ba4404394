using System.Reflection;

namespace Platform;

/// <summary>The one registry of the statics to reset: the methods marked <see cref="ResetWithRuntimeAttribute"/>, found once per assembly.</summary>
internal static class StaticResets
{
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly List<Type> types = new();
    private static readonly List<MethodInfo> resets = new();
    // Reset methods of generic classes by class, called on the closed forms found among the loaded types.
    private static readonly Dictionary<Type, List<MethodInfo>> openResets = new();
    private static readonly HashSet<Type> closedFound = new();

    public static void RunAll()
    {
        Discover();
        foreach (var m in resets)
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { DebugLog.Exception(e.InnerException ?? e); }
        }
    }

    private static void Discover()
    {
        var host = typeof(StaticResets).Assembly;
        bool found = false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || !scanned.Add(a)) continue;
            if (a != host && !Array.Exists(a.GetReferencedAssemblies(), n => n.Name == host.GetName().Name)) continue;
            Type[] all;
            try { all = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = Array.FindAll(e.Types, t => t is not null)!; }
            found = true;
            foreach (var t in all)
            {
                types.Add(t);
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<ResetWithRuntimeAttribute>() is null) continue;
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException(t.FullName + "." + m.Name + " resets statics and so takes no parameters");
                    if (!t.ContainsGenericParameters) resets.Add(m);
                    else if (openResets.TryGetValue(t, out var list)) list.Add(m);
                    else openResets[t] = [m];
                }
            }
        }
        // A closed form may sit in an assembly scanned before the one of its generic class.
        if (!found || openResets.Count == 0) return;
        foreach (var t in types)
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters
                    && openResets.TryGetValue(b.GetGenericTypeDefinition(), out var open) && closedFound.Add(b))
                    foreach (var m in open)
                        resets.Add((MethodInfo)MethodBase.GetMethodFromHandle(m.MethodHandle, b.TypeHandle)!);
    }
}
