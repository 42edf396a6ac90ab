/*
 * Exercises ScreenshotHelper on a headless host: runs that go through the loaded languages and
 * request one capture for each, the folder names made from language names, and the screenshot mode
 * that changes camera, reticles and head pose. Most run tests build the managers with Languages,
 * subscribe through Watch, start a run and then step the host, because a run advances with the
 * frames. The mode tests take a complete camera setup from MakeRig instead. ScreenshotHelper.Clock
 * and ScreenCapture.Requested are static, and a test that uses them creates its host or AppWorld
 * first. The last test drives the whole app through a launch session.
 */
using System.Numerics;
using Kalvoren.App.Tests.Support;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;
using Tavrik.Services.VRInput;
using Tavrik.Utils;

namespace Kalvoren.App.Tests.Tools;

public class ScreenshotHelperTests
{
    /// <summary>
    /// Month to second are 3, 4, 5, 6 and 7, all different and all one digit, so swapped fields or
    /// a missing leading zero would show in the stamp 20190304050607.
    /// </summary>
    private static readonly DateTime ExampleTime = new(2019, 3, 4, 5, 6, 7, DateTimeKind.Local);

    /// <summary>An app controller with text and result managers holding tables for <paramref name="languages"/>, in that order.</summary>
    private static AppController Languages(string active, params string[] languages)
    {
        var controller = new SceneNode("AppController").AddComponent<AppController>();
        controller.locaManager = new LocaManager();
        controller._locaTemplate = new Loca();
        controller.resultDataManager = new ResultDataManager();
        controller._resultDataTemplate = new ResultData();
        foreach (var language in languages)
        {
            // The returned table is dropped; the call is made because it leaves a table for the
            // language in the manager. The order of these calls is the order in which the runs are
            // expected to visit the languages.
            controller.locaManager.GetLocaViaCode(language);
            controller.resultDataManager.GetLocaViaCode(language);
        }
        // Both managers start on the same language, so a test can check that each of them is put
        // back after a run.
        controller.locaManager.ActiveLoca = active;
        controller.resultDataManager.ActiveLoca = active;
        return controller;
    }

    /// <summary>
    /// The node carries no camera, reticles or emulator; a run has to work without them.
    /// </summary>
    private static ScreenshotHelper Helper() => new SceneNode("ScreenshotHelper").AddComponent<ScreenshotHelper>();

    /// <summary>Every screenshot asked for, with the language active at that moment and the frame.</summary>
    private static List<(string Path, string Language, int Frame)> Watch(AppController controller)
    {
        var requests = new List<(string, string, int)>();
        // The language is read inside the handler, while the capture is being requested. Read
        // after the run, it would give only the restored language.
        ScreenCapture.Requested += r => requests.Add((r.Path, controller.LocaManager!.ActiveLoca, r.Frame));
        // The caller gets the live list: it fills while the host steps, and it can be cleared
        // between two runs because the handler stays subscribed.
        return requests;
    }

    /// <summary>
    /// Computed at each use, because the folder depends on the persistent data path, which lies in
    /// the host's temp folder and which one test moves while it runs.
    /// </summary>
    private static string Location => ScreenshotHelper.GetScreenshotLocation();

    [Fact]
    public void A_run_writes_one_file_per_language_with_one_stamp_one_frame_apart_and_restores_the_language()
    {
        using var host = new HeadlessHost();
        ScreenshotHelper.Clock = () => ExampleTime;
        var controller = Languages("English", "English", "Deutsch");
        var requests = Watch(controller);
        var helper = Helper();

        var run = helper.StartTakingScreenshots()!;
        // The result is asserted so that a run which never finishes fails here and not in the
        // comparisons below.
        Assert.True(host.StepUntil(() => run.IsDone, 10));

        Assert.Equal(Path.Combine(host.TempFolder, "data", "Screenshots"), Location);
        Assert.Equal(
            [
                (Path.Combine(Location, "English", "screenshot-20190304050607.png"), "English"),
                (Path.Combine(Location, "Deutsch", "screenshot-20190304050607.png"), "Deutsch"),
            ],
            requests.Select(r => (r.Path, r.Language)));
        // The requests fall on frames n and n + 1, so two languages never share a frame.
        Assert.Equal(1, requests[1].Frame - requests[0].Frame);
        Assert.True(Directory.Exists(Path.Combine(Location, "Deutsch")));
        // The run ended on Deutsch, so finding English here means that the language was put back
        // and not merely left alone.
        Assert.Equal("English", controller.LocaManager!.ActiveLoca);
        Assert.Equal("English", controller.ResultDataManager!.ActiveLoca);
        Assert.Empty(host.Errors);
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void Without_a_text_manager_one_screenshot_goes_into_the_screenshot_folder_itself()
    {
        using var host = new HeadlessHost();
        ScreenshotHelper.Clock = () => ExampleTime;
        var requests = new List<string>();
        // Watch can't serve here: its handler reads the language from a controller, and this test
        // has none.
        ScreenCapture.Requested += r => requests.Add(r.Path);

        var run = Helper().StartTakingScreenshots()!;
        host.Step(2);

        Assert.True(run.IsDone);
        // With no language to name a folder, the file lies directly in the screenshot folder,
        // without a level in between.
        Assert.Equal([Path.Combine(Location, "screenshot-20190304050607.png")], requests);
    }

    /// <summary>
    /// The two ways to end a run before its last language: calling Stop on the returned run, or
    /// deactivating the node that carries the helper.
    /// </summary>
    public static TheoryData<string> StopsEarly => new() { "stopped", "deactivated" };

    [Theory]
    [MemberData(nameof(StopsEarly))]
    public void A_run_ended_early_still_restores_the_language(string how)
    {
        using var host = new HeadlessHost();
        // Three languages are enough to leave the run unfinished after a single step.
        var controller = Languages("Deutsch", "English", "Deutsch", "Français");
        var helper = Helper();

        var run = helper.StartTakingScreenshots()!;
        host.Step();
        Assert.Equal("Deutsch", controller.LocaManager!.ActiveLoca);
        Assert.False(run.IsDone);

        if (how == "stopped") run.Stop();
        else helper.Node.SetActive(false);

        // No step lies between the early end and this check, so the language must be right as soon
        // as the call returns.
        Assert.Equal("Deutsch", controller.LocaManager.ActiveLoca);
        host.Step(3);
        Assert.Equal("Deutsch", controller.LocaManager.ActiveLoca);
        Assert.Equal("Deutsch", controller.ResultDataManager!.ActiveLoca);
    }

    // A data file may name any number of languages; one run takes the first 16 and says so, and a
    // run stopped part-way says how far it got.
    [Fact]
    public void A_run_takes_at_most_16_languages_and_reports_the_cut_and_an_early_stop()
    {
        using var host = new HeadlessHost();
        // Gives L01 to L40, well above the limit, with two digits each.
        var names = Enumerable.Range(1, 40).Select(i => $"L{i:00}").ToArray();
        var controller = Languages("L01", names);
        var requests = Watch(controller);

        var run = Helper().StartTakingScreenshots()!;
        Assert.True(host.StepUntil(() => run.IsDone, 60));
        // Comparing the sequence, not just the count, shows that L01 to L16 are taken in order and
        // none from the rest.
        Assert.Equal(names.Take(ScreenshotHelper.MaxLanguages), requests.Select(r => r.Language));
        var cut = Assert.Single(host.Warnings);
        Assert.Contains("40 languages", cut);
        Assert.Contains("first 16", cut);
        // A run that was cut to the limit but got through its 16 languages counts as finished, so
        // it must not also be reported as stopped.
        Assert.DoesNotContain(host.LogCapture.Notes, n => n.StartsWith("Screenshots stopped", StringComparison.Ordinal));

        // The handler from Watch is still subscribed and goes on filling this list; emptied here,
        // it counts only the second run.
        requests.Clear();
        var second = Helper().StartTakingScreenshots()!;
        host.Step(3);
        second.Stop();
        // The total in the message is the 16 languages the run would have taken, not the 40 that
        // are loaded. The count reached comes from the requests seen, so the test doesn't depend
        // on how many fit into three steps.
        Assert.Contains($"Screenshots stopped after {requests.Count} of 16 languages", host.LogCapture.Notes);
        Assert.Equal("L01", controller.LocaManager!.ActiveLoca);
    }

    // Names a data file could carry: each stays one folder directly below the screenshot folder,
    // or is refused.
    [Theory]
    [InlineData("English", "English")]
    [InlineData("Français", "Français")]
    [InlineData("Español", "Español")]
    [InlineData("../escape", "_escape")]
    [InlineData("../../../../tmp/x", "_.._.._.._tmp_x")]
    [InlineData("a/b", "a_b")]
    [InlineData("a\\b", "a_b")]
    [InlineData("C:\\Windows", "C__Windows")]
    [InlineData("/etc", "_etc")]
    [InlineData("Eng*li?sh<>|\"", "Eng_li_sh____")]
    [InlineData("tab\there", "tab_here")]
    [InlineData("nul\0byte", "nul_byte")]
    [InlineData(".hidden", "hidden")]
    [InlineData("trailing. ", "trailing")]
    [InlineData("CON", "_CON")]
    [InlineData("com1.txt", "_com1.txt")]
    [InlineData("..", null)]
    [InlineData(".", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("//", null)]
    [InlineData(". / .", null)]
    public void Language_names_become_one_folder_below_the_screenshot_folder_or_are_refused(string name, string? expected)
    {
        using var host = new HeadlessHost();
        // In the cases above, separators, colons, wildcards, quotes and control characters turn
        // into underscores, and dots at the front and dots or spaces at the end are dropped:
        // "../escape" gives ".._escape" and then "_escape". Device names such as CON get an
        // underscore in front, even with an extension. Where only dots, spaces and separators were
        // given, as in "//", the answer is null.
        var safe = ScreenshotHelper.SafeFolderName(name);
        Assert.Equal(expected, safe);
        if (safe == null)
        {
            // A refused name makes MakeScreenshotFileName throw instead of falling back to another
            // folder. The empty name is refused by SafeFolderName too, but the exception is
            // checked only for names with at least one character.
            if (name.Length > 0) Assert.Throws<ArgumentException>(() => ScreenshotHelper.MakeScreenshotFileName(ExampleTime, name));
            return;
        }
        var file = ScreenshotHelper.MakeScreenshotFileName(ExampleTime, name);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // GetFullPath has resolved any ".." by now, so equality with the parent proves that the
        // folder lies exactly one level below the screenshot folder.
        Assert.Equal(Path.GetFullPath(Location), Path.GetDirectoryName(folder));
        Assert.Equal(safe, Path.GetFileName(folder));
        // Nothing else in this test creates the folder, so making the file name has the side
        // effect of creating it.
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_long_name_is_cut_without_splitting_a_character()
    {
        // The emoji takes two chars, a surrogate pair, and starts at the last place the limit
        // allows. A plain cut at the limit would keep its first half only.
        var name = new string('a', ScreenshotHelper.MaxFolderNameLength - 1) + "\U0001F600" + "tail";
        var safe = ScreenshotHelper.SafeFolderName(name)!;
        // The whole pair is dropped, which leaves one char less than the limit.
        Assert.Equal(ScreenshotHelper.MaxFolderNameLength - 1, safe.Length);
        Assert.False(char.IsHighSurrogate(safe[^1]));
    }

    [Fact]
    public void A_run_over_unsafe_language_names_writes_nothing_outside_the_screenshot_folder_and_never_twice_into_one_folder()
    {
        using var host = new HeadlessHost();
        // Two names are refused, one climbs upwards, and the last three all want the folder a_b if
        // case is ignored.
        var controller = Languages("English", "English", "../../outside", "..", "", "a/b", "a_b", "A_B");
        var requests = Watch(controller);

        var run = Helper().StartTakingScreenshots()!;
        Assert.True(host.StepUntil(() => run.IsDone, 20));

        var location = Path.GetFullPath(Location);
        Assert.All(requests, r => Assert.Equal(location, Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(r.Path)))));
        // The refused names ".." and "" are skipped without ending the run. The active language
        // keeps its raw name; only the folder gets the cleaned one.
        Assert.Equal(["English", "../../outside", "a/b", "a_b", "A_B"], requests.Select(r => r.Language));
        // Lower case is compared because some file systems treat a_b and A_B as one folder, where
        // the second file would overwrite the first.
        Assert.Equal(requests.Count, requests.Select(r => r.Path.ToLowerInvariant()).Distinct().Count());
        Assert.Equal(["Screenshots"], Directory.GetFileSystemEntries(Path.Combine(host.TempFolder, "data")).Select(Path.GetFileName));
        // Two levels up from data/Screenshots is the temp folder itself, so an uncleaned
        // "../../outside" would have ended up here.
        Assert.False(Directory.Exists(Path.Combine(host.TempFolder, "outside")));
        Assert.Contains(host.Warnings, w => w.Contains("\"..\"") && w.Contains("cannot name a screenshot folder"));
        Assert.Contains(host.Warnings, w => w.Contains("\"\"") && w.Contains("cannot name a screenshot folder"));
        // A name that had to be changed is reported with both forms, so a user can find the
        // folder.
        Assert.Contains(host.Warnings, w => w.Contains("\"../../outside\"") && w.Contains("\"_.._outside\""));
        Assert.Equal("English", controller.LocaManager!.ActiveLoca);
        Assert.Empty(host.Errors);
    }

    // The data folder below a plain file, or the language's folder taken by a file: one error
    // naming the folder, the run ends, the language comes back, and the app goes on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_folder_that_cannot_be_created_is_one_error_naming_it(bool wholeFolder)
    {
        using var host = new HeadlessHost();
        string blocked;
        if (wholeFolder)
        {
            var file = Path.Combine(host.TempFolder, "plain-file");
            File.WriteAllText(file, "");
            Application.SetPersistentDataPath(Path.Combine(file, "data"));
            // Read only after the data path has moved, so it names a folder below the plain file,
            // which cannot be created.
            blocked = Location;
        }
        else
        {
            Directory.CreateDirectory(Location);
            blocked = Path.Combine(Location, "Deutsch");
            File.WriteAllText(blocked, "");
        }
        // The blocked language stands in the middle, and the active one is last, so the run fails
        // before it would reach Español by itself.
        var controller = Languages("Español", "English", "Deutsch", "Español");
        var requests = Watch(controller);

        var run = Helper().StartTakingScreenshots()!;
        Assert.True(host.StepUntil(() => run.IsDone, 10));
        // The extra frames show that the host keeps running after the failure and that the error
        // isn't repeated.
        host.Step(2);

        var error = Assert.Single(host.Errors);
        // The colon directly after the path pins the folder named: the screenshot folder itself if
        // that is blocked, otherwise the language's folder.
        Assert.StartsWith("Could not create the screenshot folder " + blocked + ":", error);
        // The failure ends the run: English was requested before Deutsch failed, and Español is
        // not tried afterwards.
        Assert.Equal(wholeFolder ? [] : ["English"], requests.Select(r => r.Language));
        Assert.Equal("Español", controller.LocaManager!.ActiveLoca);
        Assert.Equal("Español", controller.ResultDataManager!.ActiveLoca);
    }

    private sealed class Rig
    {
        public required Camera Camera;
        public required SceneNode Gaze;
        public required SceneNode Fuse;
        public required ScreenshotHelper Helper;
        /// <summary>
        /// Null if the rig was made without an emulator.
        /// </summary>
        public MultiVRHeadPoseEditorEmulator? Emulator;
    }

    private static Rig MakeRig(bool withEmulator)
    {
        var head = new SceneNode("Head");
        var camera = head.AddComponent<Camera>();
        // The view of 70 and the turn of 30 differ from the helper's own 45 and -20, so it can be
        // seen which of them is in force.
        camera.FieldOfView = 70f;
        head.Transform.LocalRotation = Rotation.Euler(0f, 30f, 0f);
        var gaze = new SceneNode("GazeReticle", head.Transform);
        var fuse = new SceneNode("FuseReticle", head.Transform);
        // One reticle starts active and one inactive, so a mode that simply switched both on when
        // it ends would be caught.
        fuse.SetActive(false);

        var prefab = new Prefab("helper", parent =>
        {
            var node = new SceneNode("ScreenshotHelper", parent);
            var helper = node.AddComponent<ScreenshotHelper>();
            helper.Camera = camera;
            helper.CameraCenterRotation = new Vector3(10f, -20f, 0f);
            helper.FieldOfView = 45f;
            helper.Reticles = [gaze, fuse];
            if (withEmulator)
            {
                var emulator = new SceneNode("View", node.Transform).AddComponent<MultiVRHeadPoseEditorEmulator>();
                // Off from the start, so the emulator becomes the head pose's source only when the
                // mode enables it.
                emulator.Enabled = false;
                helper.HeadTrackingEditorEmulator = emulator;
            }
            return node;
        });
        var built = prefab.Instantiate().GetComponent<ScreenshotHelper>()!;
        return new Rig { Camera = camera, Gaze = gaze, Fuse = fuse, Helper = built, Emulator = built.GetComponentInChildren<MultiVRHeadPoseEditorEmulator>(includeInactive: true) };
    }

    [Fact]
    public void Screenshot_mode_without_emulator_turns_the_camera_once_and_leaving_it_only_restores_view_and_reticles()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig(withEmulator: false);

        rig.Helper.SetScreenshotMode(true);
        Assert.True(rig.Helper.IsScreenshotModeEnabled);
        Assert.False(rig.Gaze.ActiveSelf);
        Assert.False(rig.Fuse.ActiveSelf);
        Assert.Equal(45f, rig.Camera.FieldOfView);
        // Rotations are compared by the angle between them, because q and -q are the same rotation
        // and rounding changes the last digits.
        Assert.True(Rotation.Angle(Rotation.Euler(10f, -20f, 0f), rig.Camera.Transform.LocalRotation) < 0.01f);

        var looked = Rotation.Euler(0f, 75f, 0f);
        // Stands for a user looking around during the mode. Leaving it must keep this 75 and go
        // back neither to 30 nor to -20.
        rig.Camera.Transform.LocalRotation = looked;
        rig.Helper.SetScreenshotMode(false);
        Assert.Equal(70f, rig.Camera.FieldOfView);
        Assert.True(rig.Gaze.ActiveSelf);
        // The dwell ring was off before the mode and stays off.
        Assert.False(rig.Fuse.ActiveSelf);
        Assert.True(Rotation.Angle(looked, rig.Camera.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void With_its_emulator_the_mode_turns_the_head_through_it_and_hands_the_head_back_afterwards()
    {
        using var host = new HeadlessHost();
        // Keeps the source that was in place before the mode, to check that the very same object
        // returns.
        var before = HeadlessHeadPose.InstallIn(host.World);
        var rig = MakeRig(withEmulator: true);
        var cameraBefore = rig.Camera.Transform.LocalRotation;

        rig.Helper.SetScreenshotMode(true);
        host.Step();
        Assert.Same(rig.Emulator, HeadPose.Source);
        // CameraCenterRotation maps to the emulator as x to pitch, y to yaw and z to roll.
        Assert.Equal(new Vector3(10f, -20f, 0f), new Vector3(rig.Emulator!.Pitch, rig.Emulator.Yaw, rig.Emulator.Roll));
        Assert.True(Rotation.Angle(Rotation.Euler(10f, -20f, 0f), HeadPose.Rotation) < 0.01f);
        // The head turns the camera (the host's tracking does that); the helper leaves it alone.
        Assert.Equal(cameraBefore, rig.Camera.Transform.LocalRotation);

        rig.Helper.SetScreenshotMode(false);
        // Checked without a step in between, so the hand-back is complete when the call returns.
        Assert.Same(before, HeadPose.Source);
        Assert.False(rig.Emulator.Enabled);
        Assert.Equal(70f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void F9_toggles_the_mode_and_F12_takes_the_screenshots()
    {
        using var host = new HeadlessHost();
        var keys = HeadlessInput.InstallIn(host.World);
        var controller = Languages("English", "English", "Deutsch");
        var requests = Watch(controller);
        var rig = MakeRig(withEmulator: false);
        host.Step();

        keys.Tap(KeyCode.F9);
        host.Step();
        Assert.True(rig.Helper.IsScreenshotModeEnabled);
        keys.Tap(KeyCode.F12);
        // Four frames are enough for both languages; the mode stays on during the run.
        host.Step(4);
        Assert.Equal(["English", "Deutsch"], requests.Select(r => r.Language));
        // The same key switches the mode off again, which also shows that the run itself hadn't
        // ended it.
        keys.Tap(KeyCode.F9);
        host.Step();
        Assert.False(rig.Helper.IsScreenshotModeEnabled);
        Assert.True(rig.Gaze.ActiveSelf);
    }

    [Fact]
    public void Asked_for_at_start_the_main_scene_photographs_the_settled_welcome_screen_in_every_language_then_quits()
    {
        using var world = new AppWorld();
        var tools = SceneNode.Find(MainSceneTools.ToolsName)!;
        // The helper's template has unfolded: the helper stands directly under the tools.
        var helper = Assert.Single(tools.GetComponentsInChildren<ScreenshotHelper>());
        Assert.Same(tools, helper.Node.Parent);
        Assert.Equal(1, tools.Transform.ChildCount);
        Assert.DoesNotContain(SceneNode.FindObjectsOfType<SimpleTemplateGeneratorUnfolder>(includeInactive: true), u => u.IsAlive);

        var controller = world.Controller;
        var title = world.Welcome.Node.GetComponentsInChildren<Label>().First(l => l.Node.Name == "Title");
        var shots = new List<(string Path, string Language, string Title)>();
        // The title is read at the moment of the request, so it is the text the picture would
        // show.
        ScreenCapture.Requested += r => shots.Add((r.Path, controller.LocaManager!.ActiveLoca, title.Text));
        // Only the screenshot wish is changed in the running session; the with expression keeps
        // its other values. The handler is subscribed before, so no request is missed.
        LaunchSession.StartIn(world.Host.World, LaunchSession.Of(world.Host.World) with { ScreenshotsAllLanguages = true });

        Assert.True(world.Host.StepUntil(() => Application.IsQuitRequested, 600), world.Host.LogCapture.Entries.Count + " log lines, no quit");

        Assert.Equal(["English", "Deutsch", "Français", "Español"], shots.Select(s => s.Language));
        Assert.All(shots, s =>
        {
            Assert.Equal(Path.Combine(Location, s.Language), Path.GetDirectoryName(s.Path));
            // The title must come from the table of the language being photographed, which shows
            // that the screen had already changed its texts.
            Assert.Equal(controller.LocaManager!.GetLocaViaCode(s.Language).GetLoca(WelcomeTitleKey), s.Title);
        });
        // Four different titles rule out that the languages share one fallback text, which the
        // comparison above would let through.
        Assert.Equal(4, shots.Select(s => s.Title).Distinct().Count());
        Assert.Equal(ScreenshotHelper.SessionOutcome.Written, LaunchSession.Of(world.Host.World).ScreenshotsOutcome);
        Assert.Equal("English", controller.LocaManager!.ActiveLoca);
        Assert.False(helper.IsScreenshotModeEnabled);
        Assert.IsType<WelcomeState>(world.State);
        Assert.Empty(world.Host.Errors);
    }

    /// <summary>
    /// Taken from the screen's own template, so the lookup and the label use the same key.
    /// </summary>
    private const string WelcomeTitleKey = Kalvoren.App.UI.Templates.WelcomeScreenTemplate.TitleKey;
}
