/*
 * Looks for slow memory growth by comparing the managed heap after one minute of simulated time
 * with the heap after two hours. One test runs the whole console host twice, once for each
 * duration. The other keeps a block program running in the editor rig, measures the same run at
 * both moments, and also checks that the bounded packet and call records keep the newest entries
 * while their listeners hear everything.
 */
using Game;
using Platform;
using Tests.Editor;

namespace Tests.Host;

/// <summary>Hours on the tablet: the console host's road left connected, and a program left running on the robot.</summary>
public sealed class LongSessionTests
{
    /// <summary>
    /// Ten times 1,048,576, so 10,485,760 bytes of allowed growth.
    /// </summary>
    private const long Bound = 10L << 20;

    /// <summary>Runs the host's road and then the seconds; the managed heap at the end. The run's data folder goes afterwards.</summary>
    private static long HeapAfterTheRoad(float seconds)
    {
        var output = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        int verdict;
        // The invariant culture keeps the number's format the same on any machine's regional
        // settings.
        try { verdict = VoxletHost.Program.Main(["--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]); }
        finally { Console.SetOut(output); }
        const string LogLine = "The app's log: ";
        var log = printed.ToString().Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(LogLine, StringComparison.Ordinal));
        if (log is not null && Path.GetDirectoryName(log[LogLine.Length..]) is { } data && Directory.Exists(data)) Directory.Delete(data, recursive: true);
        // Checked after the clean-up, so a run that ends with a bad exit code does not leave its
        // data folder behind.
        Assert.Equal(0, verdict);
        return VoxletHost.Program.ManagedHeapAtEnd;
    }

    [Fact]
    public void The_host_road_left_connected_for_two_hours_keeps_the_managed_heap_within_10_MB_of_one_minute()
    {
        // The first minute already includes start-up and first-use allocations, so the difference
        // shows what the remaining time adds.
        long minute = HeapAfterTheRoad(60f);
        long hours = HeapAfterTheRoad(2 * 3600f);
        Assert.True(hours - minute < Bound, "one minute: " + (minute >> 20) + " MB, two hours: " + (hours >> 20) + " MB");
    }

    [Fact]
    public void A_program_left_running_on_the_robot_for_two_hours_keeps_the_managed_heap_within_10_MB_and_every_packet_is_heard()
    {
        using var rig = new EditorRig(connect: true);
        var loop = rig.Place<ForBlock>("For");
        // The three blocks inside are set to 0.5 s each, about 1.5 s a turn. 100,000 turns would
        // take some 150,000 s, far beyond the 7,200 s simulated, so the program cannot end by
        // itself.
        loop.TooltipResponse("100000");
        rig.PlaceInside<LedBlock>("Led", loop, 1).TimeResponse("0.5");
        rig.PlaceInside<ActionBlock>("TurnRight", loop, 1).TimeResponse("0.5");
        rig.PlaceInside<ActionBlock>("Move", loop, 1).TimeResponse("0.5");
        long heard = 0, calls = 0;
        // The listeners only count. Storing the packets here would itself grow the heap being
        // measured.
        rig.Robot!.MotorPackets.Added += _ => heard++;
        JavaBridge.Called += _ => calls++;
        rig.Ui.Tap(EditorRig.Start.gameObject.Path + "/ico_start");
        rig.Host.FrameSeconds = 1f / 30f;
        rig.Host.Seconds(60f);
        Assert.True(LogicBlockManager.isPlaying);
        long minute = GC.GetTotalMemory(forceFullCollection: true);
        rig.Host.Seconds(2 * 3600f);
        Assert.True(LogicBlockManager.isPlaying);
        // A forced full collection, as at the first measurement, leaves out garbage that merely
        // awaits collection.
        long hours = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(hours - minute < Bound, "one minute: " + (minute >> 20) + " MB, two hours: " + (hours >> 20) + " MB");
        // The records keep the most recent entries; a listener heard them all.
        var packets = rig.Robot.MotorPackets;
        Assert.True(heard > 50_000, heard + " motor packets");
        // Total counts beyond the record's capacity, so it must agree with the listener although
        // older entries have been dropped.
        Assert.Equal(heard, packets.Total);
        Assert.Equal(packets.Capacity, packets.Count);
        Assert.Equal(JavaBridge.Capacity, JavaBridge.Calls.Length);
        Assert.True(calls > heard, calls + " calls for " + heard + " packets");
        // The run covers two hours, so a span under 3,600 s between the oldest and newest kept
        // packets shows that the early ones made room.
        Assert.True(packets[^1].Time - packets[0].Time < 3600, "the kept packets are the most recent");
    }
}
