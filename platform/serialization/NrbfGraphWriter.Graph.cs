using System.Runtime.Serialization;
using System.Text;

namespace Platform;

/// <summary>
/// The walk of a general object graph, laid out as the runtime's binary formatter lays it: an object's
/// members in its stored-field order, primitives and value-type members inline, texts, arrays and other
/// objects by reference and written once each (shared objects and cycles by id), later in
/// first-referenced order; a library record before the first use of each library, ids from one counter.
/// </summary>
public sealed partial class NrbfGraphWriter
{
    private readonly NrbfBinder? binder;
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> typeNames = new();
    private object? previous;
    private int previousId;

    private NrbfGraphWriter(Stream stream, NrbfBinder binder)
    {
        w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        this.binder = binder;
        SerializationHeaderRecord.Write(w, RootId);
        nextId = RootId;
    }

    /// <summary>
    /// Writes the graph of <paramref name="root"/>; a value whose type the binder does not allow, or a
    /// null root, is refused with a <see cref="SerializationException"/> before anything of it is written.
    /// </summary>
    public static void WriteGraph(Stream stream, object? root, NrbfBinder binder)
    {
        if (root is null) throw new SerializationException("there is no object to write");
        using var g = new NrbfGraphWriter(stream, binder);
        int id = g.ObjectId(root, out _);
        g.Library(root.GetType());
        g.pending.Enqueue(new Pending(id, root, static (g, id, o) => g.Queued(id, o)));
        g.Finish();
    }

    /// <summary>An object's id by identity; as the runtime's writer, every look-up but a repeat of the last one uses up an id.</summary>
    private int ObjectId(object o, out bool isNew)
    {
        isNew = false;
        if (ReferenceEquals(o, previous)) return previousId;
        int candidate = nextId++;
        if (!objectIds.TryGetValue(o, out int id))
        {
            objectIds.Add(o, id = candidate);
            isNew = true;
        }
        previous = o;
        previousId = id;
        return id;
    }

    /// <summary>The id of the type's library (0 for the core library), its record written the first time.</summary>
    private int Library(Type t)
    {
        if (NrbfTypes.InCoreLibrary(t)) return 0;
        string name = NrbfTypes.LibraryName(t);
        if (libraries.TryGetValue(name, out int id)) return id;
        id = nextId++;
        previous = null;
        libraries.Add(name, id);
        BinaryLibraryRecord.Write(w, id, name);
        return id;
    }

    private string NameOf(Type t)
    {
        if (!typeNames.TryGetValue(t, out var name)) typeNames.Add(t, name = NrbfTypes.TypeName(t));
        return name;
    }

    private void Allow(Type t)
    {
        if (!binder!.IsAllowed(t)) throw new SerializationException("a " + NrbfTypes.TypeName(t) + " cannot be written: the type is not one of the allowed kinds");
    }

    /// <summary>A queued object's records: a text, an array, a boxed primitive (a root only) or a class or struct.</summary>
    private void Queued(int id, object o)
    {
        switch (o)
        {
            case string s:
                BinaryObjectStringRecord.Write(w, id, s);
                break;
            case Array a:
                WriteArray(id, a);
                break;
            default:
                var code = NrbfPrimitives.Code(o.GetType());
                if (code == NrbfPrimitiveType.None)
                {
                    Class(id, o);
                    break;
                }
                Boxed(id, code, o);
                break;
        }
    }

    /// <summary>
    /// A boxed primitive (a root only) is a core class with the runtime type's own stored fields: the single
    /// member "m_value" for most, the parts of a decimal, the ticks of a time span, the ticks and raw data of a date.
    /// </summary>
    private void Boxed(int id, NrbfPrimitiveType code, object o)
    {
        var name = NameOf(o.GetType());
        NrbfMemberInfo[] members = code switch
        {
            NrbfPrimitiveType.Decimal => [Int32Member("flags"), Int32Member("hi"), Int32Member("lo"), Int32Member("mid")],
            NrbfPrimitiveType.DateTime => [NrbfMemberInfo.Of("ticks", NrbfPrimitiveType.Int64), NrbfMemberInfo.Of("dateData", NrbfPrimitiveType.UInt64)],
            NrbfPrimitiveType.TimeSpan => [NrbfMemberInfo.Of("_ticks", NrbfPrimitiveType.Int64)],
            _ => [NrbfMemberInfo.Of("m_value", code)],
        };
        BeginObject(metadataIds.ContainsKey(name) ? new NrbfClassInfo(name, true) : new NrbfClassInfo(name, true, members), id);
        switch (o)
        {
            case decimal m:
                // GetBits answers lo, mid, hi, flags.
                var bits = decimal.GetBits(m);
                foreach (int i in (ReadOnlySpan<int>)[3, 2, 0, 1]) w.Write(bits[i]);
                break;
            case DateTime d:
                w.Write(d.Ticks);
                NrbfPrimitives.Write(w, code, d);
                break;
            default:
                NrbfPrimitives.Write(w, code, o);
                break;
        }
    }

    private static NrbfMemberInfo Int32Member(string name) => NrbfMemberInfo.Of(name, NrbfPrimitiveType.Int32);

    private void Class(int id, object o)
    {
        var t = o.GetType();
        Allow(t);
        if (t.IsAbstract) throw new SerializationException("a " + NameOf(t) + " cannot be written: the type is abstract");
        int library = Library(t);
        var members = NrbfTypes.Members(t);
        var values = new object?[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            values[i] = members[i].Field.GetValue(o);
            var declared = members[i].Field.FieldType;
            if (declared != typeof(string) && NrbfPrimitives.Code(declared) == NrbfPrimitiveType.None)
                Library(values[i]?.GetType() ?? declared);
        }
        string name = NameOf(t);
        var info = metadataIds.ContainsKey(name)
            ? new NrbfClassInfo(name, library == 0)
            : new NrbfClassInfo(name, library == 0, Infos(members, values)) { LibraryId = library };
        BeginObject(info, id);
        for (int i = 0; i < members.Length; i++) Member(members[i].Field.FieldType, values[i]);
    }

    private NrbfMemberInfo[] Infos((string Name, System.Reflection.FieldInfo Field)[] members, object?[] values)
    {
        var infos = new NrbfMemberInfo[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var declared = members[i].Field.FieldType;
            string name = members[i].Name;
            var code = NrbfPrimitives.Code(declared);
            if (code != NrbfPrimitiveType.None) infos[i] = NrbfMemberInfo.Of(name, code);
            else if (declared == typeof(string)) infos[i] = NrbfMemberInfo.Text(name);
            else if (declared == typeof(object)) infos[i] = new NrbfMemberInfo(name, NrbfBinaryType.Object);
            else if (declared == typeof(string[])) infos[i] = new NrbfMemberInfo(name, NrbfBinaryType.StringArray);
            else if (declared == typeof(object[])) infos[i] = NrbfMemberInfo.Objects(name);
            else if (declared.IsSZArray && NrbfPrimitives.Code(declared.GetElementType()!) is var e && e != NrbfPrimitiveType.None &&
                     e is not (NrbfPrimitiveType.Decimal or NrbfPrimitiveType.DateTime or NrbfPrimitiveType.TimeSpan))
                // Arrays of the primitives without a fixed byte form are named as core classes, as the runtime's writer does.
                infos[i] = new NrbfMemberInfo(name, NrbfBinaryType.PrimitiveArray, e);
            else
            {
                // Like the runtime's writer, the first object's value names the class when it has one.
                var t = values[i]?.GetType() ?? declared;
                int library = Library(t);
                infos[i] = library == 0
                    ? NrbfMemberInfo.CoreClass(name, NameOf(t))
                    : new NrbfMemberInfo(name, NrbfBinaryType.Class, ClassName: NameOf(t), LibraryId: library);
            }
        }
        return infos;
    }

    /// <summary>A member's value: a primitive inline, a value-type object inline, anything else by reference.</summary>
    private void Member(Type declared, object? v)
    {
        if (v is null)
        {
            Null();
            return;
        }
        var code = NrbfPrimitives.Code(declared);
        if (code != NrbfPrimitiveType.None) NrbfPrimitives.Write(w, code, v);
        else Element(declared, v);
    }

    /// <summary>A non-null value where an object of the declared type is expected (a member or an array element).</summary>
    private void Element(Type declared, object v)
    {
        if (v is string s)
        {
            GraphText(s);
            return;
        }
        var t = v.GetType();
        var code = NrbfPrimitives.Code(t);
        if (code != NrbfPrimitiveType.None)
        {
            MemberPrimitiveTypedRecord.Write(w, code, v);
            return;
        }
        if (t.IsValueType && declared != typeof(object))
        {
            Class(-nextId++, v);
            return;
        }
        int id = ObjectId(v, out bool isNew);
        if (isNew) pending.Enqueue(new Pending(id, v, static (g, id, o) => g.Queued(id, o)));
        MemberReferenceRecord.Write(w, id);
    }

    private void GraphText(string s)
    {
        int id = ObjectId(s, out bool isNew);
        if (isNew) BinaryObjectStringRecord.Write(w, id, s);
        else MemberReferenceRecord.Write(w, id);
    }

    private void WriteArray(int id, Array a)
    {
        var t = a.GetType();
        Allow(t);
        var element = t.GetElementType()!;
        var code = NrbfPrimitives.Code(element);
        if (code != NrbfPrimitiveType.None)
        {
            ArraySinglePrimitiveRecord.Write(w, id, code, a);
            return;
        }
        if (element == typeof(string)) ArraySingleStringRecord.Write(w, id, a.Length);
        else if (element == typeof(object)) ArraySingleObjectRecord.Write(w, id, a.Length);
        else
        {
            int library = Library(element);
            BinaryArrayRecord.Write(w, id, a.Length, library == 0 ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, NameOf(element), library);
        }
        Elements(a, v => Element(element, v));
    }
}
