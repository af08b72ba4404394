using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Calls a method by name on an object's components.</summary>
internal static class Messaging
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static void Send(SceneObject target, string method, object? argument, bool requireReceiver, Component? only = null)
    {
        bool received = false;
        // Like the queue's look-up by name, a message does not reach an inactive object.
        var components = target.ActiveInHierarchy ? target.components.ToArray() : [];
        foreach (var c in components)
        {
            if (c.IsDestroyed || (only is not null && !ReferenceEquals(c, only))) continue;
            foreach (var m in Methods(c.GetType(), method))
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length switch
                {
                    0 => [],
                    1 when argument is null || ps[0].ParameterType.IsInstanceOfType(argument) => [argument],
                    _ => null,
                };
                if (args is null) continue;
                received = true;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException e) { DebugLog.Exception(e.InnerException ?? e); }
                break;
            }
        }
        if (!received && requireReceiver)
            DebugLog.Error("SendMessage " + method + " has no receiver on '" + target.name + "'");
    }

    private static MethodInfo[] Methods(Type t, string name) => cache.GetOrAdd((t, name), static k =>
    {
        var list = new List<MethodInfo>();
        for (var type = k.Item1; type is not null; type = type.BaseType)
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == k.Item2 && m.GetParameters().Length <= 1) list.Add(m);
        return list.ToArray();
    });
}
