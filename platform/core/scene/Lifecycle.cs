namespace Platform;

/// <summary>Creation, enable, start, per-frame dispatch and destruction of components.</summary>
internal static class Lifecycle
{
    private static readonly List<Behaviour> frameList = new(1024);
    private static readonly List<Behaviour> lateList = new(256);
    private static readonly List<Behaviour> fixedList = new(64);
    private static readonly List<Behaviour> renderList = new(16);
    private static readonly List<Behaviour> appList = new(16);
    private static readonly List<Behaviour> pendingStart = new(256);
    private static readonly List<Behaviour> startPass = new(256);
    private static readonly List<HostObject> pendingDestroy = new(64);
    private static readonly List<HostObject> destroyPass = new(64);
    private static bool listsDirty;

    public static void Reset()
    {
        frameList.Clear(); lateList.Clear(); fixedList.Clear(); renderList.Clear(); appList.Clear();
        pendingStart.Clear(); startPass.Clear(); pendingDestroy.Clear(); destroyPass.Clear();
        listsDirty = false;
    }

    public static void Created(Component c)
    {
        if (c is not Behaviour b) return;
        b.callbacks = CallbackMasks.Of(b.GetType());
        if ((b.callbacks & CallbackMask.Frame) != 0) frameList.Add(b);
        if ((b.callbacks & CallbackMask.LateFrame) != 0) lateList.Add(b);
        if ((b.callbacks & CallbackMask.FixedStep) != 0) fixedList.Add(b);
        if ((b.callbacks & CallbackMask.AfterRender) != 0) renderList.Add(b);
        if ((b.callbacks & (CallbackMask.AppPause | CallbackMask.AppFocus)) != 0) appList.Add(b);
        if (b.sceneObject.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Runs creation and enable for a behaviour whose object is (now) active.</summary>
    private static void Activate(Behaviour b)
    {
        if (!b.created)
        {
            b.created = true;
            Guard(b, static x => x.OnCreate());
            // The creation callback may have deactivated, disabled or destroyed it.
            if (b.IsDestroyed || b.DestroyPending || !b.sceneObject.ActiveInHierarchy) return;
        }
        if (b.enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Guard(b, static x => x.OnEnabled());
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
    }

    private static void Deactivate(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Guard(b, static x => x.OnDisabled());
        }
    }

    public static void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || !b.sceneObject.ActiveInHierarchy) return;
        if (b.enabled) Activate(b); else Deactivate(b);
    }

    /// <summary>Recomputes the active state of an object's subtree and runs the callbacks of the change.</summary>
    public static void RefreshActive(SceneObject o)
    {
        bool parentActive = o.parentObject is null ? !o.Root.isTemplate : o.parentObject.activeInHierarchy;
        Propagate(o, parentActive && o.activeSelf);
    }

    private static void Propagate(SceneObject o, bool active)
    {
        if (o.IsDestroyed) return;
        bool was = o.activeInHierarchy;
        o.activeInHierarchy = active;
        if (was != active)
        {
            // Iterate over a copy: callbacks may add or remove components.
            var comps = o.components.ToArray();
            foreach (var c in comps)
            {
                if (c is not Behaviour b || b.IsDestroyed) continue;
                if (active) Activate(b);
                else { Deactivate(b); Routines.StopAll(b); }
            }
        }
        for (int i = 0; i < o.children.Count; i++)
            Propagate(o.children[i], active && o.children[i].activeSelf);
    }

    public static void RunStarts()
    {
        // Components created by a start callback start in the same pass, as the engine does.
        while (pendingStart.Count > 0)
        {
            startPass.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startPass.Count; i++)
            {
                var b = startPass[i];
                if (b.started || b.IsDestroyed) continue;
                if (!b.isActiveAndEnabled) continue; // starts when it is next enabled
                b.started = true;
                Guard(b, static x => x.OnStart());
            }
            startPass.Clear();
        }
    }

    private static bool Runs(Behaviour b) =>
        b.started && b.enabled && !b.IsDestroyed && b.sceneObject.activeInHierarchy;

    public static void RunFrame()
    {
        for (int i = 0; i < frameList.Count; i++)
        {
            var b = frameList[i];
            if (!Runs(b)) continue;
            try { b.OnFrame(); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    public static void RunLateFrame()
    {
        for (int i = 0; i < lateList.Count; i++)
        {
            var b = lateList[i];
            if (!Runs(b)) continue;
            try { b.OnLateFrame(); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    public static void RunFixedStep()
    {
        for (int i = 0; i < fixedList.Count; i++)
        {
            var b = fixedList[i];
            if (!Runs(b)) continue;
            try { b.OnFixedStep(); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    public static void RunAfterRender()
    {
        for (int i = 0; i < renderList.Count; i++)
        {
            var b = renderList[i];
            if (!Runs(b)) continue;
            try { b.OnAfterRender(); } catch (Exception e) { DebugLog.Exception(e); }
        }
    }

    public static void SendAppPause(bool paused)
    {
        foreach (var b in appList.ToArray())
            if (Runs(b) && (b.callbacks & CallbackMask.AppPause) != 0) Guard(b, x => x.OnAppPause(paused));
    }

    public static void SendAppFocus(bool focused)
    {
        foreach (var b in appList.ToArray())
            if (Runs(b) && (b.callbacks & CallbackMask.AppFocus) != 0) Guard(b, x => x.OnAppFocus(focused));
    }

    public static void RequestDestroy(HostObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        if (o is Transform) { DebugLog.Error("Destroying a transform is not allowed; destroy its object"); return; }
        o.DestroyPending = true;
        pendingDestroy.Add(o);
    }

    public static void RunDestroys()
    {
        while (pendingDestroy.Count > 0)
        {
            destroyPass.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            foreach (var o in destroyPass) DestroyNow(o);
            destroyPass.Clear();
        }
        if (listsDirty) Compact();
    }

    /// <summary>Carries out a destroy at once (scene unloads and the end-of-frame pass).</summary>
    public static void DestroyNow(HostObject o)
    {
        if (o.IsDestroyed) return;
        switch (o)
        {
            case SceneObject so:
                so.parentObject?.children.Remove(so);
                if (so.parentObject is null) Scenes.RemoveRoot(so);
                DestroyTree(so);
                break;
            case Component c:
                DestroyComponent(c);
                c.sceneObject.components.Remove(c);
                break;
            default:
                o.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyTree(SceneObject so)
    {
        foreach (var c in so.components.ToArray()) DestroyComponent(c);
        foreach (var ch in so.children.ToArray()) DestroyTree(ch);
        so.IsDestroyed = true;
        so.activeInHierarchy = false;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Deactivate(b);
            Routines.StopAll(b);
            if (b.created) Guard(b, static x => x.OnDestroyed());
            listsDirty = true;
        }
        c.IsDestroyed = true;
    }

    private static void Compact()
    {
        listsDirty = false;
        frameList.RemoveAll(static b => b.IsDestroyed);
        lateList.RemoveAll(static b => b.IsDestroyed);
        fixedList.RemoveAll(static b => b.IsDestroyed);
        renderList.RemoveAll(static b => b.IsDestroyed);
        appList.RemoveAll(static b => b.IsDestroyed);
        pendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); } catch (Exception e) { DebugLog.Exception(e); }
    }
}
