namespace Game;

/// <summary>The kind of a queued popup.</summary>
public enum PopupType
{
    /// <summary>The OK button.</summary>
    SIMPLE = 0,
    /// <summary>The YES and NO buttons.</summary>
    SIMPLE_YES = 1,
    /// <summary>Shown by the FAQ view.</summary>
    FAQ = 2,
}
