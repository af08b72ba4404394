namespace Game;

/// <summary>A block that can hang in a stack: the main sits in a chain, the members below it run with it.</summary>
public interface IStackable
{
    bool IsMain();

    void AssignMain(IStackable main);

    void AssignNextInStack(IStackable? next);

    IStackable? GetMain();

    IStackable? GetNextStackable();
}
