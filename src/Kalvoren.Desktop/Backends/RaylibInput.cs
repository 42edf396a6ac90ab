using System.Numerics;
using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// The window's keyboard, mouse and wheel as the engine reads them. Positions are turned into
/// render pixels with the origin at the bottom left (the engine's screen convention); the mouse
/// delta comes from raylib, so it keeps counting while the cursor is captured for looking around,
/// counted from the first cursor event (<see cref="CursorMotion"/>).
/// There is no gyroscope on the desktop.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private readonly bool[] keys = new bool[KeyMap.ToRaylib.Length];
    private static readonly Dictionary<KeyboardKey, int> engineKeys = Reverse(KeyMap.ToRaylib);
    private readonly bool[] buttons = new bool[5];
    private CursorMotion motion;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool GyroSupported => false;
    public Quaternion GyroAttitude => Quaternion.Identity;

    public void Poll()
    {
        var map = KeyMap.ToRaylib;
        for (var i = 1; i < map.Length; i++)
            keys[i] = map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i]);
        // A key pressed and let go again between two frames (a quick tap, a scripted key) is
        // held for this one, or the frame would never see it.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            if (engineKeys.TryGetValue(pressed, out var i)) keys[i] = true;
        for (var b = 0; b < buttons.Length; b++) buttons[b] = Raylib.IsMouseButtonDown((MouseButton)b);

        // Window units to render pixels (they differ on scaled displays).
        var scale = new Vector2(
            Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
            Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        var p = Raylib.GetMousePosition() * scale;
        MousePosition = new Vector2(p.X, Raylib.GetRenderHeight() - p.Y);
        var d = motion.Next(Raylib.GetMousePosition(), Raylib.GetMouseDelta()) * scale;
        MouseDelta = new Vector2(d.X, -d.Y);
        ScrollDelta = Raylib.GetMouseWheelMoveV();
    }

    private static Dictionary<KeyboardKey, int> Reverse(KeyboardKey[] map)
    {
        var reverse = new Dictionary<KeyboardKey, int>();
        for (var i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) reverse.TryAdd(map[i], i);
        return reverse;
    }

    public bool IsKeyHeld(KeyCode key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)buttons.Length && buttons[button];
}
