namespace KVT;

/// <summary>Room for extension operations on numbers; it has none yet.</summary>
public static class MathsExtensions
{
}
