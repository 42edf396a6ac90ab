using Kalvoren.Engine;
using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// The devices the world talks to on the desktop. With a window: keyboard and mouse, the
/// emulated head pose (which turns the main camera) and the sound device — or, without one,
/// the engine's silent backend after one warning. Headless runs keep the engine's idle input
/// and its quiet silent backend.
/// </summary>
internal sealed class DesktopDevices : IDisposable
{
    private readonly RaylibAudio? audio;

    public DesktopDevices(World world, bool hasWindow)
    {
        AudioClip.RegisterLoader(ClipWaves.Load);
        if (!hasWindow) return;

        InputSystem.Install(world, new RaylibInput());
        HeadPose.Install(world, new DesktopHeadPose(CaptureCursor));
        HeadTracking.Install(world);

        if (AudioProbe.TryOpen(out var reason))
        {
            ClipWaves.KeepWaves = true;
            audio = new RaylibAudio();
            AudioSystem.Install(world, audio);
        }
        else
        {
            AudioSystem.Install(world, new SilentAudioBackend(reason));
        }
    }

    private static void CaptureCursor(bool capture)
    {
        if (capture) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public void Dispose()
    {
        audio?.Dispose();
        ClipWaves.KeepWaves = false;
    }
}
