/*
 * Names for input controls and pointer phases; scripts look up keys, pad buttons and axes by these
 * names, so renaming one changes what a script accepts.
 */
namespace Engine.Input;

/// <summary>Keyboard keys by their printed names (the names scripted input uses).</summary>
public enum Key
{
    None = 0,
    /// <summary>
    /// The raylib key table counts up from A, Digit0 and F1, so each run must stay consecutive: A +
    /// 2 must be C, code 67.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
}

public enum MouseButton
{
    /// <summary>
    /// Sampling casts 0 to 2 straight to raylib's buttons, so these numbers must match.
    /// </summary>
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    DpadUp = 4,
    DpadDown = 5,
    DpadLeft = 6,
    DpadRight = 7,
    LeftShoulder = 8,
    RightShoulder = 9,
    Start = 10,
    Select = 11,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

public enum PointerPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
}
