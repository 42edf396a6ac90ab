/*
 * Plays one session on a headless host with key taps alone and asserts the application's state
 * after each step. The single fact boots the first scene, then calls the helpers in scenario
 * order, each relying on the state the one before it left behind. Click and Visit do most of the
 * work: they Tab until the focus is on a target, press Return, and pass the expected outcome to
 * Until, which steps the host until it holds or the step budget runs out. The `played` list
 * collects the steps taken, so a wait that fails can report how far the run came.
 */
using Kalvoren.App.Data;
using Kalvoren.App.Scenes;
using Kalvoren.App.Tools;
using Kalvoren.Engine;
using Kalvoren.Engine.Testing;
using KalvorenVRNameSpace;
using QRN;
using Tavrik.Services.VRInput;
using Xunit.Abstractions;

namespace Kalvoren.App.Tests.EndToEnd;

/// <summary>
/// The whole scenario played with the keyboard alone, headless, as someone without a mouse would
/// (at the largest text size, chosen on the settings screen on the way):
/// Tab until the focus is on what they want, Enter or Space to click it, Escape to go back. No
/// mouse button, wheel or gaze click is used; every click that reaches the screens must be the
/// keyboard's.
/// </summary>
public sealed class KeysEndToEndTests(ITestOutputHelper output) : IDisposable
{
    private const float StepSeconds = 1f / 30f;
    /// <summary>
    /// Budget for one wait: 20 simulated seconds at 1/30 s a step, so about 600 steps. It bounds
    /// steps and not real time, so a slow machine does not make a wait fail.
    /// </summary>
    private const int WaitSteps = (int)(20f / StepSeconds);

    private readonly List<string> played = new();
    private readonly HeadlessHost host = new(StepSeconds);
    /// <summary>
    /// Null until the fact installs it into the host's world, so Key must not be called before
    /// that.
    /// </summary>
    private HeadlessInput input = null!;
    private readonly List<string> foreignClicks = new();

    private static AppController Controller => SceneNode.FindObjectOfType<AppController>()!;
    /// <summary>
    /// Null while no controller or state machine exists, unlike Controller, because Until already
    /// polls it while the first scene is still coming up.
    /// </summary>
    private static BaseState? State => SceneNode.FindObjectOfType<AppController>()?.StateMachine?.ActiveState;
    private static DataContainer Data => Controller.Data!;
    private static KeyboardFocus Keys => MultiVRPointerInputModule.FindKeyboardFocus()!;
    /// <summary>
    /// False when there is no map. Conditions that follow a change of view include it, so the next
    /// key is pressed only once the map has come to rest.
    /// </summary>
    private static bool MapMoving => Controller.Map is { IsInTransition: true };

    [Fact]
    public void The_scenario_plays_from_welcome_to_free_roam_by_keys_alone()
    {
        {
            input = HeadlessInput.InstallIn(host.World);
            Screen.SetSize(1280, 720);
            LaunchSession.StartIn(host.World, new LaunchSession { Offline = true });
            AppScenes.RegisterAll(host.World.Scenes);
            SceneManager.LoadScene(AppScenes.FirstScene);
            Until("the welcome state", () => State is WelcomeState);
            // Nothing the keys do here is to be stored.
            PlayerSettings.SessionOnly = true;
            // Subscribed before the first Click, so that every click of the scenario passes
            // through it. A click carrying any pointer id but the keyboard's is noted here and
            // fails the run at the end, with the path of its target.
            MultiVRPointerInputModule.FindEventExecutor()!.OnPointerClick += (target, data) =>
            {
                if (data.PointerId != KeyboardFocus.KeyboardPointerId) foreignClicks.Add(target?.Path ?? "nothing");
            };

            Welcome();
            var persona = ChoosePersona();
            SwitchACategoryOffAndOn();
            VisitAndPin("first country", goBackAfter: true);
            VisitAndPin("second country", goBackAfter: false);
            Result(2);
            var result = Screens.GetScreen<ResultScreen>()!;
            // Restart and free roam both lead to ChooseCountryState; only CanUserPinCountries
            // tells them apart, true after a restart and false in free roam.
            Click("restart", () => result.restartButton.OrNone()?.Node, () => State is ChooseCountryState && Data.CanUserPinCountries && !MapMoving);
            Assert.Empty(Data.PinnedCountries ?? []);
            VisitAndPin("country after the restart", goBackAfter: false);
            Result(1);
            Click("free roam", () => result.freeRoamButton.OrNone()?.Node, () => State is ChooseCountryState && !Data.CanUserPinCountries && !MapMoving);
            Visit("free roam: a country");
            Assert.Equal(persona, Data.ActiveCharacter?.CharacterName);

            // Only the keyboard pressed anything: no mouse button, and the gaze never clicked.
            for (var b = 0; b < 3; b++) Assert.False(Input.GetMouseButton(b));
            Assert.True(foreignClicks.Count == 0, "Clicks not by the keyboard: " + string.Join(", ", foreignClicks));
            Assert.False(Application.IsQuitRequested);
            Assert.Empty(host.Errors);
            foreach (var step in played) output.WriteLine(step);
        }
    }

    public void Dispose() => host.Dispose();

    private static ScreenController Screens => SceneNode.FindObjectOfType<ScreenController>(includeInactive: true)!;

    private void Welcome()
    {
        var welcome = Screens.GetScreen<WelcomeScreen>()!;
        var dropDown = welcome.Node.GetComponentInChildren<Dropdown>()!;
        var manager = Controller.LocaManager!;
        var before = manager.ActiveLoca;
        // Escape closes the language list and stays on the welcome screen, whose own back would quit.
        Click("language list", () => dropDown.Node, () => dropDown.IsExpanded);
        // Key has already stepped the host twice when it returns, so the asserts that follow look
        // at the result without a further wait.
        Key(KeyCode.Escape);
        Assert.False(dropDown.IsExpanded);
        Assert.True(State is WelcomeState && !Application.IsQuitRequested, "Escape on the open list went back further");
        Assert.Equal(dropDown.Node, Keys.Focused);
        // The language list: opened, the next option, chosen.
        Click("language list again", () => dropDown.Node, () => dropDown.IsExpanded);
        // The option after the current one, wrapping at the end: with three options and Value 2,
        // (2 + 1) % 3 gives 0. It has to be the neighbour because a single Tab is pressed in the
        // open list before Space chooses.
        var wanted = dropDown.Options[(dropDown.Value + 1) % dropDown.Options.Count].Text;
        Key(KeyCode.Tab);
        Key(KeyCode.Space);
        Until("the language " + wanted, () => manager.ActiveLoca == wanted && !dropDown.IsExpanded);
        Assert.NotEqual(before, manager.ActiveLoca);
        Until("the focus back on the language list", () => Keys.Focused == dropDown.Node);
        // The settings: opened, the largest text chosen (the rest is played in it), back with Escape.
        var settings = LearnerSettings.Of(host.World);
        Click("settings", () => welcome.settingsButton.OrNone()?.Node, () => State is SettingsState);
        var settingsScreen = Screens.GetScreen<SettingsScreen>()!;
        // The entry is matched on both setting and index, since an index alone could belong to
        // another setting. The lambda searches again on each poll, so an entry that is not there
        // yet only prolongs the wait.
        Click("largest text", () => settingsScreen.options.FirstOrDefault(o => o.setting == LearnerSetting.TextSize && o.index == (int)TextSize.Largest).OrNone()?.button.OrNone()?.Node,
            () => settings.TextSize == TextSize.Largest);
        Key(KeyCode.Escape);
        Until("the welcome screen after the settings", () => State is WelcomeState && Screens.GetScreen<WelcomeScreen>()!.Node.ActiveInHierarchy);
        Click("start", () => welcome.startButton.OrNone()?.Node, () => State is CharacterChoiceState);
    }

    private Character.CharacterNames ChoosePersona()
    {
        var screen = Screens.GetScreen<CharacterScreen>()!;
        var persona = Data.Characters[1];
        // Looked up anew on each call, so both clicks, before and after backing out, find the card
        // that exists at that moment.
        SceneNode? Card() => screen.characterEntries.FirstOrDefault(c => c.Exists() && c.CharacterName == persona.CharacterName).OrNone()?.Node;
        Click("persona " + persona.CharacterName, Card, () => Data.ActiveCharacter?.CharacterName == persona.CharacterName);
        // Back out of the persona's page, then in again and on.
        Key(KeyCode.Escape);
        Until("the persona list again", () => Data.ActiveCharacter == null);
        Click("persona " + persona.CharacterName + " again", Card, () => Data.ActiveCharacter?.CharacterName == persona.CharacterName);
        Click("confirm", () => screen.startButton.OrNone()?.Node, () => State is ChooseCountryState && !MapMoving);
        return persona.CharacterName;
    }

    private void SwitchACategoryOffAndOn()
    {
        var info = Screens.GetScreen<CountryInfoScreen>()!;
        // Waits for at least two usable rows because the next line takes the second one;
        // ElementAt(1) would throw on fewer.
        Until("the category rows", () => info.categoryButtons.Count(b => b.Exists() && KeyboardFocus.IsUsable(b.Toggle.OrNone()?.Node)) > 1);
        var row = info.categoryButtons.Where(b => b.Exists() && KeyboardFocus.IsUsable(b.Toggle.OrNone()?.Node)).ElementAt(1);
        var category = row.Category;
        // Comparing with true makes a missing category collection count as switched off; the wait
        // for "on" below needs a real collection that contains the category.
        Click("category " + category + " off", () => row.Toggle!.Node, () => Data.ActiveCategories?.Contains(category) != true);
        // The focus is still on the toggle that Click reached, so Return alone switches it back,
        // without any Tab.
        Key(KeyCode.Return);
        Until("category " + category + " on", () => Data.ActiveCategories?.Contains(category) == true);
    }

    /// <summary>
    /// With goBackAfter false the run stays in the country's view, where Result then presses the
    /// result button; with true it returns to the map so that another country can be visited.
    /// </summary>
    private void VisitAndPin(string what, bool goBackAfter)
    {
        var country = Visit(what);
        var board = Screens.GetScreen<PinCountryScreen>()!;
        Click("pin " + country, () => board.pinButton.OrNone()?.Node, () => Data.PinnedCountries?.Any(c => c.CountryName == country) == true);
        if (!goBackAfter) return;
        // Escape is the way back to the map.
        Key(KeyCode.Escape);
        Until("the map after Escape", () => State is ChooseCountryState && !MapMoving);
    }

    /// <summary>Tabs to a flag of a country neither shown nor pinned and clicks it.</summary>
    private Country.CountryNames Visit(string what)
    {
        Until(what + ": a flag to go to", () => FlagToVisit(Keys.Targets()) != null);
        var targets = Keys.Targets().Count;
        // The focus is tested before each press, so a suitable flag already in focus costs no Tab.
        // At most one press more than there are targets is made: with 5 targets, 6 presses.
        for (var i = 0; i <= targets && FlagToVisit([Keys.Focused!]) == null; i++) Key(KeyCode.Tab);
        var flag = FlagToVisit([Keys.Focused!]);
        Assert.True(flag != null, what + ": Tab came to no flag in " + targets + " presses");
        var name = flag!.CountryName;
        played.Add(what + ": " + name);
        Key(KeyCode.Return);
        Until(what + ": " + name, () => State is CountryInfoState && Data.ActiveCountry?.CountryName == name && !MapMoving);
        return name;
    }

    /// <summary>
    /// Returns the first node that carries a flag of a country neither active nor pinned, or null.
    /// Null nodes are skipped, so the current focus can be passed even when nothing is focused.
    /// </summary>
    private static FlagComponent? FlagToVisit(IEnumerable<SceneNode?> nodes)
    {
        foreach (var node in nodes)
        {
            if (node.OrNone()?.GetComponent<FlagComponent>() is not { } flag) continue;
            var name = flag.CountryName;
            if (Data.ActiveCountry?.CountryName == name || Data.PinnedCountries?.Any(c => c.CountryName == name) == true) continue;
            return flag;
        }
        return null;
    }

    /// <summary>
    /// Checks the number of pins before asking for the result; the call with 1 after the restart
    /// thus also shows that the earlier two pins are gone.
    /// </summary>
    private void Result(int pinned)
    {
        var board = Screens.GetScreen<PinCountryScreen>()!;
        Assert.Equal(pinned, Data.PinnedCountries?.Count);
        Click("result", () => board.resultButton.OrNone()?.Node, () => State is ResultState && !MapMoving);
        var result = Screens.GetScreen<ResultScreen>()!;
        Assert.False(string.IsNullOrWhiteSpace(result.countryTextComp1!.Text));
    }

    /// <summary>Waits for the target to be shown, tabs to it (in at most one round of the targets) and presses Enter.</summary>
    private void Click(string what, Func<SceneNode?> target, Func<bool> done)
    {
        played.Add(what);
        Until(what + ": shown", () => KeyboardFocus.IsUsable(target()));
        // Fixed once for the whole walk: the Tab loop compares the focus with this one node, so
        // the target must not be replaced while tabbing.
        var node = target()!;
        var targets = Keys.Targets();
        for (var i = 0; i <= targets.Count && Keys.Focused != node; i++) Key(KeyCode.Tab);
        Assert.True(Keys.Focused == node, $"{what}: Tab did not come to {node.Path} in {targets.Count + 1} presses; the targets: " +
                                          string.Join(", ", targets.Select(t => t.Name)));
        Key(KeyCode.Return);
        Until(what + ": done", done);
    }

    /// <summary>A key pressed and let go (two steps: down, then up).</summary>
    private void Key(KeyCode key)
    {
        input.Tap(key);
        host.Step(2);
        // Checked after each key, so a logged error fails at the press that caused it and not at
        // the end of the scenario.
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The wait is the first argument and so runs before the message is built, which is why the
    /// message holds the last 40 log entries as they stand after the wait.
    /// </summary>
    private void Until(string what, Func<bool> done) =>
        Assert.True(host.StepUntil(done, WaitSteps), what + " did not come; played: " + string.Join(" / ", played) + "\n" +
            string.Join("\n", host.LogCapture.Entries.TakeLast(40).Select(e => e.Level + ": " + e.Message)));
}
