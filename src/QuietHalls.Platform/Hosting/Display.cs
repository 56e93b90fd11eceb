namespace QuietHalls.Platform;

/// <summary>Whether a window can open here.</summary>
public static class Display
{
    /// <summary>False on Linux with neither DISPLAY nor WAYLAND_DISPLAY set (raylib would crash opening a window).</summary>
    public static bool IsAvailable() => IsAvailable(out _);

    /// <summary>The same, with the reason when there is none.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display (DISPLAY is not set); run under a desktop session or xvfb-run -a -s \"-screen 0 1280x720x24\"";
        return false;
    }

    public const string Missing = "quiethalls: no display found; run with --headless, or under Xvfb: xvfb-run -a quiethalls";
}
