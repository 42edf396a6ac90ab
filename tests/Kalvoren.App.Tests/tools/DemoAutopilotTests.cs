/*
 * Runs the demo autopilot in headless worlds and checks it from outside, through the states
 * logged, its list of steps, the head pose and the stored settings. One test follows a whole round
 * in the full app, one uses a bare camera to examine head movement and the handing back of devices
 * and language, and one measures memory allocated by the queries the demo makes while waiting.
 * Time passes only through host steps of a thirtieth of a second in the first two, so their step
 * limits stand for simulated seconds.
 */
using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;

namespace Kalvoren.App.Tests.Tools;

public class DemoAutopilotTests
{
    private static string Log(HeadlessHost host) => string.Join("\n", host.LogCapture.Entries.Select(e => e.Level + ": " + e.Message));

    [Fact]
    public void The_demo_plays_a_whole_round_by_gaze_and_clicks_and_starts_over_with_another_persona()
    {
        using var world = new AppWorld();
        var host = world.Host;
        var entered = new List<string>();
        // The states are gathered from the log by their message prefix, so a change to that
        // wording would leave the list empty. The sink goes in before the launch to catch the
        // first state the demo enters, and is removed when the test ends.
        using var sink = Engine.Log.AddSink(e =>
        {
            if (e.Message.StartsWith("Entering state ", StringComparison.Ordinal)) entered.Add(e.Message["Entering state ".Length..]);
        });
        var demo = DemoAutopilot.Launch(host.World);

        // At 30 steps a second this allows 240 simulated seconds, or 7200 steps.
        Assert.True(host.StepUntil(() => demo.Rounds >= 1, 30 * 240), "The demo did not finish a round:\n" + Log(host));

        Assert.Equal(
            ["CharacterChoiceState", "StartScenarioState", "ChooseCountryState", "CountryInfoState"],
            entered.Take(4));
        var afterResult = entered.SkipWhile(s => s != "ResultState").ToList();
        Assert.Equal("ResultState", afterResult[0]);
        // Restart, a pin, the result again, free roam, a country, the map, and out to the persona choice.
        Assert.Equal("StartScenarioState", afterResult[1]);
        // One result ends the first scenario and the other follows the restart; a third would mean
        // that the demo had looped.
        Assert.Equal(2, entered.Count(s => s == "ResultState"));
        Assert.Contains("FreeRoamState", entered);
        Assert.Equal("CharacterChoiceState", entered[^1]);

        Assert.Equal("Deutsch", world.Controller.LocaManager!.ActiveLoca);
        Assert.Contains(demo.Steps, s => s.StartsWith("category ", StringComparison.Ordinal) && s.EndsWith(" off", StringComparison.Ordinal));
        Assert.Equal(3, demo.Steps.Count(s => s.StartsWith("pin ", StringComparison.Ordinal)));
        Assert.True(demo.TimedOutSteps == 0, Log(host));
        Assert.Empty(host.Errors);

        // The next round begins with the next persona.
        var first = world.Data.Characters[0].CharacterName;
        var second = world.Data.Characters[1].CharacterName;
        Assert.Contains("persona " + first + " confirmed", demo.Steps);
        // Both conditions are needed, since the persona has to be chosen and its scenario has to
        // have reached the country choice. The limit is 30 simulated seconds.
        Assert.True(host.StepUntil(() => world.Data.ActiveCharacter?.CharacterName == second && world.State is ChooseCountryState, 30 * 30), Log(host));
    }

    [Fact]
    public void The_demo_turns_the_head_smoothly_and_hands_devices_and_stored_language_back_when_it_ends_without_writing_the_settings()
    {
        using var host = new HeadlessHost(1f / 30f);
        var keys = HeadlessInput.InstallIn(host.World);
        var before = HeadlessHeadPose.InstallIn(host.World);
        // The value the demo has to bring back at its end, whatever is stored in between.
        PlayerSettings.SetString("SavedLanguage", "Français");
        var eye = new SceneNode("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var demo = DemoAutopilot.Launch(host.World);
        host.Step();
        Assert.Same(demo.Head, HeadPose.Source);

        // A turn of 90 degrees to the right: no leap, no roll, and there in the end.
        demo.Head.Target = () => new Vector3(10f, 0f, 0f);
        var yaws = new List<float>();
        // && binds tighter than ||, so the loop runs until arrival or 90 frames, but at least
        // once. That first pass keeps yaws from being empty when its last entry is read.
        for (var i = 0; i < 90 && !demo.Head.Arrived || i == 0; i++)
        {
            host.Step();
            yaws.Add(demo.Head.Yaw);
            Assert.True(MathF.Abs(Rotation.EulerAngles(eye.Transform.LocalRotation).Z) < 0.01f);
        }
        Assert.True(demo.Head.Arrived, "the head did not arrive");
        Assert.Equal(90f, yaws[^1], 1);
        Assert.True(yaws.Count > 10, "the turn was a leap");
        var steps = yaws.Zip(yaws.Skip(1), (a, b) => b - a).ToList();
        // No step may be negative, which rules out swinging back, or exceed the top speed's share
        // of one frame; the 0.01 allows for rounding.
        Assert.All(steps, s => Assert.True(s >= 0f && s <= DemoHead.MaxSpeed / 30f + 0.01f, $"step {s}"));
        Assert.True(Vector3.Distance(Vector3.UnitX, eye.Transform.Forward) < 0.01f);

        // Stands for a language chosen while the demo runs, which must not outlast it.
        PlayerSettings.SetString("SavedLanguage", "Deutsch");
        EngineObject.Destroy(demo.Node);
        host.Step();
        Assert.Same(before, HeadPose.Source);
        Assert.Same(keys, InputSystem.For(host.World).Backend);
        Assert.Equal("Français", PlayerSettings.GetString("SavedLanguage"));
        // Nothing of it reached the file, nor does a save after the demo.
        Assert.True(PlayerSettings.Save());
        // Save reported success just above, yet no file may exist.
        Assert.False(File.Exists(PlayerSettings.SettingsPath));
    }

    // What the demo asks of the experience every frame while a step waits (the state, the data, the
    // map's movement, the screens, the flags in reach) used to search every node and allocate
    // 20-50 KB a frame; the shown map overview and a country view are where it waits longest.
    [Fact]
    public void The_demos_look_at_the_experience_while_a_step_waits_allocates_nothing()
    {
        using var run = new EndToEnd.DemoRun("English");
        var flagsShown = () => DemoAutopilot.State is ChooseCountryState && !DemoAutopilot.MapMoving && run.Demo.FlagsInReach(run.Data).Count > 0;
        Assert.True(run.StepUntil(flagsShown, 3000), "The map overview with its flags did not come:\n" + run.Log());

        long allocated = 0;
        var looked = 0;
        for (var frame = 0; frame < 600 && run.Demo.Rounds == 0; frame++)
        {
            run.Host.Step();
            // Only frames in the two states where the demo waits longest are measured; the rest
            // are stepped over.
            if (DemoAutopilot.State is not (ChooseCountryState or CountryInfoState)) continue;
            // The counter is read after the host step and again before the assertions, so only the
            // queries between the two readings are charged.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var data = DemoAutopilot.Data;
            var moving = DemoAutopilot.MapMoving;
            var info = DemoAutopilot.ScreenOf<CountryInfoScreen>();
            var board = DemoAutopilot.ScreenOf<PinCountryScreen>();
            var flags = data == null ? 0 : run.Demo.FlagsInReach(data).Count;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            looked++;
            Assert.NotNull(info);
            Assert.NotNull(board);
            // Uses the results so that the queries cannot be dropped as dead code. Passing a bool
            // as an object boxes it, which is why this stands outside the measured stretch.
            GC.KeepAlive(moving || flags > 0);
        }
        // Guards against an empty pass: zero bytes would prove nothing if hardly any frame had
        // been measured.
        Assert.True(looked > 300, $"only {looked} frames on the map or in a country");
        Assert.Equal(0, allocated);
    }
}
