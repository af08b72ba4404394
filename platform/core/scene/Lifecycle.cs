namespace Platform;

/// <summary>Creation, enable, start, per-frame dispatch and destruction of components.</summary>
internal static class Lifecycle
{
    /// <summary>The lifecycle's part of the host state.</summary>
    internal sealed class State
    {
        public readonly CallbackList Frame = new(1024);
        public readonly CallbackList LateFrame = new(256);
        public readonly CallbackList FixedStep = new(64);
        public readonly CallbackList AfterRender = new(16);
        public readonly CallbackList App = new(16);
        public readonly List<Behaviour> PendingStart = new(256);
        public readonly List<Behaviour> StartPass = new(256);
        public readonly List<HostObject> PendingDestroy = new(64);
        public readonly List<HostObject> DestroyPass = new(64);
        public bool ListsDirty;
    }

    /// <summary>
    /// The behaviours of one callback in creation order, as an array the dispatch walks directly; it
    /// grows as behaviours are made and drops destroyed ones when the end of the frame compacts it.
    /// </summary>
    internal sealed class CallbackList(int capacity)
    {
        private Behaviour[] items = new Behaviour[capacity];

        public int Count { get; private set; }

        public Behaviour[] Items => items;

        public void Add(Behaviour b)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = b;
        }

        public void RemoveDestroyed()
        {
            int kept = 0;
            for (int i = 0; i < Count; i++)
                if (!items[i].IsDestroyed) items[kept++] = items[i];
            Array.Clear(items, kept, Count - kept);
            Count = kept;
        }
    }

    private static State S => HostState.Current.Lifecycle;

    public static void Created(Component c)
    {
        if (c is not Behaviour b) return;
        var s = S;
        b.callbacks = CallbackMasks.Of(b.GetType());
        if ((b.callbacks & CallbackMask.Frame) != 0) s.Frame.Add(b);
        if ((b.callbacks & CallbackMask.LateFrame) != 0) s.LateFrame.Add(b);
        if ((b.callbacks & CallbackMask.FixedStep) != 0) s.FixedStep.Add(b);
        if ((b.callbacks & CallbackMask.AfterRender) != 0) s.AfterRender.Add(b);
        if ((b.callbacks & (CallbackMask.AppPause | CallbackMask.AppFocus)) != 0) s.App.Add(b);
        if (b.sceneObject.ActiveInHierarchy) Activate(b);
    }

    /// <summary>Runs creation and enable for a behaviour whose object is (now) active.</summary>
    private static void Activate(Behaviour b)
    {
        if (b.stage == LifeStage.New)
        {
            b.stage = LifeStage.Created;
            Guard(b, static x => x.OnCreate());
            // The creation callback may have deactivated, disabled or destroyed it.
            if (b.IsDestroyed || b.DestroyPending || !b.sceneObject.ActiveInHierarchy) return;
        }
        if (!b.enabled) return;
        if (b.stage == LifeStage.Created)
        {
            b.stage = LifeStage.Enabled;
            S.PendingStart.Add(b);
            Guard(b, static x => x.OnEnabled());
        }
        else if (b.stage == LifeStage.Stopped)
        {
            b.stage = LifeStage.Running;
            Guard(b, static x => x.OnEnabled());
        }
    }

    private static void Deactivate(Behaviour b)
    {
        if (b.stage is not (LifeStage.Enabled or LifeStage.Running)) return;
        b.stage = b.stage == LifeStage.Running ? LifeStage.Stopped : LifeStage.Created;
        Guard(b, static x => x.OnDisabled());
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
        // Read afresh: a callback may have switched this object or one above it, and that change has
        // already reached the subtree; the children follow what holds now, not what held at the call.
        for (int i = 0; i < o.children.Count; i++)
            Propagate(o.children[i], o.activeInHierarchy && o.children[i].activeSelf);
    }

    public static void RunStarts()
    {
        var s = S;
        // Components created by a start callback start in the same pass, as the engine does.
        while (s.PendingStart.Count > 0)
        {
            s.StartPass.AddRange(s.PendingStart);
            s.PendingStart.Clear();
            foreach (var b in s.StartPass)
            {
                // One disabled before its start is queued again when it is next enabled.
                if (b.stage != LifeStage.Enabled || b.IsDestroyed) continue;
                b.stage = LifeStage.Running;
                Guard(b, static x => x.OnStart());
            }
            s.StartPass.Clear();
        }
    }

    private interface ICallback
    {
        void Call(Behaviour b);
    }

    private readonly struct FrameCall : ICallback { public void Call(Behaviour b) => b.OnFrame(); }
    private readonly struct LateFrameCall : ICallback { public void Call(Behaviour b) => b.OnLateFrame(); }
    private readonly struct FixedStepCall : ICallback { public void Call(Behaviour b) => b.OnFixedStep(); }
    private readonly struct AfterRenderCall : ICallback { public void Call(Behaviour b) => b.OnAfterRender(); }
    private readonly struct PauseCall(bool paused) : ICallback { public void Call(Behaviour b) => b.OnAppPause(paused); }
    private readonly struct FocusCall(bool focused) : ICallback { public void Call(Behaviour b) => b.OnAppFocus(focused); }

    public static void RunFrame() => Dispatch(S.Frame, CallbackMask.Frame, default(FrameCall));
    public static void RunLateFrame() => Dispatch(S.LateFrame, CallbackMask.LateFrame, default(LateFrameCall));
    public static void RunFixedStep() => Dispatch(S.FixedStep, CallbackMask.FixedStep, default(FixedStepCall));
    public static void RunAfterRender() => Dispatch(S.AfterRender, CallbackMask.AfterRender, default(AfterRenderCall));
    public static void SendAppPause(bool paused) => Dispatch(S.App, CallbackMask.AppPause, new PauseCall(paused));
    public static void SendAppFocus(bool focused) => Dispatch(S.App, CallbackMask.AppFocus, new FocusCall(focused));

    /// <summary>
    /// Calls every running behaviour of the list that overrides the callback; a failing call is logged
    /// and the walk goes on after it. The walk takes the list as it stands: a behaviour made by a call
    /// is not running before its start, and the end of the frame alone drops destroyed ones. The list of
    /// the application callbacks, which two callbacks share, is told by <paramref name="callback"/>.
    /// </summary>
    private static void Dispatch<T>(CallbackList list, CallbackMask callback, T call) where T : struct, ICallback
    {
        var items = list.Items;
        int n = list.Count;
        var only = list == S.App ? callback : CallbackMask.None;
        // The walk runs in a method of its own, so that its index stays in a register; it leaves the
        // index of each call in the cursor for a failure to resume after.
        int cursor = 0;
        while (cursor < n)
        {
            try
            {
                Walk(new ReadOnlySpan<Behaviour>(items, 0, n), only, call, ref cursor);
                return;
            }
            catch (Exception e)
            {
                DebugLog.Exception(e);
                cursor++;
            }
        }
    }

    private static void Walk<T>(ReadOnlySpan<Behaviour> items, CallbackMask only, T call, ref int cursor) where T : struct, ICallback
    {
        if (only != CallbackMask.None)
        {
            WalkShared(items, only, call, ref cursor);
            return;
        }
        for (int i = cursor; i < items.Length; i++)
        {
            var b = items[i];
            if (b.stage != LifeStage.Running) continue;
            cursor = i;
            call.Call(b);
        }
        cursor = items.Length;
    }

    private static void WalkShared<T>(ReadOnlySpan<Behaviour> items, CallbackMask only, T call, ref int cursor) where T : struct, ICallback
    {
        for (int i = cursor; i < items.Length; i++)
        {
            var b = items[i];
            if (b.stage != LifeStage.Running || (b.callbacks & only) == 0) continue;
            cursor = i;
            call.Call(b);
        }
        cursor = items.Length;
    }

    public static void RequestDestroy(HostObject o)
    {
        if (o.DestroyPending || o.IsDestroyed) return;
        if (o is Transform) { DebugLog.Error("Destroying a transform is not allowed; destroy its object"); return; }
        o.DestroyPending = true;
        S.PendingDestroy.Add(o);
    }

    public static void RunDestroys()
    {
        var s = S;
        while (s.PendingDestroy.Count > 0)
        {
            s.DestroyPass.AddRange(s.PendingDestroy);
            s.PendingDestroy.Clear();
            foreach (var o in s.DestroyPass) DestroyNow(o);
            s.DestroyPass.Clear();
        }
        if (s.ListsDirty) Compact(s);
    }

    /// <summary>Carries out a destroy at once (scene unloads and the end-of-frame pass); without callbacks nothing of the app runs.</summary>
    public static void DestroyNow(HostObject o, bool callbacks = true)
    {
        if (o.IsDestroyed) return;
        if (o is SceneObject or Component) SceneIndex.Changed();
        switch (o)
        {
            case SceneObject so:
                so.parentObject?.children.Remove(so);
                if (so.parentObject is null) Scenes.RemoveRoot(so);
                DestroyTree(so, callbacks);
                break;
            case Component c:
                DestroyComponent(c, callbacks);
                c.sceneObject.components.Remove(c);
                break;
            default:
                o.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyTree(SceneObject so, bool callbacks)
    {
        foreach (var c in so.components.ToArray()) DestroyComponent(c, callbacks);
        foreach (var ch in so.children.ToArray()) DestroyTree(ch, callbacks);
        so.IsDestroyed = true;
        so.activeInHierarchy = false;
    }

    private static void DestroyComponent(Component c, bool callbacks)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (callbacks)
            {
                Deactivate(b);
                if (b.stage != LifeStage.New) Guard(b, static x => x.OnDestroyed());
            }
            b.stage = LifeStage.Destroyed;
            S.ListsDirty = true;
        }
        c.IsDestroyed = true;
    }

    private static void Compact(State s)
    {
        s.ListsDirty = false;
        s.Frame.RemoveDestroyed();
        s.LateFrame.RemoveDestroyed();
        s.FixedStep.RemoveDestroyed();
        s.AfterRender.RemoveDestroyed();
        s.App.RemoveDestroyed();
        s.PendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); } catch (Exception e) { DebugLog.Exception(e); }
    }
}
