using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostbeam.Engine.Raylib.Scene3D;

/// <summary>
/// Clears only the depth buffer. raylib clears colour and depth together, and on a software rasteriser the
/// colour half is a whole-screen pass of its own, wasted when the sky covers every pixel anyway. The binding has
/// no depth-only clear, so this calls the GL entry point the native library itself loaded for the current
/// context (its exported <c>glad_glClear</c> pointer). Where the library exports no such pointer it falls back
/// to the full clear.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;

    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_looked;

    /// <summary>Whether a depth-only clear can be issued (after the window opened).</summary>
    public static bool Available
    {
        get
        {
            if (!s_looked) Look();
            return s_clear != null;
        }
    }

    /// <summary>Clears depth to the far plane; false (nothing done) when unavailable.</summary>
    public static bool Clear()
    {
        if (!Available) return false;
        // Anything queued in the batch belongs before the clear.
        Rlgl.DrawRenderBatchActive();
        // The clear writes only where depth writes are on.
        Rlgl.EnableDepthMask();
        s_clear(DepthBufferBit);
        return true;
    }

    private static void Look()
    {
        s_looked = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot)) return;
            // The slot is filled when the window's context is made; before that it reads null.
            nint fn = *(nint*)slot;
            if (fn != 0) s_clear = (delegate* unmanaged<uint, void>)fn;
            else s_looked = false;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            // the full clear stays
        }
    }
}
