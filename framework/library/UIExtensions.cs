using Platform;

namespace KVT;

public static class UIExtensions
{
    /// <summary>
    /// Sets the text of the object's label: the text label of its child "Label" (a direct child or path
    /// first, then anywhere below), else the first text label on it or an active object below it.
    /// </summary>
    public static void SetLabel(this SceneObject d, string txt)
    {
        var child = d.Find("Label", true);
        var label = child == null ? null : child!.GetComponent<Label>();
        if (label == null) label = d.GetComponentInChildren<Label>();
        if (label != null) label!.text = txt;
    }
}
