namespace Platform;

public enum ScreenOrientation
{
    LandscapeLeft,
    LandscapeRight,
    Portrait,
}
