using Platform;

namespace Game;

/// <summary>The robot-bound audio filter on the robot-audio object.</summary>
public sealed class BLEWalkieTalkieBot : Behaviour
{
    /// <summary>When true, the robot-bound audio is also heard on the phone.</summary>
    public bool debug_listen;

    /// <summary>A clip stream runs, from its start to its end routine.</summary>
    public bool isPlaying;
}
