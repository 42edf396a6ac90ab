using Kalvoren.App.UI;
using System.Numerics;
using Kalvoren.App.UI.Templates;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

public class FlankPlacementTests
{
    // The narrow displays' screen parent: 0.35 m nearer the screens than the player, so that the
    // player does not stand at the arc's centre.
    private static (FlankPlacement Flank, RectTransform Canvas, Transform Frame) Screen(int side, float yaw)
    {
        var anchor = new SceneNode("ScreenAnchor");
        var frame = new SceneNode("ScreensLowRes", anchor.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0f, -ScreenLayout.LowResolutionCloser);
        var root = UiKit.Canvas("Screen", frame.Transform, new Vector2(950f, 1470f));
        ScenarioKit.OnArc(root, yaw, ScreenLayout.Distance, 1.57f);
        var flank = root.AddComponent<FlankPlacement>();
        flank.side = side;
        flank.SetFootprint(root.GetComponent<Canvas>()!);
        return (flank, root.GetComponent<RectTransform>()!, frame.Transform);
    }

    // The least angle out to its side at which the player sees a corner of the canvas.
    private static float InnerYaw(RectTransform canvas, Transform frame, int side)
    {
        var player = ScreenLayout.PlayerIn(frame);
        var r = canvas.Rect;
        return new[] { new Vector3(r.XMin, r.YMin, 0f), new Vector3(r.XMax, r.YMax, 0f), new Vector3(r.XMin, r.YMax, 0f), new Vector3(r.XMax, r.YMin, 0f) }
            .Min(c => side * ScreenLayout.YawFrom(player, frame.InverseTransformPoint(canvas.TransformPoint(c))));
    }

    [Theory]
    [InlineData(-1, -26f, 16f)]
    [InlineData(1, 26f, 6f)]
    [InlineData(1, 26f, 18f)]
    public void A_side_screen_turns_out_just_far_enough_to_leave_the_middle_free_and_back_as_authored(int side, float yaw, float clear)
    {
        using var host = new HeadlessHost();
        var (flank, canvas, frame) = Screen(side, yaw);
        var authored = canvas.LocalPosition;
        var before = InnerYaw(canvas, frame, side);

        flank.KeepClearOfMiddle(clear);
        var after = InnerYaw(canvas, frame, side);
        if (before >= clear) Assert.Equal(before, after, 3);
        else Assert.Equal(clear, after, 1);
        // Still as far from the player, at the same height.
        var player = ScreenLayout.PlayerIn(frame);
        Assert.Equal(Vector3.Distance(player, authored with { Y = 0f }), Vector3.Distance(player, canvas.LocalPosition with { Y = 0f }), 3);
        Assert.Equal(authored.Y, canvas.LocalPosition.Y, 4);

        // Asked again, it does not turn further; with nothing to leave free it stands as authored.
        flank.KeepClearOfMiddle(clear);
        Assert.Equal(after, InnerYaw(canvas, frame, side), 3);
        flank.KeepClearOfMiddle(0f);
        Assert.Equal(authored, canvas.LocalPosition);
        Assert.Equal(before, InnerYaw(canvas, frame, side), 3);
    }
}
