using System.Numerics;
using Kalvoren.Desktop.Backends;

namespace Kalvoren.Desktop.Tests;

public class CursorMotionTests
{
    // The window reports the origin until its first cursor event, then the cursor's place with a
    // delta from the origin: that first report is no movement; later deltas pass unchanged.
    [Fact]
    public void Movement_counts_from_the_first_cursor_event_on()
    {
        var motion = new CursorMotion();
        var polls = new (Vector2 Position, Vector2 Delta, Vector2 Moved)[]
        {
            (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            (new(640f, 360f), new(640f, 360f), Vector2.Zero),
            (new(650f, 355f), new(10f, -5f), new(10f, -5f)),
            (new(650f, 355f), Vector2.Zero, Vector2.Zero),
            // Back at the corner is a movement like any other.
            (Vector2.Zero, new(-650f, -355f), new(-650f, -355f)),
        };
        foreach (var (position, delta, moved) in polls)
            Assert.Equal(moved, motion.Next(position, delta));
    }
}
