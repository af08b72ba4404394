using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>
/// One frame of a screen with 300 widgets and 100 colliders while a finger drags an item across it:
/// hit-tests, hover changes, drag events and one box-overlap query per frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private sealed class Dragged : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEvent e) { }
        public void OnDrag(PointerEvent e) => transform.position += new Vector3(e.Delta, 0);
        public void OnEndDrag(PointerEvent e) { }
    }

    private sealed class Prober : Behaviour
    {
        public readonly List<BoxCollider> Hits = new(128);
        public Transform? Item;
        public int Found;
        protected override void OnFrame()
        {
            if (Item is null) return;
            Found += Overlap.Box(Item.position, new Vector3(60, 20, 25), Layers.All, Hits);
        }
    }

    private HostHarness host = null!;
    private Finger finger = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new HostHarness(() => Scenes.Register("Bench", Build));
        host.StartIn("Bench");
        host.Frames(2);
        finger = host.Ui.Finger(0);
        finger.Down(new Vector2(100, 1040));
        host.Frames(1);
        for (int i = 0; i < 400; i++) Frame(); // past the threshold and through every list's growth
        if (!PointerRouter.EventOf(0).Dragging || SceneObject.FindFirst<Prober>()!.Found == 0)
            throw new InvalidOperationException("the benchmark's drag or overlap query does not run");
    }

    private static void Build()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<ScreenCanvas>().constantScaleFactor = 1.5f;
        int colliders = 0;
        for (int col = 0; col < 10; col++)
        {
            var panel = Rect(canvas.transform, "Panel" + col, col * 128, 0, 120, 720);
            for (int row = 0; row < 29; row++)
            {
                var w = Rect(panel.transform, "W" + row, 0, row * 24, 120, 22);
                w.AddComponent<Button>();
                if (colliders < 100 && row % 3 == 0)
                {
                    var c = w.AddComponent<BoxCollider>();
                    c.fitRect = true;
                    colliders++;
                }
            }
        }
        var item = Rect(canvas.transform, "Item", 60, 690, 80, 30);
        item.AddComponent<Dragged>();
        var prober = new SceneObject("Prober").AddComponent<Prober>();
        prober.Item = item.transform;
    }

    private static SceneObject Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        o.AddComponent<ImageView>();
        return o;
    }

    [Benchmark]
    public void Frame()
    {
        // Back and forth across the columns, a little down and up.
        int i = step++ % 400;
        float t = i < 200 ? i : 400 - i;
        finger.MoveTo(new Vector2(100 + t * 8, 1040 - t * 2));
        Runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
