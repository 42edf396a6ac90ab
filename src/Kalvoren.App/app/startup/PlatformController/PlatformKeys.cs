namespace Kalvoren.App.PlatformController;

internal enum PlatformKey { Back, Recenter }

/// <summary>The keys the platform controllers read: Escape (the system back key) and R (recentre).</summary>
internal static class PlatformKeys
{
    public static bool WentDown(PlatformKey key) => false;
}
