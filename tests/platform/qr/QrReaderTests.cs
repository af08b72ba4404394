using System.Numerics;
using Platform;
using Tests.Modes.Paper;

namespace Tests.Platform.Qr;

/// <summary>The QR-code reader on camera blocks of printed cards: what it reads, what it ignores, and how it fails.</summary>
public sealed class QrReaderTests : HostTest
{
    public static TheoryData<string, float, bool, int, float> Poses => new()
    {
        // text, degrees, light on dark, blur passes, noise
        { "Avanti_1", 0f, false, 0, 0f },
        { "Indietro_7", 30f, false, 1, 0.08f },
        { "Lampeggiante_1", -25f, false, 1, 0.1f },
        { "Avanti_1", 30f, false, 2, 0.08f },
        { "Sinistra_2", 12f, true, 0, 0.05f },
        { "Suono_tre", 0f, true, 1, 0.08f },
        // 33 modules (a longer rest) at 3.6 px each.
        { "Destra_una_carta_lunga", -20f, true, 1, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void AHeldCardIsReadFromItsCameraBlock(string text, float degrees, bool lightOnDark, int blur, float noise)
    {
        var reader = new QrReader();
        var picture = Cards.Picture(text, new CardPose { Degrees = degrees, LightOnDark = lightOnDark, Blur = blur, Noise = noise, Seed = 7 });
        Assert.Equal(text, reader.Decode(Cards.BlockOf(picture), 120, 120));
    }

    [Fact]
    public void TheAlphaByteIsIgnoredAndOnlyQrCodesAreSought()
    {
        var reader = new QrReader();
        var block = Cards.BlockOf(Cards.Picture("Pausa_1", new CardPose { Degrees = 8f }));
        Assert.Equal("Pausa_1", reader.Decode(block, 120, 120));
        for (int i = 3; i < block.Length; i += 4) block[i] = 255;
        Assert.Equal("Pausa_1", reader.Decode(block, 120, 120));

        // The table alone, a card held beside the block, and pure noise: nothing.
        var table = new Vector4[Cards.Width * Cards.Height];
        Array.Fill(table, new CardPose().Ground);
        Assert.Null(reader.Decode(Cards.BlockOf(table), 120, 120));
        Assert.Null(reader.Decode(Cards.BlockOf(Cards.Picture("Pausa_1", new CardPose { Centre = new Vector2(500f, 100f) })), 120, 120));
        var noise = new byte[120 * 120 * 4];
        new Random(3).NextBytes(noise);
        Assert.Null(reader.Decode(noise, 120, 120));
        Assert.Equal(5, reader.Decodes);
        Assert.Equal(1, reader.MostAtOnce);
    }

    [Fact]
    public void ABlockShorterThanItsSizeAndAFailureOfTheReaderReachTheCaller()
    {
        var reader = new QrReader();
        Assert.Throws<ArgumentException>(() => reader.Decode(new byte[100], 120, 120));
        reader.BeforeDecode = (_, _, _) => throw new InvalidOperationException("reader broke");
        var e = Assert.Throws<InvalidOperationException>(() => reader.Decode(new byte[4 * 120 * 120], 120, 120));
        Assert.Equal("reader broke", e.Message);
    }
}
