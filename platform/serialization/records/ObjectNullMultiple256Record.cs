namespace Platform;

/// <summary>A run of fewer than 256 null elements.</summary>
internal static class ObjectNullMultiple256Record
{
    public static void Write(BinaryWriter w, byte count)
    {
        w.Write((byte)NrbfRecordType.ObjectNullMultiple256);
        w.Write(count);
    }
}
