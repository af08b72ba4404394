using System.Globalization;
using Game;
using Platform;
using Tests.Program;

namespace VoxletHost;

/// <summary>
/// The program half of the console host's default run: a small program built in code (a move, an
/// LED block, a repeat with a turn, a sound) run on the connected robot, printing each step as it
/// ends with the robot's pose.
/// </summary>
internal sealed class ProgramRoad(Action<float> run)
{
    /// <summary>Runs the program; false when there is no robot or the run did not end.</summary>
    public bool Run()
    {
        var robot = VoiceRoad.ConnectedRobot();
        if (robot is null)
        {
            Console.Error.WriteLine("Program road failed: no robot connected");
            return false;
        }
        GameManager.EnsureCreated();
        var manager = new SceneObject("LogicBlockManager").AddComponent<LogicBlockManager>();
        var b = new RunBuilder();
        var blocks = b.Program(
            b.Move(2, "1"),
            b.Led(LedMode.SYNCH, "1"),
            b.Repeat(2, b.Turn(1, "0.5", right: true)),
            b.Sound(1));
        if (!LogicBlockManager.Setup(blocks, 1))
        {
            Console.Error.WriteLine("Program road failed: the run was refused");
            return false;
        }
        Console.WriteLine("Program (move 1 s at full speed, LEDs blinking 1 s, repeat 2 × turn right 0.5 s, sound \"" +
            GameManager.soundCollector?.getNamebyID(1) + "\"):");
        float start = HostClock.Time;
        bool finished = false;
        LogicBlockManager.StartScheme(null);
        LogicBlockManager.onSingleLogicBlockFinished = () =>
            Console.WriteLine("  " + F(HostClock.Time - start) + " s  " + Name(manager.active) + " ended -> " + robot.Pose);
        LogicBlockManager.onSchemeFinishedEventDelegate = () => finished = true;
        for (float t = 0; t < 20f && LogicBlockManager.isPlaying; t += 0.05f) run(0.05f);
        if (!finished) Console.Error.WriteLine("Program road failed: the run did not end");
        return finished;
    }

    private static string Name(LogicBlock? l) => l is null ? "none" : l.GetType().Name;

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
