namespace Game;

/// <summary>Live-driving direction.</summary>
public enum STATE_MOVE
{
    STOP = 0,
    UP = 1,
    UP_RIGHT = 2,
    UP_LEFT = 3,
    RIGHT = 4,
    LEFT = 5,
    DOWN_RIGHT = 6,
    DOWN_LEFT = 7,
    DOWN = 8,
}
