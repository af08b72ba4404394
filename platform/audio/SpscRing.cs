using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A lock-free ring buffer for exactly one producer thread and one consumer thread. Neither side
/// ever waits: a full buffer refuses new items, an empty one yields nothing.
/// </summary>
public sealed class SpscRing<T>
{
    private readonly T[] items;
    private readonly int mask;

    // Positions only grow; the producer owns tail, the consumer owns head. They live on separate
    // cache lines so that the two threads do not fight over one line.
    private PaddedLong head;
    private PaddedLong tail;

    /// <param name="capacity">How many items it holds; a power of two (1,048,576 samples, 64 blocks).</param>
    public SpscRing(int capacity)
    {
        if (capacity < 1 || (capacity & (capacity - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "the capacity must be a power of two");
        items = new T[capacity];
        mask = capacity - 1;
    }

    /// <summary>Items waiting; exact on either side's own thread, a snapshot elsewhere.</summary>
    public int Count => (int)(Volatile.Read(ref tail.Value) - Volatile.Read(ref head.Value));

    /// <summary>Empties the buffer; only while neither side is using it (between runs).</summary>
    public void Clear()
    {
        Array.Clear(items);
        head.Value = tail.Value = 0;
    }

    // ---- producer side ----

    public bool TryEnqueue(T item)
    {
        long t = tail.Value;
        if (t - Volatile.Read(ref head.Value) >= items.Length) return false;
        items[(int)t & mask] = item;
        Volatile.Write(ref tail.Value, t + 1);
        return true;
    }

    /// <summary>Appends as many items as there is room for; answers how many went in.</summary>
    public int Enqueue(ReadOnlySpan<T> source)
    {
        long t = tail.Value;
        int n = (int)Math.Min(source.Length, items.Length - (t - Volatile.Read(ref head.Value)));
        if (n <= 0) return 0;
        int at = (int)t & mask;
        int first = Math.Min(n, items.Length - at);
        source[..first].CopyTo(items.AsSpan(at));
        source[first..n].CopyTo(items);
        Volatile.Write(ref tail.Value, t + n);
        return n;
    }

    // ---- consumer side ----

    public bool TryDequeue(out T item)
    {
        long h = head.Value;
        if (Volatile.Read(ref tail.Value) == h)
        {
            item = default!;
            return false;
        }
        int at = (int)h & mask;
        item = items[at];
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) items[at] = default!;
        Volatile.Write(ref head.Value, h + 1);
        return true;
    }

    /// <summary>Takes as many items as are waiting, up to the destination's length; answers how many.</summary>
    public int Dequeue(Span<T> destination)
    {
        long h = head.Value;
        int n = (int)Math.Min(destination.Length, Volatile.Read(ref tail.Value) - h);
        if (n <= 0) return 0;
        int at = (int)h & mask;
        int first = Math.Min(n, items.Length - at);
        items.AsSpan(at, first).CopyTo(destination);
        items.AsSpan(0, n - first).CopyTo(destination[first..]);
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(items, at, first);
            Array.Clear(items, 0, n - first);
        }
        Volatile.Write(ref head.Value, h + n);
        return n;
    }
}

/// <summary>A position alone on its cache line.</summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct PaddedLong
{
    [FieldOffset(64)] public long Value;
}
