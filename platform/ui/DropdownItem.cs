namespace Platform;

/// <summary>An option of an open dropdown list: a tap chooses it (it takes the press, so the tap is its own).</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    private DropdownList? owner;
    private int index;

    internal void Set(DropdownList dropdown, int option)
    {
        owner = dropdown;
        index = option;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (isInteractable && owner != null) owner!.Choose(index);
    }
}
