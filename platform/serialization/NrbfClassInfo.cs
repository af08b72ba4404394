namespace Platform;

/// <summary>
/// A class as the writer records it: its name as written, whether it belongs to the core library, its
/// members in order; an app class belongs to the writer's library unless <see cref="LibraryId"/> names another.
/// </summary>
public sealed class NrbfClassInfo(string name, bool inCoreLibrary, params NrbfMemberInfo[] members)
{
    public string Name { get; } = name;
    public bool InCoreLibrary { get; } = inCoreLibrary;
    public NrbfMemberInfo[] Members { get; } = members;
    public int LibraryId { get; init; }
}
