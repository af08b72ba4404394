using Game;
using Platform;
using Tutorial;
using static Tests.Editor.EditorRig;

namespace Tests.Editor;

/// <summary>The editor under a guided tutorial: every probed place is accepted and each placed block is reported.</summary>
public sealed class TutorialTests
{
    private sealed class Steps : TutorialRuntime
    {
        public readonly List<string> Placed = new();

        public bool BlockPlaced(Block b)
        {
            Placed.Add(b.name);
            return true;
        }
    }

    [Fact]
    public void A_tutorial_accepts_every_probed_place_and_hears_of_each_placed_block()
    {
        using var rig = new EditorRig(state: GAME_STATE.TUTORIAL);
        var steps = new SceneObject("Tutorial").AddComponent<Steps>();
        Assert.True(BlockProgramTutorial.isActive);
        rig.DragNew("ConditionSingle", After(Start), 100f);
        Assert.Equal("ConditionSingle", Describe());
        Assert.Equal(["block_1"], steps.Placed);
        var placed = Chain()[0];
        Assert.False(placed.enabled);
        Assert.Empty(Popups);
    }

    [Fact]
    public void A_stack_main_dragged_away_in_a_tutorial_leaves_the_member_below_it_ready_as_main()
    {
        using var rig = new EditorRig(state: GAME_STATE.TUTORIAL);
        new SceneObject("Tutorial").AddComponent<Steps>();
        var move = rig.Place<ActionBlock>("Move");
        var led = rig.PlaceBelow<LedBlock>("Led", move);
        var pause = rig.Place<PauseBlock>("Pause", move);
        var right = led.transform.Find("Right_Collider")!.gameObject;
        Assert.False(right.ActiveSelf);
        rig.DragVia(move, new System.Numerics.Vector2(Middle(move).X, 1040f), new System.Numerics.Vector2(1200f, 1040f),
            Grip(After(pause) + new System.Numerics.Vector2(40f, 0f)));
        Assert.Equal("Led Pause Move", Describe());
        // The layout leaves the widgets alone in a tutorial: the drag itself readies the new main.
        Assert.True(right.ActiveSelf);
        Assert.Equal("2 s", led.paramTimeTxt!.text);
    }

    [Fact]
    public void A_tutorial_drop_without_a_place_shows_the_tutorial_message()
    {
        using var rig = new EditorRig(state: GAME_STATE.TUTORIAL);
        new SceneObject("Tutorial").AddComponent<Steps>();
        rig.DragNew("Move", new System.Numerics.Vector2(900f, 300f));
        var p = Assert.Single(Popups);
        Assert.Equal(Texts("$_0004$TUTORIAL", "$_0019$Posiziona il blocco nella posizione evidenziata"), (p.title, p.body));
        Assert.Equal((Action<ResponsePopup>)TutorialRuntime.ClosePopupCallback, p.callback);
    }
}
