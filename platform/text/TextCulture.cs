namespace Platform;

/// <summary>A language for which a text table ships; its code is the table's own ("it", "pt-BR").</summary>
public sealed record TextCulture(string Code);
