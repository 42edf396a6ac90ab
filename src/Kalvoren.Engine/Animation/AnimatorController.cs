namespace Kalvoren.Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>A parameter of a controller: a named bool, or a trigger (a bool that a transition uses up).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultValue);

/// <summary>
/// The state graph an <see cref="Animator"/> runs: parameters, states with clips and the
/// transitions between them. Built in code once and shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions taken from whatever state is playing (checked before the state's own).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyStateTransitions;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, false);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) != null) throw new ArgumentException($"The controller '{Name}' already has a parameter \"{name}\".", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters)
            if (p.Name == name) return p;
        return null;
    }

    internal int ParameterIndex(string name)
    {
        for (var i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (none: a state that only waits).</summary>
    public AnimatorState AddState(string name, AnimatorClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"The controller '{Name}' already has a state \"{name}\".", nameof(name));
        var state = new AnimatorState(this, name, clip);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition into <paramref name="destination"/> from any state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwn(destination);
        var t = new AnimatorTransition(this, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Controller != this) throw new ArgumentException($"The state '{state.Name}' belongs to another controller.", nameof(state));
    }
}

/// <summary>A state of a controller: the clip it plays and the ways out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(AnimatorController controller, string name, AnimatorClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public AnimatorClip? Clip { get; }

    /// <summary>Play speed of this state, multiplied with the animator's.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Controller.CheckOwn(destination);
        var t = new AnimatorTransition(Controller, destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorState '{Name}'";
}

/// <summary>
/// A way from one state to another, taken at once (no blending) when all its conditions hold and,
/// with an exit time, once the clip has played that far. A transition without conditions waits
/// for the end of the clip.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(int Parameter, bool Value, bool Trigger)> conditions = new();
    private readonly AnimatorController controller;

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        this.controller = controller;
        Destination = destination;
    }

    public AnimatorState Destination { get; }

    /// <summary>Whether the clip must have reached <see cref="ExitTime"/> (a fraction of it) first.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Fraction of the clip (1 = its end) after which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>For transitions from any state: whether one may restart the state that plays.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public int ConditionCount => conditions.Count;

    /// <summary>Requires a bool parameter to have a value.</summary>
    public AnimatorTransition WhenBool(string parameter, bool value) => Add(parameter, AnimatorParameterType.Bool, value);

    /// <summary>Requires a trigger to be set; taking the transition uses it up.</summary>
    public AnimatorTransition WhenTrigger(string parameter) => Add(parameter, AnimatorParameterType.Trigger, true);

    /// <summary>Waits until the clip has played the given fraction (1: its end).</summary>
    public AnimatorTransition AfterClip(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = MathF.Max(0f, exitTime);
        return this;
    }

    private AnimatorTransition Add(string parameter, AnimatorParameterType type, bool value)
    {
        var index = controller.ParameterIndex(parameter);
        if (index < 0) throw new ArgumentException($"The controller '{controller.Name}' has no parameter \"{parameter}\".", nameof(parameter));
        if (controller.Parameters[index].Type != type)
            throw new ArgumentException($"The parameter \"{parameter}\" is a {controller.Parameters[index].Type}, not a {type}.", nameof(parameter));
        conditions.Add((index, value, type == AnimatorParameterType.Trigger));
        return this;
    }

    public override string ToString() => $"Transition to '{Destination.Name}'";
}
