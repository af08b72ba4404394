namespace Platform;

/// <summary>How a screen canvas finds its scale factor.</summary>
public enum CanvasScaling
{
    /// <summary>A fixed factor.</summary>
    Constant,
    /// <summary>From the screen size against a reference resolution, width and height matched by a log blend.</summary>
    ReferenceResolution,
}
