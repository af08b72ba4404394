using System.Globalization;
using Platform;

namespace Game;

/// <summary>One item of the open language list: its label holds a store index, shown as the store's name and flag.</summary>
public class LocalizationSelection : Behaviour
{
    public Label? label;
    public ImageView? flag;

    protected override void OnStart()
    {
        int index = label != null && int.TryParse(label.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
        if (Localization.GetStore(index) is not { } store) return;
        if (label != null) label.text = store.name;
        if (flag != null) flag.sprite = Resources.Load<Sprite>("flags/" + store.codeFlag);
    }
}
