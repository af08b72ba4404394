using System.Numerics;
using Platform;
using Tutorial;

namespace Game;

/// <summary>
/// An editor block: its kind and masks, its link to the next block of its chain or body, its size
/// and anchors, its ghost while it is dragged, its snap colliders, its option widgets, the running
/// highlight, change tracking, and its step of the run builder.
/// </summary>
public class Block : DraggableItem, IRunBlock, ILogicEditorBlock, ILogicFileBlock
{
    public const float DEFAULT_TIME = 2.0f;
    public const string INFINITY_SYMBOL = LogicText.Infinity;

    public string prefabName = "";
    public Material? highlightMaterial;
    public Texture? originalTexture;
    public int index = -1;
    public ParamType[]? paramTypes;
    public SceneObject?[] parameters = [];
    public SceneObject? defaultParam;
    public SceneObject? activeParam;
    public object[]? paramData;
    public BlockType type;
    public Block? next;
    public float width;
    public float height;
    public BlockMask? compatibilityMask;
    public bool firstDrag;
    public bool draggable = true;
    public Block? cloneGhost;
    public Block? oldNext;
    public string lastParam = "";
    public string lastTime = "";
    public string lastCond = "";
    public bool effectiveTrainingDrag;

    public BlockType BType => type;
    public uint uBType => (uint)type;
    public bool FirstDrag { get => firstDrag; set => firstDrag = value; }
    public BlockMask? Compatibility => compatibilityMask;
    public bool hasGhost => cloneGhost != null;

    public RectTransform Rect => (RectTransform)transform;

    // ---- touch ----

    public override void OnBeginDrag(PointerEvent e)
    {
        if (draggable) { base.OnBeginDrag(e); return; }
        if (GameManager.activeGameState != GAME_STATE.PAPER_PROGRAM) return;
        var grid = BlockManager.instance?.gridParent;
        if (grid == null) return;
        e.DragTarget = grid;
        PointerRouter.Send(grid, PointerKind.BeginDrag, e);
    }

    public override void OnDrag(PointerEvent e)
    {
        if (draggable) base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEvent e)
    {
        if (!draggable) return;
        base.OnEndDrag(e);
        firstDrag = false;
    }

    /// <summary>
    /// The hold timer, then the training hook: in the training game a drag is reported once, when it has
    /// become valid: after the hold, or at once for a block new from the palette, which nobody held.
    /// </summary>
    protected override void OnFrame()
    {
        StepHold();
        var drag = DraggableItemsManager.instance;
        if (!trashActive && !(firstDrag && drag != null && drag.currentItem == this))
        {
            // The end of a reported drag, with or without a drop (a block held still and let go has none).
            var screen = GUI_Training.instance;
            if (effectiveTrainingDrag && GameManager.activeGameState == GAME_STATE.TRAINING && screen != null) screen.DragEnded();
            effectiveTrainingDrag = false;
            return;
        }
        if (effectiveTrainingDrag) return;
        effectiveTrainingDrag = true;
        var training = GUI_Training.instance;
        if (GameManager.activeGameState != GAME_STATE.TRAINING || training == null) return;
        training.OnStartDrag(gameObject, firstDrag);
        if (!firstDrag) GUI_Training.UpdateBlockSlot(this);
    }

    // ---- sizes, anchors, colliders ----

    public virtual float Width => width;
    public virtual float Height => height;
    public virtual float extraHeight => 0f;

    /// <summary>The block's rectangle size.</summary>
    public void SetupSize()
    {
        var s = Rect.rect;
        width = s.width;
        height = s.height;
    }

    // The children every layout reaches, found once and kept while they live (a copy finds its own).
    [NonSerialized] private Transform? rightAnchorChild, bottomAnchorChild, rightColliderChild, bottomColliderChild;

    /// <summary>A direct child by name (or a slash path), found once and kept while it lives.</summary>
    protected Transform? Child(ref Transform? kept, string name)
    {
        if (kept == null) kept = transform.Find(name);
        return kept;
    }

    public virtual Transform? rightAnchor => Child(ref rightAnchorChild, "right_anchor");
    public Transform? bottomAnchor => Child(ref bottomAnchorChild, "bottom_anchor");

    public virtual void EnableCollider(bool on)
    {
        EnableHorizontalCollider(on);
        EnableVerticalCollider(on);
    }

    public virtual void EnableHorizontalCollider(bool on) => Child(ref rightColliderChild, "Right_Collider")?.gameObject.SetActive(on);

    public void EnableVerticalCollider(bool on) => Child(ref bottomColliderChild, "Bottom_Collider")?.gameObject.SetActive(on);

    public virtual ConditionBlock[]? GetConditions() => null;

    // ---- the running highlight ----

    public void Activate()
    {
        var image = GetComponent<TextureView>();
        if (image == null) return;
        image.material = highlightMaterial;
        originalTexture = image.texture;
        image.texture = null;
    }

    public void Deactivate()
    {
        var image = GetComponent<TextureView>();
        if (image == null) return;
        image.material = null;
        if (originalTexture != null) image.texture = originalTexture;
    }

    // ---- ghosts ----

    public Block InstantiateGhost()
    {
        firstDrag = true;
        EnableCollider(true);
        var clone = Instantiate(gameObject, transform.parent);
        clone.name = gameObject.name;
        gameObject.name = "hold";
        var ghost = clone.GetComponent<Block>()!;
        cloneGhost = ghost;
        return DressGhost(ghost);
    }

    /// <summary>What a ghost gets once it exists: drawn half transparent, its options set up, drawn below the block, colliders off, sized.</summary>
    private Block DressGhost(Block ghost)
    {
        ChangeAlphaGhost(ghost.transform);
        if (!IsCondition(next)) ghost.InitializeParameters();
        transform.SetAsLastSibling();
        ghost.EnableCollider(false);
        SetupGhostSize();
        return ghost;
    }

    /// <summary>
    /// The ghost made again without a new copy: the current ghost, already out of the program, takes the
    /// name, links and drag state that a copy of the block made now would have, stands last but one
    /// among its siblings as a new copy would, and is then set up as <see cref="InstantiateGhost"/> sets one up.
    /// </summary>
    internal Block RenewGhost()
    {
        var ghost = cloneGhost!;
        firstDrag = true;
        EnableCollider(true);
        ghost.name = gameObject.name;
        gameObject.name = "hold";
        ghost.next = next;
        ghost.oldNext = oldNext;
        ghost.firstDrag = firstDrag;
        ghost.lastParam = lastParam;
        ghost.lastTime = lastTime;
        ghost.lastCond = lastCond;
        ghost.paramData = paramData;
        ghost.effectiveTrainingDrag = effectiveTrainingDrag;
        ghost.TakeDragState(this);
        if (this is IStackable s && ghost is IStackable gs) gs.AssignNextInStack(s.GetNextStackable());
        if (this is TimedBlock t && ghost is TimedBlock gt) gt.TakeTime(t);
        if (this is BlueBlock c && ghost is BlueBlock gc) Array.Copy(c.nextInside, gc.nextInside, gc.nextInside.Length);
        // A new copy would come last and the block after it (below): the ghost moves unless it stands so already.
        var parent = transform.parent;
        bool standing = parent != null && ghost.transform.parent == parent
            && transform.GetSiblingIndex() == parent.childCount - 1 && ghost.transform.GetSiblingIndex() == parent.childCount - 2;
        if (!standing) ghost.transform.SetAsLastSibling();
        return DressGhost(ghost);
    }

    public void PlaceGhost()
    {
        var g = cloneGhost;
        if (g != null)
        {
            if (!BlockProgramTutorial.isActive && this is TimedBlock)
            {
                PlaceActionCondGhost();
                return;
            }
            g.EnableCollider(true);
            if (g is IStackable s && !s.IsMain()) g.EnableHorizontalCollider(false);
            g.firstDrag = false;
            g.validDrag = false;
            ChangeAlphaFull(g.transform);
            if (BlockProgramTutorial.isActive)
            {
                TutorialRuntime.Execute("BlockPlaced", [g]);
                g.enabled = false;
            }
        }
        oldNext = null;
        Destroy(gameObject);
    }

    public void PlaceActionCondGhost()
    {
        var g = cloneGhost!;
        g.EnableCollider(true);
        if (g is IStackable s)
        {
            if (s.IsMain()) g.EnableParamTime(true);
            else g.EnableHorizontalCollider(false);
        }
        g.firstDrag = false;
        g.validDrag = false;
        ChangeAlphaFull(g.transform);
        if (g.next != null)
        {
            ChangeAlphaFull(g.next.transform);
            g.next.EnableCollider(true);
        }
        Destroy(gameObject);
    }

    public Block? GetGhost() => cloneGhost;

    public void SetGhost(Block? g) => cloneGhost = g;

    public void DestroyGhost()
    {
        if (cloneGhost != null) Destroy(cloneGhost.gameObject);
        cloneGhost = null;
    }

    public static void ChangeAlpha(Transform t, float alpha, float alphaBlue)
    {
        float a = t.GetComponent<ExpandableSlot>() != null ? alphaBlue : alpha;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Visual v || v.IsDestroyed) continue;
            var c = v.color;
            v.color = new Vector4(c.X, c.Y, c.Z, a);
        }
        for (int i = 0; i < t.childCount; i++) ChangeAlpha(t.GetChild(i), alpha, alphaBlue);
    }

    public static void ChangeAlphaGhost(Transform t) => ChangeAlpha(t, 0.5f, 0.5f);

    public static void ChangeAlphaFull(Transform t) => ChangeAlpha(t, 1f, 0.8f);

    public virtual void MoveCondToGhostPos() { }
    public virtual void SetupGhostSize() { }
    public virtual void ResetSize() { }
    public virtual void SetInternalGhostPointer() { }
    public virtual void RefreshTimeValue() { }

    // ---- links ----

    public virtual void SetNext(Block? b)
    {
        if (oldNext == null) oldNext = cloneGhost != null ? cloneGhost.next : next;
        next = b;
        RefreshTimeValue();
    }

    public Block? GetOldNext() => oldNext;

    public void SetOldNext() => oldNext = cloneGhost != null ? cloneGhost.next : null;

    public virtual void SetNewOrder(Block prev) => prev.SetNext(next);

    public Block? GetNext() => next;

    public virtual Block? CheckNextIs(Block b, int idInsideNext) => next == b ? this : null;

    /// <summary>A single or multiple condition block.</summary>
    public static bool IsCondition(Block? b) => b is ConditionBlock or MultipleConditionBlock;

    // ---- parameters ----

    public virtual void OpenTooltip(SceneObject template) { }

    public virtual void TooltipResponse(string choose) => CheckDirtyParam(choose);

    /// <summary>The timed blocks' time answer; other blocks take no time.</summary>
    public virtual void TimeResponse(string time) { }

    public void EnableParameter(SceneObject? w)
    {
        if (Array.IndexOf(parameters, w) < 0)
        {
            DisableAllParameter();
            return;
        }
        foreach (var p in parameters)
        {
            if (p == null) continue;
            p.SetActive(p == w);
        }
        activeParam = w;
    }

    public void DisableAllParameter()
    {
        foreach (var p in parameters)
            if (p != null) p.SetActive(false);
    }

    public virtual void EnableAllParameters(bool enable)
    {
        foreach (var p in parameters)
        {
            var b = p != null ? p.GetComponent<Button>() : null;
            if (b != null) b.enabled = enable;
        }
    }

    public virtual void EnableParamTime(bool enable) { }

    public virtual void InitializeParameters() { }

    public void SetParamData(object[] data)
    {
        paramData = data;
        GetLogic()?.Setup(data);
    }

    public object[]? GetParamData() => paramData;

    public void SetUndraggable() => draggable = false;

    // The layout's log line for this block as a stack member, made again only when the block is renamed.
    [NonSerialized] private string? memberLineName, memberLine;

    /// <summary>"STACK BLOCK " + the block + " PARAM TIME DISABLED": the layout writes it for every member at every layout.</summary>
    internal string StackMemberLine()
    {
        if (!ReferenceEquals(memberLineName, name) || memberLine is null)
        {
            memberLineName = name;
            memberLine = "STACK BLOCK " + this + " PARAM TIME DISABLED";
        }
        return memberLine;
    }

    public void CheckDirtyParam(string s) => Dirty(ref lastParam, s);

    public void CheckDirtyParamTime(string s) => Dirty(ref lastTime, s);

    public void CheckDirtyParamCond(string s) => Dirty(ref lastCond, s);

    private static void Dirty(ref string last, string s)
    {
        if (last == s) return;
        last = s;
        if (GameManager.activeGameState == GAME_STATE.EDIT) GUI_BlockProgram.dirtyProcedure = true;
    }

    public static string? GetLogicName(ConditionType c) => c switch
    {
        ConditionType.SOUND => "SoundLogic",
        ConditionType.RECORD => "RecordLogic",
        ConditionType.PRESS => "TouchLogic",
        _ => null,
    };

    public static string? GetFullnNameLogic(ConditionType c) => GetLogicName(c) is { } n ? "Game." + n : null;

    /// <summary>Training set-up: the speed and time widgets stop taking touches.</summary>
    public virtual void SetForTraining()
    {
        // Pause and LED blocks have a time editor and no speed editor.
        foreach (var w in new[] { transform.FindDeepChild("Param_Speed2"), transform.FindDeepChild("Param_Time") })
        {
            if (w == null) continue;
            var b = w.GetComponent<Button>();
            if (b != null) b.interactable = false;
            for (int i = 0; i < w.childCount; i++)
                foreach (var img in w.GetChild(i).GetComponentsInChildren<ImageView>(true)) img.raycastTarget = false;
        }
    }

    // ---- body hooks of containers ----

    public virtual void ReplaceAllInternalBlocks() { }
    public virtual bool ReplaceInternalWithGhost(Block b) => false;
    public virtual bool DeleteInternal(Block b) => false;

    // ---- the run ----

    public virtual LogicBlock? GetLogic() => GetComponent<LogicBlock>();

    /// <summary>The logic of a block that may be none or gone.</summary>
    public static LogicBlock? LogicOf(Block? b) => b != null ? b.GetLogic() : null;

    // ---- as the procedure-logic writer sees the block ----

    public LogicFileShape Shape => this switch
    {
        MultipleConditionBlock => LogicFileShape.MultipleCondition,
        ForBlock => LogicFileShape.For,
        WhileBlockMultiple => LogicFileShape.WhileMultiple,
        WhileBlock => LogicFileShape.While,
        IfBlock => LogicFileShape.If,
        _ => LogicFileShape.Plain,
    };

    public LogicBlock? NextLogic => LogicOf(next);

    public IReadOnlyList<LogicBlock> StackBelow
    {
        get
        {
            var below = new List<LogicBlock>();
            if (this is not IStackable s || !s.IsMain()) return below;
            int left = 64;
            for (var m = s.GetNextStackable() as Block; m != null && left-- > 0; m = (m as IStackable)?.GetNextStackable() as Block)
                if (m.GetLogic() is { } l) below.Add(l);
            return below;
        }
    }

    public LogicBlock? FirstInside(int body) => this is BlueBlock bb ? LogicOf(bb.nextBody(body)) : null;

    /// <summary>A stack member below another block: its stack's main adds its logic.</summary>
    public bool IsStackedBelow => this is IStackable s && s.GetMain() != null && !s.IsMain();

    public virtual void AddLogicTo(ref LogicBlock? prev, List<LogicBlock> list)
    {
        DebugLog.Log("------------ >>>> 1");
        var l = GetLogic();
        if (l == null)
        {
            DebugLog.Error(name + ": no logic; the block is left out of the run");
            return;
        }
        l.InitializeCallback();
        l.exitOnEnd = true;
        DebugLog.Log("------------ >>>> 1.2");
        list.Add(l);
        if (prev != null) prev.nextBlock = l;
        // A member's successor is its stack's: an old link from the chain must not run it on.
        if (IsStackedBelow) l.next = null;
        if (this is IStackable st)
        {
            var s = st.GetNextStackable() as Block;
            if (s == null) l.brotherBlock = null;
            else
            {
                if (s is LedBlock)
                {
                    DebugLog.Log("------------ >>>> 2");
                    DebugLog.Log("------------ >>>> 3");
                    s.GetLogic()?.Setup(["time", "0"]);
                    DebugLog.Log("------------ >>>> 4");
                }
                var sl = s.GetLogic();
                l.brotherBlock = sl;
                if (sl != null)
                {
                    LogicBlock? fresh = null;
                    s.AddLogicTo(ref fresh, list);
                }
            }
        }
        prev = l;
    }
}
