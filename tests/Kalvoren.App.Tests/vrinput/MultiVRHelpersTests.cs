using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVRHelpersTests
{
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.875f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 2f, 1f)] // the value is clamped to [0, 1]
    [InlineData(0f, 1f, -1f, 0f)]
    [InlineData(0.2f, 1f, 0f, 0.2f)] // fully shrunk laser
    [InlineData(0.2f, 1f, 0.5f, 0.9f)]
    [InlineData(3f, 3f, 0.5f, 3f)] // equal bounds are allowed
    public void EaseOutCubic_eases_between_min_and_max(float min, float max, float value, float expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, MultiVRMathHelpers.EaseOutCubic(min, max, value), 5);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void EaseOutCubic_with_min_above_max_logs_and_returns_the_value()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0.3f, MultiVRMathHelpers.EaseOutCubic(1f, 0f, 0.3f));
        Assert.Equal(
            new[] { "Invalid values passed to EaseOutCubic, max must be greater than min. min: 1, max: 0" },
            host.Errors);
    }

    public static TheoryData<Vector3, float, float> Directions => new()
    {
        // Straight ahead has x exactly 0: the smallest positive float stands in, so atan(z / x) is π/2.
        { new Vector3(0, 0, 1), MathF.PI / 2, 0f },
        { new Vector3(0, 0, 5), MathF.PI / 2, 0f }, // normalised first
        { new Vector3(-1, 0, 0), MathF.PI, 0f },
        { new Vector3(1, 0, 0), 0f, 0f },
        { new Vector3(0, 0, -1), -MathF.PI / 2, 0f },
        { new Vector3(1, 0, 1), MathF.PI / 4, 0f },
        { new Vector3(-1, 0, 1), 3 * MathF.PI / 4, 0f },
        { new Vector3(0, 1, 0), 0f, MathF.PI / 2 },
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
    [InlineData(15)]
    [InlineData(17)]
    public void ConvertFloatArrayToMatrix_refuses_anything_but_16_values(int length)
    {
        var values = length < 0 ? null : new float[length];
        var error = Assert.Throws<ArgumentException>(() => MultiVRMathHelpers.ConvertFloatArrayToMatrix(values));
        Assert.StartsWith("floatArray must not be null and have a length of 16.", error.Message);
    }

    [Fact]
    public void ConvertFloatArrayToMatrix_fills_column_by_column()
    {
        var values = Enumerable.Range(0, 16).Select(k => (float)k).ToArray();
        var m = MultiVRMathHelpers.ConvertFloatArrayToMatrix(values);
        for (var k = 0; k < 16; k++) Assert.Equal(k, m[k % 4, k / 4]);
        Assert.Equal(1f, m.M21); // value 1: row 1, column 0
        Assert.Equal(4f, m.M12); // value 4: row 0, column 1
    }

    [Fact]
    public void GetIntersectionPosition_lies_along_the_camera_past_its_near_clip()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Vector3.Zero, MultiVRMathHelpers.GetIntersectionPosition(null, new RaycastResult { Distance = 3f }));

        var camera = new SceneNode("camera").AddComponent<Camera>();
        camera.NearClip = 0.5f;
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.Rotation = Rotation.Euler(0, 90, 0); // looking along +X
        var p = MultiVRMathHelpers.GetIntersectionPosition(camera, new RaycastResult { Distance = 3f });
        Assert.Equal(4.5f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(3f, p.Z, 4);
    }

    [Fact]
    public void GetViewportCenter_is_half_the_eye_texture_in_vr_and_half_the_screen_otherwise()
    {
        using var host = new HeadlessHost();
        var screen = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        Assert.Equal(screen, MultiVRHelpers.GetViewportCenter());

        XRSettings.Enabled = true;
        XRSettings.SetEyeTextureSize(1000, 800);
        Assert.Equal(new Vector2(500, 400), MultiVRHelpers.GetViewportCenter());
    }

    [Fact]
    public void GetHeadForward_turns_forward_by_the_head_pose()
    {
        using var host = new HeadlessHost();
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
