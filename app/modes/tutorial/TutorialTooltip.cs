using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The tutorial's hint box: it slides down into view with a step's hint and up out of view again,
/// each slide in the first fifth of a cycle of <see cref="time"/> seconds; a hint given while the box
/// shows or moves waits until the box has closed.
/// </summary>
public class TutorialTooltip : Behaviour
{
    /// <summary>The box's anchored height when hidden.</summary>
    public const float HiddenY = 120f;

    public static TutorialTooltip? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    public RectTransform? bkg;
    public float time = 2f;
    public Timer timer = new();
    public bool enter;
    public RectTransform? rectTransform;
    public Label? text;

    /// <summary>The screen is at least twice as wide as it is high.</summary>
    public bool isNarrow;

    public string next = "";

    protected override void OnCreate()
    {
        instance = this;
        rectTransform = gameObject.rectTransform;
        text = GetComponentInChildren<Label>(includeInactive: true);
        isNarrow = InputState.ScreenWidth / InputState.ScreenHeight > 1;
    }

    public static void OpenTooltip(string text)
    {
        var box = instance;
        if (box != null) box.Open(text);
    }

    public static void CloseTooltip()
    {
        var box = instance;
        if (box != null) box.Close();
    }

    public void Open(string txt)
    {
        if (string.IsNullOrEmpty(txt)) return;
        if (!enter && !timer.running)
        {
            timer.Start(time, Timer.Type.NORMAL);
            if (text != null) text.text = Localization.getTranslationByKey(txt);
            enter = true;
            return;
        }
        Close();
        next = txt;
    }

    public void Close()
    {
        if (!enter) return;
        enter = false;
        timer.Start(time, Timer.Type.NORMAL);
    }

    protected override void OnFrame()
    {
        if (!timer.running || rectTransform == null) return;
        if (timer.Update(-1f) && next.Length > 0)
        {
            var waiting = next;
            Open(waiting);
            next = "";
        }
        float x = rectTransform.anchoredPosition.X;
        float h = bkg != null ? bkg.rect.height : 0f;
        var hidden = new Vector2(x, HiddenY);
        var shown = new Vector2(x, isNarrow ? -0.5f * h : -60f - h);
        float t = timer.ready ? 0f : timer.ended ? 1f : MathF.Min(1f, 5f * timer.progress);
        rectTransform.anchoredPosition = enter ? Vector2.Lerp(hidden, shown, t) : Vector2.Lerp(shown, hidden, t);
    }
}
