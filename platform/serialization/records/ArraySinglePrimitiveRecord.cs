namespace Platform;

/// <summary>A one-dimensional array of a primitive type, its values inline.</summary>
internal static class ArraySinglePrimitiveRecord
{
    public static void Write(BinaryWriter w, int objectId, ReadOnlySpan<int> values)
    {
        w.Write((byte)NrbfRecordType.ArraySinglePrimitive);
        w.Write(objectId);
        w.Write(values.Length);
        w.Write((byte)NrbfPrimitiveType.Int32);
        foreach (var v in values) w.Write(v);
    }

    public static void Write(BinaryWriter w, int objectId, NrbfPrimitiveType code, Array values)
    {
        w.Write((byte)NrbfRecordType.ArraySinglePrimitive);
        w.Write(objectId);
        w.Write(values.Length);
        w.Write((byte)code);
        NrbfPrimitives.WriteElements(w, code, values);
    }
}
