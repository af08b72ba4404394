namespace KVT;

/// <summary>A plain record of four floats.</summary>
#pragma warning disable CA1708 // the type's name is the framework's own
public struct vec4
#pragma warning restore CA1708
{
    public float x;
    public float y;
    public float z;
    public float w;
}
