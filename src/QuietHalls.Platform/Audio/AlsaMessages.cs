using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// ALSA prints every step of a failed device search straight to stderr (35 lines on a machine without
/// a sound card), burying the game's own one-line notice. This hands ALSA a handler that writes those
/// lines to the log file instead (<see cref="Log.Detail"/>). Only on Linux, and only when libasound is
/// there; elsewhere it does nothing.
/// </summary>
static class AlsaMessages
{
    [DllImport("libasound.so.2")]
    static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, IntPtr, void> handler);

    static Log target;
    static bool installed;

    /// <summary>From now on ALSA's messages go to this log's file.</summary>
    public static unsafe void RouteTo(Log log)
    {
        target = log;
        if (installed || !OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Handler);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // no ALSA here: nothing to quieten
        }
    }

    /// <summary>
    /// ALSA's handler is (file, line, function, err, fmt, ...). Its variable part cannot be walked from
    /// here; on the 64-bit Linux calling conventions the first variable argument arrives as the sixth
    /// register argument, so a message with a single %s or %d is written out whole, others as their format.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Handler(IntPtr file, int line, IntPtr function, int err, IntPtr fmt, IntPtr first)
    {
        try
        {
            var format = Marshal.PtrToStringUTF8(fmt) ?? "";
            target?.Detail($"ALSA {Marshal.PtrToStringUTF8(file)}:{line} ({Marshal.PtrToStringUTF8(function)}) {Format(format, first)}");
        }
        catch
        {
            // a log line is never worth a crash inside the sound library
        }
    }

    /// <summary>The message with its one argument filled in, when it has exactly one %s or %d; else the format as it is.</summary>
    internal static string Format(string format, IntPtr first)
    {
        int at = -1, count = 0;
        for (int i = 0; i + 1 < format.Length; i++)
        {
            if (format[i] != '%') continue;
            if (format[i + 1] == '%') { i++; continue; }
            count++;
            at = i;
        }
        if (count != 1) return format;
        string value = format[at + 1] switch
        {
            's' => first == IntPtr.Zero ? "(null)" : Marshal.PtrToStringUTF8(first),
            'd' or 'i' => ((int)(long)first).ToString(),
            _ => null,
        };
        return value == null ? format : format[..at].Replace("%%", "%") + value + format[(at + 2)..].Replace("%%", "%");
    }
}
