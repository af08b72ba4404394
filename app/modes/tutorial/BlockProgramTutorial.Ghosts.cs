using System.Numerics;
using Game;
using Platform;

namespace Tutorial;

/// <summary>
/// The placing steps: a ghost block (a copy of the expected block that only draws) laid out where the
/// next block goes and taken out of the program, the hand that glides from the palette item to it,
/// and the report of the placed block.
/// </summary>
public partial class BlockProgramTutorial
{
    public const string HandSprite = "Sprites/Hand";

    /// <summary>The hand reaches the ghost this far to its right.</summary>
    public const float HandReach = 130f;

    /// <summary>The current ghost block; after the child's drag snapped, the editor's drag preview.</summary>
    private static SceneObject? lastGhost;

    public Block? lastMainPlaced;
    public Block? lastStackPlaced;
    public BlueBlock? lastBluePlaced;
    public Game.Timer handTimer = new();
    public ImageView? lastHand;
    public SceneObject? handFrom;
    public SceneObject? handTo;

    /// <summary>The editor hands over each new drag preview: the ghost it replaces leaves the program, and the preview takes no input.</summary>
    public static SceneObject? LastGhost
    {
        get => lastGhost;
        set
        {
            if (lastGhost != null && lastGhost != value)
            {
                var b = lastGhost.GetComponent<Block>();
                if (b != null) BlockManager.Delete(b);
                Destroy(lastGhost);
            }
            lastGhost = value;
            if (instance != null) instance.EnableObject(value, false);
        }
    }

    // ---- the placing steps ----

    /// <summary>"PLACE": a ghost after the last main block, or after the pending container; the hand shows the drag.</summary>
    public void PlaceGhost()
    {
        var template = TakeTemplate(out int index);
        if (GetTargetObject() == null)
        {
            Skip("placing step: it has no live subject to drag from");
            return;
        }
        if (lastMainPlaced == null) lastMainPlaced = SceneStart();
        var ghost = MakeGhost(template, index, out var copy);
        if (ghost == null) return;
        if (lastBluePlaced == null)
        {
            if (lastMainPlaced != null) lastMainPlaced.EnableHorizontalCollider(true);
            BlockManager.ManualPlace(ghost, lastMainPlaced);
        }
        else
        {
            BlockManager.AddBlockInStackAsMain(ghost, lastBluePlaced);
            lastBluePlaced.EnableRightCollider(true);
            lastBluePlaced = null;
        }
        BlockManager.ReplaceAllBlocks();
        BlockManager.RemoveBlockFromList(ghost);
        RemoveLogicParts(ghost);
        Finish(ghost, copy, hand: true);
    }

    /// <summary>"PLACE_STACK": a ghost stacked under the last placed block.</summary>
    public void PlaceStackGhost()
    {
        var template = TakeTemplate(out int index);
        var above = lastStackPlaced;
        if (above == null || above is not IStackable)
        {
            Skip("PLACE_STACK: no block to stack under");
            return;
        }
        var ghost = MakeGhost(template, index, out var copy);
        if (ghost == null) return;
        DebugLog.Log("GHOST PLACED VERTICAL " + above);
        above.EnableVerticalCollider(true);
        BlockManager.ManualVerticalPlace(ghost, above);
        BlockManager.ReplaceAllBlocks();
        BlockManager.RemoveBlockFromList(ghost);
        Finish(ghost, copy);
    }

    /// <summary>
    /// A ghost inside a container: 0 the body of the loop just placed, 100 the first branch of the
    /// conditional just placed, 1 the second branch of the pending container; any other case after the
    /// last main block (the later blocks of a body).
    /// </summary>
    public void PlaceBlueGhost(int index)
    {
        var template = TakeTemplate(out int at);
        if (lastMainPlaced == null) lastMainPlaced = SceneStart();
        var anchor = lastMainPlaced as BlueBlock;
        if (lastBluePlaced == null) lastBluePlaced = anchor;
        var pending = lastBluePlaced;
        if (index == 1 && (pending == null || pending.bodies.Length < 2))
        {
            Skip("PLACE_BLUE_NOT_VALID: no container with a second branch is pending");
            return;
        }
        var ghost = MakeGhost(template, at, out var copy);
        if (ghost == null) return;
        ghost.SetupSize();
        ghost.EnableCollider(false);
        if (index == 0 && anchor != null && anchor.bodies.Length > 0)
        {
            anchor.EnableCollider(true);
            BlockManager.ManualInsidePlace(ghost, anchor, anchor.bodies[0]);
        }
        else if (index == 1)
        {
            pending!.EnableMidCollider(true);
            BlockManager.ManualInsidePlace(ghost, pending, pending.bodies[1]);
        }
        else if (index == 100 && anchor != null && anchor.bodies.Length > 0)
        {
            anchor.EnableLeftCollider(true);
            BlockManager.ManualInsidePlace(ghost, anchor, anchor.bodies[0]);
        }
        else
        {
            DebugLog.Log("ManualPlace");
            if (lastMainPlaced != null) lastMainPlaced.EnableHorizontalCollider(true);
            BlockManager.ManualPlace(ghost, lastMainPlaced);
            BlockManager.ReplaceAllBlocks();
        }
        BlockManager.RemoveBlockFromList(ghost);
        Finish(ghost, copy);
    }

    /// <summary>
    /// The template of this placing step, which it uses up whether it places it or is skipped: each
    /// placing step has its own, so one that is skipped leaves the later ones theirs.
    /// </summary>
    private SceneObject? TakeTemplate(out int index)
    {
        index = sequenceCount++;
        return index >= 0 && index < currentSequence.Count ? currentSequence[index] : null;
    }

    /// <summary>
    /// The ghost of the step's template: the copy's own ghost (the copy then bears the name "hold"),
    /// named "ghost", in the blocks container at the editor's scale, colliders off. None (the step
    /// skipped) when the template is unknown or the list has run out.
    /// </summary>
    private Block? MakeGhost(SceneObject? template, int index, out Block? copy)
    {
        copy = null;
        var container = BlockManager.instance != null ? BlockManager.instance.blocksContainer : null;
        if (template == null || container == null)
        {
            Skip("placing step: " + (container == null ? "no block editor" : "no block template " + index + " (the list holds " + currentSequence.Count + ")"));
            return null;
        }
        var o = Instantiate(template, container.transform);
        copy = o.GetComponent<Block>();
        if (copy == null)
        {
            Destroy(o);
            Skip("placing step: the template " + template.name + " is no block");
            return null;
        }
        copy.SetupSize();
        var ghost = copy.InstantiateGhost();
        ghost.name = "ghost";
        ghost.transform.SetParent(container.transform, false);
        var zoom = DraggableItemsManager.currentScale;
        if (zoom.X > 0f && zoom.Y > 0f) ghost.transform.localScale = new Vector3(zoom.X, zoom.Y, 1f);
        ghost.EnableCollider(false);
        return ghost;
    }

    /// <summary>The ghost keeps only its picture and becomes the current ghost (with a hand towards it, when asked); the copy goes.</summary>
    private void Finish(Block ghost, Block? copy, bool hand = false)
    {
        RemoveAllNoGraphicComponent(ghost.gameObject);
        lastGhost = ghost.gameObject;
        if (hand) CreateDragHand(GetTargetObject(), ghost.gameObject);
        if (copy != null) Destroy(copy.gameObject);
    }

    /// <summary>The logic of a procedure, a condition or a while block's condition lives on an object of its own.</summary>
    private static void RemoveLogicParts(Block ghost)
    {
        SceneObject? logic = null;
        if (ghost is ProcedureBlock)
        {
            var container = ghost.transform.Find(ProcedureLogicManager.ContainerName);
            logic = container != null ? container.gameObject : null;
        }
        else if (ghost is ConditionBlock c) logic = LogicObject(c);
        else if (ghost is WhileBlock w && w.GetConditions() is { Length: > 0 } conds && conds[0] != null) logic = LogicObject(conds[0]);
        if (logic != null && logic != ghost.gameObject) Destroy(logic);
    }

    private static SceneObject? LogicObject(ConditionBlock c)
    {
        var l = c.GetActiveLogic();
        return l != null ? l.gameObject : null;
    }

    /// <summary>Takes every component but the transforms and the pictures off the object and its descendants: it draws and does nothing else.</summary>
    public void RemoveAllNoGraphicComponent(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is not Transform and not ImageView and not TextureView) Destroy(c);
        foreach (var child in o.Children) RemoveAllNoGraphicComponent(child);
    }

    private void Skip(string why)
    {
        DebugLog.Warning(why + "; the step is skipped");
        SkipStep();
    }

    // ---- the placed block ----

    /// <summary>The editor reports a dropped block; always true.</summary>
    public bool BlockPlaced(Block b)
    {
        CallbackBlockPlaced(b);
        return true;
    }

    public void CallbackBlockPlaced(Block b)
    {
        DebugLog.Log("CALL BACK BLOCK PLACED!");
        if (!enabled) return;
        DisableHighlight(null);
        if (b.GetComponent<TutorialObject>() == null) b.gameObject.AddComponent<TutorialObject>();
        if (!forceEnd)
        {
            if (b is not IStackable s || s.IsMain()) lastMainPlaced = lastStackPlaced = b;
            else lastStackPlaced = b;
            DestroyHand();
            NextStep();
        }
        DebugLog.Log("FINISHED CALL BACK BLOCK PLACED!");
    }

    // ---- the drag hand ----

    /// <summary>A hand under the palette that glides from the palette item to the ghost, again and again.</summary>
    public void CreateDragHand(SceneObject? from, SceneObject? to)
    {
        var tabs = GUI_TabManager.instance;
        var parent = tabs != null ? tabs.transform.parent : null;
        if (from == null || to == null || parent == null)
        {
            DebugLog.Warning("No drag hand: " + (parent == null ? "no palette" : "nothing to show the drag from or to"));
            return;
        }
        var outer = new SceneObject("HAND", parent, rect: true);
        var inner = new SceneObject("HAND", outer.transform, rect: true);
        outer.transform.SetSiblingIndex(transform.childCount - 1);
        outer.transform.position = from.transform.position;
        outer.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
        inner.transform.localScale = Vector3.One;
        handFrom = from;
        handTo = to;
        lastHand = inner.AddComponent<ImageView>();
        lastHand.sprite = Resources.Load<Sprite>(HandSprite);
        lastHand.SetNativeSize();
        lastHand.raycastTarget = false;
        inner.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        SetHandTimer();
    }

    /// <summary>One cycle of the hand: a thousandth of a second per unit between its ends, from 0.5 to 1.5 s.</summary>
    public void SetHandTimer()
    {
        if (handFrom == null || handTo == null) return;
        float d = Vector3.Distance(handFrom.transform.position, handTo.transform.position);
        handTimer.Start(Math.Clamp(d / 1000f, 0.5f, 1.5f), Game.Timer.Type.NORMAL);
        HandVisibility();
    }

    /// <summary>The hand shows only while its palette item is active and at least one of its corners lies on the screen.</summary>
    public void HandVisibility()
    {
        if (lastHand == null) return;
        bool seen = false;
        var rt = handFrom != null && handFrom.ActiveInHierarchy ? handFrom.rectTransform : null;
        if (rt != null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            float w = InputState.ScreenWidth, h = InputState.ScreenHeight;
            foreach (var c in corners)
                if (c.X >= 0f && c.X < w && c.Y >= 0f && c.Y < h) seen = true;
        }
        lastHand.enabled = seen;
    }

    /// <summary>A new hand from the step's subject to the current ghost.</summary>
    public void ReplaceHand()
    {
        DestroyHand();
        CreateDragHand(GetTargetObject(), lastGhost);
    }

    private void DestroyHand()
    {
        if (lastHand != null)
        {
            var outer = lastHand.transform.parent;
            Destroy(outer != null ? outer.gameObject : lastHand.gameObject);
        }
        lastHand = null;
    }

    protected override void OnFrame()
    {
        if (!IsLive || lastHand == null) return;
        var outer = lastHand.transform.parent;
        if (outer == null) return;
        if (handTimer.Update(-1f)) SetHandTimer();
        float p = Math.Clamp(1.2f * handTimer.progress, 0f, 1f);
        if (handTo == null)
        {
            // The snapped drag's preview took the ghost's place: the hand goes on towards it from where it was.
            DebugLog.Log(LogicText.Write(p));
            var at = outer.position;
            float elapsed = handTimer._TIME;
            ReplaceHand();
            if (lastHand == null) return;
            lastHand.transform.parent!.position = at;
            handTimer._TIME = elapsed;
            DebugLog.Log(LogicText.Write(Math.Clamp(1.2f * handTimer.progress, 0f, 1f)));
            return;
        }
        var from = handFrom != null ? handFrom.rectTransform : null;
        if (from == null)
        {
            DestroyHand();
            return;
        }
        var scale = transform.localScale;
        var size = from.rect.size;
        var start = from.position - new Vector3((from.pivot.X - 0.5f) * size.X * scale.X, (from.pivot.Y - 0.5f) * size.Y * scale.Y, 0f);
        var end = handTo.transform.position + new Vector3(HandReach, 0f, 0f);
        outer.position = Vector3.Lerp(start, end, p);
        float progress = handTimer.progress;
        float alpha = progress < 0.2f ? 5f * progress : progress > 0.8f ? 1f - 5f * (progress - 0.8f) : 1f;
        var c = lastHand.color;
        lastHand.color = new Vector4(c.X, c.Y, c.Z, alpha);
    }
}
