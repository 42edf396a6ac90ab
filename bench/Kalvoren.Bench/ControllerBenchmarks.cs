/*
 * Measures the hand controller's cost without a window, in two independent cases. Each case builds
 * its own HeadlessHost, drives it into the state to be timed, and throws if that state is not
 * reached, so a wrong setup gives no figure. Only then does it pass the repeated step to
 * Harness.Measure with a budget in milliseconds. The first case steps a whole scene, while the
 * second calls the scroll input directly with a scripted pointer and steps no frames between
 * calls.
 */
using Kalvoren.App;
using System.Numerics;
using Kalvoren.App.Scenes;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.Bench;

/// <summary>
/// The hand controller's per-frame work: a whole frame of the input-test scene on Daydream with
/// the laser resting on the scroll view (module, raycasts, laser pointer and visual, controller
/// tracking, test view); and one scroll-input frame with a list coasting.
/// </summary>
public static class ControllerBenchmarks
{
    /// <summary>A pointer whose touchpad the benchmark moves (positions in scroll units).</summary>
    private sealed class Finger : MultiVRBasePointer
    {
        /// <summary>
        /// Set by Coasting between calls: Down and Up hold for a single call each, Touching for the
        /// whole drag.
        /// </summary>
        public bool Down, Touching, Up;
        public Vector2 Units;
        public override float MaxPointerDistance => 20f;
        public override bool TouchDown => Down;
        public override bool IsTouching => Touching;
        public override bool TouchUp => Up;
        /// <summary>
        /// Dividing by the multiplier here lets Units be written directly in scroll units.
        /// </summary>
        public override Vector2 TouchPos => Units / MultiVRPointerScrollInput.SCROLL_DELTA_MULTIPLIER;
        public override void OnPointerEnter(RaycastResult raycastResult, bool isInteractive) { }
        public override void OnPointerHover(RaycastResult raycastResult, bool isInteractive) { }
        public override void OnPointerExit(SceneNode? previousObject) { }
        public override void OnPointerClickDown() { }
        public override void OnPointerClickUp() { }
        public override void GetPointerRadius(out float enterRadius, out float exitRadius) => enterRadius = exitRadius = 0f;
    }

    private sealed class Sink : Component, IScrollHandler
    {
        /// <summary>
        /// Sum of the scroll deltas delivered to the list.
        /// </summary>
        public Vector2 Total;
        public void OnScroll(PointerEventData eventData) => Total += eventData.ScrollDelta;
    }

    public static List<Harness.Result> Run()
    {
        var results = new List<Harness.Result>();
        results.Add(SceneFrame());
        results.Add(Coasting());
        return results;
    }

    private static Harness.Result SceneFrame()
    {
        using var host = new HeadlessHost();
        AppScenes.RegisterAll(host.World.Scenes);
        HeadlessInput.InstallIn(host.World);
        DesktopControllerEmulation.InstallIn(host.World);
        LaunchSession.StartIn(host.World, new LaunchSession { Platform = Kalvoren.VrTargetPlatform.GoogleDaydream });
        SceneManager.LoadScene(VRInputTestBuilder.Name);
        // The steps below cast the active pointer to the laser and read its parent, so up to 120
        // frames are allowed for it to take over.
        if (!host.StepUntil(() => MultiVRPointerInputModule.Pointer is MultiVRLaserPointer, 120))
            throw new InvalidOperationException("The laser did not become the active pointer.");
        // Hold the hand so that the laser's bent path ends on the scroll view: the bend must lie on
        // the line from the eye to the view.
        var laser = (MultiVRLaserPointer)MultiVRPointerInputModule.Pointer!;
        var hand = laser.Transform.Parent!;
        // With the tracker running, a later step could replace the rotation set below with a
        // tracked pose.
        hand.Node.GetComponent<ControllerPoseTracker>()!.Enabled = false;
        var target = SceneNode.Find(VRInputTestCanvas.ScrollViewName)!.Transform.Position;
        var eye = Camera.Main!.Transform.Position;
        var sight = Vector3.Normalize(target - eye);
        var reach = laser.CameraRayIntersectionDistance;
        var direction = Vector3.Normalize(target - hand.Position);
        // The laser's start point depends on the direction, and the direction on the start point,
        // so both are refined together over eight rounds.
        for (var i = 0; i < 8; i++)
        {
            var toEye = eye - (hand.Position + direction * ControllerRig.LaserOffset.Z);
            var b = Vector3.Dot(sight, toEye);
            // Larger root of |toEye + sight * s| = reach, the point on the line of sight at the
            // laser's reach. With toEye 0.3 long and at right angles to sight, and a reach of 0.5,
            // b is 0 and s is sqrt(0.25 - 0.09) = 0.4. The reach must not be shorter than the
            // distance from the laser's start to that line, or the root is NaN.
            var s = -b + MathF.Sqrt(b * b - (toEye.LengthSquared() - reach * reach));
            direction = Vector3.Normalize(eye + sight * s - (hand.Position + direction * ControllerRig.LaserOffset.Z));
        }
        hand.Rotation = Rotation.LookRotation(direction, Vector3.UnitY);
        host.Step(10);
        // Confirms the aim by the module's own raycast, after ten frames with the new rotation.
        if (MultiVRPointerInputModule.CurrentRaycastResult.Node is not { } hit || !hit.Transform.IsChildOf(SceneNode.Find(VRInputTestCanvas.ScrollViewName)!.Transform))
            throw new InvalidOperationException("The laser is not on the scroll view.");
        return Harness.Measure("controller: input-test frame, laser on the scroll view", () => host.Step(), budgetMs: 0.5);
    }

    private static Harness.Result Coasting()
    {
        using var host = new HeadlessHost();
        host.Step();
        var finger = new SceneNode("finger").AddComponent<Finger>();
        var list = new SceneNode("list");
        list.AddComponent<Sink>();
        // No deceleration: the list coasts for as long as the benchmark runs.
        list.AddComponent<MultiVRScrollSettings>().decelerationRateOverride = 1f;
        var scroll = new MultiVRPointerScrollInput();
        var executor = new MultiVREventExecutor();
        var record = new PointerEventData(null);
        // A drag of 31 calls: the touch begins at i = 0, then moves 20 units per call up to 600.
        for (var i = 0; i <= 30; i++)
        {
            finger.Down = i == 0;
            finger.Touching = true;
            finger.Units = new Vector2(0f, i * 20f);
            scroll.HandleScroll(list, record, finger, executor);
        }
        finger.Touching = false;
        // One call with the touch lifted and Up set ends the drag and lets the list coast.
        finger.Up = true;
        scroll.HandleScroll(list, record, finger, executor);
        // Cleared so that the measured calls see neither a touch nor another release.
        finger.Up = false;
        if (scroll.GetScrollInfo(list) is not { IsScrolling: true })
            throw new InvalidOperationException("The list does not coast.");
        return Harness.Measure("controller: scroll input, one list coasting", () => scroll.HandleScroll(list, record, finger, executor), budgetMs: 0.005);
    }
}
