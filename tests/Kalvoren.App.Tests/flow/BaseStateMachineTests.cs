/*
 * Checks the rules by which BaseStateMachine switches, updates and removes states. Recorder states
 * write their calls into one shared list, so the order across different states can be compared as
 * a whole. Hooks on the recorders switch states from inside Begin or Update, to cover re-entrant
 * calls. Where a platform is passed in, its scripted back button drives GoBack; with null the
 * machine runs on updates alone.
 */
using Kalvoren.Engine.Testing;
using States = StateNames.States;

namespace Kalvoren.App.Tests.Flow;

public class BaseStateMachineTests
{
    private readonly List<string> calls = new();

    /// <summary>
    /// Returns the recorder so that a test can hook it or check its identity; a duplicate name
    /// makes AddState throw through here.
    /// </summary>
    private RecorderState Add(BaseStateMachine machine, StateNames.States name)
    {
        var state = new RecorderState(name, machine, calls);
        machine.AddState(state);
        return state;
    }

    [Fact]
    public void Switching_ends_the_active_state_and_begins_the_next_but_not_when_it_is_the_same()
    {
        using var host = new HeadlessHost();
        var machine = new BaseStateMachine(null);
        Add(machine, States.WelcomeState);
        var choice = Add(machine, States.CharacterChoiceState);

        machine.SetActiveState(States.WelcomeState);
        // Naming the active state again adds neither an End and Begin pair nor a log note.
        machine.SetActiveState(States.WelcomeState);
        machine.SetActiveState(States.CharacterChoiceState);

        Assert.Equal(["WelcomeState.Begin", "WelcomeState.End", "CharacterChoiceState.Begin"], calls);
        Assert.Same(choice, machine.ActiveState);
        Assert.Equal(["Entering state WelcomeState", "Entering state CharacterChoiceState"], host.LogCapture.Notes);
    }

    [Fact]
    public void A_switch_from_inside_Begin_ends_the_beginning_state_before_the_outer_call_returns()
    {
        using var host = new HeadlessHost();
        var machine = new BaseStateMachine(null);
        Add(machine, States.CharacterChoiceState);
        var start = Add(machine, States.StartScenarioState);
        var choose = Add(machine, States.ChooseCountryState);
        // The hook runs after Begin is recorded, with StartScenarioState already active, so the
        // inner switch ends that state and not CharacterChoiceState a second time. The outer call
        // must not set the active state again on its way out, or ChooseCountryState would be lost.
        start.OnBegin = () => machine.SetActiveState(States.ChooseCountryState);

        machine.SetActiveState(States.CharacterChoiceState);
        machine.SetActiveState(States.StartScenarioState);
        machine.Update();

        Assert.Equal(
            ["CharacterChoiceState.Begin", "CharacterChoiceState.End", "StartScenarioState.Begin",
             "StartScenarioState.End", "ChooseCountryState.Begin", "ChooseCountryState.Update"],
            calls);
        Assert.Same(choose, machine.ActiveState);
    }

    [Fact]
    public void An_unknown_name_fails_before_the_active_state_is_ended()
    {
        using var host = new HeadlessHost();
        var machine = new BaseStateMachine(null);
        var welcome = Add(machine, States.WelcomeState);
        machine.SetActiveState(States.WelcomeState);

        // The name is looked up before End is called, so a failed switch leaves WelcomeState
        // active.
        Assert.Throws<KeyNotFoundException>(() => machine.SetActiveState(States.ResultState));

        Assert.Equal(["WelcomeState.Begin"], calls);
        Assert.Same(welcome, machine.ActiveState);
    }

    [Fact]
    public void States_are_unique_by_name_and_removal_lets_them_clean_up()
    {
        using var host = new HeadlessHost();
        var machine = new BaseStateMachine(null);
        Add(machine, States.ResultState);

        Assert.Throws<ArgumentException>(() => Add(machine, States.ResultState));
        machine.RemoveState(States.ResultState);
        // Removing a name that is already gone does nothing: Destroy is recorded once, and without
        // End because the state was never active.
        machine.RemoveState(States.ResultState);

        Assert.Equal(["ResultState.Destroy"], calls);
        Assert.Throws<KeyNotFoundException>(() => machine.SetActiveState(States.ResultState));
    }

    [Fact]
    public void The_back_button_goes_to_the_state_that_is_active_after_the_update()
    {
        using var host = new HeadlessHost();
        var platform = ScriptedPlatform.Create();
        var machine = new BaseStateMachine(platform);
        var choose = Add(machine, States.ChooseCountryState);
        Add(machine, States.CountryInfoState);
        choose.OnUpdate = () => machine.SetActiveState(States.CountryInfoState);
        machine.SetActiveState(States.ChooseCountryState);
        calls.Clear();

        // BackDown stays set for both updates. The first runs ChooseCountryState's Update, which
        // switches, so GoBack reaches CountryInfoState although that state's own first Update only
        // comes with the second call.
        platform.Controller.BackDown = true;
        machine.Update();
        machine.Update();

        Assert.Equal(
            ["ChooseCountryState.Update", "ChooseCountryState.End", "CountryInfoState.Begin", "CountryInfoState.GoBack",
             "CountryInfoState.Update", "CountryInfoState.GoBack"],
            calls);
    }

    [Fact]
    public void Without_an_active_state_or_a_platform_the_update_reaches_no_back_button()
    {
        using var host = new HeadlessHost();
        var platform = ScriptedPlatform.Create();
        platform.Controller.BackDown = true;
        var idle = new BaseStateMachine(platform);
        Add(idle, States.WelcomeState);
        // With the back button down but no state active, the update records nothing and does not
        // throw.
        idle.Update();

        var without = new BaseStateMachine(null);
        Add(without, States.ResultState);
        without.SetActiveState(States.ResultState);
        without.Update();

        Assert.Equal(["ResultState.Begin", "ResultState.Update"], calls);
    }
}
