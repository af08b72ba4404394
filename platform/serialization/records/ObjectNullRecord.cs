namespace Platform;

/// <summary>A null member or element; a run of null elements takes one of the counted forms.</summary>
internal static class ObjectNullRecord
{
    public static void Write(BinaryWriter w, int count)
    {
        if (count == 1)
        {
            w.Write((byte)NrbfRecordType.ObjectNull);
        }
        else if (count < 256)
        {
            ObjectNullMultiple256Record.Write(w, (byte)count);
        }
        else
        {
            ObjectNullMultipleRecord.Write(w, count);
        }
    }
}
