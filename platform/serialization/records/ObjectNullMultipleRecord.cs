namespace Platform;

/// <summary>A run of null elements of any length.</summary>
internal static class ObjectNullMultipleRecord
{
    public static void Write(BinaryWriter w, int count)
    {
        w.Write((byte)NrbfRecordType.ObjectNullMultiple);
        w.Write(count);
    }
}
