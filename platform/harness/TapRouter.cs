namespace Platform;

/// <summary>Something that reacts to a tap (a button, until the event system routes pointer events).</summary>
public interface ITappable
{
    void OnTap();
}

/// <summary>The seam through which test drivers tap objects; the UI's event system replaces the handler.</summary>
public static class TapRouter
{
    /// <summary>Delivers a tap to an object; answers whether something took it.</summary>
    public static Func<SceneObject, bool> Handler { get; set; } = DefaultTap;

    [ResetWithRuntime]
    private static void Reset() => Handler = DefaultTap;

    public static bool Tap(SceneObject target) => Handler(target);

    private static bool DefaultTap(SceneObject target)
    {
        bool taken = false;
        foreach (var c in target.Components.ToArray())
            if (c is ITappable t && c is not Behaviour { isActiveAndEnabled: false })
            {
                t.OnTap();
                taken = true;
            }
        return taken;
    }
}
