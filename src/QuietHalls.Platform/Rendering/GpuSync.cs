using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// Talks to the GL of the open window past raylib's own calls: waits until the GL has finished what it was
/// given, so a pass can be timed on its own (only the benchmarks do: a frame that waits like this loses the
/// overlap of the rasteriser's threads), and hands the GL what it was given so far without waiting, so it
/// can start on it.
/// <para>
/// The entries are the ones raylib loaded through the window's own loader when the window opened (raylib
/// keeps them in exported pointers). They are read at every call, so a process that opens window after
/// window always calls the current window's GL, and no GL library is opened or held beside the window's
/// (unless raylib does not export them: then waiting goes through the system's GL library, and handing
/// over early does nothing).
/// </para>
/// </summary>
public static unsafe class GpuSync
{
    static nint* finishSlot, flushSlot;
    static delegate* unmanaged<void> systemFinish;
    static bool looked;

    static void Find()
    {
        if (looked) return;
        looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib))
        {
            // raylib is the process's for its whole life (the window calls go through it), so the slots stay put
            if (NativeLibrary.TryGetExport(lib, "glad_glFinish", out var f)) finishSlot = (nint*)f;
            if (NativeLibrary.TryGetExport(lib, "glad_glFlush", out var g)) flushSlot = (nint*)g;
        }
        if (finishSlot != null) return;
        // a raylib that keeps its entries to itself (built without exporting them): the benchmarks wait through
        // the system's GL library instead, which then stays loaded (only they wait)
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var e))
            {
                systemFinish = (delegate* unmanaged<void>)e;
                return;
            }
    }

    /// <summary>True when a glFinish can be reached (a window must be open to call it).</summary>
    public static bool Available { get { Find(); return finishSlot != null || systemFinish != null; } }

    /// <summary>Hands over raylib's pending 2D batch and blocks until every GL command so far has run (without an entry it only hands over).</summary>
    public static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Find();
        if (finishSlot != null) Call(finishSlot);
        else if (systemFinish != null) systemFinish();
    }

    /// <summary>
    /// Starts the GL on the commands given so far and returns at once. A software rasteriser shades nothing
    /// until it is handed a batch: handing it the first draws of a frame early lets its threads shade those
    /// while the rest are still being sent. A GPU takes it as a hint.
    /// </summary>
    public static void Flush() => Call(flushSlot);

    static void Call(nint* slot)
    {
        Find();
        if (slot == null) return;
        nint entry = *slot; // zero until a window has opened
        if (entry != 0) ((delegate* unmanaged<void>)entry)();
    }

    public static long Now() => Stopwatch.GetTimestamp();
    public static double MsSince(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
