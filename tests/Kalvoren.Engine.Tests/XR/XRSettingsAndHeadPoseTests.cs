/*
 * Checks the screen-derived eye size, the reset of XR settings, and the head pose with and without
 * a source. The settings and pose are static, so values set in one test stay visible to others
 * until something resets them. xUnit builds a new instance, and so a new host, for each test case
 * and disposes it afterwards.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.XR;

/// <summary>
/// Classes sharing this collection name do not run in parallel, which matters because these tests
/// write static state.
/// </summary>
[Collection("static")]
public sealed class XRSettingsAndHeadPoseTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, 0, 0, 1280, 720)] // mono: the whole screen
    [InlineData(true, 0, 0, 640, 720)]   // stereo: half the width per eye
    [InlineData(true, 1000, 1100, 1000, 1100)] // the host fixed it
    public void Eye_texture_size_follows_the_screen_unless_the_host_sets_it(bool stereo, int width, int height, int expectedWidth, int expectedHeight)
    {
        Screen.SetSize(1280, 720);
        XRSettings.Enabled = stereo;
        // Zero width means no host override, so the size must come from the screen: 1280 / 2 = 640
        // in stereo.
        if (width > 0) XRSettings.SetEyeTextureSize(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (XRSettings.EyeTextureWidth, XRSettings.EyeTextureHeight));
    }

    [Fact]
    public void Settings_start_clean()
    {
        XRSettings.Enabled = true;
        XRSettings.LoadedDeviceName = "cardboard";
        XRSettings.RenderViewportScale = 7f;
        Assert.Equal(1f, XRSettings.RenderViewportScale);
        StaticState.ResetAll();
        Assert.False(XRSettings.Enabled);
        Assert.Equal("", XRSettings.LoadedDeviceName);
    }

    [Fact]
    public void Without_a_source_the_head_is_at_the_origin_looking_forward()
    {
        Assert.Null(HeadPose.Source);
        Assert.Equal(Quaternion.Identity, HeadPose.Rotation);
        Assert.Equal(Vector3.Zero, HeadPose.Position);
        HeadPose.Recenter(); // nothing to recentre; no failure
    }

    [Fact]
    public void Recentring_turns_the_heading_forward_and_keeps_the_pitch()
    {
        var head = HeadlessHeadPose.InstallIn(host.World);
        head.SetRotation(Rotation.Euler(20, 90, 0)); // looking down 20 degrees, turned right
        head.Position = new Vector3(0, 1.6f, 0);
        host.Step();
        Assert.Equal(90f, Rotation.EulerAngles(HeadPose.Rotation).Y, 2);

        HeadPose.Recenter();
        var euler = Rotation.EulerAngles(HeadPose.Rotation);
        // DeltaAngle wraps, so a heading of 359.999 still counts as zero.
        Assert.Equal(0f, Mathf.DeltaAngle(0, euler.Y), 2);
        Assert.Equal(20f, euler.X, 2);
        Assert.Equal(new Vector3(0, 1.6f, 0), HeadPose.Position);

        // Later turns are relative to the new forward.
        head.SetRotation(Rotation.Euler(0, 120, 0));
        // The recentred heading was 90, so 120 - 90 = 30, read here without another host step.
        Assert.Equal(30f, Rotation.EulerAngles(HeadPose.Rotation).Y, 2);
        Assert.Equal(1, head.RecenterCount);
    }
}
