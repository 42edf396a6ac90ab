/*
 * Checks the small helpers for angles, easing, viewport centre, hit positions and matrices against
 * values worked out by hand. Each case calls a static helper directly. Those that touch the
 * screen, a camera or the error log first create a HeadlessHost, which the pure calculations do
 * without.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVRHelpersTests
{
    /// <summary>
    /// The azimuth is measured from +X towards +Z. For x below zero, π is added to the arctangent,
    /// so (-1, 0, -1) gives π/4 + π = 1.25π, where Atan2 would give -0.75π.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, MathF.PI / 2f, 0f)]
    [InlineData(-1f, 0f, 0f, MathF.PI, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, MathF.PI / 2f)]
    [InlineData(-1f, 0f, -1f, MathF.PI * 1.25f, 0f)]
    public void Directions_become_azimuth_and_elevation(float x, float y, float z, float azimuth, float elevation)
    {
        var pose = MultiVRMathHelpers.NormalizedCartesianToSpherical(new Vector3(x, y, z));
        Assert.Equal(azimuth, pose.X, 5);
        Assert.Equal(elevation, pose.Y, 5);
    }

    [Fact]
    public void EaseOutCubic_eases_between_its_bounds_and_refuses_reversed_ones()
    {
        // Halfway, 1 - 0.5³ = 0.875. A value of 7 is clamped to 1. Reversed bounds log an error
        // and hand the value back unchanged.
        using var host = new HeadlessHost();
        Assert.Equal(0.875f, MultiVRMathHelpers.EaseOutCubic(0f, 1f, 0.5f));
        Assert.Equal(1f, MultiVRMathHelpers.EaseOutCubic(0f, 1f, 7f));
        Assert.Equal(0.3f, MultiVRMathHelpers.EaseOutCubic(1f, 0f, 0.3f));
        Assert.Equal(new[] { "Invalid values passed to EaseOutCubic, max must be greater than min. min: 1, max: 0" }, host.Errors);
    }

    [Fact]
    public void The_viewport_centre_is_half_the_eye_texture_in_VR_and_half_the_screen_otherwise()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1600, 900);
        Assert.Equal(new Vector2(800f, 450f), MultiVRHelpers.GetViewportCenter());
        XRSettings.Enabled = true;
        XRSettings.SetEyeTextureSize(1000, 1100);
        Assert.Equal(new Vector2(500f, 550f), MultiVRHelpers.GetViewportCenter());
    }

    [Fact]
    public void A_hit_without_a_position_lies_its_distance_ahead_of_the_camera_past_the_near_plane()
    {
        // The near clip is added to the distance, so Z becomes 3 + 0.5 + 4 = 7.5. Without a camera
        // the answer is the zero vector.
        using var host = new HeadlessHost();
        var camera = new SceneNode("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.NearClip = 0.5f;
        var result = new RaycastResult { Distance = 4f };
        Assert.Equal(new Vector3(1f, 2f, 7.5f), MultiVRMathHelpers.GetIntersectionPosition(camera, result));
        Assert.Equal(Vector3.Zero, MultiVRMathHelpers.GetIntersectionPosition(null, result));
    }

    [Fact]
    public void Sixteen_values_fill_a_matrix_column_by_column()
    {
        // Each value equals its index: 1 lands in the second row of the first column, and 4 starts
        // the second column.
        var m = MultiVRMathHelpers.ConvertFloatArrayToMatrix(Enumerable.Range(0, 16).Select(i => (float)i).ToArray());
        Assert.Equal((1f, 4f, 15f), (m.M21, m.M12, m.M44));
        var ex = Assert.Throws<ArgumentException>(() => MultiVRMathHelpers.ConvertFloatArrayToMatrix(new float[15]));
        Assert.StartsWith("floatArray must not be null and have a length of 16.", ex.Message);
    }
}
