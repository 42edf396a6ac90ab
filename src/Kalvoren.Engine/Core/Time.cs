namespace Kalvoren.Engine;

/// <summary>Frame time of the current world. Scaled values follow <see cref="TimeScale"/>.</summary>
public static class Time
{
    private static World W => World.Current ?? throw new InvalidOperationException("No world is running.");

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => World.Current?.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => World.Current?.UnscaledDeltaTime ?? 0f;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => World.Current?.Elapsed ?? 0f;
    public static float UnscaledElapsed => World.Current?.UnscaledElapsed ?? 0f;
    public static int FrameCount => World.Current?.FrameCount ?? 0;
    public static float FixedDeltaTime { get => W.FixedDeltaTime; set => W.FixedDeltaTime = value; }
    public static float TimeScale { get => W.TimeScale; set => W.TimeScale = MathF.Max(0f, value); }
}
