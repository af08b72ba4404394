namespace Platform;

/// <summary>What an immediate batch draws: vertices taken in pairs, threes or fours.</summary>
public enum PrimitiveKind
{
    Lines = 2,
    Triangles = 3,
    Quads = 4,
}
