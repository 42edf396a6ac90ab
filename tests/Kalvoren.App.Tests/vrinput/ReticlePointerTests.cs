/*
 * Checks the visible side of pointing: where the gaze ring rests and how wide it opens, how
 * dwelling on a button clicks it, and how the feedback ring and the controller's dot are drawn.
 * The dwell tests build a panel with counting buttons, look away, look at a button and then step.
 * They run at 0.25 s a frame, so a 3 s dwell takes 12 frames, the first frame on the target
 * included. Clicks are counted by the button's own event and logged by a recorder, in some tests
 * also by a listener on the event executor, so order can be checked as well as number.
 */
using System.Numerics;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tests.Support;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class ReticlePointerTests
{
    /// <summary>
    /// Width at 1 m of a ring that spans the given full angle. Dividing by 360 instead of 180
    /// halves the angle while turning it into radians: 2° gives 2 × tan(1°) ≈ 0.0349. Callers
    /// multiply by the distance.
    /// </summary>
    private static float Diameter(float degrees) => 2f * MathF.Tan(degrees * MathF.PI / 360f);

    [Theory]
    [InlineData(0f, 0f, 0.2f, true, 0.45f, 1.5f, 2.0f)]
    [InlineData(0f, 0f, 30f, false, 20f, 0f, 0.5f)]
    [InlineData(0f, 0f, 5f, true, 5f, 1.5f, 2.0f)]
    [InlineData(3f, 0f, 4f, false, 4f, 0f, 0.5f)]
    [InlineData(0f, 0f, -3f, true, 0.45f, 1.5f, 2.0f)]
    public void The_ring_rests_on_the_target_within_its_reach_and_opens_over_interactive_ones(
        float x, float y, float z, bool interactive, float distance, float inner, float outer)
    {
        using var host = new HeadlessHost();
        var reticle = new SceneNode("Reticle").AddComponent<PreviewReticlePointer>();
        Assert.True(reticle.SetPointerTarget(new Vector3(x, y, z), interactive));
        Assert.Equal(distance, reticle.ReticleDistanceInMeters, 5);
        Assert.Equal((inner, outer), (reticle.ReticleInnerAngle, reticle.ReticleOuterAngle));
    }

    [Fact]
    public void Over_an_interactive_node_the_ring_opens_at_the_hit_within_half_a_second_and_leaving_sends_it_back_to_rest()
    {
        using var host = new HeadlessHost();
        var gaze = ScriptedGaze.CreateRig(host);
        var button = new SceneNode("Button");
        button.Transform.Position = new Vector3(0f, 0f, 3f);
        button.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        // The recorder is what makes this box interactive. The plain one below has a collider but
        // no handler, so the gaze finds it and the ring stays closed.
        button.AddComponent<PressRecorder>();
        var plain = new SceneNode("Plain");
        plain.Transform.Position = new Vector3(3f, 0f, 3f);
        plain.AddComponent<BoxCollider>();
        gaze.LookAt(button);
        host.Step();
        var reticle = gaze.Reticle!;
        var renderer = reticle.GetComponent<MeshRenderer>()!;
        Assert.Equal(32767, renderer.SortingOrder);
        Assert.Same(renderer.SharedMaterial, reticle.MaterialComp);
        Assert.Equal(42, renderer.Mesh!.VertexCount);
        Assert.Equal(120, renderer.Mesh.Triangles.Length);

        host.Step(31);
        // The box is centred at z = 3 and is 0.2 m deep, so its near face, where the ring rests,
        // is at 2.9.
        Assert.Equal(2.9f, reticle.ReticleDistanceInMeters, 3);
        Assert.Equal((1.5f, 2.0f), (reticle.ReticleInnerAngle, reticle.ReticleOuterAngle));
        var material = reticle.MaterialComp!;
        Assert.Equal(2.9f, material.GetFloat("_DistanceInMeters"), 3);
        // The drawn diameters approach their targets over several frames, so the check allows 2 %
        // too little but no overshoot. The outer target is 0.0349 × 2.9 ≈ 0.101 m.
        Assert.InRange(material.GetFloat("_OuterDiameter") / (Diameter(2f) * 2.9f), 0.98f, 1.0f);
        Assert.InRange(material.GetFloat("_InnerDiameter") / (Diameter(1.5f) * 2.9f), 0.98f, 1.0f);

        gaze.LookAt(plain);
        host.Step();
        Assert.Equal((0f, 0.5f), (reticle.ReticleInnerAngle, reticle.ReticleOuterAngle));

        gaze.LookAway();
        host.Step();
        Assert.Equal(20f, reticle.ReticleDistanceInMeters);
        Assert.Equal((0f, 0.5f), (reticle.ReticleInnerAngle, reticle.ReticleOuterAngle));
    }

    [Fact]
    public void The_gaze_ring_casts_thin_and_keeps_its_target_within_one_and_a_half_degrees()
    {
        using var host = new HeadlessHost();
        var reticle = new SceneNode("Reticle").AddComponent<PreviewReticlePointer>();
        reticle.GetPointerRadius(out var enter, out var exit);
        Assert.Equal(0f, enter);
        // Twice the tangent of the whole 1.5°, about 0.0524 at 1 m, which equals Diameter(3): 1.5°
        // to either side of the axis. With an enter radius of 0, a target is gained on the centre
        // line but let go only further out.
        Assert.Equal(2f * MathF.Tan(1.5f * MathF.PI / 180f), exit, 6);
        Assert.Equal(MultiVRBasePointer.RaycastMode.Hybrid, reticle.raycastMode);
        Assert.Equal(20f, reticle.MaxPointerDistance);
    }

    /// <summary>
    /// Leaves the gaze resting away from a single button, with log and counter still untouched. The
    /// listener is attached after the first step, when the event executor is there to be found, and
    /// its entries follow the button's own in the log.
    /// </summary>
    private static (ScriptedGaze gaze, SceneNode button, List<string> log, Func<int> clicks) DwellStage(HeadlessHost host)
    {
        var gaze = ScriptedGaze.CreateRig(host, fuse: true);
        var panel = DwellPanel();
        var log = new List<string>();
        var (button, clicks) = DwellButton(panel, "Button", Vector2.Zero, log);
        host.Step();
        MultiVRPointerInputModule.FindEventExecutor()!.OnPointerClick += (target, _) => log.Add("listener:click " + target?.Name);
        // The gaze starts on the button; the tests look at it as a user would, from elsewhere.
        gaze.LookAway();
        host.Step();
        return (gaze, button, log, clicks);
    }

    /// <summary>A world-space canvas 0.6 m × 0.4 m, 2 m ahead of the eye at the origin; nothing on it takes the pointer but its buttons.</summary>
    private static RectTransform DwellPanel()
    {
        var panel = new SceneNode("Panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.Position = new Vector3(0f, 0f, 2f);
        rt.LocalScale = new Vector3(0.001f);
        rt.SizeDelta = new Vector2(600f, 400f);
        PointerSceneParts.MakeWorldSpaceCanvas(panel);
        return rt;
    }

    /// <summary>A button 0.2 m × 0.1 m (about 5.7° × 2.9° from the eye) that logs its press events and counts its clicks.</summary>
    private static (SceneNode button, Func<int> clicks) DwellButton(RectTransform panel, string name, Vector2 at, List<string> log)
    {
        var button = new SceneNode(name, panel);
        var image = button.AddComponent<Image>();
        image.RectTransform.SizeDelta = new Vector2(200f, 100f);
        image.RectTransform.AnchoredPosition = at;
        // The listener and the returned function capture the same variable, so calling clicks()
        // reads the present count and not the one at creation.
        var count = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => count++);
        button.AddComponent<PressRecorder>().Log = log;
        return (button, () => count);
    }

    /// <summary>
    /// The yaw is multiplied on the left, so it turns about the world's vertical axis on top of the
    /// present direction. Successive calls add up.
    /// </summary>
    private static void TurnHead(ScriptedGaze gaze, float yawDegrees) =>
        gaze.Head.Rotation = Rotation.Euler(0f, yawDegrees, 0f) * gaze.Head.Rotation;

    /// <summary>
    /// In each case the button arrives under a gaze that has not turned. The ring must open, but
    /// the dwell time has to stay at zero, because only a movement of the gaze on the button may
    /// start it.
    /// </summary>
    [Theory]
    [InlineData("slides in")]
    [InlineData("appears")]
    [InlineData("takes the place of the button dwelt on")]
    [InlineData("comes into view as the head moves sideways")]
    public void A_button_that_comes_under_a_still_gaze_opens_the_ring_but_fills_it_only_once_the_gaze_moves_on_it(string how)
    {
        using var host = new HeadlessHost(0.25f);
        var gaze = ScriptedGaze.CreateRig(host, fuse: true);
        var panel = DwellPanel();
        var log = new List<string>();
        var centre = new Vector3(0f, 0f, 2f);
        var (old, oldClicks) = DwellButton(panel, "Old", Vector2.Zero, log);
        // Offsets are in canvas units of 1 mm. With a half-width of 100, a start at 450 or 250
        // keeps the button clear of the gaze at 0. In the other cases it sits at the centre and is
        // switched off until its moment comes.
        var (button, clicks) = DwellButton(panel, "New", how switch
        {
            "slides in" => new Vector2(450f, 0f),
            "comes into view as the head moves sideways" => new Vector2(250f, 0f),
            _ => Vector2.Zero,
        }, log);
        old.SetActive(how == "takes the place of the button dwelt on");
        button.SetActive(how != "appears" && how != "takes the place of the button dwelt on");
        host.Step();
        var fuse = (FusePreviewReticlePointer)gaze.Reticle!;

        if (old.ActiveSelf)
        {
            // A dwell the user began, two thirds through when the view changes.
            gaze.LookAway();
            host.Step();
            gaze.LookAt(centre);
            // Eight frames of 0.25 s make the 2 s checked below. The look away beforehand matters:
            // it makes the gaze move onto the old button, so that this dwell does count.
            host.Step(8);
            Assert.Same(old, fuse.FusingObject);
            Assert.Equal(2f, fuse.CurrentFuseButtonTime);
        }
        else
        {
            gaze.LookAt(centre);
            host.Step(2);
        }

        switch (how)
        {
            case "slides in":
                // The button moves 50 units a frame. Its left edge reaches the gaze at x = 100, so
                // it is still sliding under the gaze for two more frames.
                for (var x = 350f; x >= 0f; x -= 50f)
                {
                    ((RectTransform)button.Transform).AnchoredPosition = new Vector2(x, 0f);
                    host.Step();
                }
                break;
            case "appears":
                button.SetActive(true);
                break;
            case "takes the place of the button dwelt on":
                // Both switches fall between the same two frames, so no empty frame separates the
                // buttons. The 2 s gathered on the old one must still not pass to the new one.
                old.SetActive(false);
                button.SetActive(true);
                break;
            default:
                // The head shifts without turning, so the gaze stays parallel to itself. It
                // crosses the button's left edge at 0.15 m and ends at 0.25 m, the button's
                // centre.
                for (var i = 1; i <= 5; i++)
                {
                    gaze.Head.Position = new Vector3(0.05f * i, 0f, 0f);
                    host.Step();
                }
                break;
        }

        // The ring rests open on the new button for five seconds and never fills.
        host.Step(20);
        Assert.Same(button, gaze.Target);
        Assert.Same(button, fuse.FusingObject);
        Assert.Equal((1.5f, 2.0f), (fuse.ReticleInnerAngle, fuse.ReticleOuterAngle));
        Assert.False(fuse.DwellArmed);
        Assert.Equal(0f, fuse.MaterialComp!.GetFloat("_FillRate"));
        // A resting head's tremor does not count as looking.
        for (var i = 0; i < 8; i++)
        {
            // The turns cancel in pairs: the head swings between 0° and 0.5° and ends where it
            // began, so the larger turn below starts from the centre of the button.
            TurnHead(gaze, i % 2 == 0 ? 0.5f : -0.5f);
            host.Step();
        }
        Assert.Equal(0f, fuse.CurrentFuseButtonTime);
        Assert.Equal((0, 0), (clicks(), oldClicks()));
        Assert.DoesNotContain(log, e => e.EndsWith(":click", StringComparison.Ordinal));

        // A look on it: the dwell starts there and clicks it after its full time.
        TurnHead(gaze, 2.5f);
        // At 2 m a turn of 2.5° moves the gaze about 0.087 m, still within the button's half-width
        // of 0.1 m. Eleven frames give 2.75 s, and the twelfth completes the 3 s.
        host.Step(11);
        Assert.Equal(0, clicks());
        host.Step();
        Assert.Equal((1, 0), (clicks(), oldClicks()));
    }

    /// <summary>Switches a node off in its first update at or after a time, before the reticle's update.</summary>
    private sealed class SwitchOff : Component
    {
        public SceneNode? Target;
        public float At;

        protected override void Update()
        {
            // The tolerance absorbs rounding in the summed frame times, which could otherwise put
            // the switch off by a frame. With no Target nothing happens, so the component can wait
            // in the scene until a test sets it.
            if (Target is not null && Time.Elapsed >= At - 1e-4f) Target.SetActive(false);
        }
    }

    [Fact]
    public void A_dwell_whose_button_goes_in_the_frame_it_completes_clicks_nothing()
    {
        using var host = new HeadlessHost(0.25f);
        // Made first, so that it updates before the reticle does.
        var switcher = new SceneNode("Switcher").AddComponent<SwitchOff>();
        var gaze = ScriptedGaze.CreateRig(host, fuse: true);
        var log = new List<string>();
        var (button, clicks) = DwellButton(DwellPanel(), "Button", Vector2.Zero, log);
        host.Step();
        MultiVRPointerInputModule.FindEventExecutor()!.OnPointerClick += (target, _) => log.Add("listener:click " + target?.Name);
        gaze.LookAway();
        host.Step();
        var fuse = (FusePreviewReticlePointer)gaze.Reticle!;
        gaze.LookAt(button);
        host.Step(11);
        Assert.Equal(2.75f, fuse.CurrentFuseButtonTime);

        switcher.Target = button;
        // The next frame would bring the dwell from 2.75 to 3 s, and it is also the frame in which
        // the switch acts, ahead of the reticle. The dwell thus comes to its end with the button
        // already gone.
        switcher.At = Time.Elapsed + 0.25f;
        // One step for the completing frame and one more, so that a click arriving a frame late
        // would also be caught.
        host.Step(2);
        Assert.Equal(0, clicks());
        Assert.Empty(log);
        Assert.DoesNotContain("Fuse click event send", host.LogCapture.Notes);
        Assert.Null(fuse.FusingObject);
    }

    [Fact]
    public void Dwelling_three_seconds_on_a_button_clicks_it_once_until_the_gaze_leaves_and_comes_back()
    {
        using var host = new HeadlessHost(0.25f);
        var (gaze, button, log, clicks) = DwellStage(host);
        var fuse = (FusePreviewReticlePointer)gaze.Reticle!;
        gaze.LookAt(button);
        // Stops at the first frame that sees the button. That frame already counts as 0.25 s, and
        // the step counts below start from it.
        Assert.True(host.StepUntil(() => fuse.FusingObject == button, 5));
        Assert.Equal(0.25f, fuse.CurrentFuseButtonTime);

        // Five more frames bring the dwell to 1.5 s, half of 3 s, hence a fill of 0.5. The next
        // five reach 2.75 s without a click, and the one after them clicks.
        host.Step(5);
        Assert.Equal(0.5f, fuse.MaterialComp!.GetFloat("_FillRate"));
        host.Step(5);
        Assert.Equal(0, clicks());
        host.Step();
        Assert.Equal(1, clicks());
        Assert.Equal(new[] { "Button:click", "listener:click Button" }, log);
        Assert.Contains("Fuse click event send", host.LogCapture.Notes);
        Assert.True(fuse.FuseButtonTriggered);
        Assert.Equal(0f, fuse.MaterialComp.GetFloat("_FillRate"));
        // Once it has clicked, the ring returns to its resting look and distance although the gaze
        // is still on the button.
        Assert.Equal((0f, 0.5f, 20f), (fuse.ReticleInnerAngle, fuse.ReticleOuterAngle, fuse.ReticleDistanceInMeters));

        // Ten more seconds would hold three further dwells. No click comes, because the dwell
        // stays spent until the gaze has left the button.
        host.Step(40);
        Assert.Equal(1, clicks());

        gaze.LookAway();
        host.Step();
        Assert.Null(fuse.FusingObject);
        gaze.LookAt(button);
        host.Step(11);
        Assert.Equal(1, clicks());
        host.Step();
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Moving_the_gaze_between_two_buttons_restarts_the_dwell_and_plain_nodes_never_fill()
    {
        using var host = new HeadlessHost(0.25f);
        var (gaze, button, _, clicks) = DwellStage(host);
        var fuse = (FusePreviewReticlePointer)gaze.Reticle!;
        var other = new SceneNode("Other", button.Transform.Parent);
        var otherImage = other.AddComponent<Image>();
        otherImage.RectTransform.SizeDelta = new Vector2(200f, 100f);
        otherImage.RectTransform.AnchoredPosition = new Vector2(0f, 150f);
        // A recorder without a Button component is enough to be dwelt on. The plain image below
        // gets neither, so the gaze meets it but nothing fills.
        other.AddComponent<PressRecorder>();
        var plain = new SceneNode("Plain", button.Transform.Parent);
        var plainImage = plain.AddComponent<Image>();
        plainImage.RectTransform.SizeDelta = new Vector2(100f, 100f);
        plainImage.RectTransform.AnchoredPosition = new Vector2(250f, 0f);

        gaze.LookAt(button);
        host.Step(8);
        Assert.True(fuse.CurrentFuseButtonTime > 1f);
        gaze.LookAt(other);
        host.Step();
        Assert.Same(other, fuse.FusingObject);
        // A single frame's worth: the time gathered on the first button is dropped, not carried
        // over.
        Assert.Equal(0.25f, fuse.CurrentFuseButtonTime);

        gaze.LookAt(plain);
        // Five seconds, longer than a full dwell, so a fill or click on the plain image would have
        // shown by now.
        host.Step(20);
        Assert.Null(fuse.FusingObject);
        Assert.Equal(0f, fuse.MaterialComp!.GetFloat("_FillRate"));
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void The_feedback_ring_shows_where_the_gaze_ring_rests()
    {
        using var host = new HeadlessHost();
        var gaze = ScriptedGaze.CreateRig(host);
        // The feedback ring is made a child of the gaze reticle, and that reticle is the
        // ParentPointer it reports below.
        var feedbackNode = new SceneNode(ReticleRig.FeedbackName, gaze.Reticle!.Transform);
        feedbackNode.AddComponent<MeshRenderer>();
        var animator = feedbackNode.AddComponent<Animator>();
        animator.Controller = ReticleRig.CreateFeedbackController();
        var feedback = feedbackNode.AddComponent<FeedbackReticlePointer>();
        Assert.Same(feedback, FeedbackReticlePointer.Instance);
        Assert.Same(gaze.Reticle, feedback.ParentPointer);
        host.Step(2);
        // The target is set by hand, as this test places nothing for the gaze to hit. The 3 m must
        // then turn up in the feedback ring's own material.
        gaze.Reticle.SetPointerTarget(new Vector3(0f, 0f, 3f), interactive: true);

        feedback.Trigger();
        host.Step();
        Assert.Equal(3f, feedback.MaterialComp!.GetFloat("_DistanceInMeters"));
        Assert.True(animator.IsInState("Show"));
        Assert.True(feedback.MaterialComp.GetFloat("_OuterDiameter") > 0f);
        // The extra 0.1 s carries the animation past its end. Back in Idle, an outer diameter of 0
        // leaves no ring to be seen.
        host.StepSecondsFor(ReticleRig.FeedbackSeconds + 0.1f);
        Assert.True(animator.IsInState("Idle"));
        Assert.Equal(0f, feedback.MaterialComp.GetFloat("_OuterDiameter"));
    }

    [Fact]
    public void The_controller_reticle_keeps_its_apparent_size_and_faces_each_camera_only_while_it_draws()
    {
        using var host = new HeadlessHost();
        var camera = new SceneNode("Eye").AddComponent<Camera>();
        var dot = new SceneNode("Dot");
        dot.Transform.Position = new Vector3(0f, 0f, 2f);
        // The corners span 0.5 m in width and height, which gives the mesh size checked below; the
        // ratio of 2 is 1 / 0.5. The mesh is in place before the visual is added, because both
        // values are read without a step in between.
        var mesh = new Mesh("Dot") { Vertices = [new Vector3(-0.25f, -0.25f, 0f), new Vector3(0.25f, 0.25f, 0f), new Vector3(0.25f, -0.25f, 0f)], Triangles = [0, 1, 2] };
        dot.AddComponent<MeshFilter>().Mesh = mesh;
        dot.AddComponent<MeshRenderer>();
        var visual = dot.AddComponent<MultiVRControllerReticleVisual>();
        Assert.Equal((0.5f, 2f), (visual.ReticleMeshSizeMeters, visual.ReticleMeshSizeRatio));

        camera.Transform.Position = new Vector3(0f, 0f, 0f);
        visual.OnWillRender(camera);
        // A scale of 0.4 makes the 0.5 m mesh 0.2 m wide at 2 m, or 0.1 m for each metre of
        // distance. That proportion is what keeps the apparent size constant.
        Assert.Equal(new Vector3(0.4f), dot.Transform.LocalScale);
        // Scale and rotation hold for one camera's drawing and are then put back, so nothing
        // fitted to one camera is left on the transform for the next.
        visual.OnDidRender(camera);
        Assert.Equal(Vector3.One, dot.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, dot.Transform.LocalRotation);

        // The camera now stands 2 m to the side at the same height, so its view of the dot runs
        // along +X. With the Y axis switched off the yaw stays 0; with it on, the dot turns until
        // its forward points along +X, away from the camera.
        camera.Transform.Position = new Vector3(-2f, 0f, 2f);
        visual.doesReticleFaceCamera.alongYAxis = false;
        visual.OnWillRender(camera);
        Assert.Equal(0f, dot.Transform.LocalEulerAngles.Y, 3);
        visual.doesReticleFaceCamera.alongYAxis = true;
        visual.OnWillRender(camera);
        Assert.True(Vector3.Distance(Vector3.UnitX, dot.Transform.Forward) < 1e-4f);
    }
}
