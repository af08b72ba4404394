using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Which callbacks a behaviour type overrides; computed once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    AfterRender = 8,
    AppPause = 16,
    AppFocus = 32,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> cache = new();

    public static CallbackMask Of(Type t) => cache.GetOrAdd(t, Compute);

    private static CallbackMask Compute(Type t)
    {
        var m = CallbackMask.None;
        if (Overrides(t, nameof(Behaviour.OnFrame))) m |= CallbackMask.Frame;
        if (Overrides(t, nameof(Behaviour.OnLateFrame))) m |= CallbackMask.LateFrame;
        if (Overrides(t, nameof(Behaviour.OnFixedStep))) m |= CallbackMask.FixedStep;
        if (Overrides(t, nameof(Behaviour.OnAfterRender))) m |= CallbackMask.AfterRender;
        if (Overrides(t, nameof(Behaviour.OnAppPause))) m |= CallbackMask.AppPause;
        if (Overrides(t, nameof(Behaviour.OnAppFocus))) m |= CallbackMask.AppFocus;
        return m;
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi is not null && mi.GetBaseDefinition().DeclaringType != mi.DeclaringType;
    }
}
