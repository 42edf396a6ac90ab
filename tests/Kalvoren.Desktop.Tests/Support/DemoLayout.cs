/*
 * Computes, once and in its constructor, the pixel positions that image tests compare a screenshot
 * with. The demo scene is loaded into a headless host, stepped once, and then read through the
 * main camera. Single points go through the local ScreenOf, while labels, images and sprites go
 * through BoxOf or BoxOfSprite into Bounds. Both routes flip Y, because the camera counts up from
 * the bottom and a screenshot counts down from the top. The host is disposed when the constructor
 * ends, so only plain numbers are kept.
 */
using System.Numerics;
using Kalvoren.Desktop.OperatorScenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Desktop.Tests.Support;

/// <summary>
/// Where the demo scene's parts must appear in a mono screenshot of a given size: the scene is
/// built in a headless world and its parts projected with the engine's own camera.
/// </summary>
public sealed class DemoLayout
{
    /// <summary>
    /// Width and height must be those of the screenshot under test, since every result is in its
    /// pixels.
    /// </summary>
    public DemoLayout(int width, int height)
    {
        using var host = new HeadlessHost();
        // The app's own image loader, so that sprites have the sizes the app draws them at.
        Backends.AssetLoaders.Register();
        // The size is set before the scene loads and steps, so that layout and projection both
        // work with it.
        Screen.SetSize(width, height);
        DemoScene.Load(host.World);
        host.Step();
        var camera = Camera.Main!;
        Height = height;
        Point ScreenOf(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            // With a height of 720, a camera Y of 700 becomes row 20.
            return new Point(s.X, height - s.Y);
        }
        Box = ScreenOf(DemoScene.BoxPosition);
        Sphere = ScreenOf(DemoScene.SpherePosition);
        Cylinder = ScreenOf(DemoScene.CylinderPosition);
        Star = ScreenOf(DemoScene.StarPosition);
        Centre = new Point(width / 2.0, height / 2.0);
        // Projects a point 0.45 above the sphere's centre and measures its pixel distance to
        // Sphere, which must therefore be assigned first.
        SpherePixelRadius = ScreenOf(DemoScene.SpherePosition + new Vector3(0, 0.45f, 0)).Distance(Sphere);
        Label = BoxOf(SceneNode.Find("Label")!, camera, height);
        Image = BoxOf(SceneNode.Find("Image")!, camera, height);
        SecondImage = BoxOf(SceneNode.Find("Second image")!, camera, height);
        Strip = BoxOf(SceneNode.Find("Strip")!, camera, height);
        Panel = BoxOf(SceneNode.Find("Panel")!, camera, height);
        Sprite = BoxOfSprite(SceneNode.Find("Flag sprite")!.GetComponent<SpriteRenderer>()!, camera, height);
        BackPole = BoxOfSprite(SceneNode.Find("Back pole")!.GetComponent<SpriteRenderer>()!, camera, height);
        FrontPole = BoxOfSprite(SceneNode.Find("Front pole")!.GetComponent<SpriteRenderer>()!, camera, height);
    }

    public int Height { get; }
    public Point Box { get; }
    public Point Sphere { get; }
    public Point Cylinder { get; }
    public Point Star { get; }
    public Point Centre { get; }
    public double SpherePixelRadius { get; }
    public PixelBox Label { get; }
    public PixelBox Image { get; }
    public PixelBox SecondImage { get; }
    public PixelBox Strip { get; }
    public PixelBox Panel { get; }
    public PixelBox Sprite { get; }
    public PixelBox BackPole { get; }
    public PixelBox FrontPole { get; }

    /// <summary>
    /// The node must carry a RectTransform; any other transform makes the cast throw.
    /// </summary>
    private static PixelBox BoxOf(SceneNode node, Camera camera, int height)
    {
        var corners = new Vector3[4];
        ((RectTransform)node.Transform).GetWorldCorners(corners);
        return Bounds(corners, camera, height);
    }

    private static PixelBox BoxOfSprite(SpriteRenderer sprite, Camera camera, int height)
    {
        var b = sprite.WorldBounds;
        // Min and Max give two opposite corners, and the other two are mixed from them at the
        // middle depth. Bounds from (0,0) to (2,1) add (0,1) and (2,0).
        return Bounds([b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Center.Z), new Vector3(b.Max.X, b.Min.Y, b.Center.Z)], camera, height);
    }

    private static PixelBox Bounds(IEnumerable<Vector3> corners, Camera camera, int height)
    {
        // Minimum and maximum are taken after the flip, which turns the top corner into the
        // smallest Y. The casts drop fractions, so an extent of 19.5 to 69.75 becomes 19 to 69.
        var points = corners.Select(c => camera.WorldToScreenPoint(c)).Select(s => (s.X, Y: height - s.Y)).ToArray();
        return new PixelBox((int)points.Min(p => p.X), (int)points.Min(p => p.Y), (int)points.Max(p => p.X), (int)points.Max(p => p.Y));
    }
}

public readonly record struct Point(double X, double Y)
{
    public double Distance(Point other) => Math.Sqrt((X - other.X) * (X - other.X) + (Y - other.Y) * (Y - other.Y));
    public Point Offset(double dx, double dy) => new(X + dx, Y + dy);
}
