using System.Globalization;
using Game;
using Platform;

namespace VoxletHost;

/// <summary>
/// The voice half of the console host's default run: a built-in sound streamed to the connected
/// robot through the robot facade, and what the robot's speaker received.
/// </summary>
internal sealed class VoiceRoad(Action<float> run)
{
    /// <summary>Plays the sound on the robot; false when there is no robot to play it on.</summary>
    public bool Play(string sound = "hello")
    {
        var robot = ConnectedRobot();
        var clip = Resources.Load<SoundClip>(AudioAssets.RobotSfx + sound);
        if (robot is null || clip == null)
        {
            Console.Error.WriteLine("Voice road failed: " + (robot is null ? "no robot connected" : "no built-in sound '" + sound + "'"));
            return false;
        }
        var speaker = new RobotSpeaker(robot);
        int activations = robot.ActivationHistory.Count;
        RobotControllerBLE.PlaySound(sound);
        run(clip.length + 0.5f);

        var bit = robot.ActivationHistory.Skip(activations).ToList();
        double on = bit.FirstOrDefault(a => (a.Value & 4) != 0).Time, off = bit.LastOrDefault(a => (a.Value & 4) == 0).Time;
        float peak = speaker.Samples.DefaultIfEmpty(0f).Max(MathF.Abs);
        Console.WriteLine("Robot sound '" + sound + "' (" + F(clip.length) + " s):");
        Console.WriteLine("  speaker received " + speaker.Packets + " voice packets of 20 bytes, " + F(speaker.Seconds) + " s at " +
            RobotSpeaker.Rate + " Hz, peak " + F(peak));
        Console.WriteLine("  streaming bit on for " + F((float)(off - on)) + " s");
        return speaker.Packets > 0;
    }

    /// <summary>The simulated robot behind the robot the facade holds.</summary>
    public static SimulatedRobot? ConnectedRobot()
    {
        var device = RobotControllerBLE.DEVICE;
        return device is null ? null : (JavaBridge.Lookup(BlePlugin.ClassName) as BlePlugin)?.Find(device.deviceID) as SimulatedRobot;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
