/*
 * Feeds the paper-programming screen bad input at two points. The first test hands generated texts
 * straight to the screen's card handler, leaving out camera and decoder; the second films
 * generated pictures, which must pass through camera, decoder and worker. Both check the block
 * limit, and both seed their random sources, by a constant or by the picture's number, so that a
 * failing input comes up again on the next run.
 */
using System.Numerics;
using System.Text;
using Game;
using Platform;
using static Tests.Modes.Paper.PaperRig;

namespace Tests.Modes.Paper;

/// <summary>Whatever the camera shows or the reader reads, the screen neither fails nor outgrows its program.</summary>
public sealed class PaperFuzzTests
{
    /// <summary>
    /// Beside the real keywords stand variants in other letter case, a trailing NUL or space,
    /// template names, and an emoji whose surrogate pair a cut can split.
    /// </summary>
    private static readonly string[] Words = [.. GUI_PaperProg.Keywords.Keys, "", "_", "Led", "Forward", "avanti", "AVANTI", "Acceso\0", "Pausa ", "Ñandú", "🙂"];

    /// <summary>A random text, or a card text cut, stretched, doubled or with a character changed.</summary>
    private static string Text(Random r)
    {
        var b = new StringBuilder();
        if (r.Next(3) == 0)
        {
            int n = r.Next(0, 40);
            for (int i = 0; i < n; i++) b.Append(r.Next(8) == 0 ? '_' : (char)r.Next(0, 0xFFFF));
            return b.ToString();
        }
        b.Append(Words[r.Next(Words.Length)]);
        if (r.Next(4) > 0) b.Append('_').Append(r.Next(0, 30));
        // A draw of 4 has no case and leaves the text whole. The guards matter when the empty word
        // got no number: removing or replacing at index 0 would throw.
        switch (r.Next(5))
        {
            case 0 when b.Length > 0: b.Remove(r.Next(b.Length), 1); break;
            case 1: b.Insert(r.Next(b.Length + 1), (char)r.Next(32, 0x2FF)); break;
            case 2 when b.Length > 0: b[r.Next(b.Length)] = (char)r.Next(32, 127); break;
            case 3: b.Append(b.ToString()); break;
        }
        return b.ToString();
    }

    [Fact]
    public void AHundredThousandCardTextsNeverOutgrowTheProgram()
    {
        using var rig = new PaperRig(connect: false);
        var r = new Random(24);
        int cleared = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            for (int i = 0; i < 1000; i++) Screen.QRCallback(Text(r));
            Assert.InRange(Count, 1, GUI_PaperProg.MAX_BLOCKS);
            Assert.Equal(Count - 1, Screen.codesRead.Count);
            // Ten thousand texts since the last clear must have filled the program; otherwise the
            // range check above might pass without the limit ever being reached.
            if (frame % 10 == 9)
            {
                Assert.Equal(GUI_PaperProg.MAX_BLOCKS, Count);
                Screen.ClearProgram();
                cleared++;
            }
            rig.Host.Frames(1);
            // Splitting an empty string gives one part, not none, so a program of only the Start
            // block is counted apart.
            Assert.Equal(Count - 1, Outline().Length == 0 ? 0 : Outline().Split(' ').Length);
        }
        Assert.Equal(10, cleared);
        rig.Host.Seconds(1f);
        Assert.Equal(GUI_PaperProg.Armed, rig.Ui.TextOf(Debug));
    }

    [Fact]
    public void AThousandNoisyAndDamagedPicturesPassThroughTheDecoder()
    {
        var cards = GUI_PaperProg.Keywords.Keys.Select(k => Cards.Modules(k + "_1")).ToArray();
        const int Pictures = 1000;
        var feed = CameraFeed.Generated(Cards.Width, Cards.Height, (index, p) => Noise(p, (int)index, cards));
        // A new picture for every attempt.
        feed.FrameRate = 60f / QRCodeDecoder.Pace;
        feed.FirstFrameDelay = 0f;
        using var rig = new PaperRig(connect: false, feed: feed);
        rig.Host.Until(() => Workers.Started >= Pictures, Pictures * QRCodeDecoder.Pace / 60f + 30f, "a thousand attempts");
        Assert.InRange(Count, 1, GUI_PaperProg.MAX_BLOCKS);
        Assert.True(PaperCamera.cameraTexture!.FramesShown >= Pictures);
        Assert.Equal(1, Reader.MostAtOnce);
    }

    /// <summary>Picture <paramref name="i"/>: noise, salt and pepper, bars, or a card with some of its modules changed.</summary>
    private static void Noise(Vector4[] p, int i, bool[][,] cards)
    {
        var r = new Random(i);
        // This area encloses the block the decoder reads in landscape-left, 180 to 299 both ways.
        const int x0 = 150, x1 = 450, y0 = 150, y1 = 330;
        switch (i % 4)
        {
            case 0:
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++) p[y * Cards.Width + x] = new Vector4(r.NextSingle(), r.NextSingle(), r.NextSingle(), 1f);
                break;
            case 1:
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++) p[y * Cards.Width + x] = r.Next(2) == 0 ? Vector4.UnitW : Vector4.One;
                break;
            case 2:
                int w = r.Next(1, 12);
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++) p[y * Cards.Width + x] = (x / w + y / (w + 1)) % 2 == 0 ? Vector4.UnitW : Vector4.One;
                break;
            default:
                // The cards are shared by all pictures, so the changes go into a copy; otherwise
                // damage would add up from picture to picture.
                var m = (bool[,])cards[r.Next(cards.Length)].Clone();
                int n = m.GetLength(0);
                // Up to just under a third of the modules flip: 0 to 146 draws for a 21 × 21 card.
                // A module drawn twice flips back.
                for (int k = r.Next(0, n * n / 3); k > 0; k--) m[r.Next(n), r.Next(n)] ^= true;
                CardPicture.Draw(p, Cards.Width, Cards.Height, m, new CardPose { Degrees = r.Next(-45, 46), ModuleSize = 3.8f, Noise = r.NextSingle() * 0.2f, Blur = r.Next(3), Seed = i });
                break;
        }
    }
}
