using Platform;

namespace Game;

/// <summary>An older row of the file dialog, which the dialog no longer uses.</summary>
public class LoadLinePopup : Behaviour
{
    public Label? _txt_name_file;

    public void Setup(string name)
    {
        if (_txt_name_file != null) _txt_name_file.text = name;
    }

    public void DeleteSaveFile() { }
}
