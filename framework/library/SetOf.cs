namespace KVT;

/// <summary>A fixed-capacity array with a count that its users keep.</summary>
public struct SetOf<T>
{
    public T[]? data;
    public int count;

    public SetOf(int n = 0)
    {
        data = n >= 1 ? new T[n] : null;
        count = 0;
    }

    public int capacity
    {
        readonly get => data!.Length;
        set => Allocate(value);
    }

    /// <summary>
    /// A set in use (count ≥ 1) keeps a longer array untouched and otherwise grows it in place; an
    /// unused set gets a new array. Either way but the first, the count goes back to 0.
    /// </summary>
    public void Allocate(int n)
    {
        if (count >= 1 && data is not null)
        {
            if (data.Length > n) return;
            Array.Resize(ref data, n);
        }
        else
        {
            data = n >= 1 ? new T[n] : null;
        }
        count = 0;
    }

    public T this[int index]
    {
        readonly get => data![index];
        set => data![index] = value;
    }
}
