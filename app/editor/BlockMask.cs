using System.Globalization;

namespace Game;

/// <summary>The kinds of block allowed directly after, before, above and below a block.</summary>
public sealed class BlockMask
{
    public uint right;
    public uint left;
    public uint up;
    public uint down;

    public BlockMask(uint right, uint left, uint up, uint down)
    {
        this.right = right;
        this.left = left;
        this.up = up;
        this.down = down;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{left}\n{right}\n{up}\n{down}\n");
}
