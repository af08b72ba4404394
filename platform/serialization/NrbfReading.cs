using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Platform;

/// <summary>
/// Safe reading of MS-NRBF streams on the runtime's decoder. Records are matched to the app's
/// classes by full type name only, whatever library a file names, so nothing in a stream picks a
/// type; every array length is checked before its elements are taken. A refusal is a
/// <see cref="SerializationException"/> with a message that says what was wrong.
/// </summary>
public static class NrbfReading
{
    /// <summary>Decodes a whole stream; any failure of the decoder becomes a refusal.</summary>
    public static SerializationRecord Decode(Stream payload)
    {
        try
        {
            return NrbfDecoder.Decode(payload, leaveOpen: true);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new SerializationException("unreadable stream: " + e.Message, e);
        }
    }

    /// <summary>The failures that hostile or broken input can raise in the decoder or in member access.</summary>
    public static bool IsDecodeFailure(Exception e) => e is SerializationException or NotSupportedException
        or EndOfStreamException or IOException or ArgumentException or InvalidOperationException
        or KeyNotFoundException or FormatException or OverflowException or InvalidCastException;

    /// <summary>True when the record is an object of the class of that full name, in any library.</summary>
    public static bool IsClass(SerializationRecord? r, string fullName) =>
        r is ClassRecord c && !c.TypeName.IsArray && string.Equals(c.TypeName.FullName, fullName, StringComparison.Ordinal);

    /// <summary>True when the record is a one-argument generic of that name over that class, in any library.</summary>
    public static bool IsGeneric(SerializationRecord? r, string genericName, string argumentName)
    {
        if (r is not ClassRecord c || !c.TypeName.IsConstructedGenericType) return false;
        var args = c.TypeName.GetGenericArguments();
        return args.Length == 1 &&
               string.Equals(c.TypeName.GetGenericTypeDefinition().FullName, genericName, StringComparison.Ordinal) &&
               string.Equals(args[0].FullName, argumentName, StringComparison.Ordinal);
    }

    /// <summary>The class record in a member, checked against the expected class name.</summary>
    public static ClassRecord ClassMember(ClassRecord owner, string member, string fullName, Func<SerializationRecord?, bool>? matches = null)
    {
        var r = Member(owner, member);
        if (!(matches?.Invoke(r) ?? IsClass(r, fullName))) throw Refuse(owner, member, "is not a " + fullName);
        return (ClassRecord)r!;
    }

    /// <summary>The elements of a one-dimensional array of records in a member (null when the member is null), at most <paramref name="maxLength"/>.</summary>
    public static SerializationRecord?[]? Records(ClassRecord owner, string member, int maxLength)
    {
        var r = Member(owner, member);
        if (r is null) return null;
        if (r is not SZArrayRecord<SerializationRecord> a) throw Refuse(owner, member, "is not an array of objects");
        if (a.Length > maxLength) throw Refuse(owner, member, "holds " + a.Length + " elements, more than " + maxLength);
        return a.GetArray();
    }

    /// <summary>The values of a one-dimensional Int32 array in a member (null when the member is null), at most <paramref name="maxLength"/>.</summary>
    public static int[]? Int32s(ClassRecord owner, string member, int maxLength)
    {
        var r = Member(owner, member);
        if (r is null) return null;
        if (r is not SZArrayRecord<int> a) throw Refuse(owner, member, "is not an array of Int32");
        if (a.Length > maxLength) throw Refuse(owner, member, "holds " + a.Length + " elements, more than " + maxLength);
        return a.GetArray();
    }

    /// <summary>
    /// A boxed element of an array of objects: Single, Int32, Boolean, text, or a mapped enum. Anything
    /// else (another class, a nested array, another primitive) gives false and what it was.
    /// </summary>
    public static bool TryBoxedValue(SerializationRecord? r, NrbfEnumMap enums, out object? value, out string? refused)
    {
        refused = null;
        value = null;
        switch (r)
        {
            case null: return true;
            case PrimitiveTypeRecord<string> s: value = s.Value; return true;
            case PrimitiveTypeRecord<float> f: value = f.Value; return true;
            case PrimitiveTypeRecord<int> i: value = i.Value; return true;
            case PrimitiveTypeRecord<bool> b: value = b.Value; return true;
            case ClassRecord c when !c.TypeName.IsArray && !c.TypeName.IsConstructedGenericType && enums.TryGet(c.TypeName.FullName, out var convert):
                if (!c.HasMember("value__"))
                {
                    refused = "enum " + c.TypeName.FullName + " without its member value__";
                    return false;
                }
                value = convert(c.GetInt32("value__"));
                return true;
            case ClassRecord c:
                refused = "class " + c.TypeName.FullName + " is not allowed here";
                return false;
            default:
                refused = "a " + r.RecordType + " record is not allowed here";
                return false;
        }
    }

    /// <summary>The record of a member, refusing a member the class record does not have.</summary>
    public static SerializationRecord? Member(ClassRecord owner, string member)
    {
        if (!owner.HasMember(member)) throw Refuse(owner, member, "is missing");
        return owner.GetSerializationRecord(member);
    }

    /// <summary>Refuses a class record whose member is missing.</summary>
    public static void Require(ClassRecord owner, string member)
    {
        if (!owner.HasMember(member)) throw Refuse(owner, member, "is missing");
    }

    private static SerializationException Refuse(ClassRecord owner, string member, string what) =>
        new(owner.TypeName.Name + "." + member + " " + what);
}
