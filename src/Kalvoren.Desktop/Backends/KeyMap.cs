/*
 * Builds, once at type initialization, a lookup array indexed by engine key code. RaylibInput
 * sizes its key state from the array's length and on each poll asks raylib about every non-Null
 * entry from index 1 up. A key left out here therefore reads as never held.
 */
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>The engine's key codes as raylib's keyboard keys.</summary>
internal static class KeyMap
{
    /// <summary>raylib's key for each engine key code (Null for none and the mouse buttons).</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    private static KeyboardKey[] Build()
    {
        // Entries start as zero, which is KeyboardKey.Null, so codes not set below stay unmapped.
        // Mouse4 must remain the highest code used: setting a larger one would throw here and make
        // the type unusable.
        var map = new KeyboardKey[(int)KeyCode.Mouse4 + 1];
        void Set(KeyCode k, KeyboardKey r) => map[(int)k] = r;
        Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter); Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End); Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left); Set(KeyCode.RightArrow, KeyboardKey.Right);
        // Relies on the digits being consecutive in both enums; i = 3 pairs Alpha0 + 3 with Zero +
        // 3, raylib's Three.
        for (var i = 0; i <= 9; i++)
        {
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        }
        // Same need for consecutive values: i = 25 pairs A + 25 with raylib's Z.
        for (var i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        Set(KeyCode.KeypadPeriod, KeyboardKey.KpDecimal); Set(KeyCode.KeypadDivide, KeyboardKey.KpDivide);
        Set(KeyCode.KeypadMultiply, KeyboardKey.KpMultiply); Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd); Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.Comma, KeyboardKey.Comma); Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash); Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.Semicolon, KeyboardKey.Semicolon); Set(KeyCode.Quote, KeyboardKey.Apostrophe);
        Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket); Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.BackQuote, KeyboardKey.Grave); Set(KeyCode.CapsLock, KeyboardKey.CapsLock);
        for (var i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        // Left and right modifiers stay separate, so callers such as DesktopHeadPose test both
        // sides.
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        return map;
    }
}
