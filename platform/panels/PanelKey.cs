namespace Platform;

/// <summary>The keys of the tool-panel UI's key events.</summary>
public enum PanelKey
{
    None,
    Backspace,
    Return,
    Escape,
    Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
