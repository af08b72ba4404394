using System.Globalization;

namespace Platform;

/// <summary>One change of a material: what kind, which property or keyword, and the value set.</summary>
public readonly record struct MaterialChange(MaterialChangeKind Kind, string Name, object? Value)
{
    /// <summary>"Int _Mode = 3", "Keyword _ALPHABLEND_ON = True", "RenderQueue = 3000".</summary>
    public override string ToString() =>
        Kind + (Name.Length > 0 ? " " + Name : "") + " = " + Value switch
        {
            null => "none",
            float[] a => "[" + string.Join(", ", a.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Value.ToString(),
        };
}
