namespace KVT;

/// <summary>A record its users keep in a <see cref="Memory"/> block to describe one of its regions.</summary>
public struct Block
{
    public int type;
    public int ptr;
    public int count;
    public int size;
}
