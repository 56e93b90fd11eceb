using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// Waits until the GL has finished what it was given, so a pass can be timed on its own (only the
/// benchmarks do: a frame that waits like this loses the overlap of the rasteriser's threads); and hands
/// the GL what it was given so far without waiting, so it can start on it. Waiting holds the GL library for
/// the rest of the process (only the benchmarks wait).
/// </summary>
public static unsafe class GpuSync
{
    static delegate* unmanaged<void> finish;
    static bool looked;

    /// <summary>True when glFinish was found in the system's GL library.</summary>
    public static bool Available { get { Find(); return finish != null; } }

    static string[] LibraryNames => OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
        : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
        : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };

    static void Find()
    {
        if (looked) return;
        looked = true;
        foreach (var n in LibraryNames)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
            {
                finish = (delegate* unmanaged<void>)f;
                return;
            }
    }

    /// <summary>
    /// Where glFlush is in the GL library the open window loaded, or 0. The library is not held: a process
    /// that opens window after window (the tests) must let it go with each, as it always did, so the entry
    /// is good only while the window that was open when it was looked up stays open.
    /// </summary>
    public static nint FlushEntry()
    {
        foreach (var n in LibraryNames)
            if (NativeLibrary.TryLoad(n, out var lib))
            {
                try { return NativeLibrary.TryGetExport(lib, "glFlush", out var f) ? f : 0; }
                finally { NativeLibrary.Free(lib); }
            }
        return 0;
    }

    /// <summary>
    /// Starts the GL on the commands given so far and returns at once (entry from <see cref="FlushEntry"/>).
    /// A software rasteriser shades nothing until it is handed a batch: handing it the first draws of a
    /// frame early lets its threads shade those while the rest are still being sent. A GPU takes it as a hint.
    /// </summary>
    public static void Flush(nint entry)
    {
        if (entry != 0) ((delegate* unmanaged<void>)entry)();
    }

    /// <summary>Hands over raylib's pending 2D batch and blocks until every GL command so far has run (without the GL library it only hands over).</summary>
    public static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Find();
        if (finish != null) finish();
    }

    public static long Now() => Stopwatch.GetTimestamp();
    public static double MsSince(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
