using System.Numerics;

namespace Platform;

/// <summary>
/// Sizes its rect to the largest one of its ratio (width ÷ height) that fits inside its parent's,
/// centred there, so a picture shows whole and undistorted whatever the screen's shape.
/// </summary>
public sealed class RatioFit : Behaviour
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public float aspectRatio { get; set; } = 1f;

    protected internal override void OnLateFrame()
    {
        var rt = gameObject.rectTransform;
        var parent = transform.parent?.gameObject.rectTransform;
        if (rt == null || parent == null || !(aspectRatio > 0f) || float.IsInfinity(aspectRatio)) return;
        var room = parent.rect.size;
        if (!(room.X > 0f && room.Y > 0f)) return;
        var size = room.X / room.Y > aspectRatio ? new Vector2(room.Y * aspectRatio, room.Y) : new Vector2(room.X, room.X / aspectRatio);
        // Each setter keeps the transform's caches when the value is the one it holds.
        rt.anchorMin = Middle;
        rt.anchorMax = Middle;
        rt.pivot = Middle;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
    }
}
