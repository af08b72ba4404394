using System.Collections;

/// <summary>
/// First-in-first-out queue shared between the audio thread and the main thread. Every operation
/// but <see cref="Count"/> holds the inner queue's own lock for one inner operation, so a producer
/// never waits longer than one operation of the consumer.
/// </summary>
/// <remarks>
/// It lives in the global namespace, which the compiler searches before the namespaces a file
/// imports: app code that also imports System.Collections.Concurrent still gets this queue.
/// </remarks>
#pragma warning disable CA1711 // the name is the one the whole app uses
public class ConcurrentQueue<T> : ICollection, IEnumerable<T>
#pragma warning restore CA1711
{
    private readonly Queue<T> _queue = new();

    public void Enqueue(T item)
    {
        lock (SyncRoot) _queue.Enqueue(item);
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        lock (SyncRoot) return _queue.Dequeue();
    }

    /// <summary>Moves the head into <paramref name="item"/>; an empty queue leaves it as it was.</summary>
    public bool TryDequeue(ref T item)
    {
        lock (SyncRoot)
        {
            if (_queue.Count == 0) return false;
            item = _queue.Dequeue();
            return true;
        }
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        lock (SyncRoot) return _queue.Peek();
    }

    public void Clear()
    {
        lock (SyncRoot) _queue.Clear();
    }

    public virtual void CopyTo(Array array, int index)
    {
        lock (SyncRoot) ((ICollection)_queue).CopyTo(array, index);
    }

    /// <summary>Read without the lock: it may be stale by the time the caller acts on it.</summary>
    public virtual int Count => _queue.Count;

    public virtual bool IsSynchronized => true;

    public virtual object SyncRoot => ((ICollection)_queue).SyncRoot;

    /// <summary>
    /// Holds the lock from the first advance until the end or until disposed, on the enumerating
    /// thread; dispose it as soon as you stop.
    /// </summary>
    public virtual IEnumerator<T> GetEnumerator()
    {
        lock (SyncRoot)
        {
            foreach (var item in _queue) yield return item;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
