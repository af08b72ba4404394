using Platform;

namespace Game;

/// <summary>
/// The sound and recording logics: the robot is asked once per entry, at the end of the frame of the
/// first evaluation (the run manager's post-evaluation), to stream the sound; the step ends when the
/// robot's audio stream, having been seen active, has stopped. A stream that never begins (no robot,
/// an empty name, a request that started nothing) ends the step after <see cref="StreamStartLimit"/>
/// seconds, so that a program cannot hang on a sound.
/// </summary>
public abstract class StreamLogic : LogicBlock
{
    /// <summary>Seconds a step waits for its stream to begin.</summary>
    public const float StreamStartLimit = 3f;

    public int idSound;
    public string? audioName;
    public bool execute;
    public bool playing;

    /// <summary>Seconds of this entry without the stream seen active.</summary>
    public float waitedForStream;

    /// <summary>The exit exits the successor.</summary>
    public override void AddCalledLogics(List<LogicBlock> called)
    {
        base.AddCalledLogics(called);
        if (next != null) called.Add(next);
    }

    /// <summary>The name the catalogue gives the id; empty when it has no active entry.</summary>
    protected abstract string NameOf(SoundCollector collector, int id);

    /// <summary>Asks the robot to stream <paramref name="name"/>.</summary>
    protected abstract void Play(string name);

    public override void PostEvaluate() => Play(audioName ?? "");

    public override void Evaluate()
    {
        RobotControllerBLE.EnableDebugListen(false);
        bool entering = !execute;
        if (entering)
        {
            LogicBlockManager.AddToPostEvaluate(this);
            execute = true;
            playing = false;
            waitedForStream = 0f;
        }
        base.Evaluate();
        if (!playing) playing = RobotControllerBLE.streamingIsActive;
        if (!exitOnEnd) return;
        if (playing)
        {
            if (RobotControllerBLE.streamingIsActive) return;
            playing = false;
            HandOver(next);
            return;
        }
        // The request goes out at the end of the entry's frame: the wait for its stream starts after it,
        // so that even one long frame cannot end the step before the sound was asked for.
        if (entering) return;
        waitedForStream += DeltaTime;
        if (waitedForStream < StreamStartLimit) return;
        DebugLog.Warning(GetType().Name + ": no sound stream began within " + LogicText.Write(StreamStartLimit) + " s (\"" + audioName + "\"); going on");
        HandOver(next);
    }

    public override void OnExitBlock()
    {
        base.OnExitBlock();
        if (next != null) next.OnExitBlock();
        ResetEntry();
    }

    public override void StopSimulation() => ResetEntry();

    private void ResetEntry()
    {
        execute = false;
        playing = false;
        waitedForStream = 0f;
        RobotControllerBLE.StopStreaming();
    }

    public override void Setup(object[] vars)
    {
        var v = Value(vars, 0);
        if (!LogicText.TryInt(v, out int id))
        {
            LogicText.Refused(this, "sound id", v);
            return;
        }
        idSound = id;
        audioName = NameFor(id);
    }

    /// <summary>The name of <paramref name="id"/> in the app controller's shared catalogue.</summary>
    protected string NameFor(int id)
    {
        var collector = GameManager.soundCollector;
        if (collector is not null) return NameOf(collector, id);
        DebugLog.Warning(GetType().Name + ": no sound catalogue; sound " + LogicText.Write(id) + " has no name");
        return "";
    }

    public override object[] GetParamsForGraphicBlock() => Shown(idSound);

    public override object[] GetParamsForSerialize() => [idSound];

    /// <summary>The id and its name, then the sound block shows the sound's name.</summary>
    public override void DeserializationSetup(object[] vars)
    {
        Setup(vars);
        EditorBlock?.TooltipResponse(LogicText.Write(idSound));
    }

    public override string StringToSerialize() => ToString() + "#" + LogicText.Write(idSound);

    protected override void ReadValues() => Setup([Field(2)!]);

    protected override void ResolveLinks()
    {
        ResolveNext(3);
        ResolveBrother(4);
    }
}
