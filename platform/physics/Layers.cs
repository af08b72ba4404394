namespace Platform;

/// <summary>The named layers of the project and masks of them.</summary>
public static class Layers
{
    private static readonly string[] names = BuildNames();

    /// <summary>Every layer.</summary>
    public const int All = -1;

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[0] = "Default";
        n[5] = "UI";
        n[8] = "Horizontal";
        n[9] = "Vertical";
        return n;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => name.Length == 0 ? -1 : Array.IndexOf(names, name);

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
