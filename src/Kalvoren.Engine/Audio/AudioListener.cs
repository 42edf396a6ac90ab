namespace Kalvoren.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera. Sounds here are not placed in space, so
/// the listener only carries the world's overall volume.
/// </summary>
public class AudioListener : Component
{
    /// <summary>Volume of everything the current world plays, 0 to 1.</summary>
    public static float Volume
    {
        get => World.Current is { } w ? AudioSystem.For(w).MasterVolume : 1f;
        set => AudioSystem.For(World.RequireCurrent).MasterVolume = value;
    }
}
