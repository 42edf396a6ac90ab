using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;

/// <summary>
/// A screen that stands at one side of what the user looks at (the information screen left, the
/// comparison board right). As authored the pair stands close about the country ahead; over the
/// map overview, which is wider, it spreads apart so as not to stand over the map's flags.
/// </summary>
public class FlankPlacement : Component
{
    /// <summary>−1 for a screen left of the middle, +1 for one right of it.</summary>
    public int side = -1;

    private Vector3? authoredPosition;
    private float authoredYaw;

    /// <summary>Turns the screen <paramref name="degrees"/> further out to its side about the player (0: as authored).</summary>
    public void Spread(float degrees)
    {
        var t = Transform;
        if (t.Parent is not { } frame) return;
        if (authoredPosition == null)
        {
            authoredPosition = t.LocalPosition;
            authoredYaw = Rotation.EulerAngles(t.LocalRotation).Y;
        }
        ScreenLayout.TurnAbout(t, ScreenLayout.PlayerIn(frame), authoredPosition.Value, authoredYaw, side * degrees);
    }
}
