namespace Platform;

/// <summary>A boxed primitive where an object is expected: its type, then its value.</summary>
internal static class MemberPrimitiveTypedRecord
{
    public static void Write(BinaryWriter w, int value) => Write(w, NrbfPrimitiveType.Int32, value);

    public static void Write(BinaryWriter w, float value) => Write(w, NrbfPrimitiveType.Single, value);

    public static void Write(BinaryWriter w, bool value) => Write(w, NrbfPrimitiveType.Boolean, value);

    public static void Write(BinaryWriter w, NrbfPrimitiveType code, object value)
    {
        w.Write((byte)NrbfRecordType.MemberPrimitiveTyped);
        w.Write((byte)code);
        NrbfPrimitives.Write(w, code, value);
    }
}
