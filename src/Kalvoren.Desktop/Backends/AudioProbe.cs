using Raylib_cs;

namespace Kalvoren.Desktop.Backends;

/// <summary>
/// Opens raylib's sound device only where one can be there. Without any sound server or device
/// the audio layer may fail in native code instead of failing cleanly, so on Linux the probe
/// first looks for a PulseAudio or PipeWire server or an ALSA playback device.
/// </summary>
internal static class AudioProbe
{
    /// <summary>Opens the device; false with the reason when there is none or it would not open.</summary>
    public static bool TryOpen(out string? reason)
    {
        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            reason = "no sound device found (no PulseAudio or PipeWire server, no ALSA playback device)";
            return false;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "the sound device could not be opened";
            return false;
        }
        reason = null;
        return true;
    }

    private static bool LinuxHasSoundOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            // ALSA playback devices: pcmC<card>D<device>p.
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*D*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
