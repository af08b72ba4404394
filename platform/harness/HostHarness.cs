using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Drives the runtime for tests and the console host: a fresh runtime, a first scene, frames and
/// seconds stepped on the virtual clock, gestures and what a person sees (<see cref="Ui"/>), and the log.
/// </summary>
public sealed class HostHarness : IDisposable
{
    private readonly bool ownsDataPath;
    private readonly string dataPath;

    /// <summary>Frame length used by <see cref="Seconds"/> and <see cref="Frames"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    /// <param name="install">Registers scenes, resources and stand-ins before the first scene loads.</param>
    public HostHarness(Action? install = null, RuntimeOptions? options = null)
    {
        ownsDataPath = options?.DataPath is null;
        Runtime.Reset(options);
        dataPath = Storage.DataPath;
        install?.Invoke();
    }

    /// <summary>Loads the first scene at once, outside any frame.</summary>
    public HostHarness StartIn(string scene)
    {
        Scenes.LoadNow(scene);
        return this;
    }

    public HostHarness Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(FrameSeconds);
        return this;
    }

    public HostHarness Frame(float seconds)
    {
        Runtime.Step(seconds);
        return this;
    }

    /// <summary>Steps frames until the simulated time has passed.</summary>
    public HostHarness Seconds(float seconds)
    {
        Runtime.Run(seconds, FrameSeconds);
        return this;
    }

    /// <summary>
    /// Steps frames until the condition holds; when it does not within the limit, fails with the
    /// description (the condition's own text unless one is given).
    /// </summary>
    /// <exception cref="TimeoutException">The condition did not hold within <paramref name="maxSeconds"/>.</exception>
    public HostHarness Until(Func<bool> condition, float maxSeconds = 10f, [CallerArgumentExpression(nameof(condition))] string description = "")
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return this;
            Runtime.Step(FrameSeconds);
        }
        if (condition()) return this;
        throw new TimeoutException("Not within " + maxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: " + description);
    }

    public SceneObject? Find(string path) => SceneObject.Find(path);

    public SceneObject Get(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException("no active object at '" + path + "'");

    /// <summary>Gestures through hit-testing, and what a person sees.</summary>
    public ScreenDriver Ui => ui ??= new ScreenDriver(this);
    private ScreenDriver? ui;

    public LogEntry[] Log => DebugLog.Entries;

    public bool Logged(string text, LogLevel? level = null) => DebugLog.Contains(text, level);

    public IEnumerable<LogEntry> Errors => DebugLog.Entries.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        Runtime.Reset(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "voxlet-idle") });
        // Its own folder, even when a later harness or reset moved the runtime to another.
        if (ownsDataPath && Directory.Exists(dataPath))
        {
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }
}
