using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// An input backend driven by a script (tests, scripted runs). Changes take effect at the next
/// poll, that is in the next step: <see cref="Press"/> then a step gives "down" and "held",
/// <see cref="Tap"/> holds a key for exactly one polled frame.
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    private readonly bool[] pressed = new bool[KeyCodes.Count];
    private readonly bool[] tapped = new bool[KeyCodes.Count];
    private readonly bool[] frame = new bool[KeyCodes.Count];
    private Vector2 position;
    private Vector2 pendingDelta;
    private Vector2 pendingScroll;

    /// <summary>Creates the backend and installs it in <paramref name="world"/>.</summary>
    public static HeadlessInput InstallIn(World world)
    {
        var input = new HeadlessInput();
        InputSystem.Install(world, input);
        return input;
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool GyroSupported { get; set; } = true;
    public Quaternion GyroAttitude { get; set; } = Quaternion.Identity;

    /// <summary>Holds a key (or mouse button) from the next step until <see cref="Release"/>.</summary>
    public void Press(KeyCode key)
    {
        if (KeyCodes.IsValid(key)) pressed[(int)key] = true;
    }

    public void Release(KeyCode key)
    {
        if (KeyCodes.IsValid(key)) pressed[(int)key] = false;
    }

    /// <summary>Holds a key for the next step only: down in that step, up in the one after.</summary>
    public void Tap(KeyCode key)
    {
        if (KeyCodes.IsValid(key)) tapped[(int)key] = true;
    }

    public void ReleaseAll()
    {
        Array.Clear(pressed);
        Array.Clear(tapped);
    }

    public void PressMouseButton(int button) => Press(MouseKey(button));
    public void ReleaseMouseButton(int button) => Release(MouseKey(button));
    /// <summary>A click: the button is held for the next step only.</summary>
    public void ClickMouseButton(int button) => Tap(MouseKey(button));

    /// <summary>Moves the pointer by <paramref name="delta"/> pixels (+Y up); the movement is the
    /// next step's mouse delta (movements before one poll add up).</summary>
    public void MoveMouse(Vector2 delta)
    {
        position += delta;
        pendingDelta += delta;
    }

    public void MoveMouse(float dx, float dy) => MoveMouse(new Vector2(dx, dy));

    /// <summary>Moves the pointer to a pixel position; the way there counts as movement.</summary>
    public void SetMousePosition(Vector2 pixels) => MoveMouse(pixels - position);

    /// <summary>Turns the wheel by the given notches (+Y away from the user) in the next step.</summary>
    public void Scroll(Vector2 notches) => pendingScroll += notches;

    public void Scroll(float notchesY) => Scroll(new Vector2(0, notchesY));

    void IInputBackend.Poll()
    {
        for (var i = 0; i < frame.Length; i++) frame[i] = pressed[i] || tapped[i];
        Array.Clear(tapped);
        MousePosition = position;
        MouseDelta = pendingDelta;
        ScrollDelta = pendingScroll;
        pendingDelta = Vector2.Zero;
        pendingScroll = Vector2.Zero;
    }

    public bool IsKeyHeld(KeyCode key) => KeyCodes.IsValid(key) && frame[(int)key];

    public bool IsMouseButtonHeld(int button) => (uint)button < KeyCodes.MouseButtonCount && frame[KeyCodes.FirstMouse + button];

    private static KeyCode MouseKey(int button) =>
        (uint)button < KeyCodes.MouseButtonCount ? (KeyCode)(KeyCodes.FirstMouse + button) : KeyCode.None;
}
