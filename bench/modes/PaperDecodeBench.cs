using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Game;
using Platform;

namespace Bench.Modes;

/// <summary>
/// One attempt of the paper cards' decoder on the 120 × 120 block of a 640 × 480 camera picture: the
/// worker's decode with a card held at the block (turned 12 degrees, a little blurred and noisy, printed
/// from the console host's deck) and with the table alone (noisy), each at most 2 ms; and the main
/// thread's share, the block's read and conversion, which allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PaperDecodeBench
{
    private const int Width = 640, Height = 480, Side = 120;

    private HostHarness host = null!;
    private QrReader reader = null!;
    private Texture withCard = null!;
    private byte[] card = null!, table = null!;
    private readonly Vector4[] read = new Vector4[Side * Side];
    private readonly Color32[] block = new Color32[Side * Side];

    [GlobalSetup]
    public void Setup()
    {
        host = new HostHarness();
        reader = new QrReader();
        var printed = new Texture(1, 1);
        if (!ImageCodec.LoadImage(printed, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "cards", "Avanti_1.png"))))
            throw new InvalidOperationException("no printed card");
        var modules = CardPicture.ModulesOf(printed);
        withCard = Picture(modules, new CardPose { Degrees = 12f, Blur = 1, Noise = 0.05f, Seed = 1, ModuleSize = 116f / printed.width });
        card = Block(withCard);
        // The table alone: the card held far off the block.
        table = Block(Picture(modules, new CardPose { Centre = new Vector2(560f, 80f), Noise = 0.05f, Seed = 2 }));
        if (reader.Decode(card, Side, Side) != "Avanti_1" || reader.Decode(table, Side, Side) != null)
            throw new InvalidOperationException("the blocks do not read as they should");
    }

    private static Texture Picture(bool[,] modules, CardPose pose)
    {
        var p = new Vector4[Width * Height];
        CardPicture.Draw(p, Width, Height, modules, pose);
        var t = new Texture(Width, Height);
        t.SetPixels(p);
        return t;
    }

    private byte[] Block(Texture t)
    {
        QRCodeDecoder.ReadBlock(t, 180, 180, Side, read, block);
        return MemoryMarshal.AsBytes(block.AsSpan()).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public string? DecodeWithCard() => reader.Decode(card, Side, Side);

    [Benchmark]
    public string? DecodeWithoutCard() => reader.Decode(table, Side, Side);

    [Benchmark]
    public Color32 MainThreadShare()
    {
        QRCodeDecoder.ReadBlock(withCard, 180, 180, Side, read, block);
        return block[0];
    }
}
