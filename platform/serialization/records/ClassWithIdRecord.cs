namespace Platform;

/// <summary>A later object of a class: refers to the metadata of the class's first object.</summary>
internal static class ClassWithIdRecord
{
    public static void Write(BinaryWriter w, int objectId, int metadataId)
    {
        w.Write((byte)NrbfRecordType.ClassWithId);
        w.Write(objectId);
        w.Write(metadataId);
    }
}
