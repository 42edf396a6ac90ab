/*
 * Checks which graphics of a world-space canvas a screen point hits, in what order and with what
 * hit data. Tests project a point of a rectangle to the screen with UiScene.ScreenOf, then ask
 * either a single graphic through Raycast or the whole event system through Cast and HitNames.
 * Both answer at once, without stepping the host, so a test can change the scene between two casts
 * and compare. The constructor's camera, canvas and event system are the shared starting scene,
 * and some tests move the camera or alter the canvas.
 */
using System.Numerics;
using Kalvoren.Engine.Testing;

namespace Kalvoren.Engine.Tests.UI;

[Collection("static")]
public sealed class GraphicRaycastTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;
    private readonly Canvas canvas;
    private readonly EventSystem system;

    public GraphicRaycastTests()
    {
        camera = UiScene.MakeCamera();
        // 2 m by 1 m, 2 m in front of the camera
        canvas = UiScene.MakeCanvas("canvas", new Vector3(0, 0, 2), new Vector2(200, 100), camera);
        system = new SceneNode("es").AddComponent<EventSystem>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Bypasses input modules: a fresh event data carries just the position, and a fresh list keeps
    /// earlier hits out of the result. The order is the one RaycastAll leaves, which the overlap
    /// test relies on.
    /// </summary>
    private List<RaycastResult> Cast(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { Position = screen }, results);
        return results;
    }

    private string[] HitNames(Vector2 screen) => Cast(screen).Select(r => r.Node!.Name).ToArray();

    /// <summary>
    /// Half-open edges give a point on the border of two touching rectangles to one of them only: x
    /// = 50 is outside this one but would be inside a neighbour that starts at 50.
    /// </summary>
    [Theory]
    [InlineData(-50f, -25f, true)]      // minimum corner belongs to the rectangle
    [InlineData(50f, 25f, false)]       // maximum corner does not
    [InlineData(50f, 0f, false)]        // right edge
    [InlineData(0f, 25f, false)]        // top edge
    [InlineData(-50f, 0f, true)]        // left edge
    [InlineData(0f, -25f, true)]        // bottom edge
    [InlineData(49.999f, 24.999f, true)]
    [InlineData(-50.001f, 0f, false)]
    public void Rectangle_edges_are_half_open(float x, float y, bool inside)
    {
        // Built from the minimum corner and the size, so the maximum corner is (-50 + 100, -25 +
        // 50) = (50, 25).
        var rect = new Rect(-50, -25, 100, 50);
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(0f, -25f)]
    [InlineData(0f, 25f)]
    public void The_camera_sees_the_rectangle_up_to_its_edges(float edgeX, float edgeY)
    {
        var image = UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        // Each edge point lies on an axis, so the normalised vector points straight out of that
        // edge. For (50, 0) the probes are x = 49.9 and x = 50.1, which keeps rounding in the
        // projection from deciding the result.
        var outward = Vector2.Normalize(new Vector2(edgeX, edgeY)) * 0.1f; // 1 mm
        var inside = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(edgeX, edgeY) - outward);
        var outside = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(edgeX, edgeY) + outward);
        Assert.True(image.Raycast(inside, camera));
        Assert.False(image.Raycast(outside, camera));
        // The graphic, the geometry helper and the event system must agree on the same two points.
        Assert.True(UiGeometry.RectangleContainsScreenPoint(image.RectTransform, inside, camera));
        Assert.False(UiGeometry.RectangleContainsScreenPoint(image.RectTransform, outside, camera));
        Assert.Equal(new[] { "image" }, HitNames(inside));
        Assert.Empty(HitNames(outside));
    }

    [Fact]
    public void A_graphic_is_hit_from_a_camera_at_an_angle()
    {
        var node = camera.Node;
        node.Transform.Position = new Vector3(1.5f, 0.6f, 0.2f);
        node.Transform.LookAt(new Vector3(0, 0, 2));
        var image = UiScene.AddGraphic<Image>("image", canvas.Transform, new Vector2(20, 10), new Vector2(30, 20));
        // the rectangle spans (5..35, 0..20) on the canvas
        var inside = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(14.5f, 9.5f));
        // Probe points are local to the image, whose own rectangle runs -15..15 by -10..10: (14.5,
        // 9.5) is half a unit inside the top right corner, and -15.5 is half a unit past the left
        // edge.
        var beyondLeft = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(-15.5f, 0));
        Assert.True(image.Raycast(inside, camera));
        Assert.False(image.Raycast(beyondLeft, camera));

        var hit = Assert.Single(Cast(inside));
        // On the canvas the point is (20 + 14.5, 10 + 9.5) = (34.5, 19.5), and at 100 units a
        // metre that is 0.345 m right and 0.195 m up, on the plane z = 2.
        var expectedWorld = image.RectTransform.TransformPoint(new Vector3(14.5f, 9.5f, 0));
        Assert.True(Vector3.Distance(expectedWorld, hit.WorldPosition) < 1e-3f, hit.WorldPosition.ToString());
        var ray = camera.ScreenPointToRay(inside);
        // Distance counts from the origin of the ray that the camera gives for this pixel. The
        // normal is that of the canvas plane and does not turn towards the slanted camera.
        Assert.Equal(Vector3.Distance(ray.Origin, expectedWorld), hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.WorldNormal);
        Assert.Equal(inside, hit.ScreenPosition);
        Assert.Same(canvas.GetComponent<GraphicRaycaster>(), hit.Module);
    }

    [Fact]
    public void Overlapping_graphics_come_topmost_first_and_only_raycast_targets_count()
    {
        var back = UiScene.AddGraphic<Image>("back", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        var front = UiScene.AddGraphic<Image>("front", back.Transform, Vector2.Zero, new Vector2(20, 20));
        var label = UiScene.AddGraphic<Label>("label", back.Transform, Vector2.Zero, new Vector2(20, 20));
        label.RaycastTarget = false;
        var hidden = UiScene.AddGraphic<Image>("hidden", back.Transform, Vector2.Zero, new Vector2(20, 20));
        hidden.Node.SetActive(false);
        var centre = UiScene.ScreenOf(camera, back.RectTransform, Vector2.Zero);

        var results = Cast(centre);
        Assert.Equal(new[] { "front", "back" }, results.Select(r => r.Node!.Name));
        // Depth follows drawing order, parent before child: back is 0 and front, its first child,
        // is 1. The inactive graphic has no place in that order and reports -1.
        Assert.Equal(new[] { 1, 0 }, results.Select(r => r.Depth));
        Assert.Equal(-1, hidden.Depth);

        // Reordering the children of back cannot put them beneath it, because a parent is drawn
        // before its children; the label stays out of the hits since it is no raycast target.
        front.Transform.SetAsFirstSibling();
        label.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "front", "back" }, HitNames(centre));
        // Only as a sibling of back can front be drawn before it. Keeping the world position
        // leaves it under the tested point, so nothing but the order changes.
        front.Node.Transform.SetParent(canvas.Transform, worldPositionStays: true);
        front.Transform.SetAsFirstSibling(); // now drawn before (under) the back panel
        Assert.Equal(new[] { "back", "front" }, HitNames(centre));
    }

    [Fact]
    public void Reversed_graphics_are_skipped_unless_asked()
    {
        UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        // From z = 4, turned by 180 degrees, the camera looks at the back of the canvas at z = 2,
        // with the image still in the middle of the view.
        camera.Transform.Position = new Vector3(0, 0, 4);
        camera.Transform.Rotation = Rotation.Euler(0, 180, 0);
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);
        Assert.Empty(HitNames(centre));
        canvas.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics = false;
        Assert.Equal(new[] { "image" }, HitNames(centre));
    }

    [Fact]
    public void A_3D_object_in_front_blocks_the_canvas_when_asked()
    {
        UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        var wall = new SceneNode("wall");
        wall.Transform.Position = new Vector3(0, 0, 1);
        // The box fills z 0.9..1.1 around the view axis, between the camera and the canvas, yet it
        // blocks nothing until Blocking is set.
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);
        var raycaster = canvas.GetComponent<GraphicRaycaster>()!;
        Assert.Equal(new[] { "image" }, HitNames(centre));
        raycaster.Blocking = GraphicRaycaster.BlockingObjects.ThreeD;
        Assert.Empty(HitNames(centre));
        // Clears bit 3 only, so a wall on layer 3 is ignored while one on layer 0 still blocks.
        raycaster.BlockingMask = ~(1 << 3);
        wall.Layer = 3;
        Assert.Equal(new[] { "image" }, HitNames(centre));
        wall.Transform.Position = new Vector3(0, 0, 3); // behind the canvas: no block
        // Back on a layer that the mask includes, so the image is hit because of the wall's depth
        // alone: 2.9..3.1 against the canvas at 2.
        wall.Layer = 0;
        Assert.Equal(new[] { "image" }, HitNames(centre));
    }

    [Fact]
    public void Screen_space_canvases_are_refused()
    {
        UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);
        Assert.Empty(HitNames(centre));
        // The second cast is deliberate: both are refused, but the error may be logged just once,
        // which Assert.Single checks below.
        Assert.Empty(HitNames(centre));
        Assert.Single(host.Errors, e => e.Contains("needs a world-space canvas"));
        Assert.Null(canvas.GetComponent<GraphicRaycaster>()!.EventCamera);
    }

    [Theory]
    [InlineData(0f, 0.25f, true)]    // no threshold: every point of the rectangle
    [InlineData(0.5f, 0.25f, false)] // transparent left half
    [InlineData(0.5f, 0.75f, true)]  // opaque right half
    [InlineData(0.5f, 0.5f, true)]   // half-transparent pixel (alpha 128/255) is at least 0.5
    [InlineData(0.6f, 0.5f, false)]
    [InlineData(1.5f, 0.75f, false)] // above 1 nothing is hit
    public void Transparent_pixels_let_the_ray_through(float threshold, float u, bool hit)
    {
        // 5 x 1 pixels: clear, clear, half, opaque, opaque
        var texture = new Texture("test/alpha.png", new TextureData(5, 1, [0, 0, 128, 255, 255]));
        var image = UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        image.Sprite = new Sprite(texture);
        image.AlphaHitTestMinimumThreshold = threshold;
        // The share u of the width picks the pixel: 0.25 x 5 = 1.25 falls in pixel 1 (clear), 0.5
        // gives 2.5 in pixel 2 (128) and 0.75 gives 3.75 in pixel 3 (opaque). Alpha 128/255 is
        // about 0.502, so it passes 0.5 and fails 0.6.
        var point = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(-50 + 100 * u, 0));
        Assert.Equal(hit, image.Raycast(point, camera));
        Assert.Equal(hit ? 1 : 0, Cast(point).Count);
    }

    [Fact]
    public void Without_pixels_the_image_counts_as_opaque_and_letterboxes_count_as_clear()
    {
        var image = UiScene.AddGraphic<Image>("image", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        // This texture data has a size but no alpha values, so the threshold has nothing to test
        // and the hit stands.
        image.Sprite = new Sprite(new Texture("test/unknown.png", new TextureData(10, 10)));
        image.AlphaHitTestMinimumThreshold = 0.5f;
        var nearLeft = UiScene.ScreenOf(camera, image.RectTransform, new Vector2(-45, 0));
        Assert.True(image.Raycast(nearLeft, camera));

        image.Sprite = new Sprite(new Texture("test/opaque.png", new TextureData(1, 1, [255])));
        image.PreserveAspect = true; // a 50 x 50 square in the middle
        // The square spans x -25..25, so -45 is in the empty margin although it is inside the
        // image's rectangle, while -20 is on the sprite.
        Assert.False(image.Raycast(nearLeft, camera));
        Assert.True(image.Raycast(UiScene.ScreenOf(camera, image.RectTransform, new Vector2(-20, 0)), camera));
    }

    [Fact]
    public void A_mask_clips_the_graphics_below_it()
    {
        var viewport = UiScene.MakeRect("viewport", canvas.Transform, Vector2.Zero, new Vector2(40, 40));
        viewport.Node.AddComponent<RectMask>();
        var item = UiScene.AddGraphic<Image>("item", viewport, Vector2.Zero, new Vector2(100, 20));
        // The viewport spans x -20..20 and the item -50..50. Both probes are inside the item, so
        // only the mask can refuse the one at 25.
        Assert.True(item.Raycast(UiScene.ScreenOf(camera, item.RectTransform, new Vector2(15, 0)), camera));
        Assert.False(item.Raycast(UiScene.ScreenOf(camera, item.RectTransform, new Vector2(25, 0)), camera));
    }
}
