namespace Platform;

/// <summary>The keys the app reads: the back key (Escape on the phone) and two letters.</summary>
public enum Key
{
    Back,
    P,
    S,
}
