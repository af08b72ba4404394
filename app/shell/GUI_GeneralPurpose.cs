using Platform;

namespace Game;

/// <summary>The current screen's shell helper.</summary>
public sealed class GUI_GeneralPurpose : Behaviour
{
    public static GUI_GeneralPurpose? instance;

    /// <summary>The connection gate: true while the connection popup may be opened.</summary>
    public bool ble_popup_active;

    public static GUI_GeneralPurpose? singleton() => instance;

    /// <summary>The sound cue of a placed block.</summary>
    public static void PlayBlockPositioned()
    {
        if (SceneObject.FindFirst<KVT.Sounds>() != null) KVT.Sounds.PlayClip("blocco_piazzato", false);
    }
}
