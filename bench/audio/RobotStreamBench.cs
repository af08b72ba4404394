using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench.Audio;

/// <summary>
/// The robot-bound path as the audio thread runs it: 48,000 Hz stereo output blocks of 1,024 frames
/// through the robot-bound filter (downmix, resample to 4,000 Hz, cut into 40-sample blocks) into
/// the device's encoder and packet queue, the send loop handing the packets back. One second is
/// 47 blocks (48,128 frames); a block alone shows what one audio callback costs and allocates.
/// </summary>
[MemoryDiagnoser]
public class RobotStreamBench
{
    private const int BlocksPerSecond = 47;

    private readonly float[] source = new float[2 * 1024];
    private readonly float[] block = new float[2 * 1024];
    private BLEWalkieTalkieBot bot = null!;
    private BLEWalkieTalkieBot_DeviceBLE device = null!;
    private byte[] packet = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        bot = new SceneObject("ROBOTMIC").AddComponent<BLEWalkieTalkieBot>();
        bot.sample_rate = 48000;
        device = new BLEWalkieTalkieBot_DeviceBLE();
        device.InitBOT(bot);
        bot.StartEncode(device);
        for (int i = 0; i < source.Length; i++) source[i] = 0.6f * MathF.Sin(i / 2 * 0.05f);
        // Warm the packet pool as a running stream does.
        OneSecond();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark]
    public int OneSecond()
    {
        for (int b = 0; b < BlocksPerSecond; b++) Block();
        return SendAll();
    }

    [Benchmark]
    public int OneBlock()
    {
        Block();
        return SendAll();
    }

    private void Block()
    {
        // The filter mutes the block it streams: give it the same audio every time.
        Array.Copy(source, block, block.Length);
        bot.OnAudioBlock(block, 2);
    }

    private int SendAll()
    {
        int n = 0;
        while (device.fifo_to_send.TryDequeue(ref packet))
        {
            device.RecyclePacket(packet);
            n++;
        }
        return n;
    }
}
