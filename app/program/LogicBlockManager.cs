using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// Runs one program at a time on the robot: builds the run from the blocks, evaluates the active
/// logic once per frame and then the post-evaluations asked for in that frame, moves the running
/// highlight, and stops the run. Hand-overs are handled at once, inside the evaluation, and always
/// concern the current <see cref="active"/>; the new active logic is first evaluated in the next frame.
/// </summary>
public sealed class LogicBlockManager : Behaviour
{
    public delegate void OnSchemeFinishedEventDelegate();

    public delegate void OnSingleLogicBlockFinished();

    public static LogicBlockManager? manager;
    public static OnSchemeFinishedEventDelegate? onSchemeFinishedEventDelegate;
    public static OnSingleLogicBlockFinished? onSingleLogicBlockFinished;

    [ResetWithRuntime]
    private static void ResetStatics()
    {
        manager = null;
        onSchemeFinishedEventDelegate = null;
        onSingleLogicBlockFinished = null;
    }

    public LogicBlock? first;
    public LogicBlock? active;
    public List<LogicBlock> logicBlocks = new();
    public List<LogicBlock> postEvaluate = new();
    public bool audioPlay;

    private LogicBlock.OnValidEvaluation? handOver;

    public static bool isPlaying => manager != null && manager.active != null;

    protected override void OnCreate()
    {
        manager = this;
        enabled = false;
        onSchemeFinishedEventDelegate = null;
        onSingleLogicBlockFinished = null;
    }

    /// <summary>Builds the run on the current manager from <paramref name="blocks"/>[<paramref name="firstId"/>..]; false: nothing may start.</summary>
    public static bool Setup(IRunBlock[] blocks, int firstId)
    {
        if (manager != null) return manager.CreateLogicList(blocks, firstId);
        DebugLog.Warning("LogicBlockManager: no manager in the scene; nothing to run");
        return false;
    }

    public bool CreateLogicList(IRunBlock[] blocks, int firstId)
    {
        logicBlocks.Clear();
        if (blocks.Length < 2) return false;
        LogicBlock? prev = null;
        for (int i = Math.Max(firstId, 0); i < blocks.Length; i++)
        {
            if (blocks[i].IsStackedBelow) continue;
            blocks[i].AddLogicTo(ref prev, logicBlocks);
        }
        if (prev != null) prev.nextBlock = null;
        first = logicBlocks.Count > 0 ? logicBlocks[0] : null;
        handOver ??= ValidEvaluation;
        foreach (var l in logicBlocks)
        {
            l.onValidEvaluation = handOver;
            CheckExitOnEnd(l);
        }
        return true;
    }

    /// <summary>Only the first member of a stack ends the step: the members after it (its brother chain) do not.</summary>
    public void CheckExitOnEnd(LogicBlock main)
    {
        // The chain is built by the run builder; the bound guards against a cycle from a damaged file.
        int left = logicBlocks.Count;
        for (var m = main.brother; m != null && left-- > 0; m = m.brother) m.exitOnEnd = false;
    }

    public static void StartScheme(LogicBlock? first)
    {
        var m = manager;
        if (m == null || m.logicBlocks.Count == 0) return;
        if (first != null) m.first = first;
        m.active = m.first;
        m.enabled = true;
        m.SwitchOnBlock(true);
        foreach (var l in m.logicBlocks) l.StartSimulation();
        m.postEvaluate.Clear();
        RobotControllerBLE.RealtimeMode(false);
    }

    protected override void OnFrame()
    {
        if (active == null) return;
        active.Evaluate();
        for (int i = 0; i < postEvaluate.Count; i++) postEvaluate[i].PostEvaluate();
        postEvaluate.Clear();
    }

    /// <summary>The hand-over of every logic of the run: it ends the step of the current active logic.</summary>
    public void ValidEvaluation(LogicBlock? next)
    {
        var ending = active;
        if (ending == null) return; // a logic of a stopped run
        DebugLog.Log(ending.EndLine);
        ending.OnExitBlock();
        SwitchOnBlock(false);
        onSingleLogicBlockFinished?.Invoke();
        active = next;
        SwitchOnBlock(true);
        if (active == null)
        {
            onSchemeFinishedEventDelegate?.Invoke();
            StopScheme();
        }
        else if (audioPlay) StopAudio();
    }

    public static void StopScheme()
    {
        var m = manager;
        if (m == null) return;
        m.SwitchOnBlock(false);
        if (!m.enabled) return;
        foreach (var l in m.logicBlocks) l.StopSimulation();
        m.enabled = false;
        m.active = null;
        m.postEvaluate.Clear();
        // The voice waits of loops and ifs are not in the run list and get no stop of their own.
        RecordLogic.ReleaseHeldVoice();
        RobotControllerBLE.RealtimeNextUpdate();
    }

    public static void AddToPostEvaluate(LogicBlock lb)
    {
        var m = manager;
        if (m == null) return;
        m.postEvaluate.Add(lb);
        m.audioPlay = true;
    }

    /// <summary>Switches the highlight of the active logic and of its stack.</summary>
    public void SwitchOnBlock(bool on)
    {
        int left = logicBlocks.Count + 1;
        for (var l = active; l != null && left-- > 0; l = l.brother) l.SwitchOnBlock(on);
    }

    public static void StopAudio()
    {
        var m = manager;
        if (m == null) return;
        m.audioPlay = false;
        m.StartRoutine(m.NeedToStopAudio());
    }

    private IEnumerator NeedToStopAudio()
    {
        yield return WaitEndOfFrame.Instance;
    }
}
