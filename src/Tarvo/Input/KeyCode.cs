/*
 * Numbers the keys without gaps from zero, because InputState uses each value directly as an index
 * into key arrays sized from the count of names; a value beyond them is ignored.
 */
namespace Tarvo.Input;

/// <summary>Keys of the computer keyboard, independent of the window system.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
#pragma warning disable CS1591 // the key names say it all
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Follows Z (26), so Alpha0 is 27 and digit d is Alpha0 + d.
    /// </summary>
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, BackQuote,
    /// <summary>
    /// Separate from Alpha0 to Alpha9: holding Keypad5 leaves Alpha5 unset.
    /// </summary>
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadEnter, KeypadPeriod,
#pragma warning restore CS1591
}
