using System.Numerics;
using Platform;
using Tutorial;

namespace Game;

/// <summary>Makes a tutorial highlight pulse: its size follows the runtime's pulse curve over a repeating cycle, about its centre.</summary>
public class TutorialGlow : Behaviour
{
    public Timer timerGlow = new();
    public Vector2 sizeGlow;
    public Vector2 positionGlow;

    protected override void OnFrame()
    {
        if (timerGlow.running && timerGlow.Update(-1f)) timerGlow.Start(timerGlow.duration, Timer.Type.NORMAL);
        var curve = TutorialRuntime.GlowCurve;
        float v = curve is null ? 1f : curve.Evaluate(timerGlow.progress);
        var rt = (RectTransform)transform;
        var pivot = rt.pivot;
        rt.anchoredPosition = positionGlow + new Vector2((v - 1f) * sizeGlow.X * (pivot.X - 0.5f), (v - 1f) * sizeGlow.Y * (pivot.Y - 0.5f));
        rt.SetSizeWithCurrentAnchors(0, sizeGlow.X * v);
        rt.SetSizeWithCurrentAnchors(1, sizeGlow.Y * v);
    }
}
