namespace Glyphwarden.Engine;

/// <summary>Keyboard keys the game and its host know about.</summary>
public enum Key
{
    None,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    A, D, S, W, P, Z,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    F11, LeftAlt, RightAlt,
    X, Shift,
    F3,
    B, C, E, F, G, H, I, J, K, L, M, N, O, Q, R, T, U, V, Y,
}
