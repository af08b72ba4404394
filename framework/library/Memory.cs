using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;

namespace KVT;

/// <summary>
/// One block of bytes at a fixed address, handed out by a bump allocator and seen through typed
/// views over the same bytes. The block lives on the pinned heap, so the address holds for its whole
/// life with no handle to free: copies of a <see cref="Memory"/> can each be released safely.
/// </summary>
public struct Memory
{
    public int count;
    public int total;
    private byte[]? block;

    public static Memory main;

    // A fresh runtime starts without the shared block, as a new process would.
    [ResetWithRuntime]
    private static void ResetStatics() => main = default;

    /// <summary>Allocates and pins the block on the first call; always the address of its first byte.</summary>
    public nint Initialize(int sz)
    {
        if (block is null)
        {
            total = sz;
            block = GC.AllocateArray<byte>(sz, pinned: true);
            count = 0;
        }
        return Marshal.UnsafeAddrOfPinnedArrayElement(block, 0);
    }

    /// <summary>
    /// The next <paramref name="nsize"/> bytes at a multiple of <paramref name="align"/>; −1, with
    /// nothing taken, when they would pass the end of the block.
    /// </summary>
    public int Take(int nsize, int align = 16)
    {
        if (align <= 0) return -1;
        int start = count;
        if (start % align != 0) start = unchecked((start + align) / align * align);
        int size = nsize;
        if (nsize % align != 0) size = unchecked(nsize + align - nsize % align);
        if (nsize < 0 || start < 0 || (long)start + size > total)
        {
            DebugLog.Warning("Memory.Take: " + nsize + " bytes at " + start + " pass the end of the block (" + total + ")");
            return -1;
        }
        count = start + size;
        return start;
    }

    public readonly void Clear() => block?.AsSpan(0, total).Clear();

    /// <summary>Copies the first <see cref="count"/> bytes to the start of the array.</summary>
    public readonly void Copy(byte[] destinationArray) => bytes[..count].CopyTo(destinationArray);

    /// <summary>Drops the block (every view becomes empty); a later <see cref="Initialize"/> makes a new one.</summary>
    public void Release() => block = null;

    public readonly Span<byte> bytes => block is null ? Span<byte>.Empty : block.AsSpan(0, total);
    public readonly Span<short> shorts => View<short>();
    public readonly Span<int> ints => View<int>();
    public readonly Span<uint> uints => View<uint>();
    public readonly Span<float> floats => View<float>();
    public readonly Span<Color32> color32s => View<Color32>();
    public readonly Span<Vector2> vec2s => View<Vector2>();
    public readonly Span<Vector3> vec3s => View<Vector3>();
    public readonly Span<Vector4> vec4s => View<Vector4>();
    public readonly Span<Color> colors => View<Color>();
    public readonly Span<Block> blocks => View<Block>();

    private readonly Span<T> View<T>() where T : struct => MemoryMarshal.Cast<byte, T>(bytes);

    public static implicit operator Span<byte>(Memory m) => m.bytes;
    public static implicit operator Span<short>(Memory m) => m.shorts;
    public static implicit operator Span<int>(Memory m) => m.ints;
    public static implicit operator Span<uint>(Memory m) => m.uints;
    public static implicit operator Span<float>(Memory m) => m.floats;
    public static implicit operator Span<Color32>(Memory m) => m.color32s;
    public static implicit operator Span<Vector2>(Memory m) => m.vec2s;
    public static implicit operator Span<Vector3>(Memory m) => m.vec3s;
    public static implicit operator Span<Vector4>(Memory m) => m.vec4s;
    public static implicit operator Span<Color>(Memory m) => m.colors;
    public static implicit operator Span<Block>(Memory m) => m.blocks;

    /// <summary>A record of <paramref name="structureObj"/>'s type read from the bytes at the position.</summary>
    public readonly T Load<T>(T structureObj, int from_pos_in_bytes) where T : unmanaged =>
        MemoryMarshal.Read<T>(bytes.Slice(from_pos_in_bytes, Unsafe.SizeOf<T>()));

    /// <summary>Writes the record's bytes at the position and returns the position.</summary>
    public readonly int Store<T>(T msg, int to_pos_in_bytes) where T : unmanaged
    {
        MemoryMarshal.Write(bytes.Slice(to_pos_in_bytes, Unsafe.SizeOf<T>()), in msg);
        return to_pos_in_bytes;
    }
}
