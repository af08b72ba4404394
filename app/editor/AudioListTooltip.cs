using System.Numerics;
using Platform;

namespace Game;

/// <summary>The sound list editor: it sits in the middle of the screen; its sound list answers the chosen sound.</summary>
public sealed class AudioListTooltip : Tooltip
{
    protected override void OnStart()
    {
        var rt = gameObject.rectTransform;
        if (rt is null) return;
        rt.anchoredPosition = new Vector2(1f, 1f);
        var frame = transform.parent?.parent as RectTransform;
        var canvas = GetComponentInParent<ScreenCanvas>()?.rootCanvas;
        if (frame is null || canvas is null) return;
        float vertical = canvas.transform.localScale.Y;
        frame.anchoredPosition = new Vector2(0.5f * canvas.referenceResolution.X, 0.5f * InputState.ScreenHeight / (vertical > 0f ? vertical : 1f));
    }
}
