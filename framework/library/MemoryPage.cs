using System.Numerics;
using System.Runtime.InteropServices;

namespace KVT;

/// <summary>One 64 MiB page of bytes with typed views.</summary>
public struct MemoryPage
{
    public const int SIZE = 67108864;

    private byte[]? page;

    public readonly Span<byte> bytes => page;
    public readonly Span<float> floats => MemoryMarshal.Cast<byte, float>(bytes);
    public readonly Span<uint> uints => MemoryMarshal.Cast<byte, uint>(bytes);
    public readonly Span<Vector3> v3 => MemoryMarshal.Cast<byte, Vector3>(bytes);

    /// <summary>A new zero-filled page, replacing any page held before.</summary>
    public void Init() => page = new byte[SIZE];

    public void Reinit()
    {
        if (page is null) Init();
    }
}
