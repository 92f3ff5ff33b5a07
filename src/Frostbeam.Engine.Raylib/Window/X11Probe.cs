using System.Runtime.InteropServices;

namespace Frostbeam.Engine.Raylib.Window;

/// <summary>Opens and closes a connection to the X display, the same way the window library will.</summary>
internal static class X11Probe
{
    /// <summary>Null when the display answers, else the reason.</summary>
    public static unsafe string? TryOpen(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return $"no display: the X11 client library (libX11.so.6) is not installed, so DISPLAY={display} cannot be used";
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return "no display: the X11 client library lacks XOpenDisplay";
            // The window library turns on Xlib's thread support, which must come before any other Xlib
            // call in the process; opening the display here first made its own connection fail now and then.
            if (NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads))
                ((delegate* unmanaged[Cdecl]<int>)initThreads)();
            var xOpen = (delegate* unmanaged[Cdecl]<nint, nint>)open;
            var xClose = (delegate* unmanaged[Cdecl]<nint, int>)close;
            nint dpy = xOpen(0); // null: use DISPLAY
            if (dpy == 0)
                return $"no display: the X display \"{display}\" cannot be opened (is the X server or xvfb-run running?)";
            xClose(dpy);
            return null;
        }
        finally
        {
            // libX11 stays loaded for the window library; releasing our handle only drops a reference.
            NativeLibrary.Free(lib);
        }
    }
}
