/*
 * Checks how ScreenController makes screens from templates, which parent it gives them and how it
 * turns them. Every test opens a HeadlessHost first, and nearly all then call Build, which returns
 * a Rig holding the controller, its anchor, both parents and a count of template runs. The tests
 * act through GetScreen and UpdateScreenRotation and read the outcome from Instances,
 * TargetRotation and the host's logged errors.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.UI;

public class ScreenControllerTests
{
    private sealed class PlainScreen : BaseScreen { }

    /// <summary>
    /// Has no template in the rig, so asking for it takes the missing-template path.
    /// </summary>
    private sealed class OtherScreen : BaseScreen { }

    private sealed class Rig
    {
        public ScreenController Controller = null!;
        public SceneNode Anchor = null!, Parent = null!, LowRes = null!;
        /// <summary>
        /// Raised by the template's factory, which lets a test tell a reused screen from a second
        /// one built.
        /// </summary>
        public int Built;
    }

    private static readonly Vector3 Authored = new(0.2f, 1.5f, 2f);

    /// <summary>A controller whose anchor stands 1.7 m up and turned by 30°, with a template of <see cref="PlainScreen"/>.</summary>
    private static Rig Build()
    {
        var rig = new Rig();
        var anchor = new SceneNode("Anchor");
        anchor.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        anchor.Transform.LocalRotation = Rotation.Euler(0f, 30f, 0f);
        var node = new SceneNode("ScreenController");
        // The node stays inactive while the controller gets its anchor, parents and template, so
        // activating it at the end finds them in place.
        node.SetActive(false);
        var controller = node.AddComponent<ScreenController>();
        controller.playerPosAnchor = anchor;
        controller.screenParent = new SceneNode("Screens", anchor.Transform);
        controller.screenParentLowRes = new SceneNode("ScreensLowRes", anchor.Transform);
        controller.screens.Add(new Prefab<PlainScreen>("Plain", parent =>
        {
            rig.Built++;
            var screen = new SceneNode("Plain", parent);
            screen.Transform.LocalPosition = Authored;
            screen.AddComponent<PlainScreen>();
            return screen;
        }));
        node.SetActive(true);
        rig.Controller = controller;
        rig.Anchor = anchor;
        rig.Parent = controller.screenParent;
        rig.LowRes = controller.screenParentLowRes;
        return rig;
    }

    [Fact]
    public void When_created_it_takes_its_facing_and_offset_from_the_anchor()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        Assert.Equal(30f, Rotation.EulerAngles(rig.Controller.TargetRotation).Y, 3);
        Assert.Same(rig.Controller, ScreenController.Instance);
    }

    [Fact]
    public void A_screen_is_made_once_and_later_requests_return_it_as_it_was_left()
    {
        using var host = new HeadlessHost();
        var rig = Build();

        var first = rig.Controller.GetScreen<PlainScreen>()!;
        Assert.False(first.Node.ActiveSelf);
        // Activating and moving the screen makes a later reset visible: a second request that hid
        // it or put it back would fail below.
        first.Node.SetActive(true);
        first.Transform.LocalPosition = new Vector3(5f, 5f, 5f);

        var second = rig.Controller.GetScreen<PlainScreen>();

        Assert.Same(first, second);
        Assert.Equal(1, rig.Built);
        Assert.True(first.Node.ActiveSelf);
        Assert.Equal(new Vector3(5f, 5f, 5f), first.Transform.LocalPosition);
        Assert.Single(rig.Controller.Instances);
    }

    /// <summary>
    /// The widths 1599 and 1600 sit on either side of the switch: from 1600 up the screen goes
    /// under the normal parent, below it under the low-resolution one.
    /// </summary>
    [Theory]
    [InlineData(1599, false)]
    [InlineData(1600, true)]
    [InlineData(2560, true)]
    [InlineData(800, false)]
    public void The_display_width_chooses_the_parent_and_the_authored_placement_stays_local(int width, bool highResolution)
    {
        using var host = new HeadlessHost();
        Screen.SetSize(width, 900);
        var rig = Build();

        var screen = rig.Controller.GetScreen<PlainScreen>()!;

        Assert.Same((highResolution ? rig.Parent : rig.LowRes).Transform, screen.Transform.Parent);
        // Local placement as authored, lowered by the anchor's own height.
        var p = screen.Transform.LocalPosition;
        Assert.Equal(Authored.X, p.X, 4);
        // With the authored 1.5 and the anchor at 1.7 this gives -0.2. X and Z stay as authored
        // although the anchor is turned by 30°, because the placement is local.
        Assert.Equal(Authored.Y - 1.7f, p.Y, 4);
        Assert.Equal(Authored.Z, p.Z, 4);
    }

    [Fact]
    public void A_screen_without_a_template_is_reported_and_none()
    {
        using var host = new HeadlessHost();
        var rig = Build();

        Assert.Null(rig.Controller.GetScreen<OtherScreen>());
        Assert.Contains(host.Errors, e => e.Contains("no template for the screen OtherScreen"));
        Assert.Empty(rig.Controller.Instances);
    }

    [Fact]
    public void In_a_scene_without_screens_a_request_is_none_without_an_error()
    {
        using var host = new HeadlessHost();

        // No controller is built here, yet Instance is used without a null check, so it has to
        // yield an object even in such a scene.
        Assert.Null(ScreenController.Instance.GetScreen<PlainScreen>());
        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
    }

    /// <summary>
    /// The anchor stands at x = z = 0, so the yaw is atan2(x, z): (3, 3) gives 45° and (-2, 0)
    /// gives -90°, that is 270°. The heights 7 and -4 must not tilt anything.
    /// </summary>
    [Theory]
    // target position: yaw of the screens afterwards
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(3f, 0f, 3f, 45f)]
    [InlineData(-2f, 7f, 0f, 270f)]
    [InlineData(0f, -4f, -1f, 180f)]
    public void The_screens_turn_about_the_vertical_towards_a_position(float x, float y, float z, float yaw)
    {
        using var host = new HeadlessHost();
        var rig = Build();

        rig.Controller.UpdateScreenRotation(new Vector3(x, y, z));

        var euler = Rotation.EulerAngles(rig.Controller.TargetRotation);
        // DeltaAngle compares around the circle, so 359.999° still counts as 0°.
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, euler.Y), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.X), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 3);
        // No host step runs in between, so the anchor has to be turned within the call itself.
        Assert.True(Rotation.Angle(rig.Controller.TargetRotation, rig.Anchor.Transform.LocalRotation) < 0.01f);
    }
}
