namespace Game;

/// <summary>The stack walk shared by the stackable blocks.</summary>
internal static class StackLinks
{
    /// <summary>Guards every walk down a stack against a damaged, circular one.</summary>
    internal const int Bound = 64;

    /// <summary>Sets the main of <paramref name="below"/> and of every member below it.</summary>
    public static void AssignDown(IStackable? below, IStackable main)
    {
        for (int left = Bound; below != null && left-- > 0; below = below.GetNextStackable())
            ((IStackMember)below).SetMainOnly(main);
    }
}

/// <summary>The one-level main setter behind <see cref="IStackable.AssignMain"/>.</summary>
internal interface IStackMember
{
    void SetMainOnly(IStackable main);
}
