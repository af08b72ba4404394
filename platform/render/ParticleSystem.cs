namespace Platform;

/// <summary>A particle emitter on an object (no particles are simulated on the host).</summary>
public sealed class ParticleSystem : Component
{
    public bool playOnAwake { get; set; } = true;
}
