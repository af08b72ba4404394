namespace Platform;

/// <summary>A viewport: its descendants take the pointer and show only inside its world rectangle.</summary>
public sealed class ClipRect : Behaviour
{
}
