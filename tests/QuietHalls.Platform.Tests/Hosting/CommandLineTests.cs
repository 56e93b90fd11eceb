using QuietHalls;

namespace QuietHalls.Platform.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionLandsInTheHostOptions()
    {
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
        Assert.Null(cmd.Options.Seed);
    }

    [Fact]
    public void SubcommandsTakeTheirOwnArguments()
    {
        var v = CommandLine.Parse(new[] { "validate", "content/scenes", "a.yaml" });
        Assert.Equal(Verb.Validate, v.Verb);
        Assert.Equal(new[] { "content/scenes", "a.yaml" }, v.Paths);

        var b = CommandLine.Parse(new[] { "bench", "core.", "--json", "figures.json", "level." });
        Assert.Equal(Verb.Bench, b.Verb);
        Assert.Equal(new[] { "core.", "level." }, b.BenchNames);
        Assert.Equal("figures.json", b.BenchJson);

        Assert.Equal(Verb.Help, CommandLine.Parse(new[] { "--headless", "--help" }).Verb);
        Assert.Equal(Verb.Help, CommandLine.Parse(new[] { "bench", "-h" }).Verb);
        var d = CommandLine.Parse(new[] { "install-desktop", "out" });
        Assert.Equal(Verb.InstallDesktop, d.Verb);
        Assert.Equal("out", d.DesktopFolder);
        Assert.Null(CommandLine.Parse(new[] { "install-desktop" }).DesktopFolder);
        var shot = CommandLine.Parse(new[] { "--frames", "120", "--screenshot", "s.png" }).Options;
        Assert.Equal("s.png", shot.ScreenshotFile);
    }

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
        { "install-desktop --user", "install-desktop takes a folder, not '--user'" },
        { "install-desktop a b", "install-desktop takes one folder at most, not 'b'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadArgumentsPrintUsageAndExitTwo(string line, string message)
    {
        var args = line.Split(' ');
        Assert.Contains(message, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);

        var output = new StringWriter();
        var errors = new StringWriter();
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
        Assert.Equal(0, CommandLine.Run(new[] { "--help" }, output, errors));
        Assert.Contains("--dump-objects", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void DesktopEntryStartsTheGameByItsPathEvenWithSpacesInIt()
    {
        var text = DesktopEntry.Text("/home/ann/My Games/Quiet Halls/quiethalls", "/icons/quiethalls.png");
        Assert.Contains("Exec=\"/home/ann/My Games/Quiet Halls/quiethalls\"\n", text);
        Assert.Contains("Path=/home/ann/My Games/Quiet Halls\n", text);
        Assert.Contains("Icon=/icons/quiethalls.png\n", text);
        Assert.StartsWith("[Desktop Entry]\n", text);
        Assert.Contains("Exec=/opt/qh/quiethalls\n", DesktopEntry.Text("/opt/qh/quiethalls", "i.png"));
    }
}
