using KVT;
using Platform;
using Primes = SerializableDictionary<string, string>.PrimeHelper;

namespace Tests.Framework.Services;

public sealed class SerializableDictionaryTests : HostTest
{
    /// <summary>The slots a table has, found by reading slots until one is past the end.</summary>
    private static int Capacity<TKey, TValue>(SerializableDictionary<TKey, TValue> d) where TKey : notnull
    {
        int n = 0;
        while (true)
        {
            try
            {
                d.GetKey(n);
            }
            catch (IndexOutOfRangeException)
            {
                return n;
            }
            n++;
        }
    }

    [Fact]
    public void EachGrowthTakesTheFirstTablePrimeAtLeastTwiceTheOldCapacityAndKeepsTheSlots()
    {
        var d = new StringsDictionary(1);
        var capacities = new List<int> { Capacity(d) };
        for (int i = 0; i < 8419; i++)
        {
            Assert.Equal(i, d.iAdd("k" + i, "v" + i));
            int c = capacities[^1];
            if (d.Count > c) Assert.Fail("no growth at " + d.Count);
            if (d.Count == c) capacities.Add(Primes.ExpandPrime(c));
        }
        Assert.Equal([3, 7, 17, 37, 89, 197, 431, 919, 1931, 4049, 8419, 17519], capacities);
        Assert.Equal(8419, Capacity(d));
        d.Add("one more", "x");
        Assert.Equal(17519, Capacity(d));
        for (int i = 0; i < 8419; i++) Assert.Equal(("k" + i, "v" + i), (d.GetKey(i), d["k" + i]));
    }

    [Fact]
    public void ARemovedSlotIsReusedFirst()
    {
        var d = new StringsDictionary(1) { { "A", "a" }, { "B", "b" }, { "C", "c" } };
        Assert.True(d.Remove("B"));
        Assert.Equal(["A", "C"], d.Keys);
        Assert.Null(d.GetKey(1));
        Assert.Equal("C", d.GetKey(2));
        Assert.Equal(1, d.iAdd("D", "d"));
        Assert.Equal(3, d.Count);
        Assert.Equal(["A", "D", "C"], d.Keys);
        Assert.Equal(["a", "d", "c"], d.Values);
        Assert.Equal(3, Capacity(d));
        Assert.False(d.Remove("B"));
    }

    [Fact]
    public void RandomUseAgreesWithAStandardHashMap()
    {
        var rng = new System.Random(11);
        var d = new SerializableDictionary<int, int>();
        var model = new Dictionary<int, int>();
        for (int step = 0; step < 20_000; step++)
        {
            int key = rng.Next(300), op = rng.Next(4);
            if (op == 0) Assert.Equal(model.Remove(key), d.Remove(key));
            else if (op == 1) Assert.Equal(model.TryAdd(key, step), d.SafeAdd(key, step));
            else if (op == 2) d[key] = model[key] = -step;
            else Assert.Equal(model.TryGetValue(key, out var v) ? (true, v) : (false, 0), (d.TryGetValue(key, out var w), w));
            Assert.Equal(model.Count, d.Count);
        }
        Assert.Equal(model.OrderBy(p => p.Key), d.AsDictionary.OrderBy(p => p.Key));
        Assert.Equal(model.OrderBy(p => p.Key), d.OrderBy(p => p.Key));
        Assert.True(d.ContainsValue(model.First().Value));
        Assert.False(d.ContainsValue(int.MaxValue));
    }

    [Fact]
    public void AnyChangeFailsAnEarlierEnumeratorButClearingAnEmptyTableIsNoChange()
    {
        var d = new StringsDictionary(1) { { "A", "a" } };
        var e = d.GetEnumerator();
        d["A"] = "b";
        var failure = Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Equal("Enumerator version 1 != Dictionary version 2", failure.Message);
        Assert.Throws<InvalidOperationException>(e.Reset);

        var empty = new StringsDictionary(5);
        var f = empty.GetEnumerator();
        empty.Clear();
        Assert.False(f.MoveNext());

        d.Add("B", "b");
        d.Clear();
        Assert.Empty(d);
        Assert.Equal(3, Capacity(d));
        Assert.Empty(d.Keys);
    }

    [Fact]
    public void EnumerationVisitsLiveSlotsInOrderAndStaysAtTheEnd()
    {
        var d = new StringsDictionary(1) { { "A", "a" }, { "B", "b" }, { "C", "c" } };
        d.Remove("A");
        var e = d.GetEnumerator();
        Assert.Equal(default, e.Current);
        var seen = new List<string>();
        while (e.MoveNext()) seen.Add(e.Current.Key + e.Current.Value);
        Assert.Equal(["Bb", "Cc"], seen);
        Assert.False(e.MoveNext());
        Assert.Equal(default, e.Current);
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal("B", e.Current.Key);
    }

    [Fact]
    public void PairsLookUpByKeyAndAddsReportDuplicates()
    {
        var d = new StringsDictionary(1) { { "A", "a" } };
        Assert.False(d.SafeAdd("A", "other"));
        Assert.Equal("a", d["A"]);
        Assert.Equal("Key already exists: A", Assert.Throws<ArgumentException>(() => d.Add("A", "x")).Message);
        Assert.Equal("Key already exists: A", Assert.Throws<ArgumentException>(() => d.Add(new KeyValuePair<string, string>("A", "x"))).Message);
        Assert.Equal("missing", Assert.Throws<KeyNotFoundException>(() => d["missing"]).Message);
        Assert.Equal(("fallback", "a"), (d["missing", "fallback"], d["A", "fallback"]));
        Assert.DoesNotContain(new KeyValuePair<string, string>("A", "other"), d);
        Assert.Contains(new KeyValuePair<string, string>("A", "a"), d);
        Assert.True(d.Remove(new KeyValuePair<string, string>("A", "other")));
        Assert.False(d.ContainsKey("A"));
        Assert.False(d.IsReadOnly);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d.FindIndex(null!)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d[null!] = "x").ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d.Remove((string)null!)).ParamName);
    }

    [Fact]
    public void ConstructionChecksItsArgumentsAndCopiesASourceInOrder()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new StringsDictionary(-1)).ParamName);
        Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new SerializableDictionary<string, int>((IDictionary<string, int>)null!)).ParamName);
        var copy = new SerializableDictionary<string, int>(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(["x", "y"], copy.Keys);
        Assert.Equal(2, copy["Y"]);
        Assert.Equal(3, Capacity(new SerializableDictionary<string, int>()));
    }

    [Fact]
    public void CopyToChecksTheRoomInTheArray()
    {
        var d = new StringsDictionary(1) { { "A", "a" }, { "B", "b" } };
        var room = new KeyValuePair<string, string>[3];
        d.CopyTo(room, 1);
        Assert.Equal([default, new("A", "a"), new("B", "b")], room);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => d.CopyTo(null!, 0)).ParamName);
        Assert.Equal("index = 4 array.Length = 3", Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(room, 4)).ParamName);
        Assert.Equal("index = -1 array.Length = 3", Assert.Throws<ArgumentOutOfRangeException>(() => d.CopyTo(room, -1)).ParamName);
        Assert.Equal("The number of elements in the dictionary (2) is greater than the available space from index to the end of the destination array 3.",
            Assert.Throws<ArgumentException>(() => d.CopyTo(room, 2)).Message);
        Assert.Throws<ArgumentException>(() => d.CopyTo(room, 3));
        new StringsDictionary(1).CopyTo(room, 3);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(7199369, 7199369)]
    [InlineData(7199370, 7199371)]
    [InlineData(7200493, 7200511)]
    public void GetPrimeTakesTheTableThenSearchesBeyondIt(int min, int prime)
    {
        Assert.Equal(prime, Primes.GetPrime(min));
        Assert.True(Primes.IsPrime(prime));
    }

    [Fact]
    public void PrimeHelperEdges()
    {
        Assert.Equal(72, Primes.Primes.Length);
        Assert.Equal("min < 0", Assert.Throws<ArgumentException>(() => Primes.GetPrime(-1)).Message);
        Assert.Equal(2146435069, Primes.ExpandPrime(1073741823));
        Assert.Equal("min < 0", Assert.Throws<ArgumentException>(() => Primes.ExpandPrime(1073741824)).Message);
        Assert.Equal([true, false, false, true, false], new[] { 2, 4, 9, 97, 7199369 * 3 }.Select(Primes.IsPrime));
    }

    private sealed class Holder : Behaviour
    {
        public StringsDictionary Table = new(1);
    }

    [Fact]
    public void ACopiedTableAnswersAtOnceAndOneHashedElsewhereAnswersOnceRebuilt()
    {
        var original = new SceneObject("Holder").AddComponent<Holder>();
        original.Table.Add("click", "a");
        original.Table.Add("Connessione", "b");
        original.Table.Add("gone", "c");
        original.Table.Remove("gone");
        var clone = HostObject.Instantiate(original);
        Assert.NotSame(original.Table, clone.Table);
        Assert.Equal("b", clone.Table["Connessione"]);
        clone.Table["click"] = "changed";
        Assert.Equal("a", original.Table["click"]);

        // Fields written by a process whose string hashes differ: this process's lookups miss.
        var elsewhere = new SerializableDictionary<string, string>(1, new OtherProcessHashes()) { { "click", "a" }, { "Connessione", "b" }, { "x", "c" } };
        elsewhere.Remove("x");
        var holder = new SceneObject("Elsewhere").AddComponent<ForeignHolder>();
        holder.Table = elsewhere;
        var restored = HostObject.Instantiate(holder).Table;
        Assert.False(restored.ContainsKey("click") && restored.ContainsKey("Connessione"));
        restored.Rebuild();
        Assert.Equal(("a", "b", 2), (restored["click"], restored["Connessione"], restored.Count));
        Assert.Equal(["click", "Connessione"], restored.Keys);
        Assert.Empty(host.Errors);
    }

    private sealed class ForeignHolder : Behaviour
    {
        public SerializableDictionary<string, string> Table = new();
    }

    private sealed class OtherProcessHashes : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => x == y;
        public int GetHashCode(string s) => ~s.GetHashCode(StringComparison.Ordinal);
    }
}
