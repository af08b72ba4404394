using Platform;

namespace Game;

/// <summary>The program area's zoom and the switches that keep scrolling and zooming out of the way of a drag.</summary>
public sealed class PinchZoom : Behaviour
{
    public static bool scrollEnabled = true;
    public static bool zoomEnabled = true;

    [ResetWithRuntime]
    private static void ResetStatics() => scrollEnabled = zoomEnabled = true;

    public ScrollView? scroll;

    protected override void OnStart()
    {
        scroll = GetComponent<ScrollView>();
        scrollEnabled = zoomEnabled = true;
    }

    protected override void OnFrame()
    {
        if (scroll != null) scroll.enabled = scrollEnabled;
    }

    public static void ScrollEnabled(bool on) => scrollEnabled = on;

    public static void ZoomEnabled(bool on) => zoomEnabled = on;
}
