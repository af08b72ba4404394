namespace Platform;

/// <summary>A member or element that holds an object written elsewhere in the stream.</summary>
internal static class MemberReferenceRecord
{
    public static void Write(BinaryWriter w, int idRef)
    {
        w.Write((byte)NrbfRecordType.MemberReference);
        w.Write(idRef);
    }
}
