namespace Kalvoren.App.UI.Templates;

/// <summary>Where the screens stand around the player.</summary>
public static class ScreenLayout
{
    /// <summary>Metres from the player's standing point to the screens: near enough to read, far enough to take in a whole panel.</summary>
    public const float Distance = 2.0f;

    /// <summary>Narrow (low-resolution) displays bring the screens this much nearer, so text keeps enough pixels.</summary>
    public const float LowResolutionCloser = 0.35f;
}
