using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A separately chained hash map over parallel arrays whose whole state is in plain fields, so
/// that a copy of the fields answers lookups at once. Removed slots go on a free list and are
/// reused first; capacities are primes. Not thread-safe.
/// </summary>
/// <remarks>
/// Stored hash codes are only valid in the process that computed them (string hashes are
/// randomised per process): a table restored from storage written elsewhere must be
/// <see cref="Rebuild"/>t before use.
/// </remarks>
[Serializable]
#pragma warning disable CA1710 // the name is the one the app uses
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>
#pragma warning restore CA1710
    where TKey : notnull
{
    private int[] _Buckets = null!;
    private int[] _HashCodes = null!;
    private int[] _Next = null!;
    private int _Count;
    private int _Version;
    private int _FreeList;
    private int _FreeCount;
    private TKey[] _Keys = null!;
    private TValue[] _Values = null!;

    // Not stored: a restored table (made without a constructor) compares by the key type's default.
    [NonSerialized] private IEqualityComparer<TKey>? _Comparer;

    public SerializableDictionary() : this(0, null) { }

    public SerializableDictionary(int capacity) : this(capacity, null) { }

    public SerializableDictionary(IEqualityComparer<TKey>? comparer) : this(0, comparer) { }

    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity, nameof(capacity));
        Initialize(capacity);
        _Comparer = comparer ?? EqualityComparer<TKey>.Default;
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dictionary) : this(dictionary, null) { }

    public SerializableDictionary(IDictionary<TKey, TValue> dictionary, IEqualityComparer<TKey>? comparer)
        : this(dictionary != null ? dictionary.Count : 0, comparer)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (var pair in dictionary) Add(pair.Key, pair.Value);
    }

    private IEqualityComparer<TKey> Comparer => _Comparer ??= EqualityComparer<TKey>.Default;

    public virtual int Count => _Count - _FreeCount;

    public virtual bool IsReadOnly => false;

    /// <exception cref="KeyNotFoundException">The key is missing; the message is the key's text.</exception>
    public virtual TValue this[TKey key]
    {
        get
        {
            int i = FindIndex(key);
            if (i < 0) throw new KeyNotFoundException(key.ToString());
            return _Values[i];
        }
        set => Insert(key, value, false);
    }

    public TValue this[TKey key, TValue defaultValue]
    {
        get
        {
            int i = FindIndex(key);
            return i < 0 ? defaultValue : _Values[i];
        }
    }

    /// <exception cref="ArgumentException">The key is present.</exception>
    public virtual void Add(TKey key, TValue value) => Insert(key, value, true);

    /// <summary>Adds and answers the slot used.</summary>
    /// <exception cref="ArgumentException">The key is present.</exception>
    public int iAdd(TKey key, TValue value) => Insert(key, value, true);

    /// <summary>Adds unless the key is present; false (and nothing changed) when it is.</summary>
    public bool SafeAdd(TKey key, TValue value)
    {
        if (FindIndex(key) >= 0) return false;
        Insert(key, value, true);
        return true;
    }

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        int i = FindIndex(key);
        value = i < 0 ? default! : _Values[i];
        return i >= 0;
    }

    public virtual bool ContainsKey(TKey key) => FindIndex(key) >= 0;

    public bool ContainsValue(TValue value)
    {
        var eq = EqualityComparer<TValue>.Default;
        for (int i = 0; i < _Count; i++)
            if (_HashCodes[i] >= 0 && eq.Equals(_Values[i], value)) return true;
        return false;
    }

    /// <returns>The key's slot, or −1.</returns>
    public int FindIndex(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets == null) return -1;
        var comparer = Comparer;
        int hash = comparer.GetHashCode(key) & 0x7FFFFFFF;
        for (int i = _Buckets[hash % _Buckets.Length]; i >= 0; i = _Next[i])
            if (_HashCodes[i] == hash && comparer.Equals(_Keys[i], key)) return i;
        return -1;
    }

    /// <summary>The key in slot <paramref name="inx"/>, whatever the slot holds.</summary>
    public TKey GetKey(int inx) => _Keys[inx];

    /// <summary>The value in slot <paramref name="inx"/>, whatever the slot holds.</summary>
    public TValue GetValue(int inx) => _Values[inx];

    public virtual bool Remove(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets == null) return false;
        var comparer = Comparer;
        int hash = comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _Buckets.Length;
        for (int i = _Buckets[bucket], previous = -1; i >= 0; previous = i, i = _Next[i])
        {
            if (_HashCodes[i] != hash || !comparer.Equals(_Keys[i], key)) continue;
            if (previous < 0) _Buckets[bucket] = _Next[i];
            else _Next[previous] = _Next[i];
            _HashCodes[i] = -1;
            _Next[i] = _FreeList;
            _Keys[i] = default!;
            _Values[i] = default!;
            _FreeList = i;
            _FreeCount++;
            _Version++;
            return true;
        }
        return false;
    }

    /// <summary>Empties the table and keeps its capacity; an empty table is left as it is.</summary>
    public virtual void Clear()
    {
        if (_Count == 0) return;
        Array.Fill(_Buckets, -1);
        Array.Clear(_Keys, 0, _Count);
        Array.Clear(_Values, 0, _Count);
        Array.Clear(_HashCodes, 0, _Count);
        Array.Clear(_Next, 0, _Count);
        _FreeList = -1;
        _FreeCount = 0;
        _Count = 0;
        _Version++;
    }

    /// <summary>A copy of the live keys in slot order.</summary>
    public virtual TKey[] Keys => Live(_Keys);

    /// <summary>A copy of the live values in slot order.</summary>
    public virtual TValue[] Values => Live(_Values);

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;

    private T[] Live<T>(T[] slots)
    {
        var live = new T[Count];
        for (int i = 0, n = 0; i < _Count; i++)
            if (_HashCodes[i] >= 0) live[n++] = slots[i];
        return live;
    }

    public virtual void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public virtual bool Contains(KeyValuePair<TKey, TValue> item)
    {
        int i = FindIndex(item.Key);
        return i >= 0 && EqualityComparer<TValue>.Default.Equals(_Values[i], item.Value);
    }

    /// <summary>Removes the pair's key, whatever its value.</summary>
    public virtual bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || index > array.Length)
            throw new ArgumentOutOfRangeException("index = " + index + " array.Length = " + array.Length);
        if (array.Length - index < Count)
            throw new ArgumentException("The number of elements in the dictionary (" + Count +
                ") is greater than the available space from index to the end of the destination array " + array.Length + ".");
        for (int i = 0; i < _Count; i++)
            if (_HashCodes[i] >= 0) array[index++] = new KeyValuePair<TKey, TValue>(_Keys[i], _Values[i]);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this);

    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>A standard hash map of the same pairs, added in slot order, with the key type's default comparison.</summary>
    public Dictionary<TKey, TValue> AsDictionary
    {
        get
        {
            var d = new Dictionary<TKey, TValue>(Count);
            for (int i = 0; i < _Count; i++)
                if (_HashCodes[i] >= 0) d.Add(_Keys[i], _Values[i]);
            return d;
        }
    }

    /// <summary>
    /// Re-adds the live pairs of restored fields with this process's hash codes. Slots that do not
    /// hold a readable, distinct key are dropped with a log line.
    /// </summary>
    public void Rebuild()
    {
        var keys = _Keys ?? [];
        var values = _Values ?? [];
        var hashes = _HashCodes ?? [];
        int slots = Math.Min(Math.Min(keys.Length, values.Length), Math.Min(hashes.Length, Math.Max(_Count, 0)));
        Initialize(keys.Length);
        _Count = _FreeCount = 0;
        _Version++;
        for (int i = 0; i < slots; i++)
        {
            if (hashes[i] < 0) continue;
            TKey? key = keys[i];
            if (key is null || FindIndex(key) >= 0)
                Platform.DebugLog.Error("SerializableDictionary: restored slot " + i + " holds no distinct key; dropped");
            else Insert(key, values[i], true);
        }
    }

    private int Insert(TKey key, TValue value, bool add)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_Buckets == null) Initialize(0);
        var comparer = Comparer;
        int hash = comparer.GetHashCode(key) & 0x7FFFFFFF;
        int bucket = hash % _Buckets.Length;
        for (int i = _Buckets[bucket]; i >= 0; i = _Next[i])
        {
            if (_HashCodes[i] != hash || !comparer.Equals(_Keys[i], key)) continue;
            if (add) throw new ArgumentException("Key already exists: " + key);
            _Values[i] = value;
            _Version++;
            return i;
        }
        int slot;
        if (_FreeCount > 0)
        {
            slot = _FreeList;
            _FreeList = _Next[slot];
            _FreeCount--;
        }
        else
        {
            if (_Count == _Keys.Length)
            {
                Resize();
                bucket = hash % _Buckets.Length;
            }
            slot = _Count++;
        }
        _HashCodes[slot] = hash;
        _Next[slot] = _Buckets[bucket];
        _Keys[slot] = key;
        _Values[slot] = value;
        _Buckets[bucket] = slot;
        _Version++;
        return slot;
    }

    [MemberNotNull(nameof(_Buckets), nameof(_Keys), nameof(_Values), nameof(_HashCodes), nameof(_Next))]
    private void Initialize(int capacity)
    {
        int size = PrimeHelper.GetPrime(capacity);
        _Buckets = new int[size];
        Array.Fill(_Buckets, -1);
        _Keys = new TKey[size];
        _Values = new TValue[size];
        _HashCodes = new int[size];
        _Next = new int[size];
        _FreeList = -1;
    }

    // Runs only from Insert when no removed slot exists, so every slot below _Count is live.
    private void Resize() => Resize(PrimeHelper.ExpandPrime(_Count), false);

    private void Resize(int newSize, bool forceNewHashCodes)
    {
        var buckets = new int[newSize];
        Array.Fill(buckets, -1);
        var keys = new TKey[newSize];
        var values = new TValue[newSize];
        var hashes = new int[newSize];
        var next = new int[newSize];
        Array.Copy(_Keys, keys, _Count);
        Array.Copy(_Values, values, _Count);
        Array.Copy(_HashCodes, hashes, _Count);
        Array.Copy(_Next, next, _Count);
        if (forceNewHashCodes)
            for (int i = 0; i < _Count; i++)
                if (hashes[i] != -1) hashes[i] = Comparer.GetHashCode(keys[i]) & 0x7FFFFFFF;
        for (int i = 0; i < _Count; i++)
        {
            int b = hashes[i] % newSize;
            next[i] = buckets[b];
            buckets[b] = i;
        }
        _Buckets = buckets;
        _Keys = keys;
        _Values = values;
        _HashCodes = hashes;
        _Next = next;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SerializableDictionary<TKey, TValue> _Dictionary;
        private readonly int _Version;
        private int _Index;
        private KeyValuePair<TKey, TValue> _Current;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
        {
            _Dictionary = dictionary;
            _Version = dictionary._Version;
            _Index = 0;
            _Current = default;
        }

        /// <summary>The current pair, unchecked: the empty pair before the first advance and after the end.</summary>
        public readonly KeyValuePair<TKey, TValue> Current => _Current;

        readonly object IEnumerator.Current => _Current;

        /// <exception cref="InvalidOperationException">The table changed since the enumerator was made.</exception>
        public bool MoveNext()
        {
            CheckVersion();
            var d = _Dictionary;
            while (_Index < d._Count)
            {
                int i = _Index++;
                if (d._HashCodes[i] < 0) continue;
                _Current = new KeyValuePair<TKey, TValue>(d._Keys[i], d._Values[i]);
                return true;
            }
            _Index = d._Count + 1;
            _Current = default;
            return false;
        }

        public void Reset()
        {
            CheckVersion();
            _Index = 0;
            _Current = default;
        }

        public readonly void Dispose() { }

        private readonly void CheckVersion()
        {
            if (_Version != _Dictionary._Version)
                throw new InvalidOperationException("Enumerator version " + _Version + " != Dictionary version " + _Dictionary._Version);
        }
    }

    public static class PrimeHelper
    {
        public static ReadOnlySpan<int> Primes =>
        [
            3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
            1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
            17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
            187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
            1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
        ];

        public static bool IsPrime(int candidate)
        {
            if ((candidate & 1) == 0) return candidate == 2;
            int limit = (int)Math.Sqrt(candidate);
            for (int divisor = 3; divisor <= limit; divisor += 2)
                if (candidate % divisor == 0) return false;
            return true;
        }

        /// <summary>The first prime of the table at least <paramref name="min"/>; beyond it, the next suitable prime.</summary>
        /// <exception cref="ArgumentException"><paramref name="min"/> is below 0.</exception>
        public static int GetPrime(int min)
        {
            if (min < 0) throw new ArgumentException("min < 0");
            foreach (int p in Primes)
                if (p >= min) return p;
            for (int i = min | 1; i < int.MaxValue; i += 2)
                if (IsPrime(i) && (i - 1) % 101 != 0) return i;
            return min;
        }

        /// <summary>The capacity after a growth: the first prime at least twice <paramref name="oldSize"/>, limited near the array maximum.</summary>
        public static int ExpandPrime(int oldSize)
        {
            int newSize = unchecked(2 * oldSize);
            if (oldSize <= 2146435068 && newSize > 2146435069) return 2146435069;
            return GetPrime(newSize);
        }
    }
}
