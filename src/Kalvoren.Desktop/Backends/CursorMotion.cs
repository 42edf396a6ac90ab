using System.Numerics;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// The mouse movement of a poll from the cursor positions the window reports. Until the window
/// has had its first cursor event it reports the origin, and the first event then reads as a jump
/// from the corner to where the cursor is (half the window at start); movement is counted from
/// that first known position on, so nothing turns by the cursor's mere place.
/// </summary>
internal struct CursorMotion
{
    private bool known;

    /// <summary>This poll's movement, given the window's position and its own delta.</summary>
    public Vector2 Next(Vector2 position, Vector2 windowDelta)
    {
        if (known) return windowDelta;
        if (position == Vector2.Zero && windowDelta == Vector2.Zero) return Vector2.Zero;
        known = true;
        return Vector2.Zero;
    }
}
