using System.Reflection;

namespace Kalvoren.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its node, in the component tick with scaled time:
/// enters the default state on its first tick, takes at most one transition per tick (before
/// advancing), advances the clip by frame time × <see cref="Speed"/> × the state's speed, samples
/// it, and fires its events. Each event fires exactly once per play-through of its clip, also when
/// one long frame passes several events or the clip's end; a play-through cut short by a
/// transition or <see cref="Play"/> fires none of its remaining events. A clip that does not loop
/// holds its last frame. An event method that throws is logged and the animator goes on.
/// The state is kept while the node is inactive.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> receivers = new();

    // Frame times summed in floats fall a hair short of round values (60 × 1/60 s); an end or an
    // event this close counts as reached.
    private const float TimeEpsilon = 1e-5f;

    private AnimatorController? controller;
    private bool[] values = [];
    private AnimatorState? current;
    private bool entered;
    private float clipTime;       // seconds into the current round of the clip
    private float stateElapsed;   // seconds since the state was entered (all rounds)
    private int nextEvent;
    private bool finished;
    private int playId;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            values = new bool[value?.Parameters.Count ?? 0];
            if (value != null)
                for (var i = 0; i < values.Length; i++) values[i] = value.Parameters[i].DefaultValue;
            current = null;
            entered = false;
            playId++;
        }
    }

    /// <summary>Play speed; 0 or less pauses.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => current;
    public string? CurrentStateName => current?.Name;
    public bool IsInState(string stateName) => current != null && current.Name == stateName;

    /// <summary>Seconds into the current round of the current clip.</summary>
    public float ClipTime => clipTime;

    /// <summary>Time in the state as a fraction of its clip (grows past 1 for looping clips;
    /// 1 for a played clip without length).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = current?.Clip;
            if (clip == null) return 0f;
            if (clip.Duration <= 0f) return finished || stateElapsed > 0f ? 1f : 0f;
            return stateElapsed / clip.Duration;
        }
    }

    /// <summary>Whether the current clip has reached its end (never for looping clips).</summary>
    public bool IsClipFinished => finished;

    // ---- parameters ----

    public bool HasParameter(string name) => controller?.ParameterIndex(name) >= 0;

    public void SetBool(string name, bool value)
    {
        var i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0) values[i] = value;
    }

    public bool GetBool(string name)
    {
        var i = Parameter(name, null);
        return i >= 0 && values[i];
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = true;
    }

    public void ResetTrigger(string name)
    {
        var i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0) values[i] = false;
    }

    private int Parameter(string name, AnimatorParameterType? type)
    {
        if (controller == null)
        {
            Log.Warning($"Animator on {Node.Path} has no controller; the parameter \"{name}\" is ignored");
            return -1;
        }
        var i = controller.ParameterIndex(name);
        if (i < 0)
        {
            Log.Warning($"Animator on {Node.Path}: the controller '{controller.Name}' has no parameter \"{name}\"");
            return -1;
        }
        if (type != null && controller.Parameters[i].Type != type)
        {
            Log.Warning($"Animator on {Node.Path}: the parameter \"{name}\" is a {controller.Parameters[i].Type}, not a {type}");
            return -1;
        }
        return i;
    }

    // ---- playing ----

    /// <summary>Starts a state at once from <paramref name="normalizedTime"/> of its clip (events
    /// before that point are skipped); restarts it when it is already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.FindState(stateName);
        if (state == null)
        {
            Log.Warning($"Animator on {Node.Path}: there is no state \"{stateName}\" to play");
            return;
        }
        Enter(state);
        var clip = state.Clip;
        if (clip != null && normalizedTime > 0f && float.IsFinite(normalizedTime))
        {
            var start = MathF.Min(normalizedTime, 1f) * clip.Duration;
            clipTime = stateElapsed = start;
            while (nextEvent < clip.Events.Count && clip.Events[nextEvent].Time < start) nextEvent++;
        }
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>One tick: a transition if one is due, then the clip advanced by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        if (controller == null) return;
        if (!entered)
        {
            if (controller.DefaultState == null) return;
            Enter(controller.DefaultState);
        }
        if (current == null) return;
        TryTransition();

        var speed = Speed * current.Speed;
        if (!(speed > 0f) || !float.IsFinite(speed)) return;
        var delta = float.IsFinite(seconds) ? MathF.Max(0f, seconds) * speed : 0f;
        var clip = current.Clip;
        stateElapsed += delta;
        if (clip == null || finished) return;

        var id = playId;
        var t = clipTime + delta;
        if (clip.Loop && clip.Duration > 1e-4f)
        {
            var rounds = 0;
            while (t >= clip.Duration - TimeEpsilon)
            {
                FireUpTo(clip, clip.Duration, id);
                if (id != playId) return;
                t = MathF.Max(0f, t - clip.Duration);
                nextEvent = 0;
                // A frame many rounds long fires a bounded number of rounds.
                if (++rounds >= 64) t %= clip.Duration;
            }
            clipTime = t;
            SampleAt(clip, t);
            if (id != playId) return;
            FireUpTo(clip, t, id);
        }
        else
        {
            if (t >= clip.Duration - TimeEpsilon)
            {
                t = clip.Duration;
                finished = true;
            }
            clipTime = t;
            SampleAt(clip, t);
            if (id != playId) return;
            FireUpTo(clip, t, id);
        }
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        entered = true;
        clipTime = 0f;
        stateElapsed = 0f;
        nextEvent = 0;
        finished = false;
        playId++;
    }

    // Index loops: a foreach over the read-only list views would box an enumerator every frame.
    private void TryTransition()
    {
        var any = controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.Destination == current) continue;
            if (Satisfied(t)) { Take(t); return; }
        }
        var own = current!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Satisfied(own[i])) { Take(own[i]); return; }
    }

    private bool Satisfied(AnimatorTransition t)
    {
        if (t.HasExitTime || t.ConditionCount == 0)
        {
            var clip = current!.Clip;
            // A state without a clip has nothing to wait for.
            if (clip != null && NormalizedTime < t.ExitTime - 1e-6f && !(finished && t.ExitTime >= 1f)) return false;
        }
        foreach (var (p, value, trigger) in t.conditions)
        {
            if (trigger ? !values[p] : values[p] != value) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var (p, _, trigger) in t.conditions)
            if (trigger) values[p] = false;
        Enter(t.Destination);
    }

    private void SampleAt(AnimatorClip clip, float t)
    {
        if (clip.Sample == null) return;
        try { clip.Sample(this, t); }
        catch (Exception ex)
        {
            Log.Error($"Animator on {Node.Path}: sampling the clip '{clip.Name}' failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void FireUpTo(AnimatorClip clip, float t, int id)
    {
        var events = clip.Events;
        while (nextEvent < events.Count && events[nextEvent].Time <= t + TimeEpsilon)
        {
            var e = events[nextEvent++];
            Fire(clip, e);
            // The event may have switched the state, the controller or destroyed the node.
            if (id != playId || !IsAlive) return;
        }
    }

    private void Fire(AnimatorClip clip, AnimationEvent e)
    {
        var received = false;
        var list = Node.components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsAlive) continue;
            var method = Receiver(c.GetType(), e.MethodName);
            if (method == null) continue;
            received = true;
            try { method.Invoke(c, null); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                var inner = ex.InnerException;
                Log.Error($"Animation event \"{e.MethodName}\" of clip '{clip.Name}' on {Node.Path} [{c.GetType().Name}] failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
            }
            if (!IsAlive) return;
        }
        if (!received)
            Log.Warning($"Animation event \"{e.MethodName}\" of clip '{clip.Name}' on {Node.Path} has no receiver");
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        lock (receivers)
        {
            if (receivers.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            receivers[(type, name)] = m;
            return m;
        }
    }
}
