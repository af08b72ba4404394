using System.Numerics;
using Platform;

namespace Tests.Platform.Ui;

public sealed class PointerRoutingTests : UiFixture
{
    [Fact]
    public void HitsGoFrontToBackByCanvasOrderThenReverseDrawOrder()
    {
        var back = Canvas("Back", sortOrder: 0);
        Rect(back, "A", 0, 0, 200, 200);
        var b = Rect(back, "B", 50, 50, 200, 200);
        Rect(b, "BChild", 0, 0, 50, 50);
        var front = Canvas("Front", sortOrder: 5);
        Rect(front, "Top", 70, 70, 10, 10);
        var later = Canvas("Later", sortOrder: 0); // a later root with the same order is in front of "Back"
        Rect(later, "L", 70, 70, 10, 10);

        Assert.Equal(["Front/Top", "Later/L", "Back/B/BChild", "Back/B", "Back/A"], host.Ui.HitsAt(new Vector2(75, 75)));
        // Sibling order is read afresh: moving A last puts it in front of B.
        host.Get("Back/A").transform.SetAsLastSibling();
        Assert.Equal(["Front/Top", "Later/L", "Back/A", "Back/B/BChild", "Back/B"], host.Ui.HitsAt(new Vector2(75, 75)));
        // Not a raycast target, inactive or disabled: not hit. Alpha plays no part.
        host.Get("Front/Top").GetComponent<ImageView>()!.raycastTarget = false;
        host.Get("Later/L").SetActive(false);
        host.Get("Back/A").GetComponent<ImageView>()!.color = new Vector4(1, 1, 1, 0);
        Assert.Equal("Back/A", host.Ui.HitAt(new Vector2(75, 75)));
    }

    [Fact]
    public void AFingerGetsEnterPressPotentialDragThenReleaseClickExit()
    {
        var canvas = Canvas();
        Rect(canvas, "Button", 100, 100, 100, 100).AddComponent<Probe>();
        host.Ui.Tap("Button");
        Assert.Equal(["Button:enter", "Button:down", "Button:potential", "Button:up", "Button:click", "Button:exit"], trace);

        // A hold keeps the finger still: no drag events, and the release still clicks.
        trace.Clear();
        int frame = HostClock.FrameCount;
        host.Ui.Hold("Button", 0.5f);
        Assert.Equal(["Button:enter", "Button:down", "Button:potential", "Button:up", "Button:click", "Button:exit"], trace);
        Assert.True(HostClock.FrameCount - frame >= 30);
    }

    [Fact]
    public void APopupPanelBlocksWhatLiesBelowItAndTheTapNamesIt()
    {
        var canvas = Canvas();
        var button = Rect(canvas, "Button", 100, 100, 100, 100).AddComponent<Clicks>();
        var popup = Rect(canvas, "Popup", 0, 0, 1920, 1080);
        popup.GetComponent<ImageView>()!.color = new Vector4(0, 0, 0, 0); // transparent, still blocking

        var e = Assert.Throws<InvalidOperationException>(() => host.Ui.Tap("Button"));
        Assert.Contains("covered by 'Canvas/Popup'", e.Message);
        host.Ui.TapAt(new Vector2(150, 150)); // a deliberate tap on the point reaches the popup only
        Assert.Equal(0, button.Count);

        popup.GetComponent<ImageView>()!.raycastTarget = false; // an information popup lets touches through
        host.Ui.Tap("Button");
        Assert.Equal(1, button.Count);
        host.Ui.Tap(button.gameObject);
        Assert.Equal(2, button.Count);
        Assert.Contains("no active object at 'Nowhere'", Assert.Throws<InvalidOperationException>(() => host.Ui.Tap("Nowhere")).Message);
        host.Ui.TapAt(new Vector2(5000, -3)); // off the screen: nothing, no failure
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameTarget()
    {
        var canvas = Canvas();
        var a = Rect(canvas, "A", 0, 0, 100, 100).AddComponent<Clicks>();
        var b = Rect(canvas, "B", 200, 0, 100, 100).AddComponent<Clicks>();
        host.Ui.DragAt(new Vector2(50, 50), new Vector2(250, 50), 0.1f);
        Assert.Equal(0, a.Count + b.Count);
        host.Ui.DragAt(new Vector2(50, 50), new Vector2(55, 50), 0.05f); // a small slip still clicks
        Assert.Equal(1, a.Count);
    }

    [Fact]
    public void ADisabledHandlerPassesToItsAncestorButANonInteractableButtonSwallows()
    {
        var canvas = Canvas();
        var area = Rect(canvas, "Area", 0, 0, 500, 500).AddComponent<Clicks>();
        var block = Rect(area.gameObject, "Block", 100, 100, 100, 100).AddComponent<Clicks>();
        block.enabled = false;
        host.Ui.Tap("Block");
        Assert.Equal(1, area.Count);

        var button = Rect(area.gameObject, "Button", 300, 300, 50, 50).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.interactable = false;
        host.Ui.Tap("Button");
        Assert.Equal((0, 1), (clicks, area.Count));
    }

    [Fact]
    public void DragsStartAtTheThresholdAndAStillFingerGetsNone()
    {
        var canvas = Canvas();
        Rect(canvas, "Item", 0, 0, 400, 400).AddComponent<Probe>();
        var f = host.Ui.Finger(0);
        f.Down(new Vector2(100, 100));
        host.Frames(10); // held still
        f.MoveTo(new Vector2(109, 100));
        host.Frames(1);
        Assert.DoesNotContain("Item:begin", trace);
        f.MoveTo(new Vector2(110, 100));
        host.Frames(1);
        f.MoveTo(new Vector2(130, 100));
        host.Frames(2);
        f.Up();
        host.Frames(1);
        // Its own drag target still clicks at the lift (release, click, then drag end).
        Assert.Equal(["Item:enter", "Item:down", "Item:potential", "Item:begin", "Item:drag", "Item:drag", "Item:up", "Item:click", "Item:end", "Item:exit"], trace);
    }

    /// <summary>A press-and-drag handler that relays its gesture to a scroll view while told to.</summary>
    private sealed class Relay : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollView? Scroll;
        public SceneObject? HandTo;
        public void OnPointerDown(PointerEvent e) { }
        public void OnBeginDrag(PointerEvent e)
        {
            trace.Add("relay:begin");
            if (HandTo is not null)
            {
                e.DragTarget = HandTo;
                PointerRouter.Send(HandTo, PointerKind.BeginDrag, e);
                return;
            }
            PointerRouter.Send(Scroll!.gameObject, PointerKind.BeginDrag, e);
        }
        public void OnDrag(PointerEvent e) { trace.Add("relay:drag"); PointerRouter.Send(Scroll!.gameObject, PointerKind.Drag, e); }
        public void OnEndDrag(PointerEvent e) { trace.Add("relay:end"); PointerRouter.Send(Scroll!.gameObject, PointerKind.EndDrag, e); }
    }

    private (ScrollView scroll, RectTransform content, Relay child) ScrollScene()
    {
        var canvas = Canvas();
        var view = Rect(canvas, "View", 0, 0, 400, 400);
        view.AddComponent<ClipRect>();
        var scroll = view.AddComponent<ScrollView>();
        var content = Rect(view, "Content", 0, -600, 400, 1000, image: false).rectTransform!;
        scroll.content = content;
        scroll.horizontal = false;
        var child = Rect(content.gameObject, "Child", 0, 600, 400, 100).AddComponent<Relay>();
        child.Scroll = scroll;
        return (scroll, content, child);
    }

    [Fact]
    public void ADragForwardedFromAChildMovesTheScrollViewByTheEventsPositions()
    {
        var (scroll, content, _) = ScrollScene();
        int changed = 0;
        scroll.onValueChanged.AddListener(_ => changed++);
        // The content follows the finger from where the drag started (past the threshold).
        host.Ui.DragAlong(new Vector2(200, 50), new Vector2(200, 60), new Vector2(200, 110), new Vector2(200, 160));
        Assert.Equal(-500, content.anchoredPosition.Y, 1e-3f);
        Assert.True(changed > 0);
        Assert.Equal("relay:end", trace[^1]);

        // A disabled view ignores forwarded drags.
        scroll.enabled = false;
        host.Ui.DragAt(new Vector2(200, 150), new Vector2(200, 250), 0.1f);
        Assert.Equal(-500, content.anchoredPosition.Y, 1e-3f);

        // Past the limits the content is held in the viewport after the late updates.
        scroll.enabled = true;
        host.Ui.DragAt(new Vector2(200, 150), new Vector2(200, 1000), 0.1f);
        Assert.Equal(0, content.anchoredPosition.Y, 1e-3f); // its bottom on the view's bottom
    }

    [Fact]
    public void AGesturesDragTargetSwappedInDragStartGetsTheRestAndTheOldTargetNothing()
    {
        var (_, _, child) = ScrollScene();
        var canvas = host.Get("Canvas");
        var taker = Rect(canvas, "Taker", 1000, 0, 100, 100).AddComponent<Probe>();
        child.HandTo = taker.gameObject;
        host.Ui.DragAt(new Vector2(200, 50), new Vector2(200, 150), 0.1f);
        Assert.Equal("relay:begin", trace[0]);
        Assert.Equal("Taker:begin", trace[1]);
        Assert.Equal("Taker:drag", trace[2]); // the drag of the same frame goes to the new target
        Assert.DoesNotContain("relay:drag", trace);
        Assert.DoesNotContain("relay:end", trace);
        Assert.Equal("Taker:end", trace[^1]);
    }

    [Fact]
    public void AScrollViewsRowGetsAReleaseAtDragStartAndNoClick()
    {
        var (scroll, content, child) = ScrollScene();
        child.enabled = false;
        var row = Rect(content.gameObject, "Row", 0, 700, 400, 100).AddComponent<Button>(); // at 100..200
        int clicks = 0;
        row.onClick.AddListener(() => clicks++);
        host.Ui.DragAt(new Vector2(200, 150), new Vector2(200, 100), 0.1f);
        Assert.Equal(0, clicks);
        Assert.False(scroll.isDragging);
        host.Ui.TapAt(new Vector2(200, 100));
        Assert.Equal(1, clicks);
    }

    private sealed class TouchReader : Behaviour
    {
        public readonly List<(int count, float gap)> Frames = new();
        protected override void OnFrame()
        {
            if (InputState.TouchCount == 2)
                Frames.Add((2, Vector2.Distance(InputState.GetTouch(0).position, InputState.GetTouch(1).position)));
        }
    }

    [Fact]
    public void TwoFingersPinchWithDeltasAndTheMouseFollowsTheFirst()
    {
        Canvas();
        var reader = new SceneObject("Reader").AddComponent<TouchReader>();
        host.Ui.Pinch(new Vector2(500, 500), 100, 300, 4f / 60f);
        // The lift's frame still counts both touches.
        Assert.Equal([100f, 150f, 200f, 250f, 300f, 300f], reader.Frames.Select(f => f.gap));
        Assert.Equal(new Vector2(350, 500), InputState.MousePosition);
        Assert.Equal(2, InputState.TouchCount);
        host.Frames(1);
        Assert.Equal(0, InputState.TouchCount);

        var f0 = host.Ui.Finger(0);
        f0.Down(new Vector2(10, 10));
        host.Frames(1);
        f0.MoveTo(new Vector2(15, 12));
        host.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(15, 12), new Vector2(5, 2), TouchPhase.Moved), InputState.GetTouch(0));
        Assert.Throws<InvalidOperationException>(() => f0.Down(new Vector2(1, 1)));
        f0.Up();
        host.Frames(1);
        Assert.Equal(TouchPhase.Ended, InputState.GetTouch(0).phase); // an ending touch still counts
        Assert.Throws<InvalidOperationException>(() => f0.MoveTo(new Vector2(1, 1)));
    }

    [Fact]
    public void AHandlerDisablingAnotherOnTheSameObjectDoesNotStopIt()
    {
        var canvas = Canvas();
        var o = Rect(canvas, "Both", 0, 0, 100, 100);
        var first = o.AddComponent<Button>();
        var second = o.AddComponent<Clicks>();
        first.onClick.AddListener(() => second.enabled = false);
        host.Ui.Tap("Both");
        Assert.Equal(1, second.Count);
    }

    [Fact]
    public void AFingerSlidingAcrossButtonsExitsOneAndEntersTheNext()
    {
        var canvas = Canvas();
        var pad = Rect(canvas, "Pad", 0, 0, 300, 100, image: false);
        Rect(pad, "Left", 0, 0, 100, 100).AddComponent<Probe>();
        Rect(pad, "Right", 200, 0, 100, 100).AddComponent<Probe>();
        var f = host.Ui.Finger(0);
        f.Down(new Vector2(50, 50));
        host.Frames(1);
        f.MoveTo(new Vector2(150, 50)); // over nothing: the chain is left
        host.Frames(1);
        f.MoveTo(new Vector2(250, 50));
        host.Frames(1);
        f.Up();
        host.Frames(1);
        // Each move changes the hover first, then drags.
        Assert.Equal(["Left:enter", "Left:down", "Left:potential", "Left:exit", "Left:begin", "Left:drag",
            "Right:enter", "Left:drag", "Left:up", "Left:end", "Right:exit"], trace);
    }

    /// <summary>A palette entry: from inside its drag handler it hands the gesture to a new object.</summary>
    private sealed class Palette : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public SceneObject? Made;
        public void OnPointerDown(PointerEvent e) { }
        public void OnBeginDrag(PointerEvent e) => trace.Add("palette:begin");
        public void OnDrag(PointerEvent e)
        {
            trace.Add("palette:drag");
            if (Made is null) return;
            e.DragTarget = Made;
            PointerRouter.Send(Made, PointerKind.BeginDrag, e);
            Made = null;
        }
        public void OnEndDrag(PointerEvent e) => trace.Add("palette:end");
    }

    [Fact]
    public void AGestureHandedOverInsideADragHandlerNeverGivesTheOldTargetItsDragEnd()
    {
        var canvas = Canvas();
        var palette = Rect(canvas, "Entry", 0, 0, 100, 100).AddComponent<Palette>();
        var block = Rect(canvas, "Block", 500, 500, 100, 100);
        block.AddComponent<Probe>();
        palette.Made = block;
        host.Ui.DragAlong(new Vector2(50, 50), new Vector2(70, 50), new Vector2(90, 50), new Vector2(110, 50));
        // The entry (the press target) gets its release once the drags go elsewhere; it records none.
        Assert.Equal(["palette:begin", "palette:drag", "Block:begin", "Block:drag", "Block:drag", "Block:end"],
            trace.Where(t => !t.EndsWith(":enter", StringComparison.Ordinal) && !t.EndsWith(":exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void AButtonSwitchedOffBetweenDragStartAndDragEndNeverClicks()
    {
        var canvas = Canvas();
        var o = Rect(canvas, "Param", 0, 0, 100, 100);
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var relay = o.AddComponent<PointerTrigger>();
        relay.On(PointerKind.BeginDrag).AddListener(_ => button.enabled = false);
        relay.On(PointerKind.EndDrag).AddListener(_ => button.enabled = true);
        host.Ui.DragAt(new Vector2(50, 50), new Vector2(80, 50), 0.1f);
        Assert.Equal(0, clicks);
        Assert.True(button.enabled);
        host.Ui.Tap("Param");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AScrollViewEnabledMidGestureIgnoresThatGesture()
    {
        var (scroll, content, _) = ScrollScene();
        scroll.enabled = false;
        var f = host.Ui.Finger(0);
        f.Down(new Vector2(200, 50));
        host.Frames(1);
        f.MoveTo(new Vector2(200, 80)); // the drag start goes by while the view is off
        host.Frames(1);
        scroll.enabled = true;
        f.MoveTo(new Vector2(200, 150));
        host.Frames(1);
        f.Up();
        host.Frames(1);
        Assert.Equal(-600, content.anchoredPosition.Y, 1e-3f);
    }
}
