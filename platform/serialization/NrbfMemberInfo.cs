namespace Platform;

/// <summary>
/// One member of a class as its record describes it: name, kind, and the primitive or class type;
/// a class member's library is the writer's own unless <paramref name="LibraryId"/> names another.
/// </summary>
public readonly record struct NrbfMemberInfo(string Name, NrbfBinaryType Type, NrbfPrimitiveType Primitive = NrbfPrimitiveType.None, string? ClassName = null, int LibraryId = 0)
{
    public static NrbfMemberInfo Of(string name, NrbfPrimitiveType primitive) => new(name, NrbfBinaryType.Primitive, primitive);
    public static NrbfMemberInfo Text(string name) => new(name, NrbfBinaryType.String);
    public static NrbfMemberInfo Objects(string name) => new(name, NrbfBinaryType.ObjectArray);
    public static NrbfMemberInfo Int32s(string name) => new(name, NrbfBinaryType.PrimitiveArray, NrbfPrimitiveType.Int32);
    public static NrbfMemberInfo AppClass(string name, string className) => new(name, NrbfBinaryType.Class, ClassName: className);
    public static NrbfMemberInfo CoreClass(string name, string className) => new(name, NrbfBinaryType.SystemClass, ClassName: className);
}
