namespace Platform;

/// <summary>The head of a one-dimensional array of texts; its elements follow as records.</summary>
internal static class ArraySingleStringRecord
{
    public static void Write(BinaryWriter w, int objectId, int length)
    {
        w.Write((byte)NrbfRecordType.ArraySingleString);
        w.Write(objectId);
        w.Write(length);
    }
}
