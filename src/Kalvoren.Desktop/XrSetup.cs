namespace Kalvoren.Desktop;

/// <summary>Carries the command line's view options into the engine's XR settings.</summary>
internal static class XrSetup
{
    public static void Apply(DesktopOptions options)
    {
    }
}
