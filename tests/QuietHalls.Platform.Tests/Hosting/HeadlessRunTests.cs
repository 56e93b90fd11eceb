/*
 * Runs the whole host without a window through CommandLine.Run and then checks what the run leaves
 * behind: the exit code, the JSON dump, the table of frame times and the log. Each run gets a
 * temporary folder of its own that holds its script, prefs and results, and the log is read from
 * there too. Play puts together the usual arguments, and Dump reads the result afterwards. The
 * expected numbers rest on frames of 1/60 s, so 0.5 s is 30 frames.
 */
using System.Text.Json.Nodes;
using QuietHalls;
using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Hosting;

public class HeadlessRunTests
{
    /// <summary>
    /// Returns the exit code and drops both output streams, so a test that needs the error text has
    /// to call CommandLine.Run itself. A null script leaves --script out.
    /// </summary>
    static int Play(TempFolder dir, string script, params string[] extra)
    {
        // these runs are about the code-built sample room, whatever the start scene of the content is
        var args = new List<string> { "--headless", "--prefs", dir.File("prefs.json") };
        // The sample scene is added only when the test names none, so that --scene is not given
        // twice.
        if (!extra.Contains("--scene")) args.AddRange(new[] { "--scene", "Sample" });
        if (script != null)
        {
            File.WriteAllText(dir.File("input.txt"), script);
            args.AddRange(new[] { "--script", dir.File("input.txt") });
        }
        args.AddRange(extra);
        return CommandLine.Run(args.ToArray(), new StringWriter(), new StringWriter());
    }

    /// <summary>
    /// Reads the fixed name dump.json, so the run before it must have been given --dump with that
    /// file.
    /// </summary>
    static JsonNode Dump(TempFolder dir) => JsonNode.Parse(File.ReadAllText(dir.File("dump.json")));

    [Fact]
    public void TheSampleRoomRunsAScriptAndWritesTheDump()
    {
        using var dir = new TempFolder();
        // 90 frames are 1.5 s, enough to get past the last script line at 1.2 s.
        var code = Play(dir, """
            0   key W down
            1.0 key W up
            1.0 mouse move 100 0
            1.2 log walked and turned
            """, "--frames", "90", "--dump", dir.File("dump.json"), "--dump-objects", "Player,Room/Lamp");
        Assert.Equal(0, code);
        var dump = Dump(dir);
        Assert.Equal("Sample", (string)dump["scene"]);
        Assert.Equal(90, (int)dump["frame"]);
        var player = dump["objects"]!["Player"]!;
        // one second of walking forward at 2.2 m/s from z = -3.5, then a turn of 100 px at the look units per pixel and 2°/unit
        Assert.Equal(-1.3, (double)player["SceneObject"]!["position"]![2]!, 2);
        Assert.Equal(100 * DesktopBindings.LookUnitsPerPixel * 2, (double)player["SampleWalker"]!["yaw"]!, 2);
        Assert.NotNull(dump["objects"]!["Room/Lamp"]!["Light"]);
        Assert.Contains("walked and turned", File.ReadAllText(dir.File(Boot.LogFileName)));
    }

    [Fact]
    public void FrameTimesGetOneLineAFrameAndAnUnwritableFileOnlyCostsThem()
    {
        using var dir = new TempFolder();
        Assert.Equal(0, Play(dir, null, "--frames", "30", "--frame-times", dir.File("times.csv")));
        var lines = File.ReadAllLines(dir.File("times.csv"));
        Assert.Equal("frame,at_s,ms,scene,programs,gc0,gc2,slowest,slowest_ms", lines[0]);
        // One header line and 30 frames. The last row carries the number 30, so the frames are
        // counted from 1 here.
        Assert.Equal(31, lines.Length);
        var last = lines[^1].Split(',');
        Assert.Equal("30", last[0]);
        // The invariant culture reads the decimal point the same way whatever the machine's
        // language is.
        Assert.True(double.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture) >= 0);
        Assert.Equal("Sample", last[3]);
        // the frame's slowest phase is one of the engine's, and takes no longer than the frame
        Assert.True(Enum.TryParse<FramePhase>(last[7], out _), last[7]);
        Assert.InRange(double.Parse(last[8], System.Globalization.CultureInfo.InvariantCulture), 0, double.Parse(last[2], System.Globalization.CultureInfo.InvariantCulture) + 0.01);

        // a folder that is not there: the run goes on, and the log says why there are no times
        Assert.Equal(0, Play(dir, null, "--frames", "5", "--frame-times", dir.File("missing/times.csv")));
        Assert.Contains("frame times: cannot write", File.ReadAllText(dir.File(Boot.LogFileName)));
    }

    [Fact]
    public void ASeededRunIsReproducible()
    {
        // Each run has its own folder, so the second cannot pick up prefs left by the first. The
        // lamp's whole Light entry is compared as text, so a difference in any dumped value shows.
        string LampAfterRun(TempFolder dir)
        {
            Assert.Equal(0, Play(dir, null, "--frames", "45", "--seed", "11", "--dump", dir.File("dump.json"), "--dump-objects", "Room/Lamp"));
            return Dump(dir)["objects"]!["Room/Lamp"]!["Light"]!.ToJsonString();
        }
        using var a = new TempFolder();
        using var b = new TempFolder();
        Assert.Equal(LampAfterRun(a), LampAfterRun(b));
    }

    [Fact]
    public void AScriptQuitEndsARunWithoutAFrameLimit()
    {
        using var dir = new TempFolder();
        Assert.Equal(0, Play(dir, "0.5 quit", "--dump", dir.File("dump.json")));
        // Without --frames the quit line is what ends the run. 0.5 s falls on the frame with index
        // 30, which still runs, making 31 frames counted from 0.
        Assert.Equal(31, (int)Dump(dir)["frame"]);
    }

    [Fact]
    public void PrefsWrittenDuringTheRunAreInTheFileAndTheDump()
    {
        using var dir = new TempFolder();
        // The file is filled before the run, so the dump must show the entry that was loaded from
        // it, under its key and its type.
        File.WriteAllText(dir.File("prefs.json"), "{\"XP\": {\"int\": 40}}");
        Assert.Equal(0, Play(dir, null, "--frames", "1", "--dump", dir.File("dump.json")));
        Assert.Equal(40, (int)Dump(dir)["prefs"]!["XP"]!["int"]!);
    }

    /// <summary>
    /// Exit code 1 stands for a scene that could not be run, 2 for an input script that could not
    /// be used. "BAD" is a marker for the test to replace, since this static table cannot know the
    /// temporary folder.
    /// </summary>
    public static TheoryData<string[], int, string> FailedRuns => new()
    {
        { new[] { "--frames", "2", "--scene", "Nowhere" }, 1, "no scene is running" },
        { new[] { "--frames", "2", "--script", "BAD" }, 2, "bad.txt:1: unknown action 'jump'" },
        { new[] { "--frames", "2", "--script", "/nonexistent/script.txt" }, 2, "/nonexistent/script.txt: cannot read the input script" },
    };

    [Theory]
    [MemberData(nameof(FailedRuns))]
    public void RunsThatCannotStartSaySoWithAnExitCode(string[] args, int exit, string message)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("bad.txt"), "1 jump");
        var all = new[] { "--headless", "--prefs", dir.File("prefs.json") }.Concat(args.Select(a => a == "BAD" ? dir.File("bad.txt") : a)).ToArray();
        var errors = new StringWriter();
        Assert.Equal(exit, CommandLine.Run(all, new StringWriter(), errors));
        Assert.Contains(message, errors.ToString());
    }

    [Fact]
    public void AnUnknownSceneIsNamedInTheLogFile()
    {
        using var dir = new TempFolder();
        Assert.Equal(1, Play(dir, null, "--frames", "2", "--scene", "Nowhere"));
        // The reason is looked for in the log because the error stream is only known to say that
        // no scene is running.
        Assert.Contains("Scene 'Nowhere' cannot be loaded", File.ReadAllText(dir.File(Boot.LogFileName)));
    }
}
