using Platform;

namespace Game;

/// <summary>A row of the file dialog: the file's name, its select action and its delete action.</summary>
public class SaveLine : Behaviour
{
    public delegate void ResponseSelectLine(int n_line);

    public delegate void CancelSelectLine(int n_line);

    public Label? _text_name;
    public int _position_in_list;
    [NonSerialized] public ResponseSelectLine? response_selcted;
    [NonSerialized] public CancelSelectLine? response_cancel;

    public void SetupLine(string name_file, int pos_file, ResponseSelectLine rsl, CancelSelectLine csl)
    {
        if (_text_name != null) _text_name.text = name_file;
        _position_in_list = pos_file;
        response_selcted = rsl;
        response_cancel = csl;
    }

    public void SelectFile() => response_selcted?.Invoke(_position_in_list);

    public void CancelFile() => response_cancel?.Invoke(_position_in_list);

    public void PlayButtonSound() { }

    public void PlayBackButton() { }
}
