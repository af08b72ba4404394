namespace Platform;

/// <summary>A bus of the output mixer that emitters route into; its gain applies to all of them.</summary>
public sealed class MixerGroup : HostObject
{
    private const int MaxDepth = 16;

    public MixerGroup(string name, MixerGroup? parent = null)
    {
        this.name = name;
        this.parent = parent;
    }

    /// <summary>The group this one feeds; none for the master bus.</summary>
    public MixerGroup? parent { get; set; }

    /// <summary>Linear gain.</summary>
    public float volume { get; set; } = 1f;

    public bool mute { get; set; }

    /// <summary>The product of the gains up to the master bus (a loop in the chain ends the walk).</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            var x = this;
            for (int i = 0; x is not null && i < MaxDepth; i++, x = x.parent)
            {
                if (x.mute) return 0f;
                g *= x.volume;
            }
            return g;
        }
    }
}
