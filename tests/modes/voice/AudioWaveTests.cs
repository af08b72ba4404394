using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Voice.VoiceRig;

namespace Tests.Modes.Voice;

/// <summary>The voice modulator's waveform view: what its picture shows, and when it is drawn.</summary>
public sealed class AudioWaveTests
{
    private static Texture Picture => Modulator.audioWave!.texture!;

    /// <summary>The pixels in the line's colour.</summary>
    private static HashSet<(int X, int Y)> Lit()
    {
        var t = Picture;
        var green = Modulator.audioWave!.waveformColor;
        var lit = new HashSet<(int, int)>();
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (t.GetPixel(x, y) == green) lit.Add((x, y));
        return lit;
    }

    /// <summary>The rows that hold the line's colour, each with how many of its pixels do.</summary>
    private static SortedDictionary<int, int> Rows() => new(Lit().GroupBy(p => p.Y).ToDictionary(g => g.Key, g => g.Count()));

    private static readonly SortedDictionary<int, int> Flat = new() { [120] = 900 };

    [Fact]
    public void The_keys_start_and_stop_it_and_it_draws_in_its_first_frame_then_every_tenth_of_a_second()
    {
        using var rig = new VoiceRig();
        Assert.Equal((900, 240), (Picture.width, Picture.height));
        Assert.Equal(Flat, Rows());

        // Stopped, S still draws the flat line at once.
        int version = Picture.appliedVersion;
        rig.Ui.Key(Key.S);
        Assert.Equal(version + 1, Picture.appliedVersion);

        // Frames of 0.03 s: a draw in the frame of the key, then every fourth frame (0.12 s: the 0.02 s over is dropped).
        rig.Host.FrameSeconds = 0.03f;
        var draws = new List<int>();
        version = Picture.appliedVersion;
        rig.Ui.Key(Key.P);
        for (int frame = 0; frame < 13; frame++)
        {
            if (Picture.appliedVersion != version) draws.Add(frame);
            version = Picture.appliedVersion;
            rig.Host.Frames(1);
        }
        Assert.Equal([0, 4, 8, 12], draws);
        // Over silence it draws the flat line.
        Assert.Equal(Flat, Rows());
        rig.Ui.Key(Key.S);
        Assert.Equal(version + 1, Picture.appliedVersion);
        rig.Host.Seconds(0.5f);
        Assert.Equal(version + 1, Picture.appliedVersion);
    }

    [Fact]
    public void A_loud_tone_stays_inside_the_picture_on_its_edge_rows()
    {
        using var rig = new VoiceRig(Tone(0.5f));
        rig.Tap("Record");
        rig.Host.Seconds(0.5f);
        rig.Tap("StopRecord");
        Assert.Equal(Flat, Rows());
        // A take closes the microphone when it ends; opened with pass-through on, it is heard through the recorder.
        Recorder.recorder!.passthrough = true;
        Mic.StartRecording();
        rig.Ui.Key(Key.P);
        rig.Host.Seconds(0.25f);
        var rows = Rows();
        Assert.Equal(0, rows.Keys.First());
        Assert.Equal(239, rows.Keys.Last());
        // A tone at 0.5 lies beyond ±1/3 half of the time: those points sit on the two edge rows.
        Assert.True(rows[0] > 200 && rows[239] > 200, string.Join(" ", rows));
        Assert.True(rows.Count > 50);
        // Sample i of the draw lies in column 900 × i / 2048 and row (3 × sample + 1) × 120, kept inside
        // the picture; nothing else is lit.
        var drawn = Modulator.audioWave!.samples!;
        Assert.Equal(2048, drawn.Length);
        var points = drawn.Select((v, i) => (900 * i / 2048, Math.Clamp((int)((v * 3f + 1f) * 240 * 0.5f), 0, 239))).ToHashSet();
        Assert.True(points.SetEquals(Lit()));

        // A take mutes what the microphone's emitter puts out: the next draws show the flat line,
        // with no point of the tone left over.
        rig.Tap("Delete");
        rig.Tap("Record");
        rig.Host.Seconds(0.25f);
        Assert.True(Modulator.audioWave!.playSound);
        Assert.Equal(Flat, Rows());
    }

    [Fact]
    public void The_view_follows_a_take_and_a_playback_and_shows_the_flat_line_after_each()
    {
        using var rig = new VoiceRig(Tone());
        rig.Tap("Record");
        Assert.True(Modulator.audioWave!.playSound);
        rig.UntilPlay(6f);
        Assert.False(Modulator.audioWave!.playSound);
        Assert.Equal(Flat, Rows());
        rig.Tap("Play");
        Assert.True(Modulator.audioWave!.playSound);
        rig.UntilPlay(6f);
        Assert.False(Modulator.audioWave!.playSound);
        Assert.Equal(Flat, Rows());
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), Picture.GetPixel(0, 0));
    }
}
