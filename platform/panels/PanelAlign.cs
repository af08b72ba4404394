namespace Platform;

/// <summary>Where a text sits in its control.</summary>
public enum PanelAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
