/*
 * Plays the start level headless through the command line with a two-line input script, then
 * judges the run by its exit code, its log and a JSON dump of two objects.
 */
using System.Text.Json.Nodes;
using QuietHalls;
using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Hosting;

/// <summary>The start level's HUD, played headless through input scripts.</summary>
public class Level1HudTests
{
    [Fact]
    public void The_HUD_answers_while_the_screen_clears_after_the_intro()
    {
        using var dir = new TempFolder();
        // the skip closes the intro after a second, then the screen clears for a second and a half
        File.WriteAllText(dir.File("pause.txt"), """
            0.2 click UI/Intro/Skip
            1.6 click UI/Controls/Pause
            """);
        var errors = new StringWriter();
        // With the skip at 0.2, the clearing runs from about 1.2 to 2.7 seconds, so the click at
        // 1.6 lands inside it. The frame limit has to end the run before the clearing does,
        // because the dump must still show the overlay active.
        int code = CommandLine.Run(new[]
        {
            "--headless", "--scene", "Level1", "--seed", "1", "--frames", "120", "--prefs", dir.File("prefs.json"),
            "--script", dir.File("pause.txt"), "--dump", dir.File("dump.json"), "--dump-objects", "UI/Fade/Overlay,UI/Pause",
        }, new StringWriter(), errors);
        Assert.Equal(0, code);
        var log = File.ReadAllText(dir.File(Boot.LogFileName));
        Assert.DoesNotContain("input script", log);
        var objects = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!["objects"]!;
        Assert.True((bool)objects["UI/Fade/Overlay"]!["SceneObject"]!["activeSelf"]!, "the screen had cleared already: the click proves nothing");
        Assert.True((bool)objects["UI/Pause"]!["SceneObject"]!["activeSelf"]!, "the pause button did not answer");
    }
}
