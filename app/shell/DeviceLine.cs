using Platform;

namespace Game;

/// <summary>One row of the connection popup's device list.</summary>
public class DeviceLine : Behaviour
{
    public delegate void ResponseSelectLine(int n_line);

    public Label? _text_name;
    public int _position_in_list;
    public SceneObject? bt_icon;
    [NonSerialized] public ResponseSelectLine? response_selected;

    public void SetupLine(string name_file, int pos_file, ResponseSelectLine rsl, bool connected)
    {
        if (_text_name != null) _text_name.text = name_file;
        _position_in_list = pos_file;
        response_selected = rsl;
        if (connected && bt_icon != null) bt_icon.SetActive(true);
    }

    public void SelectDevice() => response_selected?.Invoke(_position_in_list);

    public void PlayButtonSound() { }

    public void PlayBackButton() { }
}
