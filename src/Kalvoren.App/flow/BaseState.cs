/// <summary>
/// One step of the experience: a plain object that the state machine keeps under its
/// <see cref="Name"/> and drives. Every hook does nothing unless a state overrides it.
/// </summary>
public class BaseState
{
    public BaseState(StateNames.States name, BaseStateMachine baseStateMachine)
    {
        Name = name;
        BaseStateMachine = baseStateMachine;
    }

    /// <summary>The machine the state belongs to; states switch by calling its <c>SetActiveState</c>.</summary>
    public BaseStateMachine BaseStateMachine { get; set; }

    /// <summary>The state's key in the machine.</summary>
    public StateNames.States Name { get; set; }

    /// <summary>The state becomes active. It may switch to another state from here.</summary>
    public virtual void Begin() { }

    /// <summary>Once per engine tick while the state is active.</summary>
    public virtual void Update() { }

    /// <summary>The state stops being active.</summary>
    public virtual void End() { }

    /// <summary>The user pressed the back button while the state was active.</summary>
    public virtual void GoBack() { }

    /// <summary>The state is removed from the machine.</summary>
    public virtual void Destroy() { }
}
