namespace Platform;

/// <summary>The first object of a class of the core library, which needs no library record.</summary>
internal static class SystemClassWithMembersAndTypesRecord
{
    public static void Write(BinaryWriter w, int objectId, NrbfClassInfo info, int libraryId)
    {
        w.Write((byte)NrbfRecordType.SystemClassWithMembersAndTypes);
        ClassMetadata.Write(w, objectId, info, libraryId);
    }
}
