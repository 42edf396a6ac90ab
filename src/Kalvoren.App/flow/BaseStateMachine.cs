using Kalvoren.App.PlatformController;
using Kalvoren.Engine;

/// <summary>
/// Keeps the experience's states by name, switches between them and forwards the tick and the
/// back button to the active one. A plain object owned by the app controller.
/// </summary>
public class BaseStateMachine
{
    private readonly BasePlatformController? platformController;
    private readonly Dictionary<StateNames.States, BaseState> states;
    private BaseState? activeState;

    /// <param name="platformController">Asked every tick for the back button; without one no state sees it.</param>
    public BaseStateMachine(BasePlatformController? platformController)
    {
        this.platformController = platformController;
        states = new Dictionary<StateNames.States, BaseState>();
    }

    /// <summary>The state that is active now, or null before the first switch.</summary>
    public BaseState? ActiveState => activeState;

    /// <summary>Adds the state under its name; a second state with the same name is refused.</summary>
    public void AddState(BaseState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        states.Add(state.Name, state);
    }

    /// <summary>Lets the state of that name clean up, then forgets it.</summary>
    public void RemoveState(StateNames.States name)
    {
        if (!states.TryGetValue(name, out var state)) return;
        state.Destroy();
        states.Remove(name);
    }

    /// <summary>
    /// Ends the active state and begins the named one. A state may switch again from inside its
    /// own <c>Begin</c>; the nested call ends it and begins the next before this call returns.
    /// </summary>
    public void SetActiveState(StateNames.States name)
    {
        // An unknown name fails here, before the active state is touched.
        if (!states.TryGetValue(name, out var state))
            throw new KeyNotFoundException($"No state {name} in the state machine");

        if (activeState != null)
        {
            if (ReferenceEquals(activeState, state)) return;
            activeState.End();
        }
        activeState = state;
        Log.Note("Entering state " + name);
        state.Begin();
    }

    /// <summary>Called by the app controller once per tick.</summary>
    public void Update()
    {
        if (activeState == null) return;
        activeState.Update();
        // The update may have switched states: the back button goes to whichever is active now.
        if (platformController.Exists() && platformController!.BackButtonClicked) activeState.GoBack();
    }
}
