using System.Numerics;
using Kalvoren.Desktop.Renderer;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Desktop.Tests;

/// <summary>
/// Culling keeps whatever a view may see — a box just across an edge of the screen, one the eye
/// stands in — and drops only what lies wholly beside, behind or beyond it; each stereo eye
/// judges with its own frustum.
/// </summary>
public sealed class FrustumTests
{
    // A camera at the origin looking along +Z, 60° high, 16:9, seeing 0.1 … 100 m.
    private static EyeView View(HeadlessHost host, float eyeOffset = 0f)
    {
        var camera = new SceneNode("Eye").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 100f;
        return new EyeView(camera, 1280, 720, eyeOffset);
    }

    // At 10 m the view reaches tan(30°)·10 ≈ 5.77 m up and 5.77·16/9 ≈ 10.26 m to the side (at 10.5 m, 6.06 and 10.77).
    [Theory]
    [InlineData("ahead", 0f, 0f, 10f, 0.5f, true)]
    [InlineData("just across the right edge", 10.6f, 0f, 10f, 0.5f, true)]
    [InlineData("just beside the right edge", 11.4f, 0f, 10f, 0.5f, false)]
    [InlineData("just across the top edge", 0f, 6.1f, 10f, 0.5f, true)]
    [InlineData("just above the top edge", 0f, 6.7f, 10f, 0.5f, false)]
    [InlineData("behind the eye", 0f, 0f, -5f, 1f, false)]
    [InlineData("around the eye", 0f, 0f, 0f, 1f, true)]
    [InlineData("beyond the far plane", 0f, 0f, 102f, 1f, false)]
    [InlineData("across the far plane", 0f, 0f, 100.5f, 1f, true)]
    public void ABoxIsKeptWhenAnyPartOfItMayBeSeen(string where, float x, float y, float z, float half, bool kept)
    {
        using var host = new HeadlessHost();
        var frustum = new Frustum(View(host).ViewProjection);
        var centre = new Vector3(x, y, z);
        Assert.True(frustum.Intersects(centre - new Vector3(half), centre + new Vector3(half)) == kept, where);
    }

    [Fact]
    public void APlacedBoxIsJudgedWhereItsTransformPutsIt()
    {
        using var host = new HeadlessHost();
        var frustum = new Frustum(View(host).ViewProjection);
        var local = new Bounds(Vector3.Zero, Vector3.One);
        // Turned half round and moved behind the eye: out of view, though its local box is at the origin.
        var behind = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, -3);
        Assert.False(frustum.Intersects(local, behind));
        // Scaled up from 12 m ahead on the side: its near end reaches into view.
        var wide = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateTranslation(13f, 0, 12f);
        Assert.True(frustum.Intersects(local, wide));
    }

    [Fact]
    public void EachEyeJudgesWithItsOwnFrustum()
    {
        using var host = new HeadlessHost();
        var left = new Frustum(View(host, -0.032f).ViewProjection);
        var right = new Frustum(View(host, 0.032f).ViewProjection);
        // At 0.2 m each eye sees ±0.205 m about its own position: a small box 0.22 m to the left
        // is seen by the left eye (from −0.032 m) and not by the right one (from +0.032 m).
        var min = new Vector3(-0.23f, 0f, 0.2f);
        var max = new Vector3(-0.22f, 0.01f, 0.21f);
        Assert.True(left.Intersects(min, max));
        Assert.False(right.Intersects(min, max));
    }
}
