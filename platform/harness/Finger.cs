using System.Numerics;

namespace Platform;

/// <summary>One finger of the driver; each call lands at the start of the next stepped frame.</summary>
public sealed class Finger
{
    private readonly int id;

    internal Finger(int id) => this.id = id;

    public Finger Down(Vector2 at)
    {
        InputState.QueueDown(id, at);
        return this;
    }

    public Finger MoveTo(Vector2 to)
    {
        InputState.QueueMove(id, to);
        return this;
    }

    public Finger Up()
    {
        InputState.QueueUp(id);
        return this;
    }

    public bool IsDown => InputState.IsDown(id);
    public Vector2 Position => InputState.PositionOf(id);
}
