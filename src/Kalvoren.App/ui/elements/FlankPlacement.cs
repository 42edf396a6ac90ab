using Kalvoren.App.UI;
using System.Numerics;
using Kalvoren.Engine;

/// <summary>
/// A screen that stands at one side of what the user looks at (the information screen left, the
/// comparison board right). As authored the pair stands close about the country ahead; over the
/// map overview, which is wider, each turns out just as far as it must to stand clear of the map.
/// </summary>
public class FlankPlacement : Component
{
    /// <summary>−1 for a screen left of the middle, +1 for one right of it.</summary>
    public int side = -1;

    /// <summary>Corners of what the screen takes of the view as authored, in its own space (<see cref="SetFootprint"/>).</summary>
    public Vector3[] footprint = [];

    private Vector3? authoredPosition;
    private float authoredYaw;

    /// <summary>
    /// Stands as authored, turned out about the player just as far as needed for no part of the
    /// screen to be seen nearer than <paramref name="innerYaw"/> degrees to the frame's forward
    /// direction (0: as authored). Measured from where the player stands, so that narrow displays'
    /// nearer screens turn as far as they must, and no further.
    /// </summary>
    public void KeepClearOfMiddle(float innerYaw)
    {
        var t = Transform;
        if (t.Parent is not { } frame) return;
        if (authoredPosition == null)
        {
            authoredPosition = t.LocalPosition;
            authoredYaw = Rotation.EulerAngles(t.LocalRotation).Y;
        }
        var player = ScreenLayout.PlayerIn(frame);
        ScreenLayout.TurnAbout(t, player, authoredPosition.Value, authoredYaw, 0f);
        if (innerYaw <= 0f) return;
        var turn = innerYaw - InnerYaw(frame, player);
        if (turn > 0f) ScreenLayout.TurnAbout(t, player, authoredPosition.Value, authoredYaw, side * turn);
    }

    /// <summary>
    /// Takes the corners of <paramref name="canvases"/> as they stand now, as authored: panels that
    /// swing or fade later (the board, while nothing is pinned) still count where they will stand.
    /// </summary>
    public void SetFootprint(params Canvas[] canvases)
    {
        var corners = new List<Vector3>();
        foreach (var canvas in canvases)
        {
            var rt = canvas.RectTransform;
            var r = rt.Rect;
            corners.Add(Transform.InverseTransformPoint(rt.TransformPoint(new Vector3(r.XMin, r.YMin, 0f))));
            corners.Add(Transform.InverseTransformPoint(rt.TransformPoint(new Vector3(r.XMax, r.YMax, 0f))));
        }
        footprint = corners.ToArray();
    }

    /// <summary>The least angle out to its side from the frame's forward at which a corner of the footprint is seen.</summary>
    private float InnerYaw(Transform frame, Vector3 player)
    {
        if (footprint.Length == 0) return 0f;
        var inner = float.MaxValue;
        foreach (var corner in footprint)
            inner = MathF.Min(inner, side * ScreenLayout.YawFrom(player, frame.InverseTransformPoint(Transform.TransformPoint(corner))));
        return inner;
    }
}
