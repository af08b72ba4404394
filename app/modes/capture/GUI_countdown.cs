using Platform;

namespace Game;

/// <summary>The seconds overlay of a video: it counts the whole seconds of its 10 s timer and closes itself at the end.</summary>
public sealed class GUI_countdown : Behaviour
{
    public const float LimitSeconds = 10f;

    public static GUI_countdown? s_current;

    public StateAnimator? _anim;
    public Label? _tx_num;
    public Timer? timer_total;

    private int shownSecond = -1;

    [ResetWithRuntime]
    private static void ResetStatics() => s_current = null;

    protected override void OnCreate()
    {
        s_current = this;
        gameObject.SetActive(false);
    }

    public static void StartCD()
    {
        var c = s_current;
        if (c == null) return;
        c!.timer_total ??= new Timer();
        c.timer_total.Start(LimitSeconds, Timer.Type.NORMAL);
        c.shownSecond = -1;
        c.gameObject.SetActive(true);
    }

    public static void StopCD()
    {
        if (s_current != null) s_current!.EndCloseAnim();
    }

    /// <summary>The end of the close animation: the overlay hides.</summary>
    public void EndCloseAnim() => gameObject.SetActive(false);

    protected override void OnFrame()
    {
        var timer = timer_total;
        if (timer is null) return;
        if (timer.Update(HostClock.DeltaTime) && _anim != null) _anim!.SetTrigger("close");
        if (!timer.running || _tx_num == null) return;
        int second = (int)(timer.progress * LimitSeconds);
        if (second == shownSecond) return;
        shownSecond = second;
        _tx_num!.text = second.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
