using Platform;

namespace Game;

/// <summary>The trash area that shows while a block is held; while it shows, the palette lies under it.</summary>
public sealed class TrashZone : Behaviour
{
    public SceneObject? trashFixedPosition;

    /// <summary>Shown or hidden only when the state changes, at its fixed place.</summary>
    public void ActivateTrashZone(bool value)
    {
        var look = GetComponent<ImageView>();
        if (look == null || look.enabled == value) return;
        if (trashFixedPosition != null) transform.position = trashFixedPosition.transform.position;
        look.enabled = value;
        GUI_TabManager.ActivateTabPanel(!value, gameObject);
    }
}
