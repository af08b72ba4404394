using System.Text;

namespace Platform;

/// <summary>
/// Writes one object graph as a stream of MS-NRBF records, in the order a standard writer uses:
/// an object's members inline (primitives, texts, value-type objects), member references for the
/// other objects, which follow later in first-referenced order; all app classes in one library.
/// The caller walks its own graph; this keeps ids, class metadata, repeated texts and the queue.
/// <see cref="WriteGraph"/> walks a general graph itself.
/// </summary>
public sealed partial class NrbfGraphWriter : IDisposable
{
    public const int RootId = 1;

    private readonly BinaryWriter w;
    private readonly int libraryId;
    private int nextId;
    private readonly Dictionary<string, int> metadataIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NrbfClassInfo> enumClasses = new(StringComparer.Ordinal);
    private readonly Queue<Pending> pending = new();

    private readonly record struct Pending(int Id, object State, Action<NrbfGraphWriter, int, object> Write);

    /// <summary>Writes the header (root object id 1) and the one library record.</summary>
    public NrbfGraphWriter(Stream stream, string libraryName)
    {
        w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        SerializationHeaderRecord.Write(w, RootId);
        nextId = RootId + 1;
        libraryId = nextId++;
        BinaryLibraryRecord.Write(w, libraryId, libraryName);
    }

    /// <summary>Starts the record of an object: full class information the first time, a metadata reference after.</summary>
    public void BeginObject(NrbfClassInfo cls, int objectId)
    {
        if (metadataIds.TryGetValue(cls.Name, out var metadataId))
        {
            ClassWithIdRecord.Write(w, objectId, metadataId);
            return;
        }
        metadataIds.Add(cls.Name, objectId);
        if (cls.InCoreLibrary) SystemClassWithMembersAndTypesRecord.Write(w, objectId, cls, libraryId);
        else ClassWithMembersAndTypesRecord.Write(w, objectId, cls, libraryId);
    }

    /// <summary>Starts a value-type member written inline; like a standard writer, it gets a negative id.</summary>
    public void BeginInline(NrbfClassInfo cls) => BeginObject(cls, -nextId++);

    public void Value(int v) => w.Write(v);
    public void Value(float v) => w.Write(v);
    public void Value(bool v) => w.Write(v);

    public void Null() => ObjectNullRecord.Write(w, 1);

    /// <summary>A text member or element: inline the first time, a reference to that record after.</summary>
    public void Text(string? s)
    {
        if (s is null)
        {
            Null();
        }
        else if (stringIds.TryGetValue(s, out var id))
        {
            MemberReferenceRecord.Write(w, id);
        }
        else
        {
            id = nextId++;
            stringIds.Add(s, id);
            BinaryObjectStringRecord.Write(w, id, s);
        }
    }

    /// <summary>A member that holds another object: a reference now, the object's records once the current ones are done.</summary>
    public void Reference(object state, Action<NrbfGraphWriter, int, object> write)
    {
        var id = nextId++;
        MemberReferenceRecord.Write(w, id);
        pending.Enqueue(new Pending(id, state, write));
    }

    /// <summary>An array of objects holding boxed primitives (Single, Int32, Boolean), texts, enum values and nulls.</summary>
    public void ObjectArray(int objectId, object?[] values)
    {
        ArraySingleObjectRecord.Write(w, objectId, values.Length);
        Elements(values, v =>
        {
            switch (v)
            {
                case float f: MemberPrimitiveTypedRecord.Write(w, f); break;
                case int i: MemberPrimitiveTypedRecord.Write(w, i); break;
                case bool b: MemberPrimitiveTypedRecord.Write(w, b); break;
                case string s: Text(s); break;
                case NrbfEnumValue e: Reference(e, WriteEnum); break;
                case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int):
                    Reference(new NrbfEnumValue(e.GetType().FullName!, Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)), WriteEnum);
                    break;
                default: throw new NotSupportedException("No record form for a value of type " + v.GetType().Name);
            }
        });
    }

    /// <summary>The elements of an array: runs of nulls as counted records, each other value by <paramref name="element"/>.</summary>
    private void Elements(System.Collections.IEnumerable values, Action<object> element)
    {
        int nulls = 0;
        foreach (var v in values)
        {
            if (v is null)
            {
                nulls++;
                continue;
            }
            if (nulls > 0) ObjectNullRecord.Write(w, nulls);
            nulls = 0;
            element(v);
        }
        if (nulls > 0) ObjectNullRecord.Write(w, nulls);
    }

    public void Int32Array(int objectId, ReadOnlySpan<int> values) => ArraySinglePrimitiveRecord.Write(w, objectId, values);

    /// <summary>An array typed by an app class: references to the items, nulls for the rest.</summary>
    public void ClassArray(int objectId, string elementClass, int length, IReadOnlyList<object> items, Action<NrbfGraphWriter, int, object> write)
    {
        if (length < items.Count) throw new ArgumentOutOfRangeException(nameof(length));
        BinaryArrayRecord.Write(w, objectId, length, elementClass, libraryId);
        for (int i = 0; i < items.Count; i++) Reference(items[i], write);
        if (length > items.Count) ObjectNullRecord.Write(w, length - items.Count);
    }

    /// <summary>Writes the queued objects, then the message end.</summary>
    public void Finish()
    {
        while (pending.TryDequeue(out var p)) p.Write(this, p.Id, p.State);
        MessageEndRecord.Write(w);
        w.Flush();
    }

    private static void WriteEnum(NrbfGraphWriter g, int id, object state)
    {
        var e = (NrbfEnumValue)state;
        if (!g.enumClasses.TryGetValue(e.TypeName, out var cls))
        {
            cls = new NrbfClassInfo(e.TypeName, false, NrbfMemberInfo.Of("value__", NrbfPrimitiveType.Int32));
            g.enumClasses.Add(e.TypeName, cls);
        }
        g.BeginObject(cls, id);
        g.Value(e.Value);
    }

    public void Dispose() => w.Dispose();
}
