using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// Waits until the GL has finished what it was given, so a pass can be timed on its own. Only the
/// benchmarks use it: a frame that waits like this loses the overlap of the rasteriser's threads.
/// </summary>
public static unsafe class GpuSync
{
    static delegate* unmanaged<void> finish;
    static bool looked;

    /// <summary>True when glFinish was found in the system's GL library.</summary>
    public static bool Available { get { Find(); return finish != null; } }

    static void Find()
    {
        if (looked) return;
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
            {
                finish = (delegate* unmanaged<void>)f;
                return;
            }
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
