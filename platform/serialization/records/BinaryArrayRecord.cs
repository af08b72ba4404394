namespace Platform;

/// <summary>The head of a one-dimensional array typed by an app class; its elements follow as records.</summary>
internal static class BinaryArrayRecord
{
    private const byte Single = 0;

    public static void Write(BinaryWriter w, int objectId, int length, string elementClass, int libraryId)
    {
        w.Write((byte)NrbfRecordType.BinaryArray);
        w.Write(objectId);
        w.Write(Single);
        w.Write(1);
        w.Write(length);
        w.Write((byte)NrbfBinaryType.Class);
        w.Write(elementClass);
        w.Write(libraryId);
    }
}
