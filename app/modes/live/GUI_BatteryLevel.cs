/*
 * Polls the robot link's battery value every frame and redraws the notches only when it differs
 * from the last value drawn, after one unconditional draw at start.
 */
using Platform;

namespace Game;

/// <summary>The battery gauge: of its four notches the first n from the bottom show, n = value × 5 rounded (halves to even).</summary>
public sealed class GUI_BatteryLevel : Behaviour
{
    public SceneObject? batteryTop;
    public SceneObject? batteryBar1;
    public SceneObject? batteryBar2;
    public SceneObject? batteryBottom;
    public float lastValue;
    public SceneObject?[] batteryNotches = [];

    protected override void OnCreate() => batteryNotches = new SceneObject?[4];

    protected override void OnStart()
    {
        // Index order is fill order: the update shows the lowest indices first.
        batteryNotches[0] = batteryBottom;
        batteryNotches[1] = batteryBar2;
        batteryNotches[2] = batteryBar1;
        batteryNotches[3] = batteryTop;
        UpdateBatteryLevel(RobotControllerBLE.BatteryValue());
    }

    public void UpdateBatteryLevel(float lvl)
    {
        lastValue = lvl;
        // A level of 0.5 gives 2.5, rounded to 2 notches; 1 gives 5, which still shows just the
        // four.
        int n = (int)MathF.Round(lvl * 5f, MidpointRounding.ToEven);
        for (int i = 0; i < batteryNotches.Length; i++)
        {
            var notch = batteryNotches[i];
            if (notch != null) notch.SetActive(i < n);
        }
    }

    protected override void OnFrame()
    {
        float value = RobotControllerBLE.BatteryValue();
        if (value != lastValue) UpdateBatteryLevel(value);
    }
}
