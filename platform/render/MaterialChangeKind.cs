namespace Platform;

/// <summary>What a recorded change of a material set.</summary>
public enum MaterialChangeKind
{
    Float,
    Int,
    Color,
    Vector,
    Texture,
    FloatArray,
    Keyword,
    RenderQueue,
    Shader,
}
