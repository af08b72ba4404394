namespace Platform;

/// <summary>A one-dimensional array of 32-bit integers, its values inline.</summary>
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
}
