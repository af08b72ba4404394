using BenchmarkDotNet.Attributes;
using BLE;
using Game;
using Platform;

namespace Bench.Modes;

/// <summary>
/// Frames of the live-driving screen with a connected simulated robot, sixteen at a time (one pass of
/// the send gate at 60 frames per second): in tilt drive with the camera picture shown (a 640 × 480
/// feed at 30 pictures per second) and the sound panel folded out, where the gate sends one move per
/// operation (measured once the records of what the robot got are full, as a drive of an hour has
/// them); and the screen idle in pad mode, where nothing is sent.
/// </summary>
[MemoryDiagnoser]
public class LiveFrameBench
{
    private HostHarness host = null!;
    private SimulatedRobot robot = null!;

    [Params(false, true)]
    public bool Tilt;

    [GlobalSetup]
    public void Setup()
    {
        (host, robot, _) = LiveScreen.Open(Tilt);
        // Past every first-time growth: the camera's first pictures, the gate's first passes.
        host.Seconds(3f);
        int packets = robot.MotorPackets.Count;
        host.Seconds(1f);
        if (Tilt && (robot.MotorPackets.Count - packets < 3 || DeviceCameraController.Texture()!.width != 640 || !host.Ui.Shows(RealTimeScene.Name + "/CamImage")))
            throw new InvalidOperationException("the benchmark's tilt drive or camera picture does not run");
        // The drive goes on until the robot's and the bridge's records, which keep the most recent writes
        // and calls, are full: their steady state, where each new entry takes a dropped one's arrays.
        for (int minutes = 0; Tilt && robot.Writes.Count < robot.Writes.Capacity; minutes++)
        {
            if (minutes == 180) throw new InvalidOperationException("the tilt drive stopped sending before the records were full");
            host.Seconds(60f);
        }
    }

    /// <summary>Sixteen frames of 1/60 s: eight new camera pictures and, in tilt drive, one move through the gate.</summary>
    [Benchmark(OperationsPerInvoke = 16)]
    public void Frame()
    {
        for (int i = 0; i < 16; i++) Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
