/*
 * Runs an AppController headless against a ScriptedPlatform and checks how it starts the
 * experience, orders the work of one tick and turns the player when recentring. MainScene builds
 * the platform and the controller and swaps two of the experience's states for recorders, which
 * append their calls to a shared list. Each test creates the HeadlessHost first; the tick tests
 * then step it and compare the list with the expected order. The recentring test calls the
 * controller directly and reads the player's rotation.
 */
using System.Numerics;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using States = StateNames.States;

namespace Kalvoren.App.Tests.Flow;

public class AppControllerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> calls = new();

    private (AppController Controller, ScriptedPlatform Platform) MainScene()
    {
        // The platform must exist first: the controller looks it up while being created, before
        // any step.
        var platform = ScriptedPlatform.Create();
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        foreach (var name in new[] { States.WelcomeState, States.CharacterChoiceState })
        {
            // The recorder stands in for the experience's own state of that name.
            controller.StateMachine.RemoveState(name);
            // State names are unique in a machine, so AddState would throw if the old state were
            // still registered.
            controller.StateMachine.AddState(new RecorderState(name, controller.StateMachine, calls));
        }
        return (controller, platform);
    }

    [Fact]
    public void It_is_the_singleton_and_finds_the_platform_controller_when_created()
    {
        using var host = new HeadlessHost();
        var (controller, platform) = MainScene();

        Assert.Same(controller, AppController.Instance);
        Assert.Same(platform, controller.PlatformController);
        Assert.Null(controller.StateMachine.ActiveState);
    }

    [Fact]
    public void Starting_the_experience_enters_the_welcome_state_and_ticks_it()
    {
        using var host = new HeadlessHost();
        var (controller, _) = MainScene();
        host.Step();
        Assert.Empty(calls);

        controller.StartExperience();
        host.Step(2);

        // Begin comes once and each step adds one Update, so two steps leave three entries.
        Assert.Equal(["WelcomeState.Begin", "WelcomeState.Update", "WelcomeState.Update"], calls);
        Assert.Contains("Entering state WelcomeState", host.LogCapture.Notes);
    }

    /// <summary>
    /// GoBack follows Update in the same tick, while an exit request suppresses both, even with the
    /// back button down.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "WelcomeState.Update")]
    [InlineData(false, true, false, "WelcomeState.Update WelcomeState.GoBack")]
    [InlineData(true, true, true, "")]
    [InlineData(true, false, true, "")]
    public void The_exit_request_comes_first_and_ends_the_tick(bool exit, bool back, bool quits, string expected)
    {
        using var host = new HeadlessHost();
        var (controller, platform) = MainScene();
        controller.StartExperience();
        host.Step(); // the platform controller's first tick sees the controller connected
        // Drops the Begin and Update of the start, leaving only the tick under test.
        calls.Clear();

        platform.Exit = exit;
        platform.Controller.BackDown = back;
        platform.Controller.RecenterRequested = true;
        host.Step();

        Assert.Equal(expected, string.Join(" ", calls));
        Assert.Equal(quits, Application.IsQuitRequested);
    }

    [Fact]
    public void Without_a_platform_controller_the_machine_still_ticks()
    {
        using var host = new HeadlessHost();
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        controller.StateMachine.RemoveState(States.WelcomeState);
        controller.StateMachine.AddState(new RecorderState(States.WelcomeState, controller.StateMachine, calls));
        controller.StartExperience();
        host.Step();

        Assert.Null(controller.PlatformController);
        Assert.Equal(["WelcomeState.Begin", "WelcomeState.Update"], calls);
    }

    [Theory]
    // screens' yaw, head yaw, head pitch: the player's yaw afterwards
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 30f, 0f, 330f)]
    [InlineData(90f, 30f, 0f, 60f)]
    [InlineData(10f, 350f, 0f, 20f)]
    [InlineData(180f, 45f, 25f, 135f)]
    public void Recentring_turns_the_player_by_the_screens_yaw_less_the_head_yaw(float screensYaw, float headYaw, float headPitch, float playerYaw)
    {
        using var host = new HeadlessHost();
        var (controller, platform) = MainScene();
        // A tilted starting rotation shows that the old pitch, yaw and roll are replaced, not
        // added to.
        platform.Player!.Transform.LocalRotation = Rotation.Euler(5f, 77f, 3f);
        platform.MainCamera!.Transform.LocalRotation = Rotation.Euler(headPitch, headYaw, 0f);

        controller.RecenterTowards(Rotation.Euler(0f, screensYaw, 0f));

        var euler = Rotation.EulerAngles(platform.Player.Transform.LocalRotation);
        // Yaws wrap at 360: 10 - 350 = -340, which is 20. DeltaAngle compares on the circle, so
        // 330 and -30 count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(playerYaw, euler.Y), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.X), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, euler.Z), 3);
    }
}
