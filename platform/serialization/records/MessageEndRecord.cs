namespace Platform;

/// <summary>The stream's last record.</summary>
internal static class MessageEndRecord
{
    public static void Write(BinaryWriter w) => w.Write((byte)NrbfRecordType.MessageEnd);
}
