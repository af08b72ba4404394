namespace Game;

/// <summary>The training game's choice of built-in sounds: catalogue ids that a sound block may play (scene data).</summary>
public sealed class ParametersRandomizer
{
    public List<int> trainingSoundID = new();
}
