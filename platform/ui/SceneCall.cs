using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>
/// A listener bound by scene data: a method by name on a host object, with its argument. Plain
/// data, so a clone copies it and re-points its target into the clone.
/// </summary>
[Serializable]
public sealed class SceneCall
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> methods = new();

    public HostObject? target;
    public string method = "";
    public CallArgument argument;
    public object? fixedValue;

    public SceneCall() { }

    public SceneCall(HostObject target, string method, CallArgument argument = CallArgument.None, object? fixedValue = null)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
        this.fixedValue = fixedValue;
    }

    /// <summary>
    /// Calls the method; a destroyed target is skipped, a missing method is logged. A disabled target
    /// is still called: each checks its own state.
    /// </summary>
    internal void Invoke(object? eventValue, Type? eventType)
    {
        if (!HostObject.Alive(target)) return;
        var argType = argument switch
        {
            // A fixed value left empty by the scene data is an empty text.
            CallArgument.Fixed => fixedValue?.GetType() ?? typeof(string),
            CallArgument.EventValue => eventType,
            _ => null,
        };
        var m = methods.GetOrAdd((target!.GetType(), method, argType), static key =>
        {
            var (type, name, arg) = key;
            var types = arg is null ? Type.EmptyTypes : new[] { arg };
            return type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, types, null);
        });
        if (m is null)
        {
            DebugLog.Error("Event listener: no method '" + method + "' on " + target);
            return;
        }
        object?[]? args = argument switch
        {
            CallArgument.Fixed => new[] { fixedValue ?? "" },
            CallArgument.EventValue => new[] { eventValue },
            _ => null,
        };
        try { m.Invoke(target, args); }
        catch (TargetInvocationException e) { DebugLog.Exception(e.InnerException ?? e); }
    }
}
