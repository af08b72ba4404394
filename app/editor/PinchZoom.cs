using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The program area's two-finger zoom, clamped around the scale it starts with, and the switches
/// that keep scrolling and zooming out of the way of a drag or an open parameter editor.
/// </summary>
public sealed class PinchZoom : Behaviour
{
    public static bool scrollEnabled = true;
    public static bool zoomEnabled = true;

    [ResetWithRuntime]
    private static void ResetStatics() => scrollEnabled = zoomEnabled = true;

    public float zoomSpeed = 0.002f;
    public float minZoomFactor = 0.5f;
    public float maxZoomFactor = 1.5f;
    public ScrollView? scroll;
    public float baseScale = 1f;
    public float scaleFactor = 1f;

    protected override void OnStart()
    {
        scroll = GetComponent<ScrollView>();
        var s = DraggableItemsManager.currentScale;
        // Without an editor the scale is the zero vector: its ratio would be NaN.
        baseScale = s.X > 0f && s.Y > 0f ? s.X / s.Y : 1f;
        scaleFactor = baseScale;
        scrollEnabled = zoomEnabled = true;
        var k = BlockManager.instance?.canvas;
        DebugLog.Log("PINCH ZOOM " + LogicText.Write(baseScale) + " - " + LogicText.Write(k != null ? k.scaleFactor : 1f));
    }

    protected override void OnFrame()
    {
        if (scroll != null) scroll.enabled = scrollEnabled;
        var m = DraggableItemsManager.instance;
        bool dragging = m != null && (m.isDragging || m.isDraggingBlueEdge);
        if (InputState.TouchCount == 2 && scrollEnabled && zoomEnabled && !dragging)
        {
            if (scroll != null) scroll.enabled = false;
            var t0 = InputState.GetTouch(0);
            var t1 = InputState.GetTouch(1);
            float d0 = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
            float d1 = Vector2.Distance(t0.position, t1.position);
            scaleFactor += (d1 - d0) * zoomSpeed * InputState.ScreenWidth / 1024f;
            BlockManager.UpdateGridScale(scaleFactor);
        }
        scaleFactor = Math.Clamp(scaleFactor, baseScale * minZoomFactor, baseScale * maxZoomFactor);
        BlockManager.UpdateGridScale(scaleFactor);
    }

    public static void ScrollEnabled(bool on) => scrollEnabled = on;

    public static void ZoomEnabled(bool on) => zoomEnabled = on;
}
