namespace Game;

/// <summary>The four procedures as the palette shows them after a reload: names and which entries are enabled.</summary>
public sealed class ProcedureSet
{
    public const int Count = 4;

    /// <summary>Entry n − 1 for procedure n; "P1" to "P4" until a file names them.</summary>
    public string[] Names { get; } = ["P1", "P2", "P3", "P4"];

    public bool[] Enabled { get; } = new bool[Count];
}
