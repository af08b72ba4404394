using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The frame of the parameter editors: one editor at a time from "Prefabs/Tooltip/" + name, placed
/// above or below the block's widget with a pointer at its middle, and one answer to the block that
/// opened it. While a program runs nothing opens.
/// </summary>
public sealed class TooltipManager : Behaviour
{
    public const string Folder = "Prefabs/Tooltip/";

    public delegate void ResponseTooltip(string choose);

    public static TooltipManager? instance;

    [ResetWithRuntime]
    private static void ResetStatics() => instance = null;

    public ResponseTooltip? responseTooltip;
    public ScreenCanvas? targetCanvas;
    public SceneObject? tooltipContent;
    public SceneObject? activeTooltip;
    public SceneObject? upPointer;
    public float upY;
    public SceneObject? downPointer;
    public float downY;
    public SceneObject? bkg;

    /// <summary>The open editor's component, or none.</summary>
    public static Tooltip? ActiveTooltip
    {
        get
        {
            var m = instance;
            return m != null && m.activeTooltip != null ? m.activeTooltip.GetComponent<Tooltip>() : null;
        }
    }

    /// <summary>The opening block's current value for the editor just opened (none open: nothing).</summary>
    public static void SetActiveData(params object[] values)
    {
        if (ActiveTooltip is { } t) t.data = values;
    }

    private RectTransform Frame => (RectTransform)transform;

    protected override void OnCreate()
    {
        if (instance == null) instance = this;
        upPointer ??= transform.Find("pointer_up")?.gameObject;
        downPointer ??= transform.Find("pointer_down")?.gameObject;
        bkg ??= transform.Find("Bkg")?.gameObject;
        float h = Frame.rect.height;
        if (upPointer != null) upY = upPointer.rectTransform!.anchoredPosition.Y - 0.5f * h;
        if (downPointer != null) downY = downPointer.rectTransform!.anchoredPosition.Y + 0.5f * h;
    }

    protected override void OnStart() => gameObject.SetActive(false);

    public static void Show(string tooltipName, SceneObject? referenceGO, ResponseTooltip response)
    {
        if (LogicBlockManager.isPlaying) return;
        var m = instance;
        var template = Resources.Load<SceneObject>(Folder + tooltipName);
        if (m == null || m.tooltipContent == null || template == null)
        {
            DebugLog.Error("TooltipManager: no editor frame or no editor \"" + tooltipName + "\"; nothing opens");
            return;
        }
        m.gameObject.SetActive(true);
        var o = Instantiate(template, m.tooltipContent.transform);
        o.name = tooltipName;
        var rt = o.rectTransform!;
        rt.anchoredPosition = Vector2.Zero;
        rt.localScale = Vector3.One;
        m.activeTooltip = o;
        var size = rt.rect.size + new Vector2(25f, 25f);
        m.Frame.sizeDelta = size;
        if (m.bkg != null) m.bkg.rectTransform!.sizeDelta = size;
        m.SetPosition(referenceGO);
        m.responseTooltip = response;
        PinchZoom.ScrollEnabled(false);
    }

    /// <summary>
    /// Closes the editor; a time or loop-count editor answers first. Scrolling comes back and the
    /// answer target goes also when nothing was answered (a refused count), so no later answer reaches
    /// the block of a closed editor.
    /// </summary>
    public void Hide()
    {
        var t = ActiveTooltip;
        if (t is TimeTooltip time) ExecuteResponseCallback(time.Answer());
        else if (t is NumberTooltip num && num.Answer() is { } count) ExecuteResponseCallback(count);
        responseTooltip = null;
        PinchZoom.ScrollEnabled(true);
        if (tooltipContent != null)
            for (int i = tooltipContent.transform.childCount - 1; i >= 0; i--) Destroy(tooltipContent.transform.GetChild(i).gameObject);
        activeTooltip = null;
        gameObject.SetActive(false);
    }

    /// <summary>Bound to the buttons of the choice editors.</summary>
    public void ParamSelected(string choose)
    {
        ExecuteResponseCallback(choose);
        Hide();
    }

    /// <summary>The one answer: the target is cleared before it is called, so a later answer reaches nobody.</summary>
    public static void ExecuteResponseCallback(string choose)
    {
        var m = instance;
        if (m == null) return;
        var r = m.responseTooltip;
        m.responseTooltip = null;
        if (r != null) r(choose);
        PinchZoom.ScrollEnabled(true);
    }

    /// <summary>The frame and its background take the open editor's width and the given height, plus the margin.</summary>
    public static void SetHeightAudioTooltip(float newHeight)
    {
        var m = instance;
        if (m == null || m.activeTooltip == null) return;
        var size = new Vector2(m.activeTooltip.rectTransform!.rect.width, newHeight) + new Vector2(25f, 25f);
        m.Frame.sizeDelta = size;
        if (m.bkg != null) m.bkg.rectTransform!.sizeDelta = size;
    }

    /// <summary>Below the widget when the frame fits there, else above; always on screen, the pointer at the widget's middle.</summary>
    public void SetPosition(SceneObject? reference)
    {
        if (reference == null || ActiveTooltip is AudioListTooltip) return;
        float k = targetCanvas != null ? targetCanvas.scaleFactor : 1f;
        var r = reference.rectTransform;
        if (r is null) return;
        var p = r.position;
        var scale = r.lossyScale;
        float w = r.rect.width * scale.X, h = r.rect.height * scale.Y;
        var pivot = r.pivot;
        var frame = Frame.rect.size;
        float cx = p.X - k * pivot.X * w + k * w / 2f;
        float yb = p.Y - k * pivot.Y * h - k * Height(upPointer);
        bool below = yb >= k * frame.Y;
        float y = below ? yb : p.Y + k * pivot.Y * h + k * frame.Y + k * Height(downPointer);
        float half = k * frame.X / 2f;
        float x = cx - half < 0f ? half : cx;
        if (x + half > InputState.ScreenWidth) x = InputState.ScreenWidth - half;
        transform.position = new Vector3(x, y, 0f);
        var shown = below ? upPointer : downPointer;
        var hidden = below ? downPointer : upPointer;
        if (shown != null)
        {
            var st = shown.rectTransform!;
            st.position = new Vector3(cx, st.position.Y, st.position.Z);
            var a = st.anchoredPosition;
            st.anchoredPosition = new Vector2(a.X, below ? upY + frame.Y / 2f : downY - frame.Y / 2f);
            shown.SetActive(true);
        }
        if (hidden != null) hidden.SetActive(false);
    }

    private static float Height(SceneObject? o) => o != null ? o.rectTransform!.rect.height : 0f;
}
