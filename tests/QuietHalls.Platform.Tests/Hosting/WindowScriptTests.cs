/*
 * Drives the start level in a real window from an input script and checks the log, the scene and
 * the pixels of the saved screenshot. Boot.Prepare comes before Boot.CreateEngine, while
 * Boot.Setup runs inside the callback given to WindowHost.Run, where the player's starting pose is
 * also read. The second test hands the host unusable scripts and expects it to return without
 * reaching that callback.
 */
using System.Numerics;
using QuietHalls;
using QuietHalls.Platform.Tests.Persistence;
using Raylib_cs;

namespace QuietHalls.Platform.Tests.Hosting;

/// <summary>The real start level in a window, driven by an input script as a player would play it.</summary>
[Collection("Window")]
public class WindowScriptTests
{
    [WindowFact]
    public void A_scripted_window_run_skips_the_intro_walks_and_saves_its_last_frame()
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(WindowShots.OutputFolder, "level1_scripted_walk.png");
        // Removes the picture of an earlier run, so that its existence later proves this run saved
        // one.
        if (File.Exists(shot)) File.Delete(shot);
        File.WriteAllText(dir.File("walk.txt"), """
            0.2 click UI/Intro/Skip
            1.5 key W down
            2.0 mouse move 120 0
            3.0 key W up
            3.3 quit
            """);
        var options = new HostOptions
        {
            Scene = "Level1", Seed = 1, Width = 1280, Height = 720,
            // a cap only: the script's quit ends the run and takes the screenshot
            Frames = 10000,
            ScriptFile = dir.File("walk.txt"), ScreenshotFile = shot, PrefsFile = dir.File("prefs.json"),
        };
        Boot.Prepare(options);
        using var engine = Boot.CreateEngine(options);
        engine.Log.Echo = false;
        Vector3 start = default;
        Quaternion facing = default;
        int code = WindowHost.Run(engine, options, e =>
        {
            Boot.Setup(e, options);
            var p = e.ActiveScene.Find("Player");
            start = p.Position; facing = p.Rotation;
        });
        string log = string.Join("\n", engine.Log.Lines.Select(l => l.Text));
        Assert.True(code == 0, $"exit {code}:\n{log}");
        Assert.DoesNotContain("input script", log);   // every scripted event did what it says

        var scene = engine.ActiveScene;
        Assert.False(scene.Find("UI/Intro").ActiveSelf, "the intro is still open");
        var player = scene.Find("Player");
        var moved = player.Position - start;
        // Only X and Z count, so a player who merely drops or rises has not walked.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"the player walked only {moved}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 asks for a turn of roughly 1.6 degrees or more.
        Assert.True(Quaternion.Dot(player.Rotation, facing) < 0.9999f, "the mouse did not turn the player");

        Assert.True(File.Exists(shot), "no screenshot at the quit");
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            // the HUD is over the world: the picture counter at the top centre is lit
            int lit = 0;
            // Scans 160 by 55 pixels, 8800 in all, of which more than 50 must be bright in red.
            for (int y = 20; y < 75; y++)
                for (int x = 560; x < 720; x++)
                    if (Raylib.GetImageColor(img, x, y).R > 150) lit++;
            Assert.True(lit > 50, $"the picture counter is not on the screen ({lit} lit pixels) - see {shot}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void A_window_run_with_a_broken_script_stops_before_the_window_opens()
    {
        using var dir = new TempFolder();
        // The first line has a click without a target, the second a word where the time belongs.
        File.WriteAllText(dir.File("bad.txt"), "0.5 click\nsoon key W down\n");
        var options = new HostOptions { Scene = "Level1", Frames = 5, ScriptFile = dir.File("bad.txt"), PrefsFile = dir.File("prefs.json") };
        Boot.Prepare(options);
        using var engine = Boot.CreateEngine(options);
        engine.Log.Echo = false;
        bool setUp = false;
        foreach (var script in new[] { "bad.txt", "missing.txt" })
        {
            // The script is swapped after the engine was created, so it is Run that must read it
            // and refuse both the malformed and the missing one with exit code 2.
            options.ScriptFile = dir.File(script);
            Assert.Equal(2, WindowHost.Run(engine, options, _ => setUp = true));
            Assert.False(setUp, $"the run went on with {script}");
        }
    }
}
