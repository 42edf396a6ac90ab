using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>
/// The host's keyboard, mouse and gyroscope. The engine calls <see cref="Poll"/> once per frame
/// (phase 1) and then reads the held state of every key and button and the values below; it
/// works out what went down or up this frame itself from successive polls.
/// </summary>
public interface IInputBackend
{
    /// <summary>Gathers the devices' state for the frame that starts now.</summary>
    void Poll();

    /// <summary>Whether a keyboard key is held (never asked for the mouse buttons).</summary>
    bool IsKeyHeld(KeyCode key);

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle, 3 and 4 the side buttons.</summary>
    bool IsMouseButtonHeld(int button);

    /// <summary>Pointer position in window pixels, origin at the bottom left.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Pixels the mouse moved since the previous poll, +Y up (it may be non-zero while the
    /// pointer is captured and <see cref="MousePosition"/> stands still).</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel movement since the previous poll in notches; +Y away from the user, +X right.</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Whether the device has a gyroscope at all.</summary>
    bool GyroSupported { get; }

    /// <summary>The gyroscope's attitude as the device reports it (its own right-handed frame).</summary>
    Quaternion GyroAttitude { get; }
}
