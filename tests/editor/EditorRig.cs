using System.Numerics;
using Game;
using Platform;
using Tests.Robot;

namespace Tests.Editor;

/// <summary>
/// The block editor on the headless host: the robot link (with a connected simulated robot when
/// asked), the app controller, and the "BlocksProg" scene with its Start block. Blocks come from a
/// palette stand-in that creates them as a palette entry does, and every gesture goes through the
/// screen driver.
/// </summary>
internal sealed class EditorRig : IDisposable
{
    public const float Hold = 0.35f;

    public readonly RobotRig Rig;
    public readonly SimulatedRobot? Robot;

    /// <param name="dataPath">The app's data folder, to start the app again on what an earlier run left; a fresh one when null.</param>
    public EditorRig(bool connect = false, GAME_STATE state = GAME_STATE.PROGRAM, string? dataPath = null)
    {
        Rig = new RobotRig(audioObjects: false, setup: _ => AppScenes.Install(), dataPath: dataPath);
        if (connect) Robot = Rig.ConnectedRobot();
        new SceneObject("GameManager").AddComponent<GameManager>();
        GameManager.activeGameState = state;
        Scenes.Load("BlocksProg");
        Host.Frames(2);
    }

    public HostHarness Host => Rig.Host;
    public ScreenDriver Ui => Host.Ui;

    public static Block Start => BlockManager.GetBlocks()[0];

    /// <summary>The chain from the Start block on (the Start block excluded).</summary>
    public static List<Block> Chain() => Walk(Start.next);

    public static List<Block> Walk(Block? from)
    {
        var list = new List<Block>();
        for (var b = from; b != null && list.Count < 500; b = b.next) list.Add(b);
        return list;
    }

    /// <summary>
    /// The program as text: each chain block by template, its stack members in brackets, a
    /// container's body in parentheses (an if block's two bodies split by "|").
    /// </summary>
    public static string Describe() => Describe(Start.next);

    public static string Describe(Block? from) => string.Join(" ", Walk(from).Select(One));

    private static string One(Block b)
    {
        var s = b.prefabName;
        if (b is IStackable st)
        {
            var members = new List<string>();
            for (var m = st.GetNextStackable(); m != null && members.Count < 10; m = m.GetNextStackable()) members.Add(((Block)m).prefabName);
            if (members.Count > 0) s += "[" + string.Join(",", members) + "]";
        }
        if (b is IfBlock f) s += "(" + Describe(f.nextBody(0)) + "|" + Describe(f.nextBody(1)) + ")";
        else if (b is BlueBlock c) s += "(" + Describe(c.nextBody(0)) + ")";
        return s;
    }

    public static string Names(IEnumerable<Block> blocks) => string.Join(" ", blocks.Select(b => b.name));

    public static string Kinds(IEnumerable<Block> blocks) => string.Join(" ", blocks.Select(b => b.prefabName));

    /// <summary>The world point where a block's pivot lands when it follows <paramref name="b"/>.</summary>
    public static Vector2 After(Block b) => Flat(b.rightAnchor!.position);

    public static Vector2 Below(Block b) => Flat(b.bottomAnchor!.position);

    /// <summary>The entry anchor of a container's body component <paramref name="i"/>.</summary>
    public static Vector2 Entry(BlueBlock c, int i) => Flat(c.bodies[i].rightAnchor!.position);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>Where the finger holds a block of width <paramref name="w"/> whose pivot is at <paramref name="pivot"/>.</summary>
    public static Vector2 Grip(Vector2 pivot, float w = BlockTemplates.Size) => pivot + new Vector2(w / 2, 0f);

    /// <summary>The block's own middle, clear of its widgets.</summary>
    public static Vector2 Middle(Block b) => Grip(Flat(b.transform.position), b.Width);

    /// <summary>The palette entry of a template.</summary>
    public SceneObject Palette(string template)
    {
        var canvas = BlockManager.instance!.canvas!.gameObject;
        return SceneObject.Find(canvas.Path + "/Palette/List/Viewport/Content/Entry_" + template)
            ?? throw new InvalidOperationException("no palette entry for " + template);
    }

    /// <summary>The middle of a palette entry.</summary>
    public Vector2 EntryAt(string template) => Flat(Palette(template).transform.position) + new Vector2(PaletteScene.EntrySize / 2, 0f);

    /// <summary>Drags a new block out of the palette so that its pivot ends at <paramref name="pivot"/>, and drops it.</summary>
    public void DragNew(string template, Vector2 pivot, float w = BlockTemplates.Size)
    {
        // Out of the palette along its top, up the empty right edge of the screen, and over to the place.
        var from = EntryAt(template);
        Ui.DragAlong([.. Route(from, new Vector2(from.X, 200f), new Vector2(1850f, 200f), new Vector2(1850f, 650f), Grip(pivot, w))]);
        Host.Frames(1);
    }

    /// <summary>The start point, then ten equal steps to each further point.</summary>
    public static IEnumerable<Vector2> Route(Vector2 from, params Vector2[] points)
    {
        yield return from;
        var at = from;
        foreach (var p in points)
        {
            for (int i = 1; i <= 10; i++) yield return at + (p - at) * i / 10f;
            at = p;
        }
    }

    /// <summary>Holds a placed block, drags it so that its pivot ends at <paramref name="pivot"/>, and drops it.</summary>
    public void DragPlaced(Block b, Vector2 pivot)
    {
        float w = b.Width;
        Ui.DragAt(Middle(b), Grip(pivot, w), 0.3f, Hold);
        Host.Frames(1);
    }

    // ---- placement without dragging, as the loaders do ----

    public static T Make<T>(string template) where T : Block
    {
        var t = Resources.Load<SceneObject>(BlockTemplates.Folder + template)!;
        var o = HostObject.Instantiate(t, DraggableItemsManager.instance!.container!.transform);
        var b = o.GetComponent<T>()!;
        b.SetupSize();
        return b;
    }

    /// <summary>A block placed after <paramref name="anchor"/> (none: the Start block), with its parameters set up.</summary>
    public T Place<T>(string template, Block? anchor = null) where T : Block
    {
        var b = Make<T>(template);
        b.InitializeParameters();
        BlockManager.ManualPlace(b, anchor);
        Host.Frames(1);
        return b;
    }

    public T PlaceBelow<T>(string template, Block top) where T : Block
    {
        var b = Make<T>(template);
        b.InitializeParameters();
        BlockManager.ManualVerticalPlace(b, top);
        Host.Frames(1);
        return b;
    }

    public T PlaceInside<T>(string template, BlueBlock container, int body) where T : Block
    {
        var b = Make<T>(template);
        b.InitializeParameters();
        BlockManager.ManualInsidePlace(b, container, container.bodies[body]);
        Host.Frames(1);
        return b;
    }

    /// <summary>A point over the trash zone.</summary>
    public static readonly Vector2 Trash = new(960f, 30f);

    /// <summary>Holds a placed block and drops it on the trash, by way of the empty top of the screen.</summary>
    public void DragToTrash(Block b) => DragToTrash(b, Middle(b));

    /// <summary>The same, holding the block at <paramref name="grip"/>.</summary>
    public void DragToTrash(Block b, Vector2 grip) => DragFrom(grip, new Vector2(grip.X, 1040f), new Vector2(Trash.X, 1040f), Trash);

    /// <summary>Holds a placed block, moves it through the points (ten frames to each) and lifts.</summary>
    public void DragVia(Block b, params Vector2[] points) => DragFrom(Middle(b), points);

    /// <summary>Holds at a point, moves through the points (ten frames to each) and lifts.</summary>
    public void DragFrom(Vector2 at, params Vector2[] points)
    {
        var f = Ui.Finger(0);
        f.Down(at);
        Host.Frames(1);
        Host.Seconds(Hold);
        foreach (var p in points)
        {
            for (int i = 1; i <= 10; i++) { f.MoveTo(at + (p - at) * i / 10f); Host.Frames(1); }
            at = p;
        }
        f.Up();
        Host.Frames(2);
    }

    /// <summary>The popups asked for and not yet closed, their texts looked up as the hub does.</summary>
    public static List<(string title, string body, Action<ResponsePopup>? callback)> Popups =>
        (SystemPopup.currInstance?._data_popups ?? []).Select(d => (d._title ?? "", d._body ?? "", d._callback_popup)).ToList();

    /// <summary>A popup's title and body as the child reads them.</summary>
    public static (string, string) Texts(string title, string body) => (Localization.getTranslationByKey(title.ToUpperInvariant()), Body(body));

    public static string Body(string body) => Localization.getTranslationByKey(body);

    /// <summary>The newest live block of a template.</summary>
    public static T Newest<T>(string template) where T : Block =>
        (T)BlockManager.GetAllBlocks().Where(b => b.prefabName == template).OrderByDescending(b => b.InstanceId).First();

    /// <summary>No step of the editor may have thrown: the loop logs an exception and goes on.</summary>
    public void Dispose()
    {
        var thrown = Host.Errors.Where(e => e.Message.Contains("Exception", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Rig.Dispose();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown));
    }
}
