/*
 * Checks the text that VRInputControllerTest writes to its label and the notes it logs when the
 * controller wrapper reports a change. Each test starts a headless host, adds a stub wrapper if a
 * controller is wanted, builds the view and steps once before reading anything. The view is never
 * handed the wrapper; it has to find it by itself. Apart from the defaults test, which compares
 * the whole text, the text checks pick lines by position, so a line added or moved in the view
 * shifts their indexes.
 */
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using Tavrik.Services.VRInput;

namespace Kalvoren.App.Tests.VRInput;

public class VRInputControllerTestViewTests
{
    /// <summary>
    /// Puts the label and the view on one node and links them by hand. The text is filled only by a
    /// later host step, so callers step before they read it.
    /// </summary>
    private static (VRInputControllerTest View, Label Text) View()
    {
        var node = new SceneNode("test view");
        var label = node.AddComponent<Label>();
        var view = node.AddComponent<VRInputControllerTest>();
        view.uiText = label;
        return (view, label);
    }

    [Fact]
    public void Without_a_controller_wrapper_the_view_shows_the_defaults()
    {
        using var host = new HeadlessHost();
        // No wrapper exists in this world, so every value is the view's fallback.
        var (_, label) = View();
        host.Step();

        // Comparing the whole text also fixes the line order and the closing newline on which the
        // line indexes of the other tests rest.
        Assert.Equal(
            "Controller available = NO\n" +
            "Controller state = Error\n" +
            "battery status = False\n" +
            "charging state = False\n" +
            "battery level = -1\n" +
            "Orientation = (0, 0, 0, 1)\n" +
            "Acceleration = (0, 0, 0)\n" +
            "Gyroscope = (0, 0, 0)\n" +
            "Touchpad touching = False\n" +
            "Touchpad pos = (0.5, 0.5)\n" +
            "Touchpad pos centered = (0, 0)\n" +
            "Touchpad down = False\n" +
            "Touchpad up = False\n" +
            "Click button state = RELEASED\n" +
            "App button state = RELEASED\n" +
            "Home button state = RELEASED\n",
            label.Text);
    }

    [Fact]
    public void With_a_controller_the_view_shows_its_values()
    {
        using var host = new HeadlessHost();
        // Created before the view and its first step, so the controller is already there when the
        // view first looks for one.
        var wrapper = new SceneNode("controller").AddComponent<StubControllerWrapper>();
        var (view, _) = View();
        host.Step();

        // The text ends in a newline, so the split gives an empty last entry after the sixteen
        // lines.
        var lines = view.Text.Split('\n');
        Assert.Equal("Controller available = YES", lines[0]);
        Assert.Equal("Controller state = Connected", lines[1]);
        Assert.Equal("battery status = True", lines[2]);
        Assert.Equal("charging state = True", lines[3]);
        Assert.Equal("battery level = 0.5", lines[4]);
        Assert.StartsWith("Orientation = (0, 0.48, 0, 0.88)", lines[5]);
        Assert.Equal("Acceleration = (0, 1, 0)", lines[6]);
        Assert.Equal("Gyroscope = (1, 1, 1)", lines[7]);
        Assert.Equal("Touchpad touching = True", lines[8]);
        Assert.Equal("Touchpad pos = (0.25, 0.75)", lines[9]);
        // Centring maps 0..1 to -1..1 as 2 × value - 1: 0.25 gives -0.5 and 0.75 gives 0.5, just
        // as the default 0.5 gives 0.
        Assert.Equal("Touchpad pos centered = (-0.5, 0.5)", lines[10]);
        Assert.Equal("Touchpad down = True", lines[11]);
        Assert.Equal("Touchpad up = True", lines[12]);
        Assert.True(wrapper.Available);
    }

    /// <summary>
    /// Each row puts all three buttons in one state and lists the words expected for click, app and
    /// home in that order.
    /// </summary>
    [Theory]
    [InlineData(ControllerButtonState.Down, "DOWN", "DOWN", "DOWN")]
    [InlineData(ControllerButtonState.Up, "UP", "UP", "RELEASED")] // the home button has no "UP"
    [InlineData(ControllerButtonState.Pressed, "CLICKED", "CLICKED", "CLICKED")]
    [InlineData(ControllerButtonState.Unkown, "RELEASED", "RELEASED", "RELEASED")]
    public void Button_lines_say_down_up_clicked_or_released(ControllerButtonState state, string click, string app, string home)
    {
        using var host = new HeadlessHost();
        var wrapper = new SceneNode("controller").AddComponent<StubControllerWrapper>();
        foreach (var id in new[] { BaseControllerInputWrapper.ClickButtonId, DaydreamControllerInputWrapper.AppButtonId, DaydreamControllerInputWrapper.HomeButtonId })
        {
            // The stub holds button states as (id, state) pairs, so one button can be in two
            // states at once.
            wrapper.Buttons.Add((id, state));
            // Down beats held: a button that went down this frame reads "DOWN" although it is held too.
            if (state == ControllerButtonState.Down) wrapper.Buttons.Add((id, ControllerButtonState.Pressed));
        }
        var (view, _) = View();
        host.Step();

        var lines = view.Text.Split('\n');
        Assert.Equal("Click button state = " + click, lines[13]);
        Assert.Equal("App button state = " + app, lines[14]);
        Assert.Equal("Home button state = " + home, lines[15]);
    }

    [Fact]
    public void The_view_logs_the_wrappers_notifications_until_it_is_gone()
    {
        using var host = new HeadlessHost();
        var wrapper = new SceneNode("controller").AddComponent<StubControllerWrapper>();
        var (view, _) = View();
        // The step comes before the first Raise, so the view has had a frame in which to attach
        // itself to the wrapper.
        host.Step();

        wrapper.Raise(ControllerConnectionState.Connected, ControllerConnectionState.Connecting);
        wrapper.Raise(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Down);
        wrapper.Raise(DaydreamControllerInputWrapper.HomeButtonId, ControllerButtonState.Pressed);
        // Notes must match in order and number. A connection change is logged without its states,
        // a button change with id and state: 501 is the click button and 2000 the home button.
        Assert.Equal(
            new[] { "State change detected!", "Button 501 state changed to Down", "Button 2000 state changed to Pressed" },
            host.LogCapture.Notes);

        // The wrapper outlives the view, so the view has to detach itself when destroyed;
        // otherwise the Up raised next would add a fourth note.
        EngineObject.DestroyImmediate(view.Node);
        wrapper.Raise(BaseControllerInputWrapper.ClickButtonId, ControllerButtonState.Up);
        Assert.Equal(3, host.LogCapture.Notes.Count());
    }
}
