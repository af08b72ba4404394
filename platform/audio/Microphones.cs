namespace Platform;

/// <summary>
/// The tablet's microphones. A started device captures into a clip, at its own rate, as the audio
/// clock advances; its capture position tells how far it got. The device opens asynchronously
/// through the runtime's clock; a device without a start delay has its first buffer as it opens,
/// and a position read on the main thread waits for the opening, so a busy wait for the first
/// sample finishes without frames. The devices, what they hear and how they start are set by tests
/// and the console host (a fresh runtime has one silent device).
/// </summary>
public static class Microphones
{
    public const string DefaultDeviceName = "Built-in Microphone";

    private static MicrophoneDevice[] deviceList = [new(DefaultDeviceName)];
    private static readonly object gate = new();
    private static volatile Capture[] captures = [];

    /// <summary>The names of the devices present.</summary>
    public static string[] devices => Array.ConvertAll(deviceList, d => d.Name);

    /// <summary>Replaces the devices; none at all means the tablet has no microphone.</summary>
    public static void SetDevices(params MicrophoneDevice[] list)
    {
        EndAll();
        deviceList = [.. list];
    }

    /// <summary>The device of that name; the default device (the first) for null or empty.</summary>
    public static MicrophoneDevice? Find(string? device)
    {
        if (string.IsNullOrEmpty(device)) return deviceList.Length > 0 ? deviceList[0] : null;
        return Array.Find(deviceList, d => d.Name == device);
    }

    /// <summary>
    /// Starts capturing into a new mono clip of <paramref name="lengthSeconds"/> at <paramref name="rate"/>;
    /// a running capture of the device starts over. Null when there is no such device.
    /// </summary>
    public static SoundClip? Start(string? device, bool loop, int lengthSeconds, int rate)
    {
        var d = Find(device);
        if (d is null)
        {
            DebugLog.Warning("Microphone: no device " + (string.IsNullOrEmpty(device) ? "present" : "named '" + device + "'"));
            return null;
        }
        if (lengthSeconds < 1 || rate < 1 || (long)lengthSeconds * rate > int.MaxValue / 2)
        {
            DebugLog.Error("Microphone: cannot capture " + lengthSeconds + " s at " + rate + " Hz");
            return null;
        }
        End(d.Name);
        AudioEngine.EnsureRunning();
        var clip = new SoundClip("Microphone", lengthSeconds * rate, 1, rate);
        var capture = new Capture(d, clip, loop, rate);
        lock (gate) captures = [.. captures, capture];
        capture.Opening = HostClock.Source.Begin(capture.Open);
        return clip;
    }

    public static bool IsRecording(string? device) => Running(device) is not null;

    /// <summary>The frame of the clip that the capture writes next; 0 when it does not run.</summary>
    public static int GetPosition(string? device)
    {
        // A device still opening has captured nothing; looking lets the virtual clock open it at once.
        var c = Running(device);
        return c is null || c.Opening is { IsDone: false } ? 0 : c.Position;
    }

    public static void End(string? device)
    {
        var d = Find(device);
        if (d is null) return;
        lock (gate)
        {
            var all = captures;
            foreach (var c in all) if (c.Device == d) c.Ended = true;
            captures = Array.FindAll(all, c => c.Device != d);
        }
    }

    private static Capture? Running(string? device)
    {
        var d = Find(device);
        if (d is null) return null;
        foreach (var c in captures)
            if (c.Device == d && !c.Ended) return c;
        return null;
    }

    /// <summary>Captures what the devices heard during one output block (audio thread).</summary>
    internal static void CaptureBlock(int outFrames, int outRate)
    {
        double now = AudioEngine.Time;
        foreach (var c in captures) c.Advance(outFrames, outRate, now);
    }

    private static void EndAll()
    {
        lock (gate)
        {
            foreach (var c in captures) c.Ended = true;
            captures = [];
        }
    }

    [ResetWithRuntime]
    private static void Reset()
    {
        EndAll();
        deviceList = [new(DefaultDeviceName)];
    }

    private sealed class Capture(MicrophoneDevice device, SoundClip clip, bool loop, int rate)
    {
        private float[] scratch = [];
        private double owed;
        private long heard;
        private double startsAt;
        private volatile int position;
        private volatile bool open;

        public MicrophoneDevice Device { get; } = device;
        public volatile bool Ended;
        public int Position => position;

        /// <summary>The device's opening, begun through the runtime's clock.</summary>
        public Completion? Opening { get; set; }

        /// <summary>Opens the device: capture runs from here, after the device's start delay.</summary>
        public void Open()
        {
            startsAt = AudioEngine.Time + Device.StartDelaySeconds;
            // The audio thread passes a capture by until it is open, so the first buffer is written here without a race.
            if (Device.StartDelaySeconds <= 0) Take(AudioEngine.BlockFrames, AudioEngine.OutputRate, startsAt);
            open = true;
        }

        public void Advance(int outFrames, int outRate, double now)
        {
            if (open) Take(outFrames, outRate, now);
        }

        private void Take(int outFrames, int outRate, double now)
        {
            if (Ended || Device.NeverStarts || now < startsAt) return;
            owed += (double)outFrames * rate / outRate;
            int n = (int)owed;
            owed -= n;
            if (n == 0) return;
            if (scratch.Length < n) scratch = new float[n];
            var heardNow = scratch.AsSpan(0, n);
            Device.Feed.Read(heardNow, heard, rate);
            heard += n;
            var data = clip.Samples;
            int at = position;
            for (int i = 0; i < n; i++)
            {
                data[at++] = heardNow[i];
                if (at < data.Length) continue;
                if (!loop)
                {
                    Ended = true;
                    at = 0;
                    break;
                }
                at = 0;
            }
            position = at;
        }
    }
}
