namespace Kalvoren.Engine;

/// <summary>A call at a moment of a clip: the public method (no arguments) of that name is
/// called on every component of the animated node.</summary>
public readonly record struct AnimationEvent(float Time, string MethodName);

/// <summary>
/// An animation authored in code: a length in seconds, an optional sampling function that
/// applies the clip at a time (moving, scaling, fading whatever it animates) and events at given
/// times. Clips hold no per-node state, so one clip can serve many animators.
/// </summary>
public sealed class AnimatorClip
{
    private readonly List<AnimationEvent> events = new();

    public AnimatorClip(string name, float duration, Action<Animator, float>? sample = null)
    {
        Name = name ?? "";
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        Sample = sample;
    }

    public string Name { get; }

    /// <summary>Length in seconds (0 for a clip that only sets a pose and fires its events).</summary>
    public float Duration { get; }

    /// <summary>Start again at the end (each round is a play-through of its own).</summary>
    public bool Loop { get; set; }

    /// <summary>Applies the clip at a time in seconds (0 … <see cref="Duration"/>), once per frame of play.</summary>
    public Action<Animator, float>? Sample { get; set; }

    /// <summary>Events in time order (those added at the same time keep their order).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds an event; times outside the clip fire at its start or end.</summary>
    public AnimatorClip AddEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, Duration);
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > t) at--;
        events.Insert(at, new AnimationEvent(t, methodName));
        return this;
    }

    /// <summary>Adds an event at the last frame of the clip.</summary>
    public AnimatorClip AddEventAtEnd(string methodName) => AddEvent(Duration, methodName);

    public override string ToString() => $"AnimatorClip '{Name}' ({Duration} s, {events.Count} events)";
}
