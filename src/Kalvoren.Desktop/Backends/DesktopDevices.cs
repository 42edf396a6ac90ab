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
        HeadPose.Install(world, new DesktopHeadPose(looking => OnLooking(world, looking)));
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

    // While the mouse turns the head the cursor is captured.
    private static void OnLooking(World world, bool looking)
    {
        if (looking) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        HoldControllerWhileLooking(world, looking);
    }

    /// <summary>
    /// While the mouse turns the head, the emulated hand controller (if any) does not follow it: a
    /// real hand keeps pointing where it points when the head looks around.
    /// </summary>
    internal static void HoldControllerWhileLooking(World world, bool looking)
    {
        if (ControllerSystem.For(world).Backend is Tavrik.Services.VRInput.DesktopControllerEmulation emulation)
            emulation.FollowMouse = !looking;
    }

    public void Dispose()
    {
        audio?.Dispose();
        ClipWaves.KeepWaves = false;
    }
}
