using Platform;

namespace Game;

/// <summary>The player of the robot's voice on the phone.</summary>
public sealed class BLEWalkieTalkiePlayer : Behaviour
{
}
