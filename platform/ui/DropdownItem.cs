namespace Platform;

/// <summary>An option of an open dropdown list: a tap chooses it.</summary>
public sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    private DropdownList? owner;
    private int index;

    internal void Set(DropdownList dropdown, int option)
    {
        owner = dropdown;
        index = option;
    }

    public int Index => index;

    public void OnPointerClick(PointerEvent e)
    {
        if (owner != null) owner!.Choose(index);
    }
}
