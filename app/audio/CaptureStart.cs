using Platform;

namespace Game;

/// <summary>
/// Starting the default microphone on an emitter. The device takes a moment before its first
/// sample; the wait for it is bounded, so a device that never delivers cannot hang the main thread.
/// </summary>
public static class CaptureStart
{
    public const int ClipSeconds = 10;
    public const int MaxReads = 5000;

    /// <summary>True once the default microphone's capture position is at least 1, within <see cref="MaxReads"/> reads.</summary>
    public static bool Started()
    {
        int reads = 0;
        while (Microphones.GetPosition(null) < 1)
            if (++reads > MaxReads) return false;
        return true;
    }

    /// <summary>
    /// Captures the default microphone into a looping clip played on the emitter; true when it is
    /// playing, false when capture has not started yet (<see cref="PlayWhenStarted"/> finishes it later).
    /// </summary>
    public static bool StartOn(SoundEmitter source, int rate)
    {
        source.clip = Microphones.Start(null, true, ClipSeconds, rate);
        source.loop = true;
        if (source.clip == null) return false;
        if (!Started())
        {
            DebugLog.Warning("The microphone has not started yet on '" + source.name + "'");
            return false;
        }
        source.Play();
        return true;
    }

    /// <summary>Plays the emitter once the capture it waits for runs; true when it did.</summary>
    public static bool PlayWhenStarted(SoundEmitter source)
    {
        if (source.clip == null || Microphones.GetPosition(null) < 1) return false;
        source.Play();
        return true;
    }

    /// <summary>Stops the emitter and the default microphone's capture (the app going to the background).</summary>
    public static void Stop(SoundEmitter? source)
    {
        if (source == null) return;
        source!.Stop();
        Microphones.End(null);
    }
}
