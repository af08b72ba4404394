using System.Formats.Nrbf;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// Makes the object graph of decoded records through the binder's allow-list. Objects are made
/// without running any of their code (no constructor, no callback) and filled field by field, in
/// first-reached order from a queue, so a long chain costs no stack; only value-type members are
/// filled in place, to a bounded depth. Every array length and object is paid from a budget that
/// the stream's size sets before anything is allocated for it.
/// </summary>
internal sealed class NrbfGraphReader
{
    /// <summary>How deep value-type members may nest.</summary>
    public const int MaxDepth = 64;

    private readonly NrbfBinder binder;
    private long budget;
    private readonly Dictionary<SerializationRecord, object> made = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Type?> types = new(StringComparer.Ordinal);
    private readonly Queue<(SerializationRecord Record, object Target)> unfilled = new();

    /// <param name="budget">Elements and members that the graph may hold in all.</param>
    public NrbfGraphReader(NrbfBinder binder, long budget)
    {
        this.binder = binder;
        this.budget = budget;
    }

    public object? Read(SerializationRecord root)
    {
        var result = Value(root, typeof(object), 0);
        while (unfilled.TryDequeue(out var next))
        {
            if (next.Record is ClassRecord c) Fill(c, next.Target, 0);
            else FillElements((SZArrayRecord<SerializationRecord>)next.Record, (Array)next.Target);
        }
        return result;
    }

    /// <summary>The value of a record where a value of <paramref name="expected"/> goes.</summary>
    private object? Value(SerializationRecord? r, Type expected, int depth)
    {
        switch (r)
        {
            case null:
                if (expected.IsValueType) throw Refuse("a null where a " + Name(expected) + " is needed");
                return null;
            case PrimitiveTypeRecord p:
                return Fits(p.Value, expected);
            case ClassRecord c:
                return made.TryGetValue(c, out var known) ? Fits(known, expected) : Make(c, expected, depth);
            case ArrayRecord a:
                return made.TryGetValue(a, out var array) ? Fits(array, expected) : MakeArray(a, expected);
            default:
                throw Refuse("a " + r.RecordType + " record is not allowed here");
        }
    }

    private object Make(ClassRecord c, Type expected, int depth)
    {
        var t = TypeOf(c.TypeName);
        if (!expected.IsAssignableFrom(t)) throw Refuse("a " + Name(t) + " where a " + Name(expected) + " is needed");
        if (t.IsEnum)
        {
            if (!c.HasMember("value__")) throw Refuse("the " + Name(t) + " has no member value__");
            return Enum.ToObject(t, Fits(c.GetRawValue("value__"), Enum.GetUnderlyingType(t))!);
        }
        // The decoder reads the runtime's own forms of boxed primitives, dates and decimals as values; any other
        // class record of them would set their raw fields, which can hold what no such value may (ticks past the last date).
        if (t.IsAbstract || t == typeof(object) || t == typeof(string) || NrbfPrimitives.Code(t) != NrbfPrimitiveType.None)
            throw Refuse("a " + Name(t) + " cannot be made from a class record");
        var members = NrbfTypes.Members(t);
        Spend(1 + members.Length);
        var o = NrbfTypes.Blank(t);
        made.Add(c, o);
        // A struct member is copied into its owner, so it must be complete now; anything else is filled in turn.
        if (t.IsValueType && expected == t)
        {
            if (depth >= MaxDepth) throw Refuse("value-type members nest deeper than " + MaxDepth);
            Fill(c, o, depth + 1);
        }
        else
        {
            unfilled.Enqueue((c, o));
        }
        return o;
    }

    private void Fill(ClassRecord c, object o, int depth)
    {
        var t = o.GetType();
        foreach (var (name, field) in NrbfTypes.Members(t))
        {
            if (!c.HasMember(name))
            {
                if (field.IsDefined(typeof(OptionalFieldAttribute))) continue;
                throw Refuse("the " + Name(t) + " has no member " + name);
            }
            var raw = c.GetRawValue(name);
            var v = raw is SerializationRecord r ? Value(r, field.FieldType, depth) : Fits(raw, field.FieldType);
            field.SetValue(o, v);
        }
        if (t.IsConstructedGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) CheckList(t, o);
    }

    /// <summary>A list's count must lie within its slots, or the list would fail at its first use.</summary>
    private static void CheckList(Type t, object list)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var slots = t.GetField("_items", Own)!;
        var items = (Array?)slots.GetValue(list);
        int size = (int)t.GetField("_size", Own)!.GetValue(list)!;
        // A list's slots are of its item type exactly: an array of a derived type would refuse the next add.
        if (items is null || items.GetType() != slots.FieldType || size < 0 || size > items.Length)
            throw Refuse("a list of " + size + " items in " + (items?.Length ?? 0) + " slots");
    }

    private Array MakeArray(ArrayRecord a, Type expected)
    {
        var t = a.Rank == 1 ? TypeOf(a.TypeName) : throw Refuse("an array of rank " + a.Rank);
        if (!t.IsSZArray) throw Refuse("a " + Name(t) + " where an array is needed");
        if (!expected.IsAssignableFrom(t)) throw Refuse("a " + Name(t) + " where a " + Name(expected) + " is needed");
        var element = t.GetElementType()!;
        int length = a.Lengths[0];
        if (element == typeof(string) || NrbfPrimitives.Code(element) != NrbfPrimitiveType.None)
        {
            Spend(length);
            var values = a.GetArray(t, allowNulls: true);
            made.Add(a, values);
            return values;
        }
        if (a is not SZArrayRecord<SerializationRecord>) throw Refuse("a " + Name(t) + " whose elements are not records");
        // The records' array and the result both hold a slot per element.
        Spend(2L * length);
        var result = System.Array.CreateInstance(element, length);
        made.Add(a, result);
        unfilled.Enqueue((a, result));
        return result;
    }

    private void FillElements(SZArrayRecord<SerializationRecord> a, Array target)
    {
        var records = a.GetArray(allowNulls: true);
        var element = target.GetType().GetElementType()!;
        for (int i = 0; i < records.Length; i++) target.SetValue(Value(records[i], element, 0), i);
    }

    private Type TypeOf(TypeName name)
    {
        string key = name.FullName;
        if (!types.TryGetValue(key, out var t)) types.Add(key, t = binder.Resolve(name));
        return t ?? throw Refuse(key + " is not an allowed type");
    }

    /// <summary>A plain value (primitive, text or made object) checked against where it goes.</summary>
    private static object? Fits(object? v, Type expected)
    {
        if (v is null)
        {
            if (expected.IsValueType) throw Refuse("a null where a " + Name(expected) + " is needed");
            return null;
        }
        if (!expected.IsInstanceOfType(v)) throw Refuse("a " + Name(v.GetType()) + " where a " + Name(expected) + " is needed");
        return v;
    }

    private void Spend(long n)
    {
        budget -= n;
        if (budget < 0) throw Refuse("the graph holds more elements than a stream of its size may");
    }

    private static string Name(Type t) => NrbfTypes.TypeName(t);

    private static SerializationException Refuse(string what) => new(what);
}
