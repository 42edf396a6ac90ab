/*
 * Works through edge cases of the helpers: clamped and equal easing bounds, culture in error text,
 * steep directions, wrong array lengths, head direction and canvas scale. The theories feed rows
 * of inputs to static helpers and compare the results to five places. Cases that read the log, the
 * head pose or scene nodes need a HeadlessHost created before the call.
 */
using System.Globalization;
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

/// <summary>The helper values the laser visual and the reticles lean on, beyond the basics.</summary>
public class MultiVRMathHelpersTests
{
    /// <summary>
    /// The curve is min + (max - min) × (1 - (1 - value)³). For 0.2, 1 and 0.5 that is 0.2 + 0.8 ×
    /// 0.875 = 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f)] // the value is clamped to [0, 1]
    [InlineData(0.2f, 1f, 0f, 0.2f)] // a fully shrunk laser keeps a fifth
    [InlineData(0.2f, 1f, 0.5f, 0.9f)]
    [InlineData(3f, 3f, 0.5f, 3f)] // equal bounds are allowed
    public void EaseOutCubic_eases_between_min_and_max(float min, float max, float value, float expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, MultiVRMathHelpers.EaseOutCubic(min, max, value), 5);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_EaseOutCubic_error_reads_the_same_in_every_culture()
    {
        using var host = new HeadlessHost();
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 1,5 and 0,25, so the expected text shows that the message
        // ignores the current culture. The old culture is put back even when the assert fails,
        // since it would otherwise stay set for later code on this thread.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(2f, MultiVRMathHelpers.EaseOutCubic(1.5f, 0.25f, 2f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        Assert.Equal(new[] { "Invalid values passed to EaseOutCubic, max must be greater than min. min: 1.5, max: 0.25" }, host.Errors);
    }

    /// <summary>
    /// An x of 0 counts as slightly positive, which gives -π/2 for -Z and not 3π/2. For (-1, 0, 1),
    /// arctan(-1) + π = 3π/4. The last row has y = -0.707 after normalising, hence -π/4.
    /// </summary>
    public static TheoryData<Vector3, float, float> Directions => new()
    {
        { new Vector3(0, 0, 5), MathF.PI / 2, 0f }, // normalised first; x exactly 0 is replaced
        { new Vector3(0, 0, -1), -MathF.PI / 2, 0f },
        { new Vector3(1, 0, 1), MathF.PI / 4, 0f },
        { new Vector3(-1, 0, 1), 3 * MathF.PI / 4, 0f },
        { new Vector3(0, -1, 1), MathF.PI / 2, -MathF.PI / 4 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void NormalizedCartesianToSpherical_gives_azimuth_and_elevation(Vector3 direction, float azimuth, float elevation)
    {
        var spherical = MultiVRMathHelpers.NormalizedCartesianToSpherical(direction);
        Assert.Equal(azimuth, spherical.X, 5);
        Assert.Equal(elevation, spherical.Y, 5);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(17)]
    public void ConvertFloatArrayToMatrix_refuses_none_and_wrong_lengths(int length)
    {
        // A length of -1 stands for no array at all.
        var values = length < 0 ? null : new float[length];
        var error = Assert.Throws<ArgumentException>(() => MultiVRMathHelpers.ConvertFloatArrayToMatrix(values));
        Assert.StartsWith("floatArray must not be null and have a length of 16.", error.Message);
    }

    [Fact]
    public void GetHeadForward_turns_forward_by_the_head_pose()
    {
        using var host = new HeadlessHost();
        // A yaw of 90° turns +Z into +X.
        HeadlessHeadPose.InstallIn(host.World).SetRotation(Rotation.Euler(0, 90, 0));
        var forward = MultiVRHelpers.GetHeadForward();
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Z, 5);
    }

    [Fact]
    public void GetMetersToCanvasScale_reads_the_root_canvas_of_the_node()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0f, MultiVRUIHelpers.GetMetersToCanvasScale(null));
        Assert.Equal(0f, MultiVRUIHelpers.GetMetersToCanvasScale(new SceneNode("no canvas")));

        // The scales are chosen to expose mistakes: 0.003 would mean that Y was read instead of X,
        // and 0.002 × 5 = 0.01 that the nested canvas had been counted in. All three nodes must
        // answer with the root's 0.002.
        var root = new SceneNode("root canvas");
        root.AddComponent<Canvas>();
        root.Transform.LocalScale = new Vector3(0.002f, 0.003f, 1f);
        var nested = new SceneNode("nested canvas", root.Transform);
        nested.AddComponent<Canvas>();
        nested.Transform.LocalScale = new Vector3(5f);
        var button = new SceneNode("button", nested.Transform);

        Assert.Equal(0.002f, MultiVRUIHelpers.GetMetersToCanvasScale(button));
        Assert.Equal(0.002f, MultiVRUIHelpers.GetMetersToCanvasScale(nested));
        Assert.Equal(0.002f, MultiVRUIHelpers.GetMetersToCanvasScale(root));
    }
}
