using System.Numerics;
using Platform;
using static Game.Ui;

namespace Game;

/// <summary>
/// The block-programming screens' own scene data, over the editor's program area: the screen
/// controller, the save, load and reset buttons ("BlocksProg"), the procedure name field and its save
/// button ("EditProcedure"), and the palette's tab bar, whose procedure tab holds the four procedure
/// entries, their disabled twins and (in the main editor) their edit buttons.
/// </summary>
public static class ProgramScreen
{
    /// <summary>The tabs in bar order, with their colours.</summary>
    private static readonly (TAB_ID Id, Vector4 Colour)[] Tabs =
    [
        (TAB_ID.GREEN, new(0.3f, 0.75f, 0.35f, 1f)),
        (TAB_ID.PINK, new(0.95f, 0.5f, 0.7f, 1f)),
        (TAB_ID.YELLOW, new(0.95f, 0.85f, 0.3f, 1f)),
        (TAB_ID.BLUE, new(0.25f, 0.45f, 0.9f, 1f)),
        (TAB_ID.CYAN, new(0.3f, 0.85f, 0.9f, 1f)),
    ];

    public static void Build(SceneObject root, bool procedureEditor)
    {
        // The controller's own rectangle takes the editor zoom; the buttons stay outside it.
        var screen = Stretch(root, "BlockProgram").AddComponent<GUI_BlockProgram>();
        var bar = Rect(root, "Toolbar", TopLeft, new Vector2(560, -230), new Vector2(1100, 110));
        if (procedureEditor)
        {
            var field = Field(bar, "ProcedureName", new Vector2(0, 0.5f), new Vector2(260, 0), new Vector2(520, 110), "_0230");
            field.onEndEdit.AddCall(Call(screen, nameof(GUI_BlockProgram.DirtyProcedure)));
            screen.prcNameField = field;
            Button(bar, "Save", Centre, new Vector2(170, 0), new Vector2(260, 110), "_0069", Blue, Call(screen, nameof(GUI_BlockProgram.SaveProcedure)));
        }
        else
        {
            Button(bar, "Save", Centre, new Vector2(-300, 0), new Vector2(260, 110), "_0069", Blue, Call(screen, nameof(GUI_BlockProgram.SaveProgram)));
            Button(bar, "Load", Centre, new Vector2(0, 0), new Vector2(260, 110), "_0113", Blue, Call(screen, nameof(GUI_BlockProgram.LoadProgram)));
        }
        Button(bar, "Reset", Centre, new Vector2(420, 0), new Vector2(260, 110), "_0038", Orange, Call(screen, nameof(GUI_BlockProgram.ClearProgram)));
        Palette(root, screen, procedureEditor);
    }

    /// <summary>
    /// The tab bar: the tab manager of the palette panel (made here, as the panel's child "Tabs", when the
    /// screen has no palette yet) takes the tabs, whose buttons and contents lie in the panel "TabBar".
    /// </summary>
    private static void Palette(SceneObject root, GUI_BlockProgram screen, bool procedureEditor)
    {
        var manager = root.GetComponentInChildren<GUI_TabManager>(includeInactive: true)
            ?? new SceneObject("Tabs", Rect(root, "Palette", Bottom, Vector2.Zero, Vector2.Zero).transform, rect: true).AddComponent<GUI_TabManager>();
        var panel = Rect(root, "TabBar", TopRight, new Vector2(-360, -280), new Vector2(700, 260));
        var tabs = new List<Tab>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (id, colour) = Tabs[i];
            var button = Button(panel, "Tab_" + id, Top, new Vector2(-276 + 138 * i, -35), new Vector2(130, 70), "", colour,
                Call(manager, nameof(GUI_TabManager.OpenTab), id.ToString()));
            var content = Rect(panel, "Content_" + id, Bottom, new Vector2(0, 95), new Vector2(690, 180));
            Image(content, colour * new Vector4(1f, 1f, 1f, 0.35f));
            var viewport = Stretch(content, "Viewport");
            var entries = Stretch(viewport, "Content");
            if (id == TAB_ID.CYAN)
            {
                // The procedure entries are palette entries: a drag that creates no call scrolls their list.
                var scroll = content.AddComponent<ScrollView>();
                scroll.viewport = viewport.rectTransform;
                scroll.content = entries.rectTransform;
                scroll.vertical = false;
                Procedures(entries, screen, procedureEditor);
            }
            content.SetActive(false);
            var anim = button.gameObject.AddComponent<StateAnimator>();
            anim.AddState("Closed", 0f, loop: true);
            anim.AddState("Open", 0f, loop: true);
            anim.AddTransition(new AnimTransition { from = "Closed", to = "Open", boolName = "open", boolValue = true });
            anim.AddTransition(new AnimTransition { from = "Open", to = "Closed", boolName = "open", boolValue = false });
            tabs.Add(new Tab { id = id, tabGO = button.gameObject, content = content, anim = anim });
        }
        manager.tabs = tabs.ToArray();
    }

    /// <summary>The four procedure entries with their names, each with a greyed twin shown while the procedure does not exist.</summary>
    private static void Procedures(SceneObject entries, GUI_BlockProgram screen, bool procedureEditor)
    {
        for (int n = 1; n <= ProcedureSet.Count; n++)
        {
            var at = new Vector2(-255 + 170 * (n - 1), 25);
            var entry = Rect(entries, "P" + n, Centre, at, new Vector2(160, 100));
            Image(entry, new Vector4(0.2f, 0.7f, 0.8f, 1f));
            Text(entry, "Procedure_Name", "", Centre, Vector2.Zero, new Vector2(160, 90), "P" + n);
            entry.AddComponent<DraggableItemInstantiator>().ObjectToInstantiate = Resources.Load<SceneObject>(BlockTemplates.Folder + "Procedure" + n);
            var twin = Rect(entries, "P" + n + "_disabled", Centre, at, new Vector2(160, 100));
            Image(twin, Grey);
            Caption(twin, "", "P" + n);
            entry.SetActive(false);
            if (!procedureEditor)
                Button(entries, "Edit" + n, Centre, at + new Vector2(0, -85), new Vector2(160, 60), "", White,
                    Call(screen, nameof(GUI_BlockProgram.EditProcedure), n - 1)).gameObject.Also(b => Caption(b, "", "✎ P" + n));
        }
    }
}
