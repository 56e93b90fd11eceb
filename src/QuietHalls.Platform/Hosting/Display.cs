using System.Runtime.InteropServices;

namespace QuietHalls.Platform;

/// <summary>
/// Whether a window can open here. Raylib has no error path for a display that is missing or does not
/// answer: it crashes inside window creation. So on Linux the X display is opened and closed once
/// before any window is made; a set DISPLAY that nothing answers (a stale remote session, a virtual
/// display gone away) counts as no display.
/// </summary>
public static class Display
{
    /// <summary>How long a display may take to answer (a remote one over a dead network would hang).</summary>
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);
    static readonly object gate = new();
    static readonly Dictionary<string, string> probed = new(StringComparer.Ordinal);

    /// <summary>True when a window can open; otherwise the reason is one line a player can act on.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            reason = "cannot open a window: no display (DISPLAY is not set); run with --headless, or under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" quiethalls";
            return false;
        }
        return Answers(display, out reason);
    }

    /// <summary>Whether the X display of that name answers (asked once per process and name).</summary>
    public static bool Answers(string display, out string reason)
    {
        lock (gate)
        {
            if (!probed.TryGetValue(display, out reason)) probed[display] = reason = Probe(display);
        }
        return reason == null;
    }

    public static bool IsAvailable() => IsAvailable(out _);

    /// <summary>Opens and closes the X display named; null when it answered, else why not.</summary>
    static string Probe(string display)
    {
        string result = $"cannot open the display {display}: it did not answer within {AnswerTimeout.TotalSeconds:0} seconds";
        var done = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            try
            {
                var d = XOpenDisplay(display);
                if (d == IntPtr.Zero) result = $"cannot open the display {display}: nothing answers there (is the X server or Xvfb running?)";
                else { XCloseDisplay(d); result = null; }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                result = $"cannot open the display {display}: the X11 library is missing ({e.Message})";
            }
            done.Set();
        }) { IsBackground = true, Name = "display probe" };
        t.Start();
        done.Wait(AnswerTimeout);
        return result;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
