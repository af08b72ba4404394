using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The voice modulator's small oscilloscope: while started it draws, every 0.1 s, the latest output
/// of the microphone's emitter into its picture (a gain of 3, so ±1/3 reaches the edges; louder
/// samples stay on the edge rows); while stopped it shows a flat line across the middle.
/// </summary>
public class AudioWave : Behaviour
{
    public const float Refresh = 0.1f;

    public TextureView? wave;
    public SoundEmitter? audioSource;
    public Vector4 backgroundColor = new(0f, 0f, 0f, 1f);
    public Vector4 waveformColor = new(0f, 1f, 0f, 1f);
    public Vector4[]? blank;
    public Texture? texture;
    public float[]? samples;
    public int width, height;
    public int size = 2048;
    public bool playSound;
    public float timerRefresh;

    // The pixels the last drawing coloured: putting only these back from the blank picture clears it
    // as a whole copy would, without copying a blank picture at every draw.
    private int[] markX = [], markY = [];
    private int marks;

    protected override void OnCreate()
    {
        // The scene's own microphone, not the one the robot link keeps across scenes.
        var mic = Array.Find(SceneObject.FindAll<Mic>(true), m => !Scenes.IsKept(m.gameObject));
        if (mic == null) DebugLog.Warning("AudioWave: the scene has no microphone; the view stays flat");
        else audioSource = mic.GetComponent<SoundEmitter>();
    }

    protected override void OnStart()
    {
        if (wave == null)
        {
            DebugLog.Error("AudioWave: no picture to draw in");
            return;
        }
        var r = wave.rectTransform.rect;
        width = (int)r.width;
        height = (int)r.height;
        samples = new float[size];
        if (width <= 0 || height <= 0)
        {
            DebugLog.Error("AudioWave: the picture has no size (" + width + "×" + height + ")");
            return;
        }
        texture = new Texture(width, height, "AudioWave");
        wave.texture = texture;
        blank = new Vector4[width * height];
        Array.Fill(blank, backgroundColor);
        texture.SetPixels(blank);
        markX = new int[Math.Max(samples.Length, width)];
        markY = new int[markX.Length];
        // The first read makes the mixer keep the microphone's output, so the first draw has it.
        if (audioSource != null) audioSource.LatestOutput(samples, 0);
        FlatLine();
    }

    public void PlayWave() => playSound = true;

    public void StopWave()
    {
        playSound = false;
        FlatLine();
    }

    protected override void OnFrame()
    {
        if (!playSound) return;
        timerRefresh -= HostClock.DeltaTime;
        if (timerRefresh > 0f) return;
        DrawWave();
        timerRefresh = Refresh;
    }

    private void FlatLine()
    {
        if (texture == null || blank == null) return;
        Clear();
        int row = height / 2;
        for (int x = 0; x < width; x++) Mark(x, row);
        texture.Apply();
    }

    /// <summary>The picture back to <see cref="blank"/>.</summary>
    private void Clear()
    {
        for (int i = 0; i < marks; i++)
        {
            int x = markX[i], y = markY[i];
            texture!.SetPixel(x, y, blank![y * width + x]);
        }
        marks = 0;
    }

    private void Mark(int x, int y)
    {
        texture!.SetPixel(x, y, waveformColor);
        markX[marks] = x;
        markY[marks++] = y;
    }

    /// <summary>Draws the latest output now, as every refresh of a started view does.</summary>
    public void DrawWave()
    {
        if (texture == null || blank == null || samples == null) return;
        Clear();
        if (audioSource != null) audioSource.LatestOutput(samples, 0);
        else Array.Clear(samples);
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            int row = (int)((samples[i] * 3f + 1f) * height * 0.5f);
            Mark((int)((long)width * i / n), Math.Clamp(row, 0, height - 1));
        }
        texture.Apply();
    }
}
