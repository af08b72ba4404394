/*
 * Pins down the order in which the frame loop runs behaviour callbacks, posted messages and
 * routines, and what activation, destruction and exceptions do to them. Small behaviours record
 * what happens to them, in a shared static trace or in counters of their own, while the tests step
 * the host by hand and compare. StartRoutine runs a routine at once up to its first wait, and the
 * frame counts expected here build on that. Destroy takes effect only at the end of a frame, so a
 * test must step one before it looks for the result.
 */
using System.Collections;
using Platform;

namespace Tests.Platform;

public sealed class FrameLoopTests : HostTest
{
    /// <summary>
    /// Static so that the nested behaviours can reach it; the constructor empties it because the
    /// test framework creates a new instance of the class for each test.
    /// </summary>
    private static readonly List<string> trace = new();

    public FrameLoopTests() => trace.Clear();

    private sealed class Recorder : Behaviour
    {
        protected override void OnCreate() => trace.Add("create");
        protected override void OnEnabled() => trace.Add("enable");
        protected override void OnStart()
        {
            trace.Add("start");
            StartRoutine(EndOfFrame());
        }
        protected override void OnFixedStep() => trace.Add("fixed");
        protected override void OnFrame() => trace.Add("update");
        protected override void OnLateFrame() => trace.Add("late");
        protected override void OnAfterRender() => trace.Add("render");
        protected override void OnDisabled() => trace.Add("disable");
        protected override void OnDestroyed() => trace.Add("destroy");

        private IEnumerator EndOfFrame()
        {
            while (true)
            {
                // Waiting first keeps "routine" out of the frame that runs OnStart; from the next
                // frame on it appears between update and late.
                yield return null;
                trace.Add("routine");
                yield return WaitEndOfFrame.Instance;
                trace.Add("endofframe");
            }
        }
    }

    [Fact]
    public void PhasesRunInOrderAndStartPrecedesTheFirstUpdate()
    {
        var o = new SceneObject("R");
        var r = o.AddComponent<Recorder>();
        // Creation and enabling happen inside AddComponent, while start waits for the first frame.
        Assert.Equal(["create", "enable"], trace);
        trace.Clear();

        host.Frame(0.02f);
        Assert.Equal(["start", "fixed", "update", "late", "render"], trace);
        trace.Clear();

        MainThreadQueue.Post(() => trace.Add("message"));
        host.Frame(0.02f);
        // A posted action runs ahead of the fixed step of the next frame.
        Assert.Equal(["message", "fixed", "update", "routine", "late", "render", "endofframe"], trace);
        trace.Clear();

        HostObject.Destroy(o);
        Assert.False(r == null); // deferred to the end of the frame
        host.Frame(0.02f);
        // The object still gets its whole last frame, end-of-frame routine included, before it is
        // disabled and then destroyed.
        Assert.Equal(["fixed", "update", "routine", "late", "render", "endofframe", "disable", "destroy"], trace);
        // The variable still holds a reference; equality with null is what reports a destroyed
        // object as gone.
        Assert.True(r == null);
        Assert.True(o == null);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at -1 until the wait is over, which the stepping loop uses as its end condition.
        /// </summary>
        public int ResumedAt = -1;
        public bool Real;

        public IEnumerator Wait()
        {
            yield return Real ? new WaitRealSeconds(0.5f) : new WaitSeconds(0.5f);
            ResumedAt = HostClock.FrameCount;
        }
    }

    [Theory]
    [InlineData(1f, false, 5)]
    [InlineData(0.5f, false, 10)]
    [InlineData(0.5f, true, 5)]
    public void WaitsResumeOnTheRightFrame(float timeScale, bool real, int framesLater)
    {
        // With frames of 0.1 s, a scaled wait of 0.5 s takes 5 frames at scale 1 and 10 at scale
        // 0.5, where a frame adds only 0.05 s. The real-time wait ignores the scale and takes 5.
        HostClock.TimeScale = timeScale;
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.Real = real;
        host.Frame(0.1f);
        int started = HostClock.FrameCount;
        w.StartRoutine(w.Wait());
        // The limit of 20 frames turns a wait that never ends into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 20 && w.ResumedAt < 0; i++) host.Frame(0.1f);
        Assert.Equal(started + framesLater, w.ResumedAt);
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;

        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator Outer(List<string> log)
        {
            log.Add("outer");
            // Yielding an enumerator runs it as a nested routine: Outer goes on only when Inner
            // has finished, in that same frame.
            yield return Inner(log);
            log.Add("after");
            yield return new WaitUntil(() => Steps >= 3);
            log.Add("condition");
        }

        private static IEnumerator Inner(List<string> log)
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
    }

    [Fact]
    public void DeactivatingStopsRoutinesAndStopByHandleWorks()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.transform);
        var c = child.AddComponent<Counter>();
        c.StartRoutine(c.Count());
        var stopped = c.StartRoutine(c.Count());
        c.StopRoutine(stopped);
        Assert.Equal(2, c.Steps); // both ran up to their first wait
        host.Frames(2);
        // Only the routine that was not stopped adds to the count: 2 + 2 frames = 4.
        Assert.Equal(4, c.Steps);
        parent.SetActive(false);
        host.Frames(3);
        parent.SetActive(true);
        host.Frames(3);
        // Deactivating the parent ends the child's routine for good; activating it again does not
        // resume it, so the count stays at 4.
        Assert.Equal(4, c.Steps);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void NestedRoutinesAndConditionsResumeInOrder()
    {
        var c = new SceneObject("N").AddComponent<Counter>();
        var log = new List<string>();
        var outer = c.StartRoutine(c.Outer(log));
        Assert.Equal(["outer", "inner"], log);
        c.StartRoutine(c.Count());
        host.Frames(1);
        Assert.Equal(["outer", "inner", "inner done", "after"], log);
        // Steps is 1 when Count starts, 2 after the first frame and 3 after the second. The third
        // frame leaves room for a condition that is tested before Count takes its step.
        host.Frames(2);
        Assert.Equal("condition", log[^1]);
        Assert.True(outer.IsDone);
    }

    private sealed class Holder : Behaviour
    {
        public static Holder? instance;
        protected override void OnCreate() => instance = this;
    }

    [Fact]
    public void ADestroyedInstanceReadsAsNoneThroughAStaticField()
    {
        var o = new SceneObject("H");
        o.AddComponent<Holder>();
        HostObject.Destroy(o);
        host.Frames(1);
        // Nothing resets the static field; the destroyed object itself compares equal to null and
        // converts to false.
        Assert.True(Holder.instance == null);
        Assert.False(Holder.instance);
    }

    private sealed class ThrowsInUpdate : Behaviour
    {
        public int Calls;
        protected override void OnFrame()
        {
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var t = new SceneObject("T").AddComponent<ThrowsInUpdate>();
        var r = new SceneObject("R").AddComponent<Recorder>();
        // Drops the create and enable entries, so what follows comes from the stepped frames.
        trace.Clear();
        host.Frames(2);
        // Two calls in two frames: throwing does not switch the behaviour off.
        Assert.Equal(2, t.Calls);
        Assert.Contains("update", trace);
        Assert.True(host.Logged("boom", LogLevel.Error));
        _ = r;
    }

    /// <summary>Hides its object as it becomes active, as a popup that closes itself does.</summary>
    private sealed class HidesOnEnable : Behaviour
    {
        protected override void OnEnabled() => gameObject.SetActive(false);
    }

    private sealed class Ticks : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void AnObjectThatHidesItselfWhileBeingShownLeavesNoChildActiveOrRunning()
    {
        var root = new SceneObject("Root");
        // The root must be inactive while the tree is built, or the popup would hide itself as
        // soon as its component is added, before it has a row.
        root.SetActive(false);
        var popup = new SceneObject("Popup", root.transform);
        popup.AddComponent<HidesOnEnable>();
        var row = new SceneObject("Row", popup.transform);
        var ticks = row.AddComponent<Ticks>();
        // The popup deactivates itself in the middle of this activation, which must then not go on
        // to enable the row below it.
        root.SetActive(true);
        Assert.False(popup.ActiveInHierarchy);
        Assert.False(row.ActiveInHierarchy);
        Assert.False(ticks.isActiveAndEnabled);
        host.Frames(2);
        Assert.Equal(0, ticks.Frames);
    }
}
