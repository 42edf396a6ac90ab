/*
 * Checks how a laser visual turns a distance or an end point into two line positions and a pair of
 * fading colours. Most cases build a Stage, set the visual up, run a frame with Host.Step and then
 * read CurrentDistance, ShrinkRatio and the line. The line is updated in that step, so asserts on
 * it must follow one. The last case uses a LaserRig, because it also needs a controller model and
 * a reticle.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class LaserVisualTests
{
    /// <summary>
    /// The node stays at the origin without rotation, so the line's local positions can be compared
    /// directly with world vectors.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        public Stage()
        {
            Host = new HeadlessHost();
            var node = new SceneNode("Laser");
            Line = node.AddComponent<LineRenderer>();
            Line.UseWorldSpace = false;
            Visual = node.AddComponent<MultiVRLaserVisual>();
        }

        public HeadlessHost Host { get; }
        public LineRenderer Line { get; }
        public MultiVRLaserVisual Visual { get; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Distances_above_the_threshold_are_taken_at_once_and_short_ones_glide_and_snap()
    {
        using var stage = new Stage();
        var visual = stage.Visual;

        visual.SetDistance(5f);
        Assert.Equal(5f, visual.CurrentDistance);

        // With immediate: true the 0.9 is in place without a glide. The 0.6 after it is just a
        // target, so CurrentDistance still reads 0.9 until a frame runs.
        visual.SetDistance(0.9f, immediate: true);
        visual.SetDistance(0.6f);
        Assert.Equal(0.9f, visual.CurrentDistance);

        // Repeats the glide by hand. The factor is 20 / 60 = 1/3, so the gap of 0.3 is 0.026 after
        // six frames and 0.0176 after seven, where the snap takes over. The exact comparison can
        // end the loop because the snap assigns 0.6f itself.
        var expected = 0.9f;
        var speed = 20f * stage.Host.StepSeconds;
        var frames = 0;
        while (expected != 0.6f)
        {
            expected = Mathf.Lerp(expected, 0.6f, speed);
            if (MathF.Abs(expected - 0.6f) < 0.02f) expected = 0.6f;
            stage.Host.Step();
            frames++;
            Assert.Equal(expected, visual.CurrentDistance, 5);
        }
        // A third of the gap each frame at 60 frames per second: 0.3 → below 0.02 takes 7 frames.
        Assert.Equal(7, frames);
    }

    [Fact]
    public void Without_smoothing_speed_a_short_distance_is_taken_in_the_next_late_tick()
    {
        // A Lerp with factor 0 would stay at 0.9 for good, so a speed of 0 has to mean no glide:
        // one step brings the full 0.3.
        using var stage = new Stage();
        stage.Visual.lerpSpeed = 0f;
        stage.Visual.SetDistance(0.9f, immediate: true);
        stage.Visual.SetDistance(0.3f);
        stage.Host.Step();
        Assert.Equal(0.3f, stage.Visual.CurrentDistance);
    }

    /// <summary>
    /// The rows fit a ratio rising linearly from 0° to 2° and held at 1 beyond. The length is a
    /// cubic ease of 1 - ratio between 0.2 and 1: at 1° it is 0.2 + 0.8 × (1 - 0.5³) = 0.9. The
    /// alpha of 0.25 moves from start to end on the same curve.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Angles => new()
    {
        // off-axis angle, shrink ratio, visible length (end 5 m away, 1 m drawn at most), start alpha, end alpha
        { 0f, 0f, 1f, 0.25f, 0f },
        { 1f, 0.5f, 0.9f, 0.25f * 0.125f, 0.25f * 0.875f },
        { 2f, 1f, 0.2f, 0f, 0.25f },
        { 10f, 1f, 0.2f, 0f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Off_axis_the_laser_shrinks_towards_its_end_and_fades_at_its_start(float angle, float ratio, float length, float startAlpha, float endAlpha)
    {
        using var stage = new Stage();
        var end = Vector3.Transform(new Vector3(0f, 0f, 5f), Rotation.Euler(0f, angle, 0f));
        stage.Visual.GetPointForDistanceFunction = _ => end;
        stage.Host.Step();

        Assert.Equal(ratio, stage.Visual.ShrinkRatio, 4);
        var start = stage.Line.GetPosition(0);
        Assert.Equal(end, stage.Line.GetPosition(1));
        Assert.Equal(length, Vector3.Distance(start, end), 4);
        // The visible piece lies on the line from the controller to the end point.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(end), Vector3.Normalize(end - start)).Length(), 4);
        Assert.Equal(startAlpha, stage.Line.StartColor.A, 4);
        Assert.Equal(endAlpha, stage.Line.EndColor.A, 4);
    }

    [Fact]
    public void On_axis_a_near_end_is_reached_from_the_controller()
    {
        // The end is nearer than the 1 m drawn at most, so the line begins at the controller and
        // not behind it.
        using var stage = new Stage();
        stage.Visual.SetDistance(0.8f, immediate: true);
        stage.Host.Step();

        Assert.Equal(0f, stage.Visual.ShrinkRatio);
        Assert.Equal(Vector3.Zero, stage.Line.GetPosition(0));
        Assert.Equal(0.8f, stage.Line.GetPosition(1).Z, 5);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), stage.Line.StartColor);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), stage.Line.EndColor);
    }

    [Fact]
    public void Without_shrinking_the_laser_runs_from_the_controller_for_at_most_its_length()
    {
        // Here the far end is cut to 1 m and the start stays put; with shrinking on, the end stays
        // put and the start moves.
        using var stage = new Stage();
        stage.Visual.shrinkLaser = false;
        var end = Vector3.Transform(new Vector3(0f, 0f, 5f), Rotation.Euler(0f, 30f, 0f));
        stage.Visual.GetPointForDistanceFunction = _ => end;
        stage.Host.Step();

        Assert.Equal(Vector3.Zero, stage.Line.GetPosition(0));
        var drawn = stage.Line.GetPosition(1);
        Assert.Equal(1f, drawn.Length(), 4);
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(end), drawn).Length(), 4);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), stage.Line.StartColor);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), stage.Line.EndColor);
    }

    [Fact]
    public void An_empty_shrink_angle_range_shrinks_fully_off_axis_instead_of_failing()
    {
        // Equal angles leave a range of zero to divide by. At 5°, past both, the ratio must be 1
        // and the position finite, not NaN.
        using var stage = new Stage();
        stage.Visual.beginShrinkAngleDegrees = 3f;
        stage.Visual.endShrinkAngleDegrees = 3f;
        var end = Vector3.Transform(new Vector3(0f, 0f, 5f), Rotation.Euler(0f, 5f, 0f));
        stage.Visual.GetPointForDistanceFunction = _ => end;
        stage.Host.Step();

        Assert.Equal(1f, stage.Visual.ShrinkRatio);
        Assert.True(float.IsFinite(stage.Line.GetPosition(0).X));
    }

    [Fact]
    public void The_controller_model_turns_to_the_end_point_and_swings_the_laser_origin_with_it()
    {
        using var host = new HeadlessHost();
        var rig = new LaserRig();
        host.Step();
        var end = rig.Origin + Vector3.Transform(new Vector3(0f, 0f, 3f), Rotation.Euler(0f, 30f, 0f));
        rig.Visual.GetPointForDistanceFunction = _ => end;
        host.Step();

        var modelForward = rig.Model.Transform.Forward;
        Assert.Equal(0f, Vector3.Cross(modelForward, Vector3.Normalize(end - rig.Origin)).Length(), 4);
        Assert.Equal(end, rig.Reticle!.Transform.Position);

        // The laser starts at the tip of the turned model: the pivot plus the turned offset.
        var tip = rig.Model.Transform.Position + modelForward * 0.1f;
        // Line positions are local to the pointer, which does not sit at the origin here, so they
        // are taken to world space before comparing.
        var start = rig.Pointer.Transform.TransformPoint(rig.Line.GetPosition(0));
        var visibleEnd = rig.Pointer.Transform.TransformPoint(rig.Line.GetPosition(1));
        Assert.Equal(end.X, visibleEnd.X, 4);
        Assert.Equal(end.Z, visibleEnd.Z, 4);
        // Fully shrunk (30° off axis): 20 % of the way from the tip, measured back from the end.
        var expectedStart = end + Vector3.Normalize(tip - end) * 0.2f;
        Assert.Equal(expectedStart.X, start.X, 4);
        Assert.Equal(expectedStart.Y, start.Y, 4);
        Assert.Equal(expectedStart.Z, start.Z, 4);
    }
}
