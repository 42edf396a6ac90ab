/*
 * Closes another process's window by talking to the X server directly through Xlib. RequestClose
 * opens its own connection, has Find search the window tree for an exact title, and sends that
 * window a hand-built client message. The byte offsets used for the message are those of a 64-bit
 * Xlib. Native memory and the connection are released in every outcome, and false covers both a
 * display that cannot be opened and a title that is not found.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kalvoren.Desktop.Tests.Support;

/// <summary>
/// Asks a top-level X11 window to close the way a window manager's close button does: a
/// WM_DELETE_WINDOW client message.
/// </summary>
public static unsafe class X11Window
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out byte* name);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
    /// <summary>
    /// The flag is marshalled as a four-byte integer, which is what Xlib's Bool is.
    /// </summary>
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, byte* ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    /// <summary>Sends the close request to the window titled <paramref name="title"/>; false when there is none.</summary>
    public static bool RequestClose(string display, string title)
    {
        // Xlib expects a C string, so the terminating zero is added by hand.
        var name = Encoding.ASCII.GetBytes(display + "\0");
        IntPtr d;
        fixed (byte* n = name) d = XOpenDisplay(n);
        if (d == IntPtr.Zero) return false;
        try
        {
            var window = Find(d, XDefaultRootWindow(d), title, depth: 0);
            if (window == IntPtr.Zero) return false;
            // 192 bytes is the size of a whole XEvent on 64-bit systems. Clearing it leaves the
            // fields not set below, such as the serial and the timestamp, at zero.
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = 33;                                              // type: ClientMessage
            *(IntPtr*)(ev + 24) = d;                                     // display
            *(IntPtr*)(ev + 32) = window;                                // window
            *(IntPtr*)(ev + 40) = XInternAtom(d, "WM_PROTOCOLS", false); // message_type
            *(int*)(ev + 48) = 32;                                       // format
            *(IntPtr*)(ev + 56) = XInternAtom(d, "WM_DELETE_WINDOW", false);
            // With an empty mask and no propagation, the server delivers the event to the client
            // that created the window.
            _ = XSendEvent(d, window, false, 0, ev);
            // Pushes the buffered request out. Returning true means it was sent, not that the
            // window has closed.
            _ = XFlush(d);
            return true;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns the first match or
    /// zero. The root is depth 0; windows at depth 4 still have their titles checked but are not
    /// descended into.
    /// </summary>
    private static IntPtr Find(IntPtr d, IntPtr window, string title, int depth)
    {
        if (XFetchName(d, window, out var name) != 0 && name != null)
        {
            // The name belongs to Xlib, so it is compared first and freed on the next line, match
            // or not.
            var found = Marshal.PtrToStringUTF8((IntPtr)name) == title;
            _ = XFree(name);
            if (found) return window;
        }
        if (depth > 3 || XQueryTree(d, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var hit = Find(d, children[i], title, depth + 1);
                if (hit != IntPtr.Zero) return hit;
            }
        }
        finally
        {
            // Runs on an early hit as well. The list is null when a window has no children.
            if (children != null) _ = XFree(children);
        }
        return IntPtr.Zero;
    }
}
