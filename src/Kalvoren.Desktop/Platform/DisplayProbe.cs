using System.Runtime.InteropServices;

namespace Kalvoren.Desktop.Platform;

/// <summary>
/// Finds out whether a window can be opened before raylib tries: when its window layer cannot
/// start, raylib goes on regardless and the process dies in native code. On Linux the window
/// layer speaks X11 (a Wayland session serves it through XWayland), so the probe opens the
/// X display and asks it for GLX.
/// </summary>
internal static class DisplayProbe
{
    public const string Advice = "run it in a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/Kalvoren.Desktop";

    /// <summary>Null when a window can be opened, else why not (one line, ending in advice).</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            return wayland
                ? $"No X display: WAYLAND_DISPLAY is set but DISPLAY is not (the window needs XWayland); {Advice}"
                : $"No display: DISPLAY is not set; {Advice}";
        }
        return ProbeX11(display);
    }

    // Neither library is freed: GLX hooks itself into the display's close, and raylib loads both
    // again a moment later anyway.
    private static unsafe string? ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"No display: the X11 client library (libX11.so.6) is not installed; {Advice}";
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var handle = open(null);
        if (handle == IntPtr.Zero) return $"No display: cannot connect to the X display {display}; {Advice}";
        var glx = HasGlx(handle);
        close(handle);
        return glx ? null : $"No display: the X display {display} offers no OpenGL (GLX); {Advice}";
    }

    private static unsafe bool HasGlx(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            return false;
        int errorBase, eventBase;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase) != 0;
    }
}
