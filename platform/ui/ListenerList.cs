namespace Platform;

/// <summary>
/// The code listeners of a widget event, in the order added (duplicates kept). Each call runs over
/// the list as it stood when the call began, kept as an array that is rebuilt only after a change,
/// so raising an event every frame allocates nothing.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> items = new();
    private TDelegate[] snapshot = [];
    private bool changed;

    public int Count => items.Count;

    public void Add(TDelegate listener)
    {
        items.Add(listener);
        changed = true;
    }

    /// <summary>Removes every copy of the listener.</summary>
    public void Remove(TDelegate listener)
    {
        if (items.RemoveAll(l => l.Equals(listener)) > 0) changed = true;
    }

    public void Clear()
    {
        if (items.Count == 0) return;
        items.Clear();
        changed = true;
    }

    /// <summary>The listeners now; a later change makes a new array, so a running call keeps its own.</summary>
    public TDelegate[] Snapshot()
    {
        if (changed)
        {
            snapshot = items.ToArray();
            changed = false;
        }
        return snapshot;
    }
}
