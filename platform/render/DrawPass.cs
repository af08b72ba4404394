namespace Platform;

/// <summary>A material pass made current, with the material's main colour at that moment.</summary>
public sealed record DrawPass(Material Material, int Pass, Color MainColor);
