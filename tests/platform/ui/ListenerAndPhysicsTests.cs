using System.Numerics;
using Platform;

namespace Tests.Platform.Ui;

public sealed class ListenerAndPhysicsTests : UiFixture
{
    private sealed class Pad : Behaviour
    {
        public readonly List<string> Got = new();
        public void Press(string direction) => Got.Add(direction);
        public void Opened() => Got.Add("opened");
    }

    [Fact]
    public void ClonesCarrySceneBoundCallsRepointedIntoTheCloneButNotCodeListeners()
    {
        var canvas = Canvas();
        var block = Rect(canvas, "Block", 0, 0, 200, 100);
        var pad = block.AddComponent<Pad>();
        var button = Rect(block, "Param", 0, 0, 100, 100).AddComponent<Button>();
        button.onClick.AddCall(new SceneCall(pad, nameof(Pad.Press), CallArgument.Fixed, "1,0"));
        int code = 0;
        button.onClick.AddListener(() => code++);

        var ghost = HostObject.Instantiate(block, canvas.transform);
        ghost.rectTransform!.anchoredPosition = new Vector2(500, 0);
        host.Frames(1);
        host.Ui.Tap("Block(Clone)/Param");
        Assert.Equal(["1,0"], ghost.GetComponent<Pad>()!.Got);
        Assert.Empty(pad.Got);
        Assert.Equal(0, code);

        // Removing all listeners keeps the scene-bound calls; adding one twice makes two calls.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => code++);
        button.onClick.AddListener(() => code++);
        host.Ui.Tap("Block/Param");
        Assert.Equal(["1,0"], pad.Got);
        Assert.Equal(2, code);
    }

    [Fact]
    public void OverlapsComeByDistanceThenSceneOrderAndFollowTheirRects()
    {
        var canvas = Canvas();
        BoxCollider Box(string name, float x, string layer)
        {
            var o = Rect(canvas, name, x, 0, 40, 100, image: false);
            o.layer = Layers.NameToLayer(layer);
            var c = o.AddComponent<BoxCollider>();
            c.fitRect = true;
            return c;
        }
        var far = Box("Far", 300, "Horizontal");
        var tieA = Box("TieA", 80, "Horizontal");
        var near = Box("Near", 180, "Vertical");
        var tieB = Box("TieB", 280, "Horizontal"); // as far from the centre as TieA, later in the scene
        var centre = new Vector3(200, 50, 0);
        var half = new Vector3(100, 50, 25);

        Assert.Equal([near, tieA, tieB, far], Overlap.Box(centre, half, Layers.All));
        Assert.Equal([tieA, tieB, far], Overlap.Box(centre, half, Layers.GetMask("Horizontal")));

        // Boxes that only touch still meet (closed intervals), and a zero-depth box meets a query at z 0.
        far.gameObject.rectTransform!.anchoredPosition = new Vector2(300, 100);
        Assert.Contains(far, Overlap.Box(centre, half, Layers.All));
        far.gameObject.SetActive(false);
        tieA.enabled = false;
        Assert.Equal([near, tieB], Overlap.Box(centre, half, Layers.All));
        // A collider's bounds follow its rect under the canvas scale.
        Assert.True(near.bounds.Intersects(new Bounds(new Vector3(219, 99, 0), new Vector3(2, 2, 2))));
        Assert.Equal(Vector3.Zero, near.bounds.size with { X = 0, Y = 0 });
    }

    [Fact]
    public void TheScreenChangeLandsAtTheNextFrameAndTheCanvasFollows()
    {
        var o = new SceneObject("Canvas", rect: true);
        var c = o.AddComponent<ScreenCanvas>();
        c.scaling = CanvasScaling.ReferenceResolution;
        c.referenceResolution = new Vector2(1280, 720);
        Assert.Equal(1.5f, c.scaleFactor, 1e-5f);
        host.Ui.Screen(2560, 1440, ScreenOrientation.LandscapeRight);
        Assert.Equal(2f, c.scaleFactor, 1e-5f);
        Assert.Equal(new RectF(0, 0, 2560, 1440), o.rectTransform!.worldRect);
        Assert.Equal(ScreenOrientation.LandscapeRight, InputState.Orientation);
        host.Ui.Key(Key.Back);
        Assert.True(InputState.KeyWentDown(Key.Back));
        host.Frames(1);
        Assert.False(InputState.KeyWentDown(Key.Back));
        Assert.Equal(new Vector3(0, 0, -1), InputState.Acceleration); // lying flat
        host.Ui.Tilt(0.5f, 0, -0.8f);
        Assert.Equal(new Vector3(0.5f, 0, -0.8f), InputState.Acceleration);
    }

    [Fact]
    public void LookListsWhatIsVisibleBackToFrontClippedAndTheDumpShowsIt()
    {
        var canvas = Canvas();
        Sprite.Register("Sprites/Logo", 64, 32);
        var logo = Rect(canvas, "Logo", 10, 10, 1, 1).GetComponent<ImageView>()!;
        logo.sprite = Resources.Load<Sprite>("Sprites/Logo");
        logo.SetNativeSize();
        var view = Rect(canvas, "View", 100, 100, 200, 100, image: false);
        view.AddComponent<ClipRect>();
        Rect(view, "Row", 0, 50, 200, 100).AddComponent<Button>().interactable = false;
        Rect(view, "Gone", 0, 200, 200, 100); // clipped away entirely
        Rect(canvas, "Ghost", 500, 500, 10, 10).GetComponent<ImageView>()!.color = new Vector4(1, 1, 1, 0);
        var caption = Rect(canvas, "Caption", 600, 600, 100, 20, image: false).AddComponent<Label>();
        caption.text = "Hello";

        var look = host.Ui.Look();
        Assert.Equal(["Canvas/Logo", "Canvas/View/Row", "Canvas/Caption"], look.Select(e => e.Path));
        Assert.Equal(new RectF(10, 10, 64, 32), look[0].Rect);
        Assert.Equal("Logo", look[0].Image);
        Assert.Equal(new RectF(100, 150, 200, 50), look[1].Rect);
        Assert.False(look[1].Interactable);
        Assert.Equal(["Hello"], host.Ui.TextsUnder("Canvas"));
        var dump = host.Ui.Dump();
        Assert.Contains("Label   Canvas/Caption [600,600 100x20] \"Hello\"", dump);
        Assert.Contains("not-interactable", dump);
    }
}
