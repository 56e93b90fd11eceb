/*
 * Tests the way from an argument array to options, messages and exit codes. Most tests call
 * CommandLine.Parse and read the verb, the options or the UsageException, while the tests for bad
 * arguments and help go through CommandLine.Run with string writers to see which stream gets the
 * text. The size tests carry on into HostOptions.WindowSize, which chooses between the given size,
 * the saved one and the default. The last test checks the text of the desktop entry.
 */
using QuietHalls;

namespace QuietHalls.Platform.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionLandsInTheHostOptions()
    {
        // Some of these options depend on others: --fixed-dt is refused without --headless, and
        // --dump-objects without --dump. The seed shows that a value may begin with a single dash.
        var cmd = CommandLine.Parse(new[]
        {
            "--headless", "--frames", "120", "--scene", "Level1", "--script", "in.txt", "--dump", "out.json",
            "--dump-objects", "Player, UI/HUD/PauseButton", "--prefs", "p.json", "--seed", "-7", "--fixed-dt", "0.02",
        });
        var o = cmd.Options;
        Assert.Equal(Verb.Play, cmd.Verb);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("Level1", o.Scene);
        Assert.Equal("in.txt", o.ScriptFile);
        Assert.Equal("out.json", o.DumpFile);
        // The list is split at commas and the space after the comma is dropped, while slashes stay
        // part of a path.
        Assert.Equal(new[] { "Player", "UI/HUD/PauseButton" }, o.DumpObjects);
        Assert.Equal("p.json", o.PrefsFile);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(0.02f, o.FixedFrameTime);
    }

    [Fact]
    public void NoArgumentsPlaysInTheWindowFromTheStartScene()
    {
        var cmd = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal(Verb.Play, cmd.Verb);
        Assert.False(cmd.Options.Headless);
        Assert.Null(cmd.Options.Scene);
        // Null, not 0, so that a run without a seed can be told from one given --seed 0.
        Assert.Null(cmd.Options.Seed);
    }

    [Fact]
    public void SubcommandsTakeTheirOwnArguments()
    {
        var v = CommandLine.Parse(new[] { "validate", "content/scenes", "a.yaml" });
        Assert.Equal(Verb.Validate, v.Verb);
        Assert.Equal(new[] { "content/scenes", "a.yaml" }, v.Paths);

        // Names and options are mixed on purpose: "level." follows an option's value and must
        // still be taken as a name, in the order given.
        var b = CommandLine.Parse(new[] { "bench", "core.", "--json", "figures.json", "level.", "--verbose", "--screenshots", "shots" });
        Assert.Equal(Verb.Bench, b.Verb);
        Assert.Equal(new[] { "core.", "level." }, b.BenchNames);
        Assert.Equal("figures.json", b.BenchJson);
        Assert.True(b.BenchVerbose);
        Assert.Equal("shots", b.BenchScreenshots);
        Assert.False(CommandLine.Parse(new[] { "bench" }).BenchVerbose);

        // Help wins over what comes before it, be it an option or another verb.
        Assert.Equal(Verb.Help, CommandLine.Parse(new[] { "--headless", "--help" }).Verb);
        Assert.Equal(Verb.Help, CommandLine.Parse(new[] { "bench", "-h" }).Verb);
        var d = CommandLine.Parse(new[] { "install-desktop", "out" });
        Assert.Equal(Verb.InstallDesktop, d.Verb);
        Assert.Equal("out", d.DesktopFolder);
        Assert.Null(CommandLine.Parse(new[] { "install-desktop" }).DesktopFolder);
        var t = CommandLine.Parse(new[] { "playtest", "--scene", "Level2", "--mode", "3", "--difficulty", "2", "--seeds", "4-20", "--json", "runs.json", "--time-limit", "300" });
        Assert.Equal(Verb.Playtest, t.Verb);
        var p = t.Playtest;
        Assert.Equal(("Level2", 3, 2, 4, 20, "runs.json", 300f), (p.Scene, p.Mode, p.Difficulty, p.FirstSeed, p.LastSeed, p.Json, p.MaxSeconds));
        var all = CommandLine.Parse(new[] { "playtest", "--seeds", "7" }).Playtest;
        // A single number is a range of one seed, so first and last are both 7. Choices that were
        // left out are null.
        Assert.Equal((null, null, null, 7, 7), (all.Scene, all.Mode, all.Difficulty, all.FirstSeed, all.LastSeed));
        var shot = CommandLine.Parse(new[] { "--frames", "120", "--screenshot", "s.png" }).Options;
        Assert.Equal("s.png", shot.ScreenshotFile);
    }

    /// <summary>
    /// Each row is a whole command line and a part of the message it must give. The line is split
    /// at each space, so no argument here can contain one. A word with two dashes is not taken as a
    /// value, so "--scene --headless" lacks one, whereas "--frames -1" is read as a value and then
    /// refused. The --fixed-dt rows with bad numbers add --headless so that the number is the only
    /// fault.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--frobnicate", "unknown option '--frobnicate'" },
        { "stray", "unexpected argument 'stray'" },
        { "--frames", "--frames needs a value" },
        { "--frames -1", "--frames needs a whole number, 0 or more, not '-1'" },
        { "--frames ten", "not 'ten'" },
        { "--frames 99999999999", "not '99999999999'" },
        { "--seed 1.5", "--seed needs a whole number" },
        { "--scene --headless", "--scene needs a value" },
        { "--fixed-dt 0 --headless", "--fixed-dt needs seconds" },
        { "--fixed-dt 0.5 --headless", "--fixed-dt needs seconds" },
        { "--fixed-dt NaN --headless", "--fixed-dt needs seconds" },
        { "--fixed-dt 0.02", "--fixed-dt is for --headless" },
        { "--dump-objects Player", "--dump-objects needs --dump FILE" },
        { "--dump d.json --dump-objects ,", "--dump-objects needs object paths" },
        { "--headless --frames 5 --screenshot s.png", "--screenshot needs the window" },
        { "--screenshot s.png", "--screenshot needs --frames N" },
        { "--frames 5 --frames 6", "--frames is given twice" },
        { "validate --headless", "validate takes files and folders" },
        { "bench --json", "--json needs a value" },
        { "bench --fast", "bench takes benchmark names" },
        { "bench --json a --json b", "--json is given twice" },
        { "--size", "--size needs a value" },
        { "--size 1920", "--size needs WIDTHxHEIGHT" },
        { "--size 1920x", "not '1920x'" },
        { "--size 100x100", "each 320 to 7680" },
        { "--size 1920x99999", "not '1920x99999'" },
        { "--size -1280x720", "not '-1280x720'" },
        { "--size 1280x720 --size 800x600", "--size is given twice" },
        { "playtest --seeds 9-3", "--seeds needs A-B" },
        { "playtest --seeds 1-2-3", "not '1-2-3'" },
        { "playtest --seeds -4", "not '-4'" },
        { "playtest --seeds x", "not 'x'" },
        { "playtest --mode -1", "--mode needs a whole number, 0 or more" },
        { "playtest --difficulty hard", "--difficulty needs a whole number" },
        { "playtest --time-limit 0", "--time-limit needs seconds of play" },
        { "playtest --headless", "playtest takes --scene" },
        { "playtest --mode 1 --mode 2", "--mode is given twice" },
        { "install-desktop --user", "install-desktop takes a folder, not '--user'" },
        { "install-desktop a b", "install-desktop takes one folder at most, not 'b'" },
    };

    /// <summary>
    /// The separator may be x, X or the multiplication sign, and spaces around the size are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("800X600", 800, 600)]
    [InlineData(" 2560×1440 ", 2560, 1440)]
    public void SizeOpensTheWindowAtThatSize(string size, int width, int height)
    {
        var o = CommandLine.Parse(new[] { "--size", size }).Options;
        Assert.True(o.SizeGiven);
        Assert.Equal((width, height), (o.Width, o.Height));
        // the command line wins over a saved size
        var prefs = PrefsStore.InMemory();
        prefs.SetString(HostOptions.WindowSizeKey, "1024x768");
        Assert.Equal((width, height), o.WindowSize(prefs, new Log { Echo = false }));
    }

    /// <summary>
    /// "10x10" has the right form and is still refused, so a saved size is held to a range too.
    /// </summary>
    [Theory]
    [InlineData(null, 1280, 720)]          // nothing saved: the default
    [InlineData("1600x900", 1600, 900)]    // the player's saved size
    [InlineData("huge", 1280, 720)]        // unreadable: the default, and a line in the log
    [InlineData("10x10", 1280, 720)]
    public void WithoutSizeTheSavedSizeIsUsed(string saved, int width, int height)
    {
        var o = CommandLine.Parse(Array.Empty<string>()).Options;
        var prefs = PrefsStore.InMemory();
        if (saved != null) prefs.SetString(HostOptions.WindowSizeKey, saved);
        var log = new Log { Echo = false };
        Assert.Equal((width, height), o.WindowSize(prefs, log));
        // A row counts as bad when something was saved and the default came out all the same. A
        // row that saved 1280x720 itself would be misjudged, so none may do so.
        bool bad = saved != null && (width, height) == (1280, 720);
        // Checked both ways: the error naming the key and the value must be there for a bad size
        // and absent for a good or missing one.
        Assert.Equal(bad, log.Lines.Any(l => l.Level == Log.Level.Error && l.Text.Contains(HostOptions.WindowSizeKey) && l.Text.Contains($"'{saved}'")));
        // Reading the size must leave the preference as it was, so a bad value is neither deleted
        // nor replaced by the default.
        Assert.Equal(saved, prefs.HasKey(HostOptions.WindowSizeKey) ? prefs.GetString(HostOptions.WindowSizeKey) : null);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadArgumentsPrintUsageAndExitTwo(string line, string message)
    {
        var args = line.Split(' ');
        Assert.Contains(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);

        var output = new StringWriter();
        var errors = new StringWriter();
        // Parse throws, while Run turns the same fault into exit code 2 and writes the message
        // with the usage to the error stream, leaving standard output empty.
        Assert.Equal(2, CommandLine.Run(args, output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Contains("usage:", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void HelpGoesToStandardOutputWithExitZero()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Help that was asked for is a success, so its text goes to the other stream than the
        // usage after a mistake.
        Assert.Equal(0, CommandLine.Run(new[] { "--help" }, output, errors));
        Assert.Contains("--dump-objects", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void DesktopEntryStartsTheGameByItsPathEvenWithSpacesInIt()
    {
        var text = DesktopEntry.Text("/home/ann/My Games/Quiet Halls/quiethalls", "/icons/quiethalls.png");
        // A desktop entry splits Exec into arguments at spaces, so a path with spaces needs the
        // quotes. Path is one plain value and takes none.
        Assert.Contains("Exec=\"/home/ann/My Games/Quiet Halls/quiethalls\"\n", text);
        Assert.Contains("Path=/home/ann/My Games/Quiet Halls\n", text);
        Assert.Contains("Icon=/icons/quiethalls.png\n", text);
        Assert.StartsWith("[Desktop Entry]\n", text);
        // A path without spaces is written without quotes.
        Assert.Contains("Exec=/opt/qh/quiethalls\n", DesktopEntry.Text("/opt/qh/quiethalls", "i.png"));
    }
}
