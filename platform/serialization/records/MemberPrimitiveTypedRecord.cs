namespace Platform;

/// <summary>A boxed primitive inside an array of objects: its type, then its value.</summary>
internal static class MemberPrimitiveTypedRecord
{
    public static void Write(BinaryWriter w, int value)
    {
        w.Write((byte)NrbfRecordType.MemberPrimitiveTyped);
        w.Write((byte)NrbfPrimitiveType.Int32);
        w.Write(value);
    }

    public static void Write(BinaryWriter w, float value)
    {
        w.Write((byte)NrbfRecordType.MemberPrimitiveTyped);
        w.Write((byte)NrbfPrimitiveType.Single);
        w.Write(value);
    }

    public static void Write(BinaryWriter w, bool value)
    {
        w.Write((byte)NrbfRecordType.MemberPrimitiveTyped);
        w.Write((byte)NrbfPrimitiveType.Boolean);
        w.Write(value);
    }
}
