using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game;
using Platform;

namespace Tests.Editor;

/// <summary>
/// Recorded states of the editor: every block's name, kind, world rect, links, drawing order among
/// the blocks, colliders and texts, one line per block, kept as a short hash per state in a file under
/// "golden/". A state that differs fails with its index. With VOXLET_GOLDEN set to a folder the
/// test writes the hashes and the full states there instead (to record the files, or to compare).
/// </summary>
internal sealed class Golden
{
    private readonly string name;
    private readonly List<string> hashes = new();
    private readonly StringBuilder full = new();

    public Golden(string name) => this.name = name;

    private static string? DumpFolder => Environment.GetEnvironmentVariable("VOXLET_GOLDEN");

    /// <summary>Records a state under a label (the iteration or step it belongs to).</summary>
    public void Add(string label, string state)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16];
        hashes.Add(label + " " + hash);
        if (DumpFolder is not null) full.Append("== ").Append(label).Append('\n').Append(state);
    }

    /// <summary>Compares every recorded state with the file, or writes the files when asked to.</summary>
    public void Check()
    {
        if (DumpFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(Path.Combine(folder, name + ".txt"), hashes);
            File.WriteAllText(Path.Combine(folder, name + ".full.txt"), full.ToString());
            return;
        }
        var expected = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "editor", "golden", name + ".txt"));
        for (int i = 0; i < Math.Min(expected.Length, hashes.Count); i++)
            Assert.True(expected[i] == hashes[i], name + ": state " + hashes[i] + " differs from the recorded " + expected[i]);
        Assert.Equal(expected.Length, hashes.Count);
    }

    /// <summary>Every block of the program (and the dragged one and its ghost, when given) as it stands; the dragged one's place left out when asked.</summary>
    public static string Describe(Block? dragged = null, bool skipHeld = false)
    {
        var sb = new StringBuilder();
        sb.Append("width ").Append(F(BlockManager.programWidth)).Append('\n');
        var all = BlockManager.GetAllBlocks();
        if (dragged != null && dragged.cloneGhost != null && !all.Contains(dragged.cloneGhost)) all.Add(dragged.cloneGhost);
        foreach (var b in all) if (b != dragged) Line(sb, b);
        if (dragged != null) Line(sb, dragged, skipHeld);
        sb.Append("list ").Append(string.Join(" ", BlockManager.GetBlocks().Select(b => b.name))).Append('\n');
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, Block b, bool skipPlace = false)
    {
        var r = b.Rect.worldRect;
        sb.Append(b.name).Append(' ').Append(b.prefabName);
        if (!skipPlace) sb.Append(" @").Append(F(r.x)).Append(',').Append(F(r.y)).Append(',').Append(F(r.width)).Append(',').Append(F(r.height));
        sb
            .Append(" #").Append(DrawRank(b))
            .Append(" next=").Append(N(b.next))
            .Append(" stack=").Append(b is IStackable s ? N(s.GetNextStackable() as Block) + "/" + N(s.GetMain() as Block) : "-");
        if (b is BlueBlock c) sb.Append(" bodies=").Append(N(c.nextBody(0))).Append('|').Append(N(c.nextBody(1)));
        sb.Append(" colliders=");
        foreach (var col in b.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            sb.Append(col.gameObject.ActiveInHierarchy && col.enabled ? '1' : '0');
        sb.Append(" texts=").Append(string.Join("/", b.GetComponentsInChildren<Label>(includeInactive: true).Select(l => (l.isActiveAndEnabled ? "" : "~") + l.text)));
        sb.Append(" alpha=").Append(b.GetComponent<Visual>() is { } v ? F(v.color.W) : "-");
        sb.Append('\n');
    }

    /// <summary>The block's place in drawing order among the blocks beside it (the palette lies among them while the trash shows).</summary>
    private static int DrawRank(Block b)
    {
        var siblings = b.gameObject.Parent?.Children ?? [];
        int rank = 0;
        foreach (var o in siblings)
        {
            if (o == b.gameObject) break;
            if (o.GetComponent<Block>() != null) rank++;
        }
        return rank;
    }

    private static string N(Block? b) => b != null ? b.name : "-";

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
