namespace Kalvoren.Engine;

/// <summary>
/// Keys and mouse buttons the app reads. Values are dense so that per-key state lives in flat
/// arrays; the mouse buttons come last (<see cref="Mouse0"/> is the left button).
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    CapsLock,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Mouse0, Mouse1, Mouse2, Mouse3, Mouse4,
}

internal static class KeyCodes
{
    public const int Count = (int)KeyCode.Mouse4 + 1;
    public const int MouseButtonCount = 5;
    public const int FirstMouse = (int)KeyCode.Mouse0;

    public static bool IsValid(KeyCode key) => (uint)key < Count && key != KeyCode.None;
}
