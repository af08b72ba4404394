namespace Platform;

/// <summary>Names an assembly by its display name under an id that class records refer to.</summary>
internal static class BinaryLibraryRecord
{
    public static void Write(BinaryWriter w, int libraryId, string name)
    {
        w.Write((byte)NrbfRecordType.BinaryLibrary);
        w.Write(libraryId);
        w.Write(name);
    }
}
