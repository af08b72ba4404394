namespace Platform;

/// <summary>A class as the writer records it: its name as written, whether it belongs to the core library, its members in order.</summary>
public sealed class NrbfClassInfo(string name, bool inCoreLibrary, params NrbfMemberInfo[] members)
{
    public string Name { get; } = name;
    public bool InCoreLibrary { get; } = inCoreLibrary;
    public NrbfMemberInfo[] Members { get; } = members;
}
