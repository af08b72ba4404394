using Platform;

namespace Game;

/// <summary>Plays one of the robot's built-in sounds on its speaker.</summary>
public sealed class PlayAudioLogic : StreamLogic
{
    public ParametersRandomizer? randomizer;

    protected override string NameOf(SoundCollector collector, int id) => collector.getNamebyID(id);

    protected override void Play(string name) => RobotControllerBLE.PlaySound(name);

    public override bool IsEqualTo(LogicBlock lb) => lb is PlayAudioLogic p && p.idSound == idSound;

    public override void RandomSetup()
    {
        int count = GameManager.soundCollector?.GetAllSoundSources().Count ?? 0;
        if (count > 0) Choose(RandomSource.Range(0, count));
    }

    public override void TrainingSetup()
    {
        var ids = randomizer != null ? randomizer.trainingSoundID : null;
        if (ids is { Count: > 0 }) Choose(ids[RandomSource.Range(0, ids.Count)]);
    }

    public override void DefaultSetup()
    {
        idSound = 0;
        audioName = NameFor(0);
    }

    /// <summary>A drawn sound: its name, and the sound block shows it (its answer stores the id again).</summary>
    private void Choose(int id)
    {
        idSound = id;
        audioName = NameFor(id);
        EditorBlock?.TooltipResponse(LogicText.Write(id));
    }
}
