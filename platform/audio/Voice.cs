namespace Platform;

/// <summary>A playing emitter as the audio thread sees it: its block buffer and its object's filter chain.</summary>
internal sealed class Voice(SoundEmitter emitter, int blockSamples)
{
    private static readonly IAudioFilter[] None = [];

    public SoundEmitter Emitter { get; } = emitter;
    public float[] Block { get; } = new float[blockSamples];

    /// <summary>Replaced as a whole by the main thread, read once per block by the audio thread.</summary>
    public volatile IAudioFilter[] Filters = None;

    /// <summary>Filters whose failure was already logged (audio thread).</summary>
    public readonly HashSet<IAudioFilter> Faulted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Re-reads the object's filters in component order; a new array only when they changed.</summary>
    public void RefreshFilters()
    {
        var comps = Emitter.gameObject.Components;
        var current = Filters;
        int n = 0;
        bool same = true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Runs(comps[i])) continue;
            if (n >= current.Length || !ReferenceEquals(current[n], comps[i])) same = false;
            n++;
        }
        if (same && n == current.Length) return;
        var next = n == 0 ? None : new IAudioFilter[n];
        n = 0;
        for (int i = 0; i < comps.Count; i++)
            if (Runs(comps[i])) next[n++] = (IAudioFilter)comps[i];
        Filters = next;
    }

    /// <summary>A filter runs once its component has started, while it is enabled on an active object.</summary>
    private static bool Runs(Component c) =>
        c is IAudioFilter && !c.IsDestroyed && (c is not Behaviour b || b.stage == LifeStage.Running);
}
