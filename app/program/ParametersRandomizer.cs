using Platform;

namespace Game;

/// <summary>
/// The training game's choice of built-in sounds: catalogue ids that a sound block of a reference
/// sequence may play. A data asset: the sound blocks' logics refer to one shared instance.
/// </summary>
public sealed class ParametersRandomizer : HostObject
{
    public List<int> trainingSoundID = new();
}
