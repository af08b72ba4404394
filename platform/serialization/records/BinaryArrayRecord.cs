namespace Platform;

/// <summary>The head of a one-dimensional array typed by a class or struct; its elements follow as records.</summary>
internal static class BinaryArrayRecord
{
    private const byte Single = 0;

    public static void Write(BinaryWriter w, int objectId, int length, string elementClass, int libraryId) =>
        Write(w, objectId, length, NrbfBinaryType.Class, elementClass, libraryId);

    /// <summary>An element type of the core library (<see cref="NrbfBinaryType.SystemClass"/>) names no library.</summary>
    public static void Write(BinaryWriter w, int objectId, int length, NrbfBinaryType elementKind, string elementClass, int libraryId)
    {
        w.Write((byte)NrbfRecordType.BinaryArray);
        w.Write(objectId);
        w.Write(Single);
        w.Write(1);
        w.Write(length);
        w.Write((byte)elementKind);
        w.Write(elementClass);
        if (elementKind == NrbfBinaryType.Class) w.Write(libraryId);
    }
}
