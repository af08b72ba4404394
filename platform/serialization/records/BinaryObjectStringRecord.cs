namespace Platform;

/// <summary>A text with its object id, so that later uses can refer to it.</summary>
internal static class BinaryObjectStringRecord
{
    public static void Write(BinaryWriter w, int objectId, string value)
    {
        w.Write((byte)NrbfRecordType.BinaryObjectString);
        w.Write(objectId);
        w.Write(value);
    }
}
