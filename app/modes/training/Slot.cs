using Platform;

namespace Game;

/// <summary>
/// One slot of a training level: its object (from "Prefabs/BlockSlot"), the block last dropped into it
/// and its mark. A block lifted out of the slot is forgotten the next time the slot is asked.
/// </summary>
public sealed class Slot
{
    public SceneObject gameObject;
    public Block? block;
    public SlotState state;

    public Slot(SceneObject slotObject)
    {
        gameObject = slotObject;
        state = SlotState.EMPTY;
    }

    /// <summary>No block recorded, or the recorded one no longer lies in the slot.</summary>
    public bool IsEmpty
    {
        get
        {
            if (block == null) return true;
            if (gameObject.GetComponentInChildren<Block>() != null) return false;
            block = null;
            return true;
        }
    }

    /// <summary>True, forgetting the recorded block, when no block lies under the slot, hidden ones included.</summary>
    public bool BlockDragged()
    {
        if (gameObject.GetComponentInChildren<Block>(includeInactive: true) != null) return false;
        block = null;
        return true;
    }

    /// <summary>Shows the one mark of the state among the slot's "Check" children.</summary>
    public void ChangeState(SlotState newState)
    {
        state = newState;
        var wanted = "CheckLed" + newState switch { SlotState.RIGHT => "Right", SlotState.WRONG => "Wrong", _ => "Empty" };
        foreach (var child in gameObject.Children)
            if (child.name.Contains("Check", StringComparison.Ordinal)) child.SetActive(child.name == wanted);
    }
}
