namespace QuietHalls.Platform;

/// <summary>Draws the UI over the world; the window host calls the one set as an engine service.</summary>
public interface IUIDrawer
{
    void Draw(Engine engine, int screenWidth, int screenHeight);
}

/// <summary>Runs the engine in a desktop window.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, calls setup with the engine, runs frames until quit; returns the exit code.</summary>
    public static int Run(HostOptions options, Action<Engine> setup)
    {
        Console.Error.WriteLine("quiethalls: the window host is not built yet; use --headless");
        return 1;
    }
}
