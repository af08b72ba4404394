namespace Platform;

/// <summary>The first object of a class: its name, members with their types, and its library.</summary>
internal static class ClassWithMembersAndTypesRecord
{
    public static void Write(BinaryWriter w, int objectId, NrbfClassInfo info, int libraryId)
    {
        w.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
        ClassMetadata.Write(w, objectId, info, libraryId);
        w.Write(info.LibraryId != 0 ? info.LibraryId : libraryId);
    }
}
