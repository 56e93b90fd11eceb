using QuietHalls.Benchmarks;
using QuietHalls.Platform.Tests.Persistence;
using Raylib_cs;

namespace QuietHalls.Platform.Tests.Hosting;

/// <summary>Changes a setting once the game runs, as the menu's sliders do.</summary>
public sealed class ChangesASetting : Component
{
    public override void onBegin() => Engine.Prefs.SetInt("XP", Engine.Prefs.GetInt("XP") + 1);
}

/// <summary>A failed save is told in the window, not only in the log.</summary>
[Collection("Window")]
public class WindowNoticeTests
{
    [WindowFact]
    public void Settings_that_cannot_be_saved_are_told_at_the_top_of_the_window_and_the_run_ends_with_3()
    {
        using var dir = new TempFolder();
        // a folder that cannot be made (its parent is a file) fails as a read-only or full disk does
        File.WriteAllText(dir.File("blocker"), "");
        var shot = Path.Combine(WindowShots.OutputFolder, "settings_not_saved.png");
        if (File.Exists(shot)) File.Delete(shot);
        var options = new HostOptions { Frames = 60, Width = 1280, Height = 720, ScreenshotFile = shot };
        var log = new Log { Echo = false };
        using var engine = new Engine(log, PrefsStore.Open(Path.Combine(dir.File("blocker"), "prefs.json"), log));
        int code = WindowHost.Run(engine, options, e =>
        {
            e.Scenes.Register("Room", s =>
            {
                DemoRoom.Build(s);
                s.CreateObject("Menu").AddComponent<ChangesASetting>();
            });
            e.Scenes.LoadNow("Room");
        });
        Assert.Equal(HeadlessHost.SettingsNotSaved, code);
        var img = Raylib.LoadImage(shot);
        try
        {
            // the notice band: dark red across the top, with light text in it
            var band = Raylib.GetImageColor(img, 1270, 4);
            Assert.True(band.R > 30 && band.R > band.G * 2, $"no notice band at the top ({band.R},{band.G},{band.B}) - see {shot}");
            int text = 0;
            for (int x = 20; x < 600; x++)
                for (int y = 10; y < 30; y++)
                    if (Raylib.GetImageColor(img, x, y).G > 150) text++;
            Assert.True(text > 100, $"the notice has no text ({text} light pixels) - see {shot}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
