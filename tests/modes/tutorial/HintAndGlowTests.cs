/*
 * Tests the hint box and the target highlight without the tutorial scene around them. The
 * constructor starts a host in an empty scene and puts a canvas in it, and Dispose ends that host
 * after each test. Box() builds a hint box by hand, and Runtime() and Target() do the same for a
 * highlight; the tests then call Open, Close or CreateHighlight. Sliding and pulsing need time,
 * which the test lets pass with host.Seconds or host.Frames, so each position is checked against
 * the time passed so far.
 */
using System.Numerics;
using Game;
using Platform;
using Tutorial;

namespace Tests.Modes.Tutorial;

/// <summary>The hint box's slides and queue, and the highlight's shape and pulse, on a bare canvas.</summary>
public sealed class HintAndGlowTests : IDisposable
{
    private readonly HostHarness host;
    private readonly SceneObject canvas;

    public HintAndGlowTests()
    {
        host = new HostHarness(() => Scenes.Register("Main", static () => { }));
        host.StartIn("Main");
        canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<ScreenCanvas>().constantScaleFactor = 1f;
    }

    public void Dispose() => host.Dispose();

    // ---- the hint box ----

    /// <summary>A box hanging from the top of the canvas, its background 100 high, shown at the scene's start position (hidden).</summary>
    private TutorialTooltip Box(float time = 2f)
    {
        var box = new SceneObject("Hint", canvas.transform, rect: true);
        var rt = box.rectTransform!;
        // The box hangs from the top centre and its pivot is its bottom edge, so Y is the height
        // of that edge: at -160 a box 100 high has its top at -60.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(1000f, 100f);
        rt.anchoredPosition = new Vector2(0f, TutorialTooltip.HiddenY);
        var bkg = new SceneObject("Bkg", box.transform, rect: true);
        bkg.rectTransform!.sizeDelta = new Vector2(1000f, 100f);
        new SceneObject("Text", box.transform, rect: true).AddComponent<Label>();
        var tip = box.AddComponent<TutorialTooltip>();
        tip.bkg = bkg.rectTransform;
        tip.time = time;
        return tip;
    }

    private static float Y(TutorialTooltip box) => box.rectTransform!.anchoredPosition.Y;

    private static string Shown(TutorialTooltip box) => box.text!.text;

    private const float Hidden = TutorialTooltip.HiddenY, Out = -160f;

    [Fact]
    public void A_hint_slides_in_over_a_fifth_of_the_cycle_and_stays()
    {
        var box = Box();
        box.Open("$T_0002$Questo");
        Assert.Equal(Localization.getTranslationByKey("$T_0002$Questo"), Shown(box));
        // A fifth of the 2 s cycle is 0.4 s, so after 0.2 s the box is half way. The 15 units
        // either side allow for frame steps.
        host.Seconds(0.2f);
        Assert.InRange(Y(box), Hidden + 0.5f * (Out - Hidden) - 15f, Hidden + 0.5f * (Out - Hidden) + 15f);
        host.Seconds(0.25f);
        Assert.Equal(Out, Y(box));
        host.Seconds(3f);
        Assert.Equal(Out, Y(box));
        Assert.True(box.enter);
    }

    [Fact]
    public void After_a_close_the_next_hint_enters_a_whole_cycle_after_the_close_began()
    {
        var box = Box();
        box.Open("Alpha");
        host.Seconds(3f);
        // The static calls are given no box and act on the one made above. Bravo has to wait, as
        // the close has just begun a cycle.
        TutorialTooltip.CloseTooltip();
        TutorialTooltip.OpenTooltip("Bravo");
        host.Seconds(0.45f);
        Assert.Equal(Hidden, Y(box));
        // The times add up from the close: at 0.45 s the box is out of sight, at 1.9 s it still
        // holds Alpha, and at 2.1 s the 2 s cycle is over and Bravo enters.
        host.Seconds(1.45f);
        Assert.Equal("Alpha", Shown(box));
        host.Seconds(0.2f);
        Assert.Equal("Bravo", Shown(box));
        Assert.True(box.enter);
        host.Seconds(0.5f);
        Assert.Equal(Out, Y(box));
    }

    [Fact]
    public void A_second_hint_at_once_sends_the_first_out_from_the_shown_place()
    {
        var box = Box();
        box.Open("Alpha");
        box.Open("Bravo");
        host.Frames(1);
        // No frame ran between the two calls, so Alpha never slid in. Its way out still starts at
        // the shown place, not at the hidden one.
        Assert.InRange(Y(box), Out, Out + 30f);
        Assert.Equal("Alpha", Shown(box));
        host.Seconds(1.5f);
        Assert.Equal(Hidden, Y(box));
        Assert.Equal("Alpha", Shown(box));
        host.Seconds(0.6f);
        Assert.Equal("Bravo", Shown(box));
        host.Seconds(0.5f);
        Assert.Equal(Out, Y(box));
    }

    [Fact]
    public void An_empty_hint_or_a_close_of_a_closed_box_changes_nothing()
    {
        var box = Box();
        box.Open("");
        box.Close();
        host.Seconds(1f);
        Assert.Equal(Hidden, Y(box));
        Assert.False(box.enter);
        Assert.True(box.timer.ready);
        Assert.Equal("", box.next);
    }

    [Theory]
    [InlineData(2160, 1080, true, -50f)]
    [InlineData(1920, 1080, false, -160f)]
    [InlineData(2048, 1536, false, -160f)]
    public void Only_a_screen_twice_as_wide_as_high_shows_the_box_half_down(int width, int height, bool narrow, float shown)
    {
        // Set before the box is made, as isNarrow is read without a frame in between. 2160 / 1080
        // is 2 and counts as narrow; 1920 / 1080 is about 1.78 and does not.
        host.Ui.Screen(width, height);
        var box = Box();
        Assert.Equal(narrow, box.isNarrow);
        box.Open("Alpha");
        host.Seconds(0.5f);
        Assert.Equal(shown, Y(box));
    }

    // ---- the highlight ----

    private TutorialRuntime Runtime(EasingCurve? curve)
    {
        var runtime = new SceneObject("Runtime").AddComponent<TutorialRuntime>();
        runtime.glow = new Material("TutorialGlow");
        runtime.curve = curve;
        return runtime;
    }

    private SceneObject Target(float w, float h)
    {
        // Takes sibling index 0, so that a highlight at index 1 is shown to go directly behind the
        // target and not simply to the back.
        new SceneObject("Before", canvas.transform, rect: true);
        var o = new SceneObject("Target", canvas.transform, rect: true);
        var rt = o.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(10f, 20f);
        o.AddComponent<ImageView>().color = new Vector4(0.2f, 0.4f, 0.9f, 1f);
        return o;
    }

    [Theory]
    [InlineData(200f, 100f, 222.5f, 122.5f, -1.25f, 8.75f)]
    [InlineData(40f, 40f, 60f, 60f, 0f, 10f)]
    public void A_highlight_is_a_larger_copy_of_the_picture_just_behind_its_target(float w, float h, float hw, float hh, float x, float y)
    {
        var runtime = Runtime(null);
        var target = Target(w, h);
        runtime.CreateHighlight(target);
        var glow = runtime.lastHighlight!;
        Assert.Equal(canvas, glow.Parent);
        Assert.Equal(1, glow.transform.GetSiblingIndex());
        Assert.Equal(2, target.transform.GetSiblingIndex());
        var rt = glow.rectTransform!;
        // Both sides grow by the same amount and the corner moves by half of it: 200 x 100 grows
        // by 22.5, so the position (10, 20) becomes (-1.25, 8.75).
        Assert.Equal(new Vector2(hw, hh), rt.sizeDelta);
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        Assert.Equal(Vector2.Zero, rt.pivot);
        var picture = glow.GetComponent<ImageView>()!;
        Assert.Equal(runtime.glow, picture.material);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.9f, 1f), picture.color);
        var pulse = glow.GetComponent<TutorialGlow>()!;
        Assert.True(pulse.timerGlow.running);
        Assert.Equal(TutorialRuntime.GlowSeconds, pulse.timerGlow.duration);
    }

    [Fact]
    public void A_highlight_copies_a_texture_view_first_and_needs_some_picture()
    {
        var runtime = Runtime(null);
        var target = Target(100f, 100f);
        var texture = new Texture(4, 4, "face");
        new SceneObject("Face", target.transform, rect: true).AddComponent<TextureView>().texture = texture;
        runtime.CreateHighlight(target);
        // The target has an ImageView of its own, yet the TextureView on its child wins.
        Assert.Equal(texture, runtime.lastHighlight!.GetComponent<TextureView>()!.texture);
        Assert.Null(runtime.lastHighlight.GetComponent<ImageView>());

        var bare = new SceneObject("Bare", canvas.transform, rect: true);
        runtime.CreateHighlight(bare);
        host.Frames(1);
        Assert.Contains(host.Errors, e => e.Message == TutorialRuntime.NoPicture);
        Assert.Single(canvas.Children, c => c.name == "HIGHLIGHT");
    }

    [Fact]
    public void A_highlight_pulses_about_its_centre_every_nine_tenths_of_a_second()
    {
        var runtime = Runtime(EasingCurve.Linear(0f, 1f, 1f, 2f));
        runtime.CreateHighlight(Target(200f, 100f));
        var rt = runtime.lastHighlight!.rectTransform!;
        var size = new Vector2(222.5f, 122.5f);
        var at = new Vector2(-1.25f, 8.75f);
        host.Seconds(0.45f);
        // The curve runs straight from 1 to 2, so the size factor is 1 + progress. Half of the 0.9
        // s cycle gives about 1.5 and a width of about 333.75.
        float v = 1f + runtime.lastHighlight.GetComponent<TutorialGlow>()!.timerGlow.progress;
        Assert.InRange(v, 1.45f, 1.55f);
        Assert.True(Vector2.Distance(size * v, rt.sizeDelta) < 0.01f);
        // The pivot is the bottom left corner: growing about the centre moves it down and left by half the growth.
        Assert.True(Vector2.Distance(at - 0.5f * (v - 1f) * size, rt.anchoredPosition) < 0.01f);
        // 0.92 s in all is just past one cycle, so the factor is back near 1.
        host.Seconds(0.47f);
        Assert.InRange(rt.sizeDelta.X, size.X, size.X * 1.05f);
    }

    [Fact]
    public void A_flat_pulse_keeps_the_highlight_as_it_was_made()
    {
        var runtime = Runtime(new EasingCurve(new CurveKey(0f, 1f), new CurveKey(1f, 1f)));
        runtime.CreateHighlight(Target(200f, 100f));
        var rt = runtime.lastHighlight!.rectTransform!;
        for (int i = 0; i < 70; i++)
        {
            host.Frames(1);
            // Exact comparison in every frame: a factor of 1 must not let size or place drift by
            // rounding.
            Assert.Equal(new Vector2(222.5f, 122.5f), rt.sizeDelta);
            Assert.Equal(new Vector2(-1.25f, 8.75f), rt.anchoredPosition);
        }
    }
}
