using System.Numerics;
using Platform;

namespace Tests.Platform.Ui;

/// <summary>A harness with an empty scene and helpers that build small canvases.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HostHarness host;
    protected static readonly List<string> trace = new();

    protected UiFixture()
    {
        trace.Clear();
        host = new HostHarness(() => Scenes.Register("Main", () => { }));
        host.StartIn("Main");
    }

    public void Dispose() => host.Dispose();

    /// <summary>A screen-size canvas with a constant scale factor (1920 × 1080 screen).</summary>
    protected static SceneObject Canvas(string name = "Canvas", float k = 1f, int sortOrder = 0)
    {
        var o = new SceneObject(name, rect: true);
        var c = o.AddComponent<ScreenCanvas>();
        c.constantScaleFactor = k;
        c.sortOrder = sortOrder;
        return o;
    }

    /// <summary>A rect anchored at its parent's bottom left, pivot bottom left, with an image when asked.</summary>
    protected static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, parent.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        if (image) o.AddComponent<ImageView>();
        return o;
    }

    /// <summary>Records every pointer event it gets as "object:kind".</summary>
    protected sealed class Probe : Behaviour,
        IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        private void Add(string kind) => trace.Add(name + ":" + kind);
        public void OnPointerEnter(PointerEvent e) => Add("enter");
        public void OnPointerExit(PointerEvent e) => Add("exit");
        public void OnPointerDown(PointerEvent e) => Add("down");
        public void OnPointerUp(PointerEvent e) => Add("up");
        public void OnPointerClick(PointerEvent e) => Add("click");
        public void OnInitializePotentialDrag(PointerEvent e) => Add("potential");
        public void OnBeginDrag(PointerEvent e) => Add("begin");
        public void OnDrag(PointerEvent e) => Add("drag");
        public void OnEndDrag(PointerEvent e) => Add("end");
    }

    /// <summary>Counts clicks only.</summary>
    protected sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEvent e) => Count++;
    }
}
