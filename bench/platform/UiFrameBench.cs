using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench.Platform;

/// <summary>
/// One frame of a screen with 300 widgets and 100 colliders while a finger drags an item across it:
/// hit-tests, hover changes, drag events and one box-overlap query per frame, with a list moved by code
/// (its limits and changed event) and an animator stepping its transitions. The floor beside it is the
/// frame's hit-test and overlap query written directly over a snapshot of the scene.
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
        public RectTransform? Content;
        public int Changes;
        protected override void OnFrame()
        {
            if (Item is null) return;
            Found += Overlap.Box(Item.position, new Vector3(60, 20, 25), Layers.All, Hits);
            // The list arrows move a list by code in some frames; its changed event follows.
            if (Content is not null) Content.anchoredPosition = new Vector2(0, HostClock.FrameCount % 2 == 0 ? -100 : -120);
        }
    }

    private HostHarness host = null!;
    private Finger finger = null!;
    private int step;
    private QueryFloor floor = null!;
    private Transform item = null!;
    private readonly List<BoxCollider> hits = new(128);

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
        var prober = SceneObject.FindFirst<Prober>()!;
        if (!PointerRouter.EventOf(0).Dragging || prober.Found == 0 || prober.Changes == 0)
            throw new InvalidOperationException("the benchmark's drag, overlap query or list event does not run");
        item = prober.Item!;
        floor = QueryFloor.Snapshot();
    }

    /// <summary>The frame's queries over the snapshot: the hit under the finger and the item's overlap box.</summary>
    [Benchmark(Baseline = true)]
    public int Floor()
    {
        int i = step++ % 400;
        float t = i < 200 ? i : 400 - i;
        int n = floor.HitAt(new Vector2(100 + t * 8, 1040 - t * 2)) is null ? 0 : 1;
        return n + floor.Overlap(item.position, new Vector3(60, 20, 25), Layers.All, hits);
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

        // A list whose content code moves, with a listener on its changed event, and a waiting popup animator.
        var view = Rect(canvas.transform, "List", 1300, 0, 200, 300);
        view.AddComponent<ClipRect>();
        var list = view.AddComponent<ScrollView>();
        list.content = Rect(view.transform, "Content", 0, -100, 200, 600).rectTransform;
        list.onValueChanged.AddListener(_ => prober.Changes++);
        prober.Content = list.content;
        var animator = new SceneObject("Popup").AddComponent<StateAnimator>();
        animator.AddState("Idle", 1f, loop: true);
        animator.AddState("In", 0.3f);
        animator.AddState("Out", 0.3f);
        animator.AddTransition(new AnimTransition { to = "In", trigger = "In" });
        animator.AddTransition(new AnimTransition { from = "In", to = "Out", trigger = "Out" });
        animator.AddTransition(new AnimTransition { from = "Out", to = "Idle", atEnd = true });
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
