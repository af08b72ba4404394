namespace Game;

/// <summary>The stack walk shared by the stackable blocks.</summary>
internal static class StackLinks
{
    /// <summary>Sets the main of <paramref name="from"/> and every member below it.</summary>
    public static void AssignDown(IStackable? below, IStackable main)
    {
        // Each member passes it on; the bound guards against a damaged, circular stack.
        for (int left = 64; below != null && left-- > 0; below = below.GetNextStackable())
            ((IStackMember)below).SetMainOnly(main);
    }
}

/// <summary>The one-level main setter behind <see cref="IStackable.AssignMain"/>.</summary>
internal interface IStackMember
{
    void SetMainOnly(IStackable main);
}
