using System.Numerics;
using Platform;

namespace Tests.Platform.Ui;

public sealed class WidgetTests : UiFixture
{
    private TextField Field(SceneObject canvas, TextContent content = TextContent.Standard)
    {
        var o = Rect(canvas, "Field", 100, 100, 300, 60);
        var field = o.AddComponent<TextField>();
        field.contentType = content;
        field.textComponent = Rect(o, "Text", 0, 0, 300, 60, image: false).AddComponent<Label>();
        field.placeholder = Rect(o, "Placeholder", 0, 0, 300, 60, image: false).AddComponent<Label>();
        field.placeholder.text = "Name…";
        return field;
    }

    [Theory]
    [InlineData(800, 600, 4f / 3f, 800, 600)]
    [InlineData(1600, 600, 4f / 3f, 800, 600)]
    [InlineData(800, 900, 16f / 9f, 800, 450)]
    [InlineData(800, 600, 0f, 300, 300)]
    public void ARatioFitIsTheLargestRectOfItsRatioInsideItsParentAndCentred(float w, float h, float ratio, float fw, float fh)
    {
        var frame = Rect(Canvas(), "Frame", 100, 50, w, h);
        var view = Rect(frame, "View", 0, 0, 300, 300);
        view.AddComponent<RatioFit>().aspectRatio = ratio;
        host.Frames(1);
        var r = view.rectTransform!.worldRect;
        Assert.Equal((fw, fh), (r.width, r.height));
        // A ratio that is none leaves the rect where it was.
        var centre = ratio > 0f ? new Vector2(100 + w / 2, 50 + h / 2) : new Vector2(250, 200);
        Assert.Equal(centre, r.center);
    }

    [Fact]
    public void TypingRunsEachCharacterThroughTheFilterAndEndsTheEditOnce()
    {
        var canvas = Canvas();
        var field = Field(canvas, TextContent.DecimalNumber);
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Frames(1);
        Assert.Equal("Name…", host.Ui.TextOf("Field"));

        host.Ui.Type("Field", "2a.5.1");
        Assert.Equal(["2", "2.", "2.5", "2.51"], changes);
        Assert.Equal(["2.51"], ends);
        Assert.Equal("2.51", host.Ui.TextOf("Field"));
        Assert.False(field.isFocused);

        // Text set by code goes through the filter too, and only a change raises the event.
        field.text = "2.5 s";
        field.text = "2.5";
        Assert.Equal("2.5", field.text);
        Assert.Equal(5, changes.Count);
        field.text = "∞";
        Assert.Equal("", field.text);

        // A press elsewhere ends an edit; a non-interactable field refuses typing.
        host.Ui.Tap("Field");
        Assert.True(field.isFocused);
        host.Ui.TapAt(new Vector2(1500, 900));
        Assert.Equal(2, ends.Count);
        field.interactable = false;
        Assert.Throws<InvalidOperationException>(() => host.Ui.Type("Field", "1"));
    }

    private sealed class FocusLog : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnAppFocus(bool focused) => Seen.Add(focused ? "focus" : "blur");
    }

    [Fact]
    public void TheOnScreenKeyboardCanTakeTheAppsFocusWhileItIsOpen()
    {
        var field = Field(Canvas());
        var log = new SceneObject("Log").AddComponent<FocusLog>();
        field.onEndEdit.AddListener(_ => log.Seen.Add("end"));
        host.Frames(1);
        host.Ui.Type("Field", "ab", keyboardTakesFocus: true);
        Assert.Equal(["blur", "end", "focus"], log.Seen);
        Assert.Equal("ab", field.text);
    }

    [Theory]
    [InlineData(TextContent.IntegerNumber, "x5", "5")]
    [InlineData(TextContent.IntegerNumber, "-1-2", "-12")]
    [InlineData(TextContent.DecimalNumber, "∞", "")]
    [InlineData(TextContent.DecimalNumber, "1,5", "1,5")]
    [InlineData(TextContent.DecimalNumber, "1.5,2", "1.52")]
    [InlineData(TextContent.Standard, "2.5 s", "2.5 s")]
    public void FiltersKeepOnlyTheirCharacters(TextContent content, string given, string kept)
    {
        var field = Field(Canvas(), content);
        field.text = given;
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void ADropdownRaisesItsEventOnlyWhenTheValueChanges()
    {
        var canvas = Canvas();
        var o = Rect(canvas, "Languages", 100, 500, 300, 60);
        var dd = o.AddComponent<DropdownList>();
        dd.captionText = Rect(o, "Caption", 0, 0, 300, 60, image: false).AddComponent<Label>();
        var template = Rect(o, "Template", 0, -200, 300, 200, image: false);
        var item = Rect(template, "Item", 0, 140, 300, 60);
        Rect(item, "Label", 0, 0, 300, 60, image: false).AddComponent<Label>();
        template.SetActive(false);
        dd.template = template.rectTransform;

        dd.AddOptions(["English", "Italiano", "Deutsch"]);
        host.Frames(1);
        Assert.Equal("English", host.Ui.TextOf("Languages/Caption")); // filling shows the chosen option
        dd.value = 0; // filled before the handler is added; no change, no call
        var values = new List<int>();
        dd.onValueChanged.AddListener(values.Add);
        dd.value = 0;
        Assert.Empty(values);

        host.Ui.Tap("Languages");
        Assert.Equal(["English", "Italiano", "Deutsch"], host.Ui.TextsUnder("Canvas/Dropdown List"));
        host.Ui.Tap("Canvas/Dropdown List/Item 2: Deutsch");
        Assert.Equal([2], values);
        host.Ui.Choose("Languages", 0);
        Assert.Equal([2, 0], values);
        host.Ui.Choose("Languages", 2);
        Assert.Equal([2, 0, 2], values);
        Assert.Equal("Deutsch", host.Ui.TextOf("Languages/Caption"));
        Assert.False(dd.isExpanded);
        host.Frames(1);
        Assert.Null(host.Find("Dropdown List"));
        dd.value = 1;
        Assert.Equal([2, 0, 2, 1], values);
    }

    /// <summary>Reads its label when it starts, as the app's list items do.</summary>
    private sealed class ReadsLabelAtStart : Behaviour
    {
        public static readonly List<string> Seen = new();
        protected override void OnStart() => Seen.Add(GetComponentInChildren<Label>()!.text);
    }

    [Fact]
    public void OpenedItemsHaveTheirLabelsBeforeTheyStart()
    {
        ReadsLabelAtStart.Seen.Clear();
        var canvas = Canvas();
        var o = Rect(canvas, "Box", 100, 500, 300, 60);
        var dd = o.AddComponent<DropdownList>();
        var template = Rect(o, "Template", 0, -200, 300, 200, image: false);
        var item = Rect(template, "Item", 0, 140, 300, 60);
        item.AddComponent<ReadsLabelAtStart>();
        Rect(item, "Label", 0, 0, 300, 60, image: false).AddComponent<Label>();
        template.SetActive(false);
        dd.template = template.rectTransform;
        dd.AddOptions(["a", "b"]);
        host.Ui.Tap("Box");
        host.Frames(1);
        Assert.Equal(["a", "b"], ReadsLabelAtStart.Seen);
    }

    [Fact]
    public void ASliderReclampsOnARangeChangeAndSettlesWhenItsHandlerSetsTheRange()
    {
        var canvas = Canvas();
        var slider = Rect(canvas, "Slider", 100, 100, 200, 40).AddComponent<Slider>();
        slider.maxValue = 10;
        slider.value = 8;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(v =>
        {
            seen.Add(v);
            slider.maxValue = 5; // clamps once more, then settles
        });
        host.Ui.Slide("Slider", 9);
        Assert.Equal([9f, 5f], seen);
        // A whole-number slider rounds a value set without the event too.
        slider.wholeNumbers = true;
        slider.SetValueWithoutNotify(2.6f);
        Assert.Equal((3f, 2), (slider.value, seen.Count));
        slider.interactable = false;
        Assert.Throws<InvalidOperationException>(() => host.Ui.Slide("Slider", 1));
    }

    private sealed class Ends : Behaviour
    {
        public int Closed;
        public void OnCloseEnd() => Closed++;
    }

    [Fact]
    public void AnAnimatorKeepsTriggersUntilUsedFiresEndEventsAndRestartsWhenEnabled()
    {
        var o = new SceneObject("Countdown");
        var ends = o.AddComponent<Ends>();
        var a = o.AddComponent<StateAnimator>();
        a.AddState("Idle", 0);
        a.AddState("Open", 0.5f, loop: true);
        a.AddState("Close", 0.3f, endEvent: nameof(Ends.OnCloseEnd));
        a.AddTransition(new AnimTransition { from = "Idle", to = "Open", boolName = "open" });
        a.AddTransition(new AnimTransition { from = "Open", to = "Close", trigger = "close" });
        a.SetTrigger("close"); // not usable from Idle: it stays set
        host.Frames(2);
        Assert.Equal("Idle", a.currentState);
        Assert.True(a.IsTriggerSet("close"));
        a.SetBool("open", true);
        host.Frames(1);
        Assert.Equal("Open", a.currentState);
        Assert.Equal(0.5f, a.GetCurrentStateLength(0));
        host.Frames(1);
        Assert.Equal("Close", a.currentState); // the stored trigger is used now
        Assert.False(a.IsTriggerSet("close"));
        host.Seconds(0.5f);
        Assert.Equal(1, ends.Closed);

        a.enabled = false;
        a.enabled = true;
        Assert.Equal("Idle", a.currentState);
        Assert.False(a.GetBool("open"));
    }

    [Fact]
    public void ATriggerFromAnyStateIntoTheStateItIsInRestartsItAndIsUsedUp()
    {
        var o = new SceneObject("Popup");
        var a = o.AddComponent<StateAnimator>();
        a.AddState("Hidden", 0);
        a.AddState("In", 0.5f);
        a.AddState("Out", 0.2f);
        a.AddTransition(new AnimTransition { to = "In", trigger = "In" });
        a.AddTransition(new AnimTransition { to = "Out", trigger = "Out" });
        a.SetTrigger("In");
        host.Frames(10);
        a.SetTrigger("In"); // shown again while showing
        host.Frames(1);
        Assert.Equal(("In", false), (a.currentState, a.IsTriggerSet("In")));
        Assert.True(a.stateTime < 0.05f);
        a.SetTrigger("Out");
        host.Frames(2);
        Assert.Equal("Out", a.currentState); // no stale "In" brings it back
    }
}
