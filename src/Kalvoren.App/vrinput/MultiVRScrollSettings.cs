using Kalvoren.Engine;

namespace Tavrik.Services.VRInput;

/// <summary>Scroll settings of one scroll handler node, in place of the scroll input's defaults.</summary>
public interface IMultiVRScrollSettings
{
    bool InertiaOverride { get; }

    /// <summary>Share of the coasting velocity left after one second.</summary>
    float DecelerationRateOverride { get; }
}

/// <summary>Put beside a scroll handler (a scroll view) to give it its own inertia and deceleration.</summary>
public class MultiVRScrollSettings : Component, IMultiVRScrollSettings
{
    // Authored.
    public bool inertiaOverride = true;
    public float decelerationRateOverride = 0.05f;

    public bool InertiaOverride => inertiaOverride;

    public float DecelerationRateOverride => decelerationRateOverride;
}
