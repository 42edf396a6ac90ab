/*
 * Tests the laser pointer's path, its hand-over of distances to the visual, and its radii. In
 * hybrid mode the path leaves the hand along the controller, bends at the laser's drawn end and
 * goes on along the line of sight from the head through that bend. LaserRig builds the hand, the
 * head and the laser, and the host's first step connects pointer and visual. Hits are fed in by
 * calling the pointer's handlers directly, since no event system exists here.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>
/// A hand at the hip and a head above it, as in the player rig: the laser's node holds the
/// pointer, its visual and the line; a main camera is the head.
/// </summary>
internal sealed class LaserRig
{
    public static readonly Vector3 HeadPosition = new(0f, 1.7f, 0f);
    public static readonly Vector3 HandPosition = new(0.25f, 1.1f, 0.35f);

    /// <summary>
    /// Builds the rig so that the pointer is added last, when line, visual and reticle are complete
    /// on its node; the pointer takes its LaserVisual from there. Without a reticle the visual
    /// stays without one, which gives the case of zero radii.
    /// </summary>
    public LaserRig(bool withReticle = true)
    {
        var head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        head.Transform.Position = HeadPosition;
        Camera = head.AddComponent<Camera>();

        Hand = new SceneNode("Hand");
        Hand.Transform.Position = HandPosition;
        Model = new SceneNode("Model", Hand.Transform);
        var laser = new SceneNode("Laser", Hand.Transform);
        // Puts the laser 0.1 in front of the hand, so with an unturned hand the path starts at
        // (0.25, 1.1, 0.45).
        laser.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);
        Line = laser.AddComponent<LineRenderer>();
        Line.UseWorldSpace = false;
        Visual = laser.AddComponent<MultiVRLaserVisual>();
        Visual.controller = Model.Transform;
        if (withReticle)
        {
            var dot = new SceneNode("Dot", laser.Transform);
            // The mesh width of 0.1 enters the exit radius checked further down; changing it
            // changes that result.
            dot.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(0.1f, 0.1f);
            dot.AddComponent<MeshRenderer>();
            Reticle = dot.AddComponent<MultiVRControllerReticleVisual>();
            Reticle.sizeMeters = 0.02f;
            Visual.reticle = Reticle;
        }
        Pointer = laser.AddComponent<MultiVRLaserPointer>();
    }

    public Camera Camera { get; }
    public SceneNode Hand { get; }
    public SceneNode Model { get; }
    public LineRenderer Line { get; }
    public MultiVRLaserVisual Visual { get; }
    public MultiVRControllerReticleVisual? Reticle { get; }
    public MultiVRLaserPointer Pointer { get; }
    /// <summary>
    /// Read afresh on each call, because turning the hand also moves the laser in front of it.
    /// </summary>
    public Vector3 Origin => Pointer.Transform.Position;
}

public class LaserPointerTests
{
    private static void Near(Vector3 expected, Vector3 actual, int digits = 4)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Z, actual.Z, digits);
    }

    /// <summary>
    /// The bend is the override if one is set and the visual's maximum laser distance otherwise; an
    /// override of 0 counts as not set.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)] // no override: the bend is where the drawn laser ends
    [InlineData(0.6f, 0f, 0.6f)]
    [InlineData(1f, 2.5f, 2.5f)] // an override wins
    public void The_hybrid_path_bends_at_the_laser_visuals_distance(float maxLaserDistance, float overrideDistance, float bend)
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        rig.Visual.maxLaserDistance = maxLaserDistance;
        rig.Pointer.OverrideCameraRayIntersectionDistance = overrideDistance;
        // A slanted aim keeps the controller's direction and the line of sight apart, so a path
        // that followed the wrong one after the bend would miss the expected points.
        rig.Hand.Transform.Rotation = Rotation.Euler(-10f, -15f, 0f); // aimed up and to the left
        host.Step();

        Assert.Equal(MultiVRBasePointer.RaycastMode.Hybrid, rig.Pointer.raycastMode);
        Assert.Equal(bend, rig.Pointer.CameraRayIntersectionDistance);
        var forward = rig.Pointer.Transform.Forward;
        var bendPoint = rig.Origin + forward * bend;
        // Starts at the head and not at the hand: past the bend the path lies where the eye sees
        // the end of the drawn laser.
        var sight = Vector3.Normalize(bendPoint - LaserRig.HeadPosition);

        // Before the bend the path runs along the controller ...
        Near(rig.Origin + forward * (bend * 0.5f), rig.Pointer.GetPointAlongPointer(bend * 0.5f));
        // ... after it along the line of sight through the bend.
        Near(bendPoint + sight * (5f - bend), rig.Pointer.GetPointAlongPointer(5f));
        Near(bendPoint, rig.Pointer.GetPointAlongPointer(bend));
        // The whole path is 20 long, measured along both parts, so 20 − bend is left after the
        // bend: 19 for a bend at 1, 17.5 for one at 2.5.
        Near(bendPoint + sight * (20f - bend), rig.Pointer.MaxPointerEndPoint);
    }

    [Fact]
    public void With_the_initial_settings_a_point_at_half_a_metre_is_on_the_controller_line_and_one_at_five_is_four_past_the_bend()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        host.Step();

        // The hand is not turned, so forward is Z and the initial laser length of 1 puts the bend
        // at (0.25, 1.1, 1.45).
        var bendPoint = rig.Origin + Vector3.UnitZ;
        Near(rig.Origin + new Vector3(0f, 0f, 0.5f), rig.Pointer.GetPointAlongPointer(0.5f));
        var five = rig.Pointer.GetPointAlongPointer(5f);
        // Distance is counted along the path: 1 of the 5 is used up before the bend, which leaves
        // 4.
        Assert.Equal(4f, Vector3.Distance(bendPoint, five), 4);
        Near(Vector3.Normalize(bendPoint - LaserRig.HeadPosition), Vector3.Normalize(five - bendPoint));
    }

    [Fact]
    public void Before_its_first_tick_the_pointer_hands_its_path_and_distance_to_the_visual()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        Assert.Same(rig.Visual, rig.Pointer.LaserVisual);
        host.Step();

        Assert.NotNull(rig.Visual.GetPointForDistanceFunction);
        // Without a hit the distance is the full length of the path, 20, and visual and reticle
        // both sit at its end.
        Assert.Equal(20f, rig.Visual.CurrentDistance);
        Near(rig.Pointer.GetPointAlongPointer(20f), rig.Visual.CurrentPosition);
        Near(rig.Visual.CurrentPosition, rig.Reticle!.Transform.Position);
        // Without an event system the pointer cannot register.
        Assert.Contains("No module exists to add pointer to", host.Warnings);
    }

    [Fact]
    public void Hits_set_the_laser_to_their_distance_and_without_one_it_goes_back_to_the_default()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        host.Step();

        // Called directly with a result that has only a distance, the one value the assertions
        // below depend on.
        rig.Pointer.OnPointerEnter(new RaycastResult { Distance = 3f }, isInteractive: true);
        Assert.True(rig.Pointer.IsHittingTarget);
        Assert.Equal(3f, rig.Visual.TargetDistance);
        host.Step(); // the tick leaves a hit alone
        Assert.Equal(3f, rig.Visual.CurrentDistance);

        // The new target is taken over at once, while the drawn distance still shows the 3 from
        // the last step.
        rig.Pointer.OnPointerHover(new RaycastResult { Distance = 0.7f }, isInteractive: false);
        Assert.Equal(0.7f, rig.Visual.TargetDistance);
        Assert.Equal(3f, rig.Visual.CurrentDistance); // short distances glide

        // The exit has to cope with null for the object left behind. The return to 20 happens in
        // the next step, in which the pointer has no hit any more.
        rig.Pointer.OnPointerExit(null);
        Assert.False(rig.Pointer.IsHittingTarget);
        host.Step();
        Assert.Equal(20f, rig.Visual.CurrentDistance);
    }

    [Fact]
    public void The_pointer_is_as_wide_as_its_dot()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        host.Step();

        rig.Pointer.GetPointerRadius(out var enter, out var exit);
        // The enter radius comes from the dot's size: 0.02 × 0.5 × 0.1 = 0.001.
        Assert.Equal(0.02f * 0.5f * 0.1f, enter, 6);
        // The exit radius is 1 × 0.1 × 0.1 = 0.01, ten times the enter radius, so a target once
        // hit is not lost at the slightest movement.
        Assert.Equal(1f * 0.1f * 0.1f, exit, 6); // local scale x × mesh width × ratio

        // The flag chooses which of the two radii CurrentPointerRadius returns.
        rig.Pointer.ShouldUseExitRadiusForRaycast = true;
        Assert.Equal(exit, rig.Pointer.CurrentPointerRadius);
    }

    [Fact]
    public void Without_a_dot_the_pointer_casts_thin_rays()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig(withReticle: false);
        host.Step();

        // Both radii are derived from the reticle, so without one they are 0 and no error is
        // raised.
        rig.Pointer.GetPointerRadius(out var enter, out var exit);
        Assert.Equal(0f, enter);
        Assert.Equal(0f, exit);
    }

    [Fact]
    public void A_laser_pointer_without_a_visual_is_reported()
    {
        using var host = new HeadlessHost();
        var pointer = new SceneNode("Laser").AddComponent<MultiVRLaserPointer>();
        host.Step();

        Assert.Null(pointer.LaserVisual);
        // The missing visual is reported as an error by the first step, and the pointer keeps
        // working with a bend distance of 0.
        Assert.Contains(host.Errors, e => e.Contains("needs a MultiVRLaserVisual"));
        Assert.Equal(0f, pointer.CameraRayIntersectionDistance);
        pointer.OnPointerEnter(new RaycastResult { Distance = 2f }, isInteractive: false); // no visual to tell, no failure
    }
}
