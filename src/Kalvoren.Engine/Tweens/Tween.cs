using System.Numerics;

namespace Kalvoren.Engine;

/// <summary>Something whose colour a tween can fade (graphics, sprites, materials).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>
/// One running interpolation. It waits its delay, captures the start value on its first active
/// step, eases towards the end value over its duration and calls its completion callback once.
/// A killed tween, or one whose target or owner was destroyed, stops without its callback.
/// </summary>
public abstract class Tween
{
    private float elapsed;
    private bool captured;
    private Action? onComplete;
    internal int createdFrame;
    // The system whose running list holds the tween (null once it was taken out).
    internal TweenSystem? system;

    protected Tween(object target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
        Owner = target as EngineObject;
    }

    public object Target { get; }
    /// <summary>The object whose destruction ends the tween (the target itself when it is a scene object).</summary>
    public EngineObject? Owner { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IsDone { get; private set; }
    public bool WasKilled { get; private set; }

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }
    public Tween SetOwner(EngineObject owner) { Owner = owner; return this; }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Kill()
    {
        if (IsDone) return;
        IsDone = true;
        WasKilled = true;
    }

    /// <summary>Makes a finished or killed tween run again, from the target's value at its next step.</summary>
    internal void Rewind(float duration)
    {
        Duration = MathF.Max(0f, duration);
        elapsed = 0f;
        captured = false;
        IsDone = false;
        WasKilled = false;
    }

    protected abstract void Capture();
    protected abstract void Apply(float eased);
    protected abstract void Finish();

    /// <summary>Advances by scaled seconds; true when the tween has ended.</summary>
    internal bool Advance(float dt)
    {
        if (IsDone) return true;
        if (Owner != null && !Owner.IsAlive) { IsDone = true; WasKilled = true; return true; }
        elapsed += dt;
        if (elapsed < Delay - 1e-6f) return false;
        if (!captured) { Capture(); captured = true; }
        var t = Duration <= 0f ? 1f : (elapsed - Delay) / Duration;
        if (t >= 1f - 1e-5f)
        {
            Finish();
            IsDone = true;
            onComplete?.Invoke();
            return true;
        }
        Apply(Easing.Evaluate(Ease, t));
        return false;
    }
}

/// <summary>A tween of a value read and written through accessors.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T from = default!;

    public Tween(object target, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        : base(target, duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        To = to;
    }

    public T To { get; internal set; }
    public T From => from;

    protected override void Capture() => from = getter();

    // Eased values may overshoot (back easing); the end value is set exactly.
    protected override void Apply(float eased) => setter(lerp(from, To, eased));

    protected override void Finish() => setter(To);
}

/// <summary>The world's running tweens, advanced in the tween phase of each step.</summary>
public sealed class TweenSystem
{
    private readonly World world;
    private readonly List<Tween> running = new();

    internal TweenSystem(World world) => this.world = world;

    public int RunningCount => running.Count;

    /// <summary>Adds a tween; it advances from the next step on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        tween.createdFrame = world.FrameCount;
        tween.system = this;
        running.Add(tween);
        return tween;
    }

    /// <summary>Runs <paramref name="tween"/> (made by this system before, running, done or killed)
    /// again towards <paramref name="to"/>: a fade that starts over and over reuses one tween.</summary>
    internal Tween<T> Restart<T>(Tween<T> tween, T to, float duration)
    {
        tween.Rewind(duration);
        tween.To = to;
        tween.createdFrame = world.FrameCount;
        // Still in the list (killed or done this step, not yet taken out): it stays there, running again.
        if (tween.system != this)
        {
            tween.system = this;
            running.Add(tween);
        }
        return tween;
    }

    /// <summary>Stops every tween on <paramref name="target"/> (no completion callbacks); returns how many.</summary>
    public int Kill(object target)
    {
        var n = 0;
        foreach (var t in running)
            if (!t.IsDone && ReferenceEquals(t.Target, target)) { t.Kill(); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in running)
            if (!t.IsDone && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>The tween phase alone, for benchmarks.</summary>
    internal void AdvanceForBench(float dt) => Advance(dt);

    internal void Advance(float dt)
    {
        var count = running.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var t = running[i];
            if (t.createdFrame == world.FrameCount && !t.IsDone) continue;
            bool done;
            try { done = t.Advance(dt); }
            catch (Exception ex)
            {
                Log.Error($"Exception in tween on {t.Target}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                t.Kill();
                done = true;
            }
            anyDone |= done;
        }
        if (anyDone || count != running.Count)
            running.RemoveAll(static t =>
            {
                if (!t.IsDone) return false;
                t.system = null;
                return true;
            });
    }
}

/// <summary>Tween constructors for the current world.</summary>
public static class Tweens
{
    private static TweenSystem S => World.RequireCurrent.Tweens;

    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpRotation = static (a, b, t) => Quaternion.Slerp(a, b, t);
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Kalvoren.Engine.Color.LerpUnclamped(a, b, t);

    public static Tween Move(Transform t, Vector3 to, float duration) =>
        S.Add(new Tween<Vector3>(t, () => t.Position, v => t.Position = v, to, duration, LerpVector));

    public static Tween LocalMove(Transform t, Vector3 to, float duration) =>
        S.Add(new Tween<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, LerpVector));

    public static Tween LocalMoveX(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration, LerpFloat));

    public static Tween LocalMoveY(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration, LerpFloat));

    public static Tween LocalMoveZ(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, to, duration, LerpFloat));

    public static Tween Scale(Transform t, Vector3 to, float duration) =>
        S.Add(new Tween<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, LerpVector));

    public static Tween Scale(Transform t, float uniform, float duration) => Scale(t, new Vector3(uniform), duration);

    public static Tween ScaleX(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, to, duration, LerpFloat));

    public static Tween ScaleY(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, to, duration, LerpFloat));

    public static Tween ScaleZ(Transform t, float to, float duration) =>
        S.Add(new Tween<float>(t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, to, duration, LerpFloat));

    /// <summary>Turns the local rotation the shortest way.</summary>
    public static Tween LocalRotate(Transform t, Quaternion to, float duration) =>
        S.Add(new Tween<Quaternion>(t, () => t.LocalRotation, v => t.LocalRotation = v, to, duration, SlerpRotation));

    public static Tween LocalRotate(Transform t, Vector3 eulerDegrees, float duration) =>
        LocalRotate(t, Rotation.Euler(eulerDegrees), duration);

    public static Tween Rotate(Transform t, Quaternion to, float duration) =>
        S.Add(new Tween<Quaternion>(t, () => t.Rotation, v => t.Rotation = v, to, duration, SlerpRotation));

    public static Tween Fade(IColorTarget target, float alpha, float duration) =>
        S.Add(new Tween<float>(target, () => target.Color.A, a => target.Color = target.Color.WithAlpha(a), alpha, duration, LerpFloat));

    public static Tween Color(IColorTarget target, Color to, float duration) => S.Add(NewColorTween(target, to, duration));

    // Its own method: the accessors' closure is then made only when a tween is.
    private static Tween<Color> NewColorTween(IColorTarget target, Color to, float duration) =>
        new(target, () => target.Color, c => target.Color = c, to, duration, LerpColor);

    /// <summary>
    /// The fade of <see cref="Color(IColorTarget, Engine.Color, float)"/> in a tween kept by the caller:
    /// made on the first call, run again on later ones (where it stands then), so that a fade
    /// started on every hover allocates nothing.
    /// </summary>
    public static Tween<Color> Color(IColorTarget target, Color to, float duration, ref Tween<Color>? kept)
    {
        var system = S;
        // A tween of another target, or still running in another world, is not taken over.
        if (kept == null || !ReferenceEquals(kept.Target, target) || (kept.system != null && kept.system != system))
        {
            kept = NewColorTween(target, to, duration);
            system.Add(kept);
            return kept;
        }
        return system.Restart(kept, to, duration);
    }

    /// <summary>A tween of any float (material properties, volumes ...); <paramref name="target"/> is what
    /// <see cref="Kill"/> stops it by.</summary>
    public static Tween Float(object target, Func<float> getter, Action<float> setter, float to, float duration) =>
        S.Add(new Tween<float>(target, getter, setter, to, duration, LerpFloat));

    public static Tween Vector(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        S.Add(new Tween<Vector3>(target, getter, setter, to, duration, LerpVector));

    /// <summary>Runs a callback after a delay (a tween of nothing).</summary>
    public static Tween DelayedCall(object owner, float delay, Action callback) =>
        S.Add(new Tween<float>(owner, static () => 0f, static _ => { }, 0f, 0f, LerpFloat)).SetDelay(delay).OnComplete(callback);

    public static int Kill(object target) => S.Kill(target);

    public static bool IsTweening(object target) => S.IsTweening(target);
}
