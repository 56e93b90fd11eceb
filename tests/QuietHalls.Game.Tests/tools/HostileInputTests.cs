using System.Diagnostics;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Tools;

/// <summary>Writes one prefs key when created, so a run has something to save.</summary>
public sealed class SavesAKey : Component
{
    public override void onCreate() => Engine.Prefs.SetInt("XP", Engine.Prefs.GetInt("XP") + 1);
}

/// <summary>
/// Files, flags and scripts a player, a modder or a broken machine can hand the game, each run through
/// the real command line. Every one must end in a message that says what is wrong and where, and an
/// exit code; none may crash the process or hang it.
/// </summary>
public class HostileInputTests
{
    /// <summary>One hostile input: the files it writes into a fresh folder, the arguments ({dir} is that
    /// folder), the exit code and a piece of what the game must say (stdout, stderr or the log file).</summary>
    public sealed record Case(string Name, string[] Args, int Exit, string Says, (string File, string Text)[] Files = null)
    {
        public override string ToString() => Name;
    }

    const string Tiny = "objects:\n  - name: Thing\n    components:\n      - type: SavesAKey\n";
    static readonly (string, string) TinyScene = ("content/scenes/Tiny.scene.yaml", Tiny);
    static string[] Play(params string[] more) =>
        new[] { "--headless", "--frames", "3", "--scene", "Tiny", "--prefs", "{dir}/cfg/prefs.json" }.Concat(more).ToArray();

    static (string, string) Prefs(string text) => ("cfg/prefs.json", text);

    public static TheoryData<Case> Settings => new()
    {
        new("duplicate key", Play(), 0, "'XP' appears more than once", new[] { TinyScene, Prefs("{\"XP\":{\"int\":250},\"XP\":{\"int\":5}}") }),
        new("untyped value beside good ones", Play(), 0, "'Volume' has no typed value", new[] { TinyScene, Prefs("{\"XP\":{\"int\":250},\"Volume\":0.5}") }),
        new("string where an int belongs", Play(), 0, "'XP' has a bad int value", new[] { TinyScene, Prefs("{\"XP\":{\"int\":\"lots\"}}") }),
        new("not JSON", Play(), 0, "it is not valid JSON", new[] { TinyScene, Prefs("XP=250") }),
        new("empty", Play(), 0, "it is empty", new[] { TinyScene, Prefs("") }),
        new("huge", Play(), 0, "more than a settings file can be", new[] { TinyScene, Prefs("{\"Pad\":{\"string\":\"" + new string('x', 2 << 20) + "\"}}") }),
        // the folder cannot be made: its parent is a file (what a read-only or full disk does to a save)
        new("settings folder cannot be written", new[] { "--headless", "--frames", "3", "--scene", "Tiny", "--prefs", "{dir}/blocker/prefs.json" },
            HeadlessHost.SettingsNotSaved, "Cannot save the settings", new[] { TinyScene, ("blocker", "") }),
    };

    public static TheoryData<Case> Flags => new()
    {
        new("--prefs empty", new[] { "--headless", "--scene", "Tiny", "--prefs", "" }, 2, "--prefs needs a value", new[] { TinyScene }),
        new("--scene empty", new[] { "--headless", "--scene", " " }, 2, "--scene needs a value"),
        new("--script empty", new[] { "--headless", "--script", "" }, 2, "--script needs a value"),
        new("--frames negative", new[] { "--headless", "--frames", "-1" }, 2, "--frames needs a whole number"),
        new("--fixed-dt huge", new[] { "--headless", "--fixed-dt", "1e9" }, 2, "--fixed-dt needs seconds"),
        new("--seed not a number", new[] { "--headless", "--seed", "x" }, 2, "--seed needs a whole number"),
        new("--ads neither on nor off", new[] { "--headless", "--ads", "maybe" }, 2, "--ads takes on or off, not 'maybe'"),
        new("--prefs the root folder", new[] { "--headless", "--frames", "3", "--prefs", "/" }, 2, "--prefs needs a file, and '/' is a folder"),
        new("--prefs a folder", new[] { "--headless", "--frames", "3", "--prefs", "{dir}" }, 2, "--prefs needs a file, and '"),
        new("--dump a folder", new[] { "--headless", "--frames", "3", "--dump", "{dir}/out/" }, 2, "--dump needs a file, and '"),
        new("--script a folder", new[] { "--headless", "--script", "{dir}" }, 2, "--script needs a file"),
        new("--screenshot the root folder", new[] { "--frames", "3", "--screenshot", "/" }, 2, "--screenshot needs a file"),
        new("bench --json a folder", new[] { "bench", "--json", "{dir}" }, 2, "--json needs a file"),
        new("unknown option", new[] { "--godmode" }, 2, "unknown option '--godmode'"),
        new("bench --json empty", new[] { "bench", "--json", "" }, 2, "--json needs a value"),
        new("unknown start scene", new[] { "--headless", "--frames", "3", "--scene", "Nowhere", "--prefs", "{dir}/cfg/prefs.json" }, 1, "no scene of that name", new[] { TinyScene }),
    };

    static string[] PlayScene(string scene) =>
        new[] { "--headless", "--frames", "3", "--scene", scene, "--prefs", "{dir}/cfg/prefs.json" };

    static string AliasBomb()
    {
        var b = new System.Text.StringBuilder("objects:\n  - &l0 {name: A}\n");
        for (int i = 1; i <= 10; i++)
            b.Append($"  - &l{i} {{name: A, children: [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}]}}\n");
        return b.ToString();
    }

    static (string, string) Script(string text) => ("walk.txt", text);

    public static TheoryData<Case> Scripts => new()
    {
        new("script presses a button the game never reads", Play("--script", "{dir}/walk.txt"), 2, "walk.txt:2: unknown button 'Jump'", new[] { TinyScene, Script("0 press Run\n1 press Jump\n") }),
        new("script axis of no joystick", Play("--script", "{dir}/walk.txt"), 2, "walk.txt:1: unknown axis 'Turn'", new[] { TinyScene, Script("0 axis Turn 1\n") }),
        new("script pushes a stick past its end", Play("--script", "{dir}/walk.txt"), 0, "walk.txt:1: 1e30 is more than a stick gives; 1 is used", new[] { TinyScene, Script("0 axis Horizontal 1e30\n") }),
        new("script runs the clock a million times fast", Play("--script", "{dir}/walk.txt"), 0, "walk.txt:1: time scale 1000000 is more than the game runs at; 100 is used", new[] { TinyScene, Script("0 timescale 1000000\n") }),
        new("script that is not a script", Play("--script", "{dir}/walk.txt"), 2, "walk.txt:1: 'W' is not a time in seconds", new[] { TinyScene, Script("W W W D\n") }),
        new("script that is missing", Play("--script", "{dir}/nowhere.txt"), 2, "nowhere.txt: cannot read the input script", new[] { TinyScene }),
    };

    public static TheoryData<Case> Content => new()
    {
        new("scene of aliases that multiply", PlayScene("Bomb"), 1, "scenes/Bomb.scene.yaml:8:50: the file stands for more than 2,000,000 values", new[] { ("content/scenes/Bomb.scene.yaml", AliasBomb()) }),
        new("scene nested 10,000 deep", PlayScene("Deep"), 1, "nested more than 100 deep",
            new[] { ("content/scenes/Deep.scene.yaml", "objects: " + new string('[', 10_000) + new string(']', 10_000) + "\n") }),
        new("scene that is not YAML", PlayScene("Torn"), 1, "scenes/Torn.scene.yaml:3:1: YAML syntax error", new[] { ("content/scenes/Torn.scene.yaml", "objects:\n  - name: [Door\n") }),
        new("scene with an unclosed brace", PlayScene("Brace"), 1, "scenes/Brace.scene.yaml:2:", new[] { ("content/scenes/Brace.scene.yaml", "objects:\n  - {name: A\n  - name: B\n") }),
        new("scene with a key of nothing", PlayScene("Keyless"), 1, "scenes/Keyless.scene.yaml:1:1: YAML syntax error", new[] { ("content/scenes/Keyless.scene.yaml", "objects:\n  - : name: A\n") }),
        new("scene that is a list", PlayScene("Flat"), 1, "scenes/Flat.scene.yaml:1:", new[] { ("content/scenes/Flat.scene.yaml", "- a\n- b\n") }),
        new("validate a scene of aliases that multiply", new[] { "validate" }, 1, "once its aliases (*name) are expanded", new[] { ("content/scenes/Bomb.scene.yaml", AliasBomb()) }),
        new("validate a sound layer of 3000 s", new[] { "validate" }, 1, "sounds/drone.yaml:2: a layer's start and length must be 0 to 60 seconds",
            new[] { ("content/sounds/drone.yaml", "layers:\n  - tone: sine\n    pitch: 50\n    length: 3000\n") }),
        new("validate a texture of a billion spots", new[] { "validate" }, 1, "textures/dots.yaml:4: layer 1 (spots) count must be 0 to 10000",
            new[] { ("content/textures/dots.yaml", "size: 64\nbase: [0.5, 0.5, 0.5]\nlayers:\n  - {kind: spots, count: 1000000000}\n") }),
        new("validate a level that leads to no scene", new[] { "validate" }, 1, "GameControll.m_mainMenuSceneName: names scene 'Menu', which the game does not have",
            new[] { ("content/scenes/Hall.scene.yaml", "objects:\n  - name: Control\n    components:\n      - type: GameControll\n        m_mainMenuSceneName: Menu\n") }),
        new("validate ad settings with a share above 1", new[] { "validate" }, 1, "ads.yaml:3:17: failure_rate: expected a number from 0 to 1, got \"7\"",
            new[] { ("content/ads.yaml", "enabled: true\nsimulation:\n  failure_rate: 7\n") }),
        new("ad settings nested 10,000 deep", Play(), 0, "lists and mappings are nested more than 100 deep", new[] { TinyScene, ("content/ads.yaml", "enabled: " + new string('[', 10_000) + new string(']', 10_000) + "\n") }),
        new("validate a stray file", new[] { "validate" }, 1, "notes.yaml: not a content file of a known kind", new[] { ("content/notes.yaml", "todo: everything\n") }),
    };

    [Theory]
    [MemberData(nameof(Settings))]
    [MemberData(nameof(Flags))]
    [MemberData(nameof(Content))]
    [MemberData(nameof(Scripts))]
    public void EndsInAMessageAndAnExitCode(Case c)
    {
        var dir = Directory.CreateTempSubdirectory("qh-hostile-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "content", "scenes"));
            foreach (var (file, text) in c.Files ?? Array.Empty<(string, string)>())
            {
                var path = Path.Combine(dir, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
            var args = c.Args.Select(a => a.Replace("{dir}", dir)).ToList();
            // the game's content comes from the folder of the case, as a modded install's would
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = RunIn(Path.Combine(dir, "content"), args, output, errors);
            var log = Path.Combine(dir, "cfg", Boot.LogFileName);
            var said = output + "\n" + errors + "\n" + (File.Exists(log) ? File.ReadAllText(log) : "");
            Assert.True(code == c.Exit, $"{c.Name}: exit {code}, wanted {c.Exit}:\n{said}");
            Assert.True(said.Contains(c.Says), $"{c.Name}: wanted a message with \"{c.Says}\":\n{said}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Parses as the executable does, then runs with the case's content folder.</summary>
    static int RunIn(string content, List<string> args, TextWriter output, TextWriter errors)
    {
        Command cmd;
        try { cmd = CommandLine.Parse(args); }
        catch (UsageException) { return CommandLine.Run(args.ToArray(), output, errors); }
        cmd.Options.ContentRoot = content;
        // the real engine of a run, which may also name this assembly's components (SavesAKey)
        cmd.Options.EngineFactory = options =>
        {
            var engine = Boot.CreateEngine(options);
            engine.ComponentTypes.Register(typeof(SavesAKey).Assembly);
            return engine;
        };
        return cmd.Verb switch
        {
            Verb.Validate => Boot.Validate(cmd.Paths, cmd.Options, output),
            Verb.Play => Boot.Play(cmd.Options, errors),
            _ => CommandLine.Run(args.ToArray(), output, errors),
        };
    }

    /// <summary>A display that is named but does not answer: raylib would crash in window creation, so
    /// both the game and bench must find out first (run as a real process: a crash here is a crash).</summary>
    public static TheoryData<string, string[], int, string> Machines => new()
    {
        { "game with a dead display", new[] { "--frames", "3", "--prefs", "{dir}/prefs.json" }, 1, "cannot open the display :777" },
        { "bench with a dead display", new[] { "bench", "render.bare" }, 0, "render.bare_frame_ms: skipped (needs a window: cannot open the display :777" },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void ADisplayThatDoesNotAnswerIsSaidInOneLine(string name, string[] args, int exit, string says)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("qh-hostile-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(typeof(Boot).Assembly.Location);
            foreach (var a in args) psi.ArgumentList.Add(a.Replace("{dir}", dir));
            psi.Environment["DISPLAY"] = ":777";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["XDG_CONFIG_HOME"] = dir;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), $"{name}: still running after two minutes");
            var said = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == exit, $"{name}: exit {p.ExitCode}, wanted {exit}:\n{said}");
            Assert.Contains(says, said);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
