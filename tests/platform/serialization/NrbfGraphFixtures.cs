#pragma warning disable CA1051, CA1819, CA2227 // plain stored fields are what the format stores
using Platform;

namespace Tests.Platform.Serialization;

public enum Mood { Calm, Happy, Grumpy }

public enum Tiny : byte { Zero, One }

[Serializable]
public struct Spot
{
    public int x, y;
    public string? label;
}

[Serializable]
public class Node
{
    public string? name;
    public Node? next;
}

[Serializable]
public class Base
{
    private int secret = 1;
    protected int shared = 2;
    public int open = 3;
    [NonSerialized] public int transientValue = 9;

    public int Secret => secret;
}

[Serializable]
public sealed class Derived : Base
{
    public float extra = 4f;
}

[Serializable]
public class Box<T>
{
    public T? item;
    public T[]? items;
}

/// <summary>A graph with a value of every kind the object files hold.</summary>
[Serializable]
public sealed class Everything
{
    public bool b = true;
    public byte u8 = 200;
    public sbyte i8 = -100;
    public char c = 'é';
    public short i16 = -30000;
    public ushort u16 = 60000;
    public int i32 = -7;
    public uint u32 = 4_000_000_000;
    public long i64 = long.MinValue;
    public ulong u64 = ulong.MaxValue;
    public float f = 1.5f;
    public double d = Math.PI;
    public decimal m = 12.345m;
    public DateTime when = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    public TimeSpan span = TimeSpan.FromMilliseconds(1234);
    public string? text = "hello";
    public string? none;
    public Mood mood = Mood.Grumpy;
    public Tiny tiny = Tiny.One;
    public Spot spot = new() { x = 1, y = 2, label = "here" };
    public object? boxedInt = 42;
    public object? boxedText = "boxed";
    public object? boxedSpot = new Spot { x = 5 };
    public object? boxedMood = Mood.Happy;
    public int[] ints = [1, 2, 3];
    public double[] doubles = [0.5];
    public byte[] bytes = [9, 8];
    public char[] chars = ['a', 'ß'];
    public decimal[] decimals = [1.25m];
    public string?[] texts = ["x", null, null, "y"];
    public object?[] objects = [1, "two", null, 3.5f, Mood.Calm];
    public Spot[] spots = [new Spot { x = 7 }];
    public Mood[] moods = [Mood.Happy, Mood.Calm];
    public Node?[] nodes = [new Node { name = "n" }, null];
    public List<int> intList = [4, 5];
    public List<string> textList = ["p"];
    public List<Node> nodeList = [new Node { name = "m" }];
    public Box<string> box = new() { item = "boxed item", items = ["i"] };
    public Derived derived = new();
}

public static class NrbfGraphFixtures
{
    public static readonly NrbfBinder Binder = new(typeof(NrbfGraphFixtures).Assembly);
}
