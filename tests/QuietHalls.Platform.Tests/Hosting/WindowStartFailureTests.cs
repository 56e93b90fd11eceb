using QuietHalls;
using QuietHalls.Platform.Tests.Persistence;
using Raylib_cs;

namespace QuietHalls.Platform.Tests.Hosting;

/// <summary>A start scene that cannot load shows why in the window instead of a black screen.</summary>
[Collection("Window")]
public class WindowStartFailureTests
{
    [WindowFact]
    public void An_unknown_start_scene_is_shown_in_the_window_and_the_run_ends_with_1()
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(WindowShots.OutputFolder, "start_failed.png");
        if (File.Exists(shot)) File.Delete(shot);
        var options = new HostOptions
        {
            Scene = "Nowhere", Width = 1280, Height = 720, Frames = 600,
            ScreenshotFile = shot, PrefsFile = dir.File("prefs.json"),
        };
        Boot.Prepare(options);
        using var engine = Boot.CreateEngine(options);
        engine.Log.Echo = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int code = WindowHost.Run(engine, options, e => Boot.Setup(e, options));
        Assert.Equal(1, code);
        // --frames cannot close the window by hand: the run ends at once, not after its 600 frames
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the failed start ran for {clock.Elapsed}");
        Assert.True(File.Exists(shot), "no screenshot of the failed start");
        var img = Raylib.LoadImage(shot);
        try
        {
            // the screen is not black: the lines that say what failed are lit
            int lit = 0;
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                    if (Raylib.GetImageColor(img, x, y).R > 120) lit++;
            Assert.True(lit > 200, $"the failed start shows a blank screen ({lit} lit pixels) - see {shot}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
