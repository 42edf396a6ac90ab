/*
 * Checks how pointer rays find UI panels and colliders: which surfaces count, from which camera a
 * ray is judged, where a two-part ray changes over, and how physics hits are buffered and masked.
 * Each test builds its own headless host and scene, aims a scripted gaze or pointer and then steps
 * frames, because pointers register and get their cameras while frames run. Results are read from
 * the input module's static state after the steps, or from a list handed to a raycaster that is
 * called directly. Objects must therefore be placed and aimed before the steps whose results are
 * read.
 */
using System.Numerics;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVRPointerRaycasterTests
{
    /// <summary>A world-space canvas 0.4 m square with one image, facing −Z unless turned.</summary>
    private static SceneNode Panel(string name, Vector3 position, Quaternion? rotation = null)
    {
        var node = new SceneNode(name);
        var rt = node.AddComponent<RectTransform>();
        rt.Position = position;
        rt.Rotation = rotation ?? Quaternion.Identity;
        rt.LocalScale = new Vector3(0.001f);
        rt.SizeDelta = new Vector2(400f, 400f);
        PointerSceneParts.MakeWorldSpaceCanvas(node);
        node.AddComponent<Image>();
        return node;
    }

    /// <summary>
    /// Sets a pointer up for the two-part ray: a direct segment as long as bend, then the camera's
    /// line of sight through the end of that segment. The position is set before the aim because
    /// AimAt works out the rotation from the current position.
    /// </summary>
    private static ScriptedPointer HybridController(PointerStage stage, Vector3 position, Vector3 aim, float bend)
    {
        var pointer = stage.AddPointer("controller");
        pointer.Log = null;
        pointer.Transform.Position = position;
        pointer.AimAt(aim);
        pointer.raycastMode = MultiVRBasePointer.RaycastMode.Hybrid;
        pointer.Bend = bend;
        return pointer;
    }

    /// <summary>
    /// Turned by 180°, the panel is dropped only while reversed graphics are ignored. The box at z
    /// = 1 hides the panel at z = 2 with ThreeD or All, since it carries a 3D collider; None and
    /// TwoD let the gaze through to the panel.
    /// </summary>
    [Theory]
    [InlineData(true, false, MultiVRPointerGraphicRaycaster.BlockingObjects.ThreeD, false, true)]
    [InlineData(true, true, MultiVRPointerGraphicRaycaster.BlockingObjects.ThreeD, false, false)]
    [InlineData(false, true, MultiVRPointerGraphicRaycaster.BlockingObjects.ThreeD, false, true)]
    [InlineData(true, false, MultiVRPointerGraphicRaycaster.BlockingObjects.ThreeD, true, false)]
    [InlineData(true, false, MultiVRPointerGraphicRaycaster.BlockingObjects.All, true, false)]
    [InlineData(true, false, MultiVRPointerGraphicRaycaster.BlockingObjects.None, true, true)]
    [InlineData(true, false, MultiVRPointerGraphicRaycaster.BlockingObjects.TwoD, true, true)]
    public void The_gaze_hits_a_panel_that_faces_it_unless_a_collider_in_front_blocks_it(
        bool ignoreReversed, bool seenFromBehind, MultiVRPointerGraphicRaycaster.BlockingObjects blocking, bool blocker, bool hit)
    {
        using var host = new HeadlessHost();
        var gaze = ScriptedGaze.CreateRig(host);
        var panel = Panel("Panel", new Vector3(0f, 0f, 2f), seenFromBehind ? Rotation.Euler(0f, 180f, 0f) : null);
        var raycaster = panel.GetComponent<MultiVRPointerGraphicRaycaster>()!;
        raycaster.ignoreReversedGraphics = ignoreReversed;
        raycaster.blockingObjects = blocking;
        if (blocker)
        {
            var box = new SceneNode("Blocker");
            box.Transform.Position = new Vector3(0f, 0f, 1f);
            box.AddComponent<BoxCollider>();
        }
        gaze.LookAt(panel);
        // Several frames, because the first request for a direct cast only adds a camera to the
        // pointer; the cast made by hand below needs that camera in place.
        host.Step(3);

        var results = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData(EventSystem.Current), results);
        Assert.Equal(hit, results.Count == 1);
        if (!hit) return;
        Assert.Same(panel, results[0].Node);
        Assert.Equal(2f, results[0].Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 2f), results[0].WorldPosition) < 1e-4f);
        Assert.Equal(Canvas.FindFor(panel)!.SortingOrder, results[0].SortingOrder);
    }

    [Fact]
    public void A_canvas_not_in_world_space_is_refused_with_an_error_at_every_cast()
    {
        using var host = new HeadlessHost();
        var gaze = ScriptedGaze.CreateRig(host);
        var panel = Panel("Overlay", new Vector3(0f, 0f, 2f));
        panel.GetComponent<Canvas>()!.RenderMode = RenderMode.ScreenSpaceOverlay;
        gaze.LookAt(panel);
        host.Step(5);

        Assert.Null(gaze.Target);
        // Five frames run but three errors are enough: this leaves room for start-up frames
        // without a cast, while still showing that the message is repeated and not given just
        // once.
        Assert.True(host.Errors.Count(e => e == "MultiVRPointerGraphicRaycaster requires that the canvas renderMode is set to WorldSpace.") >= 3);
    }

    [Fact]
    public void Direct_segments_are_seen_by_a_disabled_camera_added_to_the_pointer_once()
    {
        using var host = new HeadlessHost();
        var gaze = ScriptedGaze.CreateRig(host);
        var panel = Panel("Panel", new Vector3(0f, 0f, 2f));
        // A second panel brings a second raycaster that wants a camera on the same pointer.
        // Assert.Single below fails if each raycaster adds its own.
        Panel("Second", new Vector3(3f, 0f, 2f));
        gaze.LookAt(panel);
        host.Step(2);
        Assert.Null(gaze.Target); // the first request added the camera and cast nothing

        host.Step();
        Assert.Same(panel, gaze.Target);
        var camera = Assert.Single(gaze.Reticle!.Node.GetComponents<Camera>());
        Assert.False(camera.Enabled);
        Assert.Equal(0.01f, camera.NearClip);
        // Direct mode answers with the pointer's own camera and Camera mode with the main one,
        // which is how a hybrid ray can change its viewpoint between its two parts.
        Assert.Same(camera, panel.GetComponent<MultiVRPointerGraphicRaycaster>()!.GetCameraForRaycastMode(gaze.Reticle, MultiVRBasePointer.RaycastMode.Direct));
        Assert.Same(Camera.Main, panel.GetComponent<MultiVRPointerGraphicRaycaster>()!.GetCameraForRaycastMode(gaze.Reticle, MultiVRBasePointer.RaycastMode.Camera));
    }

    // The controller drops out and the reticle at the eye takes over, or the controller comes
    // back: each pointer's direct segment is judged from a camera on that pointer, never from the
    // one the raycaster met first (which would put the laser's panel under the gaze, and back).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_hand_over_direct_segments_are_seen_from_the_newly_active_pointer(bool controllerFirst)
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var first = stage.AddPointer(controllerFirst ? "laser" : "reticle");
        var second = stage.AddPointer(controllerFirst ? "reticle" : "laser");
        var laser = controllerFirst ? first : second;
        // The laser sits 1 m to the side of the reticle and both look along +Z. The panels are 0.4
        // m wide and centred at x = 0 and x = 1, so each ray can meet just one of them, and the
        // node that is hit tells which pointer was used.
        laser.Transform.Position = new Vector3(1f, 0f, 0f);
        var ahead = Panel("Ahead of the eye", new Vector3(0f, 0f, 2f));
        var aheadOfHand = Panel("Ahead of the hand", new Vector3(1f, 0f, 2f));
        SceneNode Expected(ScriptedPointer pointer) => pointer == laser ? aheadOfHand : ahead;

        stage.Step(3);
        Assert.Same(first, MultiVRPointerInputModule.Pointer);
        Assert.Same(Expected(first), MultiVRPointerInputModule.CurrentRaycastResult.Node);

        // The second pass returns to the pointer that was active at the start. Its camera exists
        // by then and has to be taken up again in place of the other pointer's.
        foreach (var (off, on) in new[] { (first, second), (second, first) })
        {
            off.Node.SetActive(false);
            on.Node.SetActive(true);
            // One frame may go by while the newly active pointer gets its camera.
            stage.Step(2);
            Assert.Same(on, MultiVRPointerInputModule.Pointer);
            Assert.Same(Expected(on), MultiVRPointerInputModule.CurrentRaycastResult.Node);
            // Both panels are checked, because the one that is not hit must also let go of the
            // camera on the pointer that was switched off.
            foreach (var panel in new[] { ahead, aheadOfHand })
                Assert.Same(on.Node, panel.GetComponent<MultiVRPointerGraphicRaycaster>()!.EventCamera!.Node);
        }
    }

    [Fact]
    public void A_panel_within_the_first_segment_is_hit_by_it_and_the_second_is_not_cast()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var origin = new Vector3(0.3f, -0.5f, 0f);
        // The direct segment runs from z = 0 to the bend at z = 1 and the panel stands at z = 0.5.
        // The hit is therefore 0.5 m away, and the last ray starts 0 m from the pointer; a cast of
        // the second part would show mode Camera and a start of 1.
        HybridController(stage, origin, origin + Vector3.UnitZ, bend: 1f);
        var panel = Panel("Near", origin + new Vector3(0f, 0f, 0.5f));
        stage.Step(3);

        var result = MultiVRPointerInputModule.CurrentRaycastResult;
        Assert.Same(panel, result.Node);
        Assert.Equal(0.5f, result.Distance, 4);
        var raycaster = panel.GetComponent<MultiVRPointerGraphicRaycaster>()!;
        Assert.Equal(MultiVRBasePointer.RaycastMode.Direct, raycaster.CurrentRaycastModeForHybrid);
        Assert.Equal(0f, raycaster.GetLastRay().distanceFromStart);
    }

    [Fact]
    public void A_first_segment_that_hits_nothing_hands_over_to_the_line_of_sight_seen_by_the_pointer_camera()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var origin = new Vector3(0.3f, -0.5f, 0f);
        HybridController(stage, origin, origin + Vector3.UnitZ, bend: 1f);
        // This bend is a point, (0.3, −0.5, 1), where the first segment ends. Five times that
        // vector is (1.5, −2.5, 5), which lies on the line from the camera at the origin through
        // the bend and well clear of the controller's straight ray.
        var bend = origin + Vector3.UnitZ;
        var panel = Panel("Far", bend * 5f);
        stage.Step(3);

        var result = MultiVRPointerInputModule.CurrentRaycastResult;
        Assert.Same(panel, result.Node);
        // The distance follows the bent path: 1 m to the bend, then four lengths of √1.34 ≈ 1.158
        // m, about 5.63 m in all.
        Assert.Equal(1f + 4f * bend.Length(), result.Distance, 3);
        var raycaster = panel.GetComponent<MultiVRPointerGraphicRaycaster>()!;
        Assert.Equal(MultiVRBasePointer.RaycastMode.Camera, raycaster.CurrentRaycastModeForHybrid);
        Assert.Same(stage.Camera, raycaster.EventCamera);
        Assert.Equal(1f, raycaster.GetLastRay().distanceFromStart);
    }

    // A controller held beyond the bend, pointing back: the line of sight runs back past it.
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(3.5f, true)]
    public void What_the_line_of_sight_meets_within_reach_of_the_first_segment_is_left_to_that_segment(float panelZ, bool hit)
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        // The first segment runs from z = 2 back to z = 1, and from there the line of sight goes
        // on along +Z. A panel at 1.5 stands between bend and controller, so the second part must
        // not claim it, and the controller faces its back. A panel at 3.5 lies behind the
        // controller and counts.
        HybridController(stage, new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -5f), bend: 1f);
        var panel = Panel("Panel", new Vector3(0f, 0f, panelZ));
        stage.Step(3);

        var result = MultiVRPointerInputModule.CurrentRaycastResult;
        Assert.Equal(hit ? panel : null, result.Node);
        // 1 m to the bend plus 3.5 − 1 = 2.5 m onward gives 3.5, so the path length happens to
        // equal the panel's z.
        if (hit) Assert.Equal(panelZ, result.Distance, 3);
    }

    [Fact]
    public void A_full_hit_buffer_is_warned_about_and_doubled_and_its_hits_still_count_nearest_first()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        stage.Physics.Enabled = false; // cast by hand below
        var pointer = stage.AddPointer();
        pointer.Log = null;
        // Box i stands at z = 9 − 0.1 × i, so box 69 is the nearest, at 2.1. Making them from far
        // to near sets creation order against the expected order, so a missing sort would show. A
        // depth of 0.02 at a spacing of 0.1 keeps them apart.
        var boxes = Enumerable.Range(0, 70)
            .Select(i => stage.Box("box " + i, new Vector3(0f, 0f, 9f - 0.1f * i), new Vector3(1f, 1f, 0.02f)))
            .ToArray();
        stage.Step(2);
        Assert.Same(pointer, MultiVRPointerInputModule.Pointer);

        var results = new List<RaycastResult>();
        var record = new PointerEventData(stage.EventSystem);
        // Seventy boxes meet room for 64 hits. The full buffer brings the warning and the doubling
        // to 128, but the larger size helps only the next cast; this one still delivers its 64.
        stage.Physics.Raycast(record, results);
        Assert.Equal(new[]
        {
            "Physics Raycast/Spherecast returned 64 hits, which is the current maximum and means that some hits may have been lost. Setting maxRaycastHits to 128. Please set maxRaycastHits to a sufficiently high value for your scene.",
        }, host.Warnings);
        Assert.Equal(128, stage.Physics.MaxRaycastHits);
        Assert.Equal(64, results.Count);
        Assert.Same(boxes[69], results[0].Node);
        Assert.Equal(results.Select(r => r.Distance).Order(), results.Select(r => r.Distance));
        Assert.Equal(Enumerable.Range(0, 64), results.Select(r => r.Index));

        // Emptied so that the count belongs to the second cast alone. All 70 hits now fit into
        // 128, so no second warning appears.
        results.Clear();
        stage.Physics.Raycast(record, results);
        Assert.Equal(70, results.Count);
        Assert.Single(host.Warnings);

        stage.Physics.MaxRaycastHits = 5000;
        Assert.Equal(MultiVRPointerPhysicsRaycaster.MAX_RAYCAST_HITS_MAX, stage.Physics.MaxRaycastHits);
    }

    [Fact]
    public void The_physics_raycaster_casts_only_the_layers_its_camera_draws_and_its_mask_allows()
    {
        using var host = new HeadlessHost();
        var stage = new PointerStage(host);
        var pointer = stage.AddPointer();
        pointer.Log = null;
        var near = stage.Box("Near", new Vector3(0f, 0f, 3f), Vector3.One);
        near.Layer = 8;
        var far = stage.Box("Far", new Vector3(0f, 0f, 6f), Vector3.One);
        stage.Step(2);
        Assert.Same(near, MultiVRPointerInputModule.CurrentRaycastResult.Node);

        // ~(1 << 8) clears bit 8 alone: the near box on layer 8 is skipped and the ray goes on to
        // the far one. A layer has to pass both the camera's mask and the event mask.
        stage.Camera.CullingMask = ~(1 << 8);
        stage.Step();
        Assert.Same(far, MultiVRPointerInputModule.CurrentRaycastResult.Node);
        Assert.Equal(~(1 << 8), stage.Physics.finalEventMask);

        stage.Camera.CullingMask = -1;
        // The camera draws every layer again and the event mask keeps layer 8 alone, which leaves
        // the near box as the one that can be hit.
        stage.Physics.eventMask = 1 << 8;
        stage.Step();
        Assert.Same(near, MultiVRPointerInputModule.CurrentRaycastResult.Node);
    }
}
