using System.Reflection;

namespace Platform;

/// <summary>The one registry of the statics to reset: the methods marked <see cref="ResetWithRuntimeAttribute"/>, found once per assembly.</summary>
internal static class StaticResets
{
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly List<MethodInfo> resets = new();
    // Reset methods of generic classes, called on the closed forms found among the loaded types.
    private static readonly List<MethodInfo> openResets = new();
    private static readonly HashSet<Type> closedSeen = new();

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
        var fresh = new List<Type>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || scanned.Contains(a)) continue;
            scanned.Add(a);
            if (a != host && !Array.Exists(a.GetReferencedAssemblies(), n => n.Name == host.GetName().Name)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
            foreach (var t in types)
            {
                fresh.Add(t);
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<ResetWithRuntimeAttribute>() is null) continue;
                    if (m.GetParameters().Length != 0) throw new InvalidOperationException(t.FullName + "." + m.Name + " resets statics and so takes no parameters");
                    if (t.ContainsGenericParameters) openResets.Add(m);
                    else resets.Add(m);
                }
            }
        }
        if (openResets.Count == 0) return;
        foreach (var t in fresh)
            for (var b = t.BaseType; b is not null; b = b.BaseType)
            {
                if (!b.IsConstructedGenericType || b.ContainsGenericParameters || !closedSeen.Add(b)) continue;
                var def = b.GetGenericTypeDefinition();
                foreach (var m in openResets)
                    if (m.DeclaringType == def)
                        resets.Add((MethodInfo)MethodBase.GetMethodFromHandle(m.MethodHandle, b.TypeHandle)!);
            }
    }
}
