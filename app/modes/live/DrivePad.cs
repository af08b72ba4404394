using System.Globalization;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// What the live-driving pad and the help desk's control test share: a direction as the text
/// "x,y", the drive vector with each axis in [−1, 1], the direction sent for it, and the send gate
/// that lets one move leave at most every 0.25 s of time since the scene loaded.
/// </summary>
public static class DrivePad
{
    /// <summary>Seconds between two moves sent.</summary>
    public const float SendInterval = 0.25f;

    /// <summary>
    /// The first two parts of the text, split at ",", as decimal integers ("1,0,x" is right); false,
    /// with a log line naming the caller, for a text that does not begin with two integers.
    /// </summary>
    public static bool TryParse(string? direction, string caller, out Vector2 step)
    {
        step = Vector2.Zero;
        var parts = (direction ?? "").Split(',');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y))
        {
            DebugLog.Warning(caller + ": no direction in '" + direction + "'");
            return false;
        }
        step = new Vector2(x, y);
        return true;
    }

    public static Vector2 Clamp(Vector2 value) => Vector2.Clamp(value, -Vector2.One, Vector2.One);

    /// <summary>The direction of a drive vector; anything but the eight directions is STOP.</summary>
    public static STATE_MOVE ToMove(Vector2 d) => (d.X, d.Y) switch
    {
        (0, 1) => STATE_MOVE.UP,
        (1, 1) => STATE_MOVE.UP_RIGHT,
        (-1, 1) => STATE_MOVE.UP_LEFT,
        (1, 0) => STATE_MOVE.RIGHT,
        (-1, 0) => STATE_MOVE.LEFT,
        (1, -1) => STATE_MOVE.DOWN_RIGHT,
        (-1, -1) => STATE_MOVE.DOWN_LEFT,
        (0, -1) => STATE_MOVE.DOWN,
        _ => STATE_MOVE.STOP,
    };

    /// <summary>
    /// The send gate, late in a frame: a pending move leaves once more than 0.25 s have passed since
    /// <paramref name="time"/>, which then takes the time since the scene loaded.
    /// </summary>
    public static void Gate(Vector2 drive, ref bool updateMove, ref float time)
    {
        if (!updateMove) return;
        float now = HostClock.TimeSinceSceneLoad;
        if (now - time <= SendInterval) return;
        RobotControllerBLE.MoveAction(ToMove(drive));
        updateMove = false;
        time = now;
    }
}
