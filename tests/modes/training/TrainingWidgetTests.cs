/*
 * Places single widgets on the live training screen and checks them after running frames by hand.
 * Element builds the object, the test adds and configures the component under test, and a frame
 * runs before anything is read or touched. The drag test then moves one finger in steps and
 * compares positions both before and after the release.
 */
using System.Numerics;
using Game;
using Platform;
using static Tests.Modes.Training.TrainingRig;

namespace Tests.Modes.Training;

/// <summary>The training's sound label and the draggable screen element, placed on the training screen.</summary>
public sealed class TrainingWidgetTests
{
    /// <summary>
    /// Puts a 100 by 100 element beside the training screen, under the same parent. The image gives
    /// the finger something to hit.
    /// </summary>
    private static SceneObject Element(string name, Vector2 at)
    {
        var o = new SceneObject(name, Screen.transform.parent, rect: true);
        var rt = o.rectTransform!;
        rt.sizeDelta = new Vector2(100f, 100f);
        o.AddComponent<ImageView>();
        rt.position = new Vector3(at, 0f);
        return o;
    }

    /// <summary>
    /// The id picks the sound and the language its wording: id 3 is "Surprise" in the English
    /// palette and "Sorpresa" here.
    /// </summary>
    [Theory]
    [InlineData(3, "it", "Sorpresa")]
    [InlineData(5, "en", "Beep")]
    public void The_sound_label_shows_the_short_name_of_its_sound(int id, string language, string shown)
    {
        using var rig = new TrainingRig();
        Localization.setLanguage(language);
        var o = Element("Icon", new Vector2(960f, 600f));
        var label = o.AddComponent<Label>();
        var icon = o.AddComponent<AudioTraningIcon>();
        icon.id_sound = id;
        icon.soundNameTxt = label;
        rig.Host.Frames(1);
        Assert.Equal(shown, label.text);
    }

    /// <summary>
    /// The offsets are those left after the release. In the last case the dragged handle moves
    /// another element.
    /// </summary>
    [Theory]
    [InlineData(false, true, 30f, -10f)]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, false, 30f, -10f)]
    public void A_drag_of_30_by_minus_10_moves_the_element_unless_it_returns(bool shouldReturn, bool ownElement, float dx, float dy)
    {
        using var rig = new TrainingRig();
        var handle = Element("Handle", new Vector2(960f, 600f));
        var moved = ownElement ? handle : Element("Moved", new Vector2(300f, 300f));
        var d = handle.AddComponent<UIDraggable>();
        d.shouldReturn = shouldReturn;
        // With no target set, the component moves the element it sits on.
        if (!ownElement) d.target = moved.transform;
        rig.Host.Frames(1);
        var start = moved.transform.position;
        var at = handle.rectTransform!.worldRect.center;
        var f = rig.Ui.Finger(0);
        f.Down(at);
        rig.Host.Frames(1);
        // Ten steps of (3, -1) add up to (30, -10), with a frame after each so that the drag sees
        // every move.
        for (int i = 1; i <= 10; i++) { f.MoveTo(at + new Vector2(3f * i, -1f * i)); rig.Host.Frames(1); }
        // While the finger is down the element follows it in all three cases; shouldReturn takes
        // effect only on release.
        Assert.Equal(start + new Vector3(30f, -10f, 0f), moved.transform.position);
        f.Up();
        rig.Host.Frames(1);
        Assert.Equal(start + new Vector3(dx, dy, 0f), moved.transform.position);
        Assert.True(rig.Host.Logged("Draggable Mouse Down") && rig.Host.Logged("Draggable mouse up"));
        // A handle with a separate target stays where it was.
        if (!ownElement) Assert.Equal(at, handle.rectTransform.worldRect.center);
    }
}
