using System.Numerics;

namespace Platform;

/// <summary>
/// The input snapshot of the frame: touches in finger order, the mouse following the first touch,
/// keys that went down, acceleration and the screen. It is filled in the clocks phase from what
/// the driver queued, so handlers, updates and routines of one frame all read the same values.
/// </summary>
public static class InputState
{
    private const int MaxFingers = 10;

    // What the driver asked for, applied at the start of the next frame.
    private static readonly Vector2?[] queuedMove = new Vector2?[MaxFingers];
    private static readonly bool[] queuedDown = new bool[MaxFingers];
    private static readonly bool[] queuedUp = new bool[MaxFingers];
    private static readonly bool[] queuedKeys = new bool[Enum.GetValues<Key>().Length];
    private static (int width, int height, ScreenOrientation orientation)? queuedScreen;
    private static Vector3? queuedAcceleration;

    private static readonly bool[] down = new bool[MaxFingers];
    private static readonly Vector2[] positions = new Vector2[MaxFingers];
    private static readonly Touch[] touches = new Touch[MaxFingers];
    private static readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length];
    private static int touchCount;

    static InputState() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        Array.Clear(queuedMove); Array.Clear(queuedDown); Array.Clear(queuedUp); Array.Clear(queuedKeys);
        Array.Clear(down); Array.Clear(positions); Array.Clear(keysDown);
        queuedScreen = null;
        queuedAcceleration = null;
        touchCount = 0;
        Acceleration = new Vector3(0, 0, -1);
        Orientation = ScreenOrientation.LandscapeLeft;
        MousePosition = Vector2.Zero;
        MouseHeld = MouseWentDown = MouseWentUp = false;
    }

    /// <summary>Touches of this frame in finger order; one that ended in this frame still counts.</summary>
    public static int TouchCount => touchCount;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), "no touch at index " + index);

    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>The mouse, simulated from the first touch.</summary>
    public static Vector2 MousePosition { get; private set; }
    public static bool MouseHeld { get; private set; }
    public static bool MouseWentDown { get; private set; }
    public static bool MouseWentUp { get; private set; }

    public static bool KeyWentDown(Key key) => keysDown[(int)key];

    /// <summary>In g: x to the right, z out of the screen; (0, 0, −1) lying flat.</summary>
    public static Vector3 Acceleration { get; private set; } = new(0, 0, -1);

    public static int ScreenWidth => DeviceInfo.ScreenWidth;
    public static int ScreenHeight => DeviceInfo.ScreenHeight;
    public static ScreenOrientation Orientation { get; private set; }


    // ---- what the driver queues ----

    internal static bool IsDown(int finger) => down[finger];
    internal static Vector2 PositionOf(int finger) => positions[finger];

    internal static void QueueDown(int finger, Vector2 at)
    {
        CheckFinger(finger);
        // A lift lands with the next frame, so a finger lifted but not yet stepped is still down.
        if (down[finger] || queuedDown[finger]) throw new InvalidOperationException("finger " + finger + " is already down");
        queuedDown[finger] = true;
        queuedUp[finger] = false;
        queuedMove[finger] = at;
    }

    internal static void QueueMove(int finger, Vector2 to)
    {
        CheckDown(finger);
        queuedMove[finger] = to;
    }

    internal static void QueueUp(int finger)
    {
        CheckDown(finger);
        queuedUp[finger] = true;
    }

    private static void CheckDown(int finger)
    {
        CheckFinger(finger);
        if (!down[finger] && !queuedDown[finger]) throw new InvalidOperationException("finger " + finger + " is not down");
    }

    internal static void QueueKey(Key key) => queuedKeys[(int)key] = true;

    internal static void QueueAcceleration(Vector3 g) => queuedAcceleration = g;

    internal static void QueueScreen(int width, int height, ScreenOrientation orientation) =>
        queuedScreen = (width, height, orientation);

    private static void CheckFinger(int finger)
    {
        if ((uint)finger >= MaxFingers) throw new ArgumentOutOfRangeException(nameof(finger), "fingers are numbered 0 to " + (MaxFingers - 1));
    }

    /// <summary>Builds this frame's snapshot (clocks phase).</summary>
    internal static void BeginFrame()
    {
        if (queuedScreen is { } s)
        {
            queuedScreen = null;
            DeviceInfo.ScreenWidth = s.width;
            DeviceInfo.ScreenHeight = s.height;
            Orientation = s.orientation;
        }
        if (queuedAcceleration is { } g)
        {
            queuedAcceleration = null;
            Acceleration = g;
        }
        touchCount = 0;
        for (int f = 0; f < MaxFingers; f++)
        {
            var move = queuedMove[f];
            queuedMove[f] = null;
            if (queuedDown[f])
            {
                queuedDown[f] = false;
                down[f] = true;
                positions[f] = move ?? positions[f];
                touches[touchCount++] = new Touch(f, positions[f], Vector2.Zero, TouchPhase.Began);
                // A press and a lift queued for the same frame: the lift waits one frame.
                continue;
            }
            if (!down[f]) { queuedUp[f] = false; continue; }
            var delta = move is { } to ? to - positions[f] : Vector2.Zero;
            if (move is { } p) positions[f] = p;
            var phase = queuedUp[f] ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            if (queuedUp[f]) { queuedUp[f] = false; down[f] = false; }
            touches[touchCount++] = new Touch(f, positions[f], delta, phase);
        }
        for (int k = 0; k < keysDown.Length; k++)
        {
            keysDown[k] = queuedKeys[k];
            queuedKeys[k] = false;
        }
        bool was = MouseHeld;
        if (touchCount > 0)
        {
            MousePosition = touches[0].position;
            MouseHeld = touches[0].phase != TouchPhase.Ended;
            MouseWentDown = touches[0].phase == TouchPhase.Began;
            MouseWentUp = was && !MouseHeld;
        }
        else
        {
            MouseHeld = MouseWentDown = false;
            MouseWentUp = was;
        }
    }
}
