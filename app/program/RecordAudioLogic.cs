namespace Game;

/// <summary>Plays one of the child's recordings on the robot's speaker.</summary>
public sealed class RecordAudioLogic : StreamLogic
{
    protected override string NameOf(SoundCollector collector, int id) => collector.getRecordNamebyID(id);

    protected override void Play(string name) => RobotControllerBLE.PlayRecord(name);
}
