using System.Numerics;

namespace Platform;

/// <summary>A named look with float, vector and texture properties by name.</summary>
public sealed partial class Material : HostObject
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string name) => this.name = name;

    public void SetFloat(string property, float value) => Set(floats, MaterialChangeKind.Float, property, value);
    public float GetFloat(string property) => floats.GetValueOrDefault(property);
    public void SetVector(string property, Vector4 value) => Set(vectors, MaterialChangeKind.Vector, property, value);
    public Vector4 GetVector(string property) => vectors.GetValueOrDefault(property);
    public void SetTexture(string property, Texture? value) => Set(textures, MaterialChangeKind.Texture, property, value);
    public Texture? GetTexture(string property) => textures.GetValueOrDefault(property);
}
