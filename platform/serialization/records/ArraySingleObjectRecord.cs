namespace Platform;

/// <summary>The head of a one-dimensional array of objects; its elements follow as records.</summary>
internal static class ArraySingleObjectRecord
{
    public static void Write(BinaryWriter w, int objectId, int length)
    {
        w.Write((byte)NrbfRecordType.ArraySingleObject);
        w.Write(objectId);
        w.Write(length);
    }
}
