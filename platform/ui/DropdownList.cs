namespace Platform;

/// <summary>
/// A dropdown: option texts and a value. Setting the value (from code too) raises the changed event
/// only when it differs. A tap opens a list built from the template: each item's label is set before
/// the item runs its creation and start, and a tap on an item chooses it and closes the list. The
/// open list is the last child of the root canvas, in front of everything on it.
/// </summary>
public sealed class DropdownList : Selectable, IPointerClickHandler
{
    private int valueField;
    private SceneObject? list;
    private readonly List<SceneObject> items = new();

    public List<string> options = new();
    public UiEvent<int> onValueChanged = new();

    /// <summary>Shows the chosen option's text (the app may overwrite it).</summary>
    public Label? captionText { get; set; }
    public ImageView? captionImage { get; set; }

    /// <summary>An inactive object holding one item (a child with a label) that the list is built from.</summary>
    public RectTransform? template { get; set; }

    public int value
    {
        get => valueField;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == valueField) return;
            valueField = v;
            RefreshShownValue();
            onValueChanged.Invoke(v);
        }
    }

    public bool isExpanded => list != null;

    public void AddOptions(IEnumerable<string> texts) => options.AddRange(texts);

    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText!.text = valueField < options.Count ? options[valueField] : "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (isInteractable && !isExpanded) Show();
    }

    /// <summary>The object of an option in the open list, or null.</summary>
    public SceneObject? ItemObject(int index) => isExpanded && index >= 0 && index < items.Count ? items[index] : null;

    public void Show()
    {
        if (isExpanded || template == null) return;
        var t = template!.gameObject;
        var itemTemplate = t.children.Count > 0 ? t.children[0] : null;
        if (itemTemplate is null)
        {
            DebugLog.Error("Dropdown '" + name + "': its template has no item");
            return;
        }
        var opened = Instantiate(t, transform);
        opened.name = "Dropdown List";
        opened.SetActive(false);
        var firstItem = opened.children[0];
        float step = firstItem.rectTransform?.rect.height ?? 0;
        items.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var item = Instantiate(firstItem, opened.transform);
            item.name = "Item " + i + ": " + options[i];
            if (item.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.text = options[i];
            if (item.rectTransform is { } rt && firstItem.rectTransform is { } ft)
                rt.anchoredPosition = ft.anchoredPosition - new System.Numerics.Vector2(0, step * i);
            item.AddComponent<DropdownItem>().Set(this, i);
            item.SetActive(true);
            items.Add(item);
        }
        firstItem.SetActive(false);
        list = opened;
        // In front of the whole canvas and outside any clip rect of the dropdown's, where it was placed.
        opened.transform.SetParent(gameObject.Root.transform, worldPositionStays: true);
        opened.SetActive(true);
    }

    public void Hide()
    {
        if (list != null) Destroy(list);
        list = null;
        items.Clear();
    }

    internal void Choose(int index)
    {
        value = index;
        Hide();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }
}
