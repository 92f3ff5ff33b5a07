using System.Runtime.InteropServices;

namespace Frostbeam.Engine.Raylib.Window;

/// <summary>
/// Opens a connection to the X display, the same way the window library will, and keeps it open until the
/// window is up. An X server with no clients left resets itself (Xvfb does by default), and a connection
/// made while it resets is refused: closing the probe's connection right before the window library opens
/// its own made the window fail now and then, and with it the whole process.
/// </summary>
internal static class X11Probe
{
    private static nint s_lib;
    private static nint s_display;
    private static unsafe delegate* unmanaged[Cdecl]<nint, int> s_close;

    /// <summary>Null when the display answers (its connection then stays open until <see cref="Release"/>), else the reason.</summary>
    public static unsafe string? TryOpen(string display)
    {
        if (s_display != 0) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return $"no display: the X11 client library (libX11.so.6) is not installed, so DISPLAY={display} cannot be used";
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return "no display: the X11 client library lacks XOpenDisplay";
        }
        // The window library turns on Xlib's thread support, which must come before any other Xlib call.
        if (NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads))
            ((delegate* unmanaged[Cdecl]<int>)initThreads)();
        nint dpy = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0); // null: use DISPLAY
        if (dpy == 0)
        {
            NativeLibrary.Free(lib);
            return $"no display: the X display \"{display}\" cannot be opened (is the X server or xvfb-run running?)";
        }
        s_lib = lib;
        s_display = dpy;
        s_close = (delegate* unmanaged[Cdecl]<nint, int>)close;
        return null;
    }

    /// <summary>Closes the probe's connection once the window library holds one of its own.</summary>
    public static unsafe void Release()
    {
        if (s_display == 0) return;
        s_close(s_display);
        s_display = 0;
        // libX11 stays loaded for the window library; this only drops our reference.
        NativeLibrary.Free(s_lib);
        s_lib = 0;
    }
}
