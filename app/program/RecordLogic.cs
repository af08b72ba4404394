using Platform;

namespace Game;

/// <summary>
/// The robot-voice condition. As a wait (standing alone or in a loop) it has the app play the
/// robot's voice live, with the robot's audio recognition off, until a voice stream from the robot
/// has begun and ended. As the test of an if it only asks whether the voice arrives now.
/// </summary>
public sealed class RecordLogic : FlagCondition
{
    /// <summary>The voice wait that switched live playback on and recognition off, until it gives them back.</summary>
    private static RecordLogic? holder;

    static RecordLogic() => Runtime.Resetting += () => holder = null;

    public bool execute = true;
    public bool startRecieve;

    protected override bool Flag { get => execute; set => execute = value; }

    public override void Evaluate()
    {
        if (!startRecieve)
        {
            if (!BLEWalkieTalkiePlayer.playRealtime)
            {
                RobotControllerBLE.EnableAudioRecognition(false);
                BLEWalkieTalkiePlayer.playRealtime = true;
                holder = this;
            }
            if (RobotControllerBLE.isRecievingStream) startRecieve = true;
            return;
        }
        if (RobotControllerBLE.isRecievingStream) return;
        Release();
        HandOver(next);
    }

    /// <summary>An if tests once and never waits: the voice holds while it arrives.</summary>
    public override void EvaluateNow() => Report(RobotControllerBLE.isRecievingStream);

    private void Release()
    {
        BLEWalkieTalkiePlayer.playRealtime = false;
        RobotControllerBLE.EnableAudioRecognition(true);
        startRecieve = false;
        if (holder == this) holder = null;
    }

    /// <summary>
    /// Gives back live playback and recognition when a voice wait still holds them: the run manager's
    /// stop calls it, for the waits that get no stop of their own (the conditions of loops and ifs).
    /// </summary>
    public static void ReleaseHeldVoice()
    {
        if (holder != null) holder.Release();
    }

    public override void StartSimulation()
    {
        base.StartSimulation();
        startRecieve = false;
    }

    public override void OnExitBlock()
    {
        base.OnExitBlock();
        startRecieve = false;
        if (next != null) next.OnExitBlock();
    }

    public override void StopSimulation()
    {
        if (startRecieve || holder == this) Release();
    }

    public override void DeserializationSetup(object[] vars)
    {
        var v = Value(vars, 0);
        if (LogicText.TryBool(v, out bool flag)) execute = flag;
        else LogicText.Refused(this, "flag", v);
    }
}
