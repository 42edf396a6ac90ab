using Kalvoren.Engine;

namespace Kalvoren.Desktop;

/// <summary>Carries the command line's view options into the engine's XR settings.</summary>
internal static class XrSetup
{
    /// <summary>The headset the side-by-side view stands for.</summary>
    public const string StereoDevice = "cardboard";

    public static void Apply(DesktopOptions options)
    {
        XRSettings.Enabled = options.Stereo;
        XRSettings.LoadedDeviceName = options.Stereo ? StereoDevice : "";
    }
}
