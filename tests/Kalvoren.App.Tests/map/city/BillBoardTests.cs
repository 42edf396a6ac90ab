/*
 * Checks that a BillBoard with no target adopts the main camera and copies its facing, first on
 * start and then again after the camera turns.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Map.City;

public class BillBoardTests
{
    [Fact]
    public void A_billboard_without_target_turns_with_the_main_camera_and_stays_upright()
    {
        using var host = new HeadlessHost();
        var camera = new SceneNode("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.EulerAngles = new Vector3(30f, 120f, 0f);
        var sign = new SceneNode("sign").AddComponent<BillBoard>();
        host.Step(2);

        Assert.Same(camera.Transform, sign.target);
        var forward = sign.Transform.Forward;
        Assert.True(Vector3.Distance(camera.Transform.Forward, forward) < 1e-4f, $"{forward}");
        // Upright here means without roll: the sign follows the camera's 30 degree pitch, but its
        // right axis must stay horizontal.
        Assert.True(MathF.Abs(Vector3.Dot(sign.Transform.Right, Vector3.UnitY)) < 1e-4f, "the sign rolled");

        camera.Transform.EulerAngles = new Vector3(0f, -45f, 0f);
        host.Step();
        Assert.True(Vector3.Distance(camera.Transform.Forward, sign.Transform.Forward) < 1e-4f);
    }
}
