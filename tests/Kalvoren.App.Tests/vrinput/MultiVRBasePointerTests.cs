/*
 * Pins down the rays and availability of a pointer, along with the trigger state it derives from
 * mouse or controller. The ray cases place a camera at the origin and a ScriptedPointer beside it,
 * then ask the static CalculateRay and CalculateHybridRay for segments and the pointer for points
 * along its path. A hybrid path has two segments, Direct up to the bend and Camera after it, which
 * share a total length of 20. Trigger state is refreshed by host.Step, so those cases step before
 * each read.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class MultiVRBasePointerTests
{
    /// <summary>
    /// Compares by distance, since normalised directions carry rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A main camera at the origin and a controller below and beside it, pointing along +Z.
    private static ScriptedPointer Controller(float bend)
    {
        // The tag lets the pointer find this camera without an override. The controller is moved
        // off the camera's axis so that its own ray and the line of sight differ; at the same spot
        // the two modes could not be told apart.
        new SceneNode("Head") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().NearClip = 0.05f;
        var pointer = new SceneNode("Controller").AddComponent<ScriptedPointer>();
        pointer.Transform.Position = new Vector3(0.3f, -0.5f, 0f);
        pointer.raycastMode = MultiVRBasePointer.RaycastMode.Hybrid;
        pointer.Bend = bend;
        return pointer;
    }

    [Fact]
    public void A_hybrid_path_that_bends_at_its_end_has_an_empty_second_segment()
    {
        // The bend equals the full length of 20, so the first segment uses it all up. The second
        // still reports where it would start, with a length of 0, and the path ends 20 m straight
        // ahead of the controller.
        using var host = new HeadlessHost();
        var pointer = Controller(bend: 20f);

        var second = MultiVRBasePointer.CalculateHybridRay(pointer, MultiVRBasePointer.RaycastMode.Camera);
        Assert.Equal(0f, second.distance);
        Assert.Equal(20f, second.distanceFromStart);
        AssertNear(new Vector3(0.3f, -0.5f, 20f), pointer.MaxPointerEndPoint);
    }

    [Fact]
    public void A_hybrid_path_runs_along_the_controller_up_to_the_bend_then_along_the_line_of_sight_through_it()
    {
        // With the camera at the origin, the normalised bend point is itself the line of sight.
        // The 20 m split into 1 along the controller and 19 beyond. The point at 0.5 therefore
        // lies before the bend, and the point at 5 is the bend plus 5 - 1 = 4 m of sight.
        using var host = new HeadlessHost();
        var pointer = Controller(bend: 1f);
        var bendPoint = new Vector3(0.3f, -0.5f, 1f);
        var sight = Vector3.Normalize(bendPoint);

        var first = MultiVRBasePointer.CalculateHybridRay(pointer, MultiVRBasePointer.RaycastMode.Direct);
        Assert.Equal((0f, 1f), (first.distanceFromStart, first.distance));
        var second = MultiVRBasePointer.CalculateHybridRay(pointer, MultiVRBasePointer.RaycastMode.Camera);
        Assert.Equal((1f, 19f), (second.distanceFromStart, second.distance));
        AssertNear(bendPoint, second.ray.Origin);
        AssertNear(sight, second.ray.Direction);

        AssertNear(new Vector3(0.3f, -0.5f, 0.5f), pointer.GetPointAlongPointer(0.5f));
        AssertNear(bendPoint + sight * 4f, pointer.GetPointAlongPointer(5f));
        AssertNear(bendPoint + sight * 19f, pointer.MaxPointerEndPoint);
    }

    [Fact]
    public void A_camera_ray_starts_at_the_near_plane_and_passes_through_the_point_ahead_of_the_pointer()
    {
        // The ray aims at the point 2 m ahead of the controller, (0.3, -0.5, 2). Its origin lies
        // 0.05 along the ray itself, so its depth on Z is slightly less than the near clip.
        using var host = new HeadlessHost();
        var pointer = Controller(bend: 2f);
        var ray = MultiVRBasePointer.CalculateRay(pointer, MultiVRBasePointer.RaycastMode.Camera);
        var direction = Vector3.Normalize(new Vector3(0.3f, -0.5f, 2f));
        AssertNear(direction * 0.05f, ray.ray.Origin);
        AssertNear(direction, ray.ray.Direction);
        Assert.Equal((0f, 20f), (ray.distanceFromStart, ray.distance));
    }

    [Fact]
    public void Rays_of_an_unavailable_pointer_or_without_a_camera_are_empty_and_logged()
    {
        // The missing camera is tried first, while the pointer is still available, because an
        // unavailable pointer yields a default ray whatever the mode. Without a camera the
        // direction is zero but the length of 20 remains. A null pointer must give an empty ray
        // too, not an exception.
        using var host = new HeadlessHost();
        var pointer = new SceneNode("P").AddComponent<ScriptedPointer>();

        var noCamera = MultiVRBasePointer.CalculateRay(pointer, MultiVRBasePointer.RaycastMode.Camera);
        Assert.Equal(Vector3.Zero, noCamera.ray.Direction);
        Assert.Equal(20f, noCamera.distance);
        Assert.Contains(host.Errors, e => e.Contains("no camera") && e.Contains("overridePointerCamera"));

        pointer.Node.SetActive(false);
        var unavailable = MultiVRBasePointer.CalculateRay(pointer, MultiVRBasePointer.RaycastMode.Direct);
        Assert.Equal(default, unavailable);
        Assert.Contains("Cannot calculate ray when the pointer isn't available.", host.Errors);
        Assert.Equal(Vector3.Zero, MultiVRBasePointer.CalculateRay(null, MultiVRBasePointer.RaycastMode.Direct).ray.Origin);
    }

    [Theory]
    [InlineData(MultiVRBasePointer.RaycastMode.Hybrid, false, "Invalid RaycastMode Hybrid passed into CalculateRay.")]
    [InlineData((MultiVRBasePointer.RaycastMode)7, false, "Invalid RaycastMode 7 passed into CalculateRay.")]
    [InlineData(MultiVRBasePointer.RaycastMode.Hybrid, true, "Invalid RaycastMode Hybrid passed into CalculateHybridRay.")]
    public void An_invalid_mode_is_a_programming_error(MultiVRBasePointer.RaycastMode mode, bool hybrid, string message)
    {
        // Hybrid names a pair of segments, so neither method can answer it with one ray. The whole
        // message is compared, so giving the exception a parameter name would break this: .NET
        // appends that name to Message.
        using var host = new HeadlessHost();
        var pointer = new SceneNode("P").AddComponent<ScriptedPointer>();
        var ex = Assert.ThrowsAny<ArgumentException>(() =>
        {
            if (hybrid) MultiVRBasePointer.CalculateHybridRay(pointer, mode);
            else MultiVRBasePointer.CalculateRay(pointer, mode);
        });
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void The_trigger_follows_the_left_mouse_button_without_a_controller_and_only_the_click_button_with_one()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        var pointer = new SceneNode("P").AddComponent<ScriptedPointer>();

        input.PressMouseButton(0);
        host.Step();
        Assert.Equal((true, true, false), (pointer.TriggerDown, pointer.Triggering, pointer.TriggerUp));
        input.ReleaseMouseButton(0);
        host.Step();
        Assert.Equal((false, false, true), (pointer.TriggerDown, pointer.Triggering, pointer.TriggerUp));

        // From here on a controller exists. Its button is reported as held, so TriggerDown must
        // stay false although the mouse button goes down in the same frame; a true value would
        // show that the mouse still counts.
        var controller = new SceneNode("Controller").AddComponent<StubControllerWrapper>();
        controller.Buttons.Add((BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Pressed));
        input.PressMouseButton(0);
        host.Step();
        Assert.Equal((false, true, false), (pointer.TriggerDown, pointer.Triggering, pointer.TriggerUp));
        Assert.Equal(new Vector2(0.25f, 0.75f), pointer.TouchPos);
    }

    [Fact]
    public void A_pointer_is_available_while_enabled_on_an_active_node()
    {
        // Three things end availability: the pointer's own switch, an inactive ancestor and
        // destruction. The parent is made active again before the destruction so that the last
        // result has one possible cause. The variable still refers to the destroyed component, and
        // asking it must answer false.
        using var host = new HeadlessHost();
        var parent = new SceneNode("Rig");
        var pointer = new SceneNode("P", parent.Transform).AddComponent<ScriptedPointer>();
        Assert.True(pointer.IsAvailable);
        pointer.Enabled = false;
        Assert.False(pointer.IsAvailable);
        pointer.Enabled = true;
        parent.SetActive(false);
        Assert.False(pointer.IsAvailable);
        parent.SetActive(true);
        EngineObject.DestroyImmediate(pointer);
        Assert.False(pointer.IsAvailable);
    }
}
