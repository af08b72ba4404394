using System.Collections;

namespace Platform;

/// <summary>
/// A bounded record of what a stand-in saw: the most recent <see cref="Capacity"/> items, oldest
/// first, so that a session of hours keeps its memory flat. <see cref="Total"/> counts every item
/// ever added, and <see cref="Added"/> hands each one to a listener as it comes, for a test that
/// needs every item. Its storage grows with the items up to the capacity, so that the many records
/// that stay short or empty (one per material, say) cost little. Not synchronised: a record written from
/// several threads is locked by its owner.
/// </summary>
public sealed class RecordRing<T> : IReadOnlyList<T>
{
    // The oldest item is at start; start moves only once the storage has grown to the capacity.
    private T[] items;
    private int start;

    public RecordRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        items = [];
    }

    public int Capacity { get; }

    /// <summary>Items kept now.</summary>
    public int Count { get; private set; }

    /// <summary>Items added since the record began, those no longer kept included.</summary>
    public long Total { get; private set; }

    /// <summary>Every item as it is added.</summary>
    public event Action<T>? Added;

    /// <summary>The kept item at <paramref name="index"/>, 0 being the oldest.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(start + index) % items.Length];
        }
    }

    /// <summary>The item the next <see cref="Add"/> drops, when the record is full (its storage may be reused for the new one).</summary>
    public bool TryDropped(out T item)
    {
        bool full = Count == Capacity;
        item = full ? items[start] : default!;
        return full;
    }

    public void Add(T item)
    {
        if (Count < Capacity)
        {
            if (Count == items.Length) Array.Resize(ref items, (int)Math.Min(Capacity, Math.Max(16, 2L * items.Length)));
            items[Count++] = item;
        }
        else
        {
            items[start] = item;
            start = (start + 1) % items.Length;
        }
        Total++;
        Added?.Invoke(item);
    }

    /// <summary>The index of the first kept item that matches, or -1.</summary>
    public int FindIndex(Predicate<T> match)
    {
        for (int i = 0; i < Count; i++)
            if (match(this[i])) return i;
        return -1;
    }

    /// <summary>Forgets the kept items; <see cref="Total"/> goes on counting.</summary>
    public void Clear()
    {
        Array.Clear(items);
        start = Count = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(RecordRing<T> ring) : IEnumerator<T>
    {
        private int index = -1;

        public readonly T Current => ring[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < ring.Count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}

/// <summary>
/// The arrays of the entries a record dropped, by length, for the copies its new entries keep: a
/// record of bytes or arguments of a few lengths runs on the same arrays once it is full.
/// </summary>
internal sealed class ArrayRecycler<TElement>
{
    private readonly Dictionary<int, Stack<TElement[]>> free = new();

    /// <summary>A copy of <paramref name="data"/> in a recycled array of its length, or a new one.</summary>
    public TElement[] Copy(ReadOnlySpan<TElement> data)
    {
        var copy = free.TryGetValue(data.Length, out var stack) && stack.Count > 0 ? stack.Pop() : new TElement[data.Length];
        data.CopyTo(copy);
        return copy;
    }

    /// <summary>Takes back the array of an entry that left its record.</summary>
    public void Recycle(TElement[]? array)
    {
        if (array is null) return;
        if (!free.TryGetValue(array.Length, out var stack)) free[array.Length] = stack = new Stack<TElement[]>();
        stack.Push(array);
    }
}
