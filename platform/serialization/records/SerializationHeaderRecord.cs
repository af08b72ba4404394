namespace Platform;

/// <summary>The stream's first record: the root object's id, header id -1, format version 1.0.</summary>
internal static class SerializationHeaderRecord
{
    public static void Write(BinaryWriter w, int rootId)
    {
        w.Write((byte)NrbfRecordType.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
    }
}
