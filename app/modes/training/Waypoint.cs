using Platform;

namespace Game;

/// <summary>A point of the level map's token path, linked to the next one.</summary>
public sealed class Waypoint : Behaviour
{
    public RectTransform? rect;
    public Waypoint? next;

    protected override void OnStart() => rect = gameObject.rectTransform;
}
