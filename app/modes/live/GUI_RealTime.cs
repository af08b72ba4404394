using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The live-driving screen as the shell and the connection popup reach it: stopping the robot and
/// the LED control. The drive pad, tilt, walkie-talkie and capture come with the live-driving mode.
/// </summary>
public class GUI_RealTime : Behaviour
{
    /// <summary>The length of one blink phase.</summary>
    public const float BlinkPhase = 0.5f;

    private static GUI_RealTime? instance;

    /// <summary>The LED mode on (0 on, 1 blinking together, 2 alternating), or -1 for none.</summary>
    public int ledMode = -1;

    static GUI_RealTime() => Runtime.Resetting += () => instance = null;

    public static GUI_RealTime? singleton() => instance;

    protected override void OnCreate() => instance = this;

    /// <summary>Stops live driving: the robot stops at once and, when connected, its LEDs go off.</summary>
    public void StopRobot()
    {
        RobotControllerBLE.MoveAction(STATE_MOVE.STOP);
        if (!RobotControllerBLE.isConnected()) return;
        StopAllRoutines();
        if (ledMode >= 0) LedToggle(ledMode);
        ledMode = -1;
    }

    /// <summary>Without a robot it opens the connection popup; a negative mode or the mode already on switches the LEDs off.</summary>
    public void LedToggle(int mode)
    {
        if (!RobotControllerBLE.isConnected())
        {
            var shell = GUI_GeneralPurpose.singleton();
            if (shell != null) shell.ToggleBLEConnection();
            return;
        }
        StopAllRoutines();
        if (mode < 0 || mode == ledMode)
        {
            RobotControllerBLE.SetLeds(0, 0);
            ledMode = -1;
            return;
        }
        ledMode = mode;
        if (mode == 0) RobotControllerBLE.SetLeds(1, 1);
        else StartRoutine(Blink(together: mode == 1));
    }

    private static IEnumerator Blink(bool together)
    {
        for (bool on = true; ; on = !on)
        {
            RobotControllerBLE.SetLeds(on ? 1 : 0, on == together ? 1 : 0);
            yield return new WaitSeconds(BlinkPhase);
        }
    }
}
