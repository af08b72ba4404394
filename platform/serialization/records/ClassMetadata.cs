namespace Platform;

/// <summary>The class information and member type information shared by the two class-with-types records.</summary>
internal static class ClassMetadata
{
    public static void Write(BinaryWriter w, int objectId, NrbfClassInfo info, int libraryId)
    {
        w.Write(objectId);
        w.Write(info.Name);
        w.Write(info.Members.Length);
        foreach (var m in info.Members) w.Write(m.Name);
        foreach (var m in info.Members) w.Write((byte)m.Type);
        foreach (var m in info.Members)
        {
            switch (m.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    w.Write((byte)m.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    w.Write(m.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    w.Write(m.ClassName!);
                    w.Write(m.LibraryId != 0 ? m.LibraryId : libraryId);
                    break;
            }
        }
    }
}
