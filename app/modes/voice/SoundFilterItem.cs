using Platform;
using TavoWalkie;

namespace Game;

/// <summary>One button of the voice modulator's effect row.</summary>
public class SoundFilterItem : Behaviour
{
    /// <summary>The voice effect of the button (its position in the row plus 1).</summary>
    public OfflineAudioEffects.ID Id { get; set; }
}
