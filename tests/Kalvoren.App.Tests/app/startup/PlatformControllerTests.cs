/*
 * Checks how a platform controller chooses between the controller, fuse and gaze pointers, and how
 * it reports the back button and recentring. Each test creates a HeadlessHost first, then a Rig of
 * bare nodes under one root, and changes the stub wrapper or taps keys. Some checks follow a
 * direct call or a plain property read; others need host.Step, because key taps and changes of
 * availability only take effect in a tick. Results are read from the nodes' active flags, the
 * controller's properties and the captured log notes.
 */
using Kalvoren.App.PlatformController;
using Kalvoren.App.Tests.VRInput;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.Startup;

public class PlatformControllerTests
{
    /// <summary>
    /// A hand-wired controller setup. Whatever a test switches off stays null instead of becoming
    /// an inactive node, so the controller also has to cope with absent references.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool withController, bool fuse, bool allowFuse, bool visuals)
        {
            var root = new SceneNode("setup");
            Gaze = new SceneNode("gaze", root.Transform);
            if (fuse) Fuse = new SceneNode("fuse", root.Transform);
            if (visuals) Visuals = new SceneNode("visuals", root.Transform);
            if (withController)
            {
                // Keeping the stub in Wrapper lets a test change availability, buttons and
                // recentring while the host is running.
                Wrapper = new SceneNode("wrapper", root.Transform).AddComponent<StubControllerWrapper>();
                var daydream = new SceneNode("controller", root.Transform).AddComponent<GoogleDaydreamPlatformController>();
                daydream.ControllerWrapper = Wrapper;
                Controller = daydream;
            }
            else
            {
                Controller = new SceneNode("controller", root.Transform).AddComponent<GoogleCardboardPlatformController>();
            }
            Controller.PlayerObject = root;
            Controller.GazePointer = Gaze;
            Controller.FuseGazePointer = Fuse;
            Controller.AllowFuseButton = allowFuse;
            // Without visuals the list itself is null, not empty, so the rigs built that way also
            // cover a controller with nothing to show.
            Controller.ControllerVisualizations = Visuals == null ? null : new[] { Visuals };
        }

        public BasePlatformController Controller { get; }
        public StubControllerWrapper? Wrapper { get; }
        public SceneNode Gaze { get; }
        public SceneNode? Fuse { get; }
        public SceneNode? Visuals { get; }
    }

    /// <summary>
    /// The rows encode a priority: an available controller wins, then a fuse pointer that is both
    /// present and allowed, then gaze. For example, false, true, false, true has a fuse node that
    /// is not allowed, so gaze is chosen. Rows with shown set to false still expect the log to name
    /// the chosen pointer, while every node stays inactive.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string, bool, bool, bool> PointerModes => new()
    {
        // controller, fuse present, fuse allowed, shown => log, fuse active, gaze active, visuals active
        { true, true, true, true, "Using controller", false, false, true },
        { true, true, true, false, "Using controller", false, false, false },
        { false, true, true, true, "Using fuse pointer", true, false, false },
        { false, true, true, false, "Using fuse pointer", false, false, false },
        { false, true, false, true, "Using gaze pointer", false, true, false },
        { false, false, true, true, "Using gaze pointer", false, true, false },
        { false, false, false, false, "Using gaze pointer", false, false, false },
    };

    [Theory]
    [MemberData(nameof(PointerModes))]
    public void The_pointer_follows_controller_fuse_reticle_and_visibility(
        bool controller, bool fuse, bool allowFuse, bool shown, string log, bool fuseActive, bool gazeActive, bool visualsActive)
    {
        using var host = new HeadlessHost();
        // The controller rig is built as a Daydream rig whose controller is switched off for the no-controller rows.
        var rig = new Rig(withController: true, fuse, allowFuse, visuals: true);
        rig.Wrapper!.Available = controller;
        // Drops anything logged while the rig was built, because the check below accepts exactly
        // one note.
        host.LogCapture.Clear();

        // No step is run here: this call alone must choose the pointer, set the active flags and
        // log the choice.
        rig.Controller.SetControllerVisualizationVisibility(shown);

        Assert.Equal(log, Assert.Single(host.LogCapture.Notes));
        // Rows without a fuse node have a null Fuse, which counts as inactive and matches their
        // expected false.
        Assert.Equal(fuseActive, rig.Fuse?.ActiveSelf ?? false);
        Assert.Equal(gazeActive, rig.Gaze.ActiveSelf);
        Assert.Equal(visualsActive, rig.Visuals!.ActiveSelf);
        Assert.Equal(shown, rig.Controller.ShowControllerVisualizations);
    }

    [Fact]
    public void Pointer_visuals_stay_hidden_until_the_experience_shows_them()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(withController: false, fuse: false, allowFuse: false, visuals: false);
        // The tick selects and logs the gaze pointer although visibility was never switched on, so
        // selection and display are separate: the gaze node must remain inactive.
        host.Step();

        Assert.Contains("Using gaze pointer", host.LogCapture.Notes);
        Assert.False(rig.Gaze.ActiveSelf);
        Assert.False(rig.Controller.HasController);
        Assert.Null(rig.Controller.GetControllerInput);
        Assert.True(rig.Controller.HasGazePointer);
        Assert.False(rig.Controller.HasFusePointer);
    }

    [Fact]
    public void A_controller_that_disconnects_switches_the_pointer_in_the_same_tick_and_logs_once()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(withController: true, fuse: true, allowFuse: true, visuals: true);
        rig.Controller.SetControllerVisualizationVisibility(true);
        // Lets the start-up notes come out before the log is cleared, so that only the notes
        // caused by the disconnect are compared.
        host.Step(2);
        Assert.True(rig.Visuals!.ActiveSelf);
        host.LogCapture.Clear();

        rig.Wrapper!.Available = false;
        host.Step();

        // The order matters: the availability change is logged before the pointer that replaces
        // the controller, and both come from one step.
        Assert.Equal(new[] { "Controller availability changed to False", "Using fuse pointer" }, host.LogCapture.Notes);
        Assert.True(rig.Fuse!.ActiveSelf);
        Assert.False(rig.Visuals.ActiveSelf);
        // Three further ticks with unchanged availability must add nothing, so the count stays at
        // the two notes above.
        host.Step(3);
        Assert.Equal(2, host.LogCapture.Notes.Count());

        rig.Wrapper.Available = true;
        host.Step();
        Assert.Contains("Controller availability changed to True", host.LogCapture.Notes);
        Assert.False(rig.Fuse.ActiveSelf);
    }

    [Fact]
    public void Without_a_controller_escape_is_the_back_button_and_r_recentres()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        var rig = new Rig(withController: false, fuse: false, allowFuse: false, visuals: false);
        // Gives a baseline: with no key tapped, the back button must read false after a tick.
        host.Step();
        Assert.False(rig.Controller.BackButtonClicked);

        input.Tap(KeyCode.Escape);
        input.Tap(KeyCode.R);
        host.Step();

        // Back, not quit: the welcome state's back is what quits.
        Assert.False(rig.Controller.ShouldExitApplication);
        Assert.True(rig.Controller.BackButtonClicked);
        Assert.True(rig.Controller.Recentered);
        // A tap lasts for one polled frame, so both flags must drop again in the next step without
        // any explicit release.
        host.Step();
        Assert.False(rig.Controller.BackButtonClicked);
        Assert.False(rig.Controller.Recentered);
    }

    [Fact]
    public void With_a_controller_its_app_button_and_escape_are_both_the_back_button()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        var rig = new Rig(withController: true, fuse: false, allowFuse: false, visuals: false);
        host.Step();

        input.Tap(KeyCode.Escape);
        input.Tap(KeyCode.R);
        host.Step();
        Assert.False(rig.Controller.ShouldExitApplication);
        Assert.True(rig.Controller.BackButtonClicked);
        // R was tapped together with Escape, but while a controller is available the keyboard does
        // not recentre; only the wrapper's own report counts, as the end of this test shows.
        Assert.False(rig.Controller.Recentered);
        host.Step();
        Assert.False(rig.Controller.BackButtonClicked);

        // By now the Escape tap has run out, so the button added here is the only possible source
        // of a back click. The checks follow without a step, which means the properties query the
        // wrapper when they are read.
        rig.Wrapper!.Buttons.Add((BaseControllerInputWrapper.BackButtonId, ControllerButtonState.Down));
        rig.Wrapper.RecenteredNow = true;
        Assert.True(rig.Controller.BackButtonClicked);
        Assert.True(rig.Controller.Recentered);
    }

    [Fact]
    public void Recentring_follows_the_availability_last_seen_by_the_tick()
    {
        using var host = new HeadlessHost();
        var input = HeadlessInput.InstallIn(host.World);
        var rig = new Rig(withController: true, fuse: false, allowFuse: false, visuals: false);
        rig.Wrapper!.RecenteredNow = true;
        host.Step();
        Assert.True(rig.Controller.Recentered);

        // Until the next tick sees the loss, recentring still asks the controller.
        rig.Wrapper.Available = false;
        // R has not been tapped yet, so this true can only come from the wrapper, even though it
        // already reports itself unavailable.
        Assert.True(rig.Controller.Recentered);
        // This tick notices the loss. R is tapped only afterwards, so that its single frame falls
        // in the step where the keyboard is already in charge.
        host.Step();
        input.Tap(KeyCode.R);
        host.Step();
        Assert.True(rig.Controller.Recentered);
        // Clearing the wrapper's flag leaves the R tap as the only source. Without this line, the
        // check above would also pass if the wrapper were still being asked.
        rig.Wrapper.RecenteredNow = false;
        Assert.True(rig.Controller.Recentered);
    }

    [Fact]
    public void The_authoring_reset_clears_the_rig_references()
    {
        using var host = new HeadlessHost();
        // Fuse is both present and allowed here, so the reset has a reference and a true flag to
        // clear.
        var rig = new Rig(withController: false, fuse: true, allowFuse: true, visuals: false);
        rig.Controller.Reset();
        Assert.Null(rig.Controller.Player);
        Assert.Null(rig.Controller.GazePointer);
        Assert.Null(rig.Controller.FuseGazePointer);
        Assert.False(rig.Controller.AllowFuseButton);
    }
}
