namespace QuietHalls.Platform.Tests.Serialization;

/// <summary>Leads to another scene, as a level's exit or a menu's play button does.</summary>
public sealed class SceneExit : Component
{
    public string m_nextSceneName = "";
}

public class ContentValidatorTests
{
    static ContentFixture Mixed() => new ContentFixture()
        .Template("Lamp", "components:\n  - type: Gadget\n    m_on: true\n")
        .Template("Broken", "components:\n  - type: Gadget\n    m_on: perhaps\n")
        .Scene("Fine", "objects:\n  - template: Lamp\n")
        .Scene("UsesBroken", "objects:\n  - template: Broken\n  - template: Broken\n    name: Second\n")
        .Scene("Typo", "objects:\n  - name: A\n    components:\n      - type: Gadgett\n");

    static (int Code, string[] Lines) Validate(params string[] paths)
    {
        var output = new StringWriter();
        // an engine whose scenes may name this assembly's components (Gadget, SceneExit)
        using var engine = new Engine(new Log { Echo = false });
        engine.ComponentTypes.Register(typeof(ContentValidatorTests).Assembly);
        int code = ContentValidator.Run(paths, output, engine);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFolderIsCheckedWholeAndEachErrorPrintedOnce()
    {
        using var f = Mixed();
        var (code, lines) = Validate(f.Root);
        Assert.Equal(1, code);
        Assert.Single(lines, l => l.StartsWith("templates/Broken.template.yaml:3:") && l.Contains("Broken: Gadget.m_on: expected true or false, got \"perhaps\""));
        Assert.Contains(lines, l => l.StartsWith("scenes/UsesBroken.scene.yaml:2:") && l.Contains("template 'Broken' has errors"));
        Assert.Contains(lines, l => l.StartsWith("scenes/UsesBroken.scene.yaml:3:"));
        Assert.Contains(lines, l => l.StartsWith("scenes/Typo.scene.yaml:4:") && l.Contains("A: unknown component type 'Gadgett' (did you mean 'Gadget'?)"));
        Assert.DoesNotContain(lines, l => l.Contains("Fine.scene.yaml") || l.Contains("Lamp.template.yaml"));
        Assert.Equal("Checked 3 scenes, 2 templates and 1 project settings file: 4 errors.", lines[^1]);
    }

    [Fact]
    public void SoundFilesPassOneByOne()
    {
        using var f = Mixed();
        var (code, lines) = Validate(f.Source.ScenePath("Fine"), f.Source.TemplatePath("Lamp"));
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Checked 1 scene and 1 template: no errors." }, lines);
    }

    [Theory]
    [InlineData("missing-folder", "missing-folder: no such file or folder")]
    [InlineData("notes.txt", "notes.txt: not a content file")]
    public void PathsThatAreNotContentAreErrors(string relative, string message)
    {
        using var f = Mixed();
        f.Write("notes.txt", "hello");
        var (code, lines) = Validate(Path.Combine(f.Root, relative));
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.Contains(message));
    }

    /// <summary>One broken file of each kind of content, and what validate must say about it (file:line: why).</summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "clips/wobble.yaml", "length: 1\ntracks:\n  - path: A\n    property: spin\n    keys: [[0, 1]]\n", "clips/wobble.yaml:3: track property must be", "spin" },
        { "animators/walker.yaml", "states:\n  Walk: {clip: no_such_clip}\n", "animators/walker.yaml:2: state clip 'no_such_clip' is not a clip of the game", "" },
        { "sounds/drone.yaml", "layers:\n  - tone: sine\n    pitch: 50\n    length: 3000\n", "sounds/drone.yaml:2: a layer's start and length must be 0 to 60 seconds", "" },
        { "sounds/echoes.yaml", "layers:\n  - tone: sine\n    pitch: 50\n    start: 59\n    length: 30\n", "sounds/echoes.yaml:2: the layers run 89 seconds", "" },
        { "textures/floor.yaml", "size: 64\nbase: [0.5, 0.5, 0.5]\nlayers:\n  - {kind: plaid}\n", "textures/floor.yaml:4", "plaid" },
        { "textures/dots.yaml", "size: 64\nbase: [0.5, 0.5, 0.5]\nlayers:\n  - {kind: spots, count: 1000000000}\n", "textures/dots.yaml:4: layer 1 (spots) count must be 0 to 10000", "" },
        { "textures/flood.yaml", "size: 64\nbase: [0.5, 0.5, 0.5]\nlayers:\n  - {kind: stains, count: 3, radius: [1e9, 1e9]}\n", "textures/flood.yaml:4: layer 1 (stains) paints more than 64 times the texture over", "" },
        { "textures/crazed.yaml", "size: 64\nbase: [0.5, 0.5, 0.5]\nlayers:\n  - {kind: noise}\n  - {kind: cracks, count: 2, length: 1e9}\n", "textures/crazed.yaml:5: layer 2 (cracks) paints more than 64 times", "" },
        // two breaks the YAML reader itself used to throw on, instead of calling them syntax errors
        { "animators/torn.yaml", "parameters:\n  MoveSpeed: float 0\n  ActionId: {\n  KillPlayer: bool false\nstates:\n  Walk: {clip: a}\n", "animators/torn.yaml:3:", "YAML syntax error" },
        { "sounds/keyless.yaml", "layers:\n  - : noise: pink\n", "sounds/keyless.yaml:1:1: YAML syntax error", "" },
        { "stray.yaml", "hello: there\n", "stray.yaml: not a content file of a known kind", "" },
        { "scenes/Exit.scene.yaml", "objects:\n  - name: Door\n    components:\n      - type: SceneExit\n        m_nextSceneName: Levell\n",
            "scenes/Exit.scene.yaml:5:26: Door: SceneExit.m_nextSceneName: names scene 'Levell', which the game does not have", "did you mean 'Level1'?" },
        // a few lines of aliases that repeat each other stand for 10^10 objects
        { "scenes/Bomb.scene.yaml", AliasBomb(10), "scenes/Bomb.scene.yaml:", "once its aliases (*name) are expanded" },
        // nesting past what the YAML loader can recurse through
        { "scenes/Deep.scene.yaml", "objects: " + new string('[', 10_000) + new string(']', 10_000) + "\n", "scenes/Deep.scene.yaml:1:", "nested more than 100 deep" },
    };

    /// <summary>children: [*a, *a, ...] ten to a level, levels deep: 0.9 KB that stands for 10^levels objects.</summary>
    static string AliasBomb(int levels)
    {
        var b = new System.Text.StringBuilder("objects:\n  - &l0 {name: A}\n");
        for (int i = 1; i <= levels; i++)
            b.Append($"  - &l{i} {{name: A, children: [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}]}}\n");
        return b.ToString();
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void EveryKindOfContentIsChecked(string file, string text, string starts, string says)
    {
        using var f = new ContentFixture().Scene("Level1", "objects: []\n");
        f.Write(file, text);
        var (code, lines) = Validate(f.Root);
        Assert.True(code == 1, string.Join("\n", lines));
        Assert.Contains(lines, l => l.StartsWith(starts) && l.Contains(says));
        Assert.EndsWith(": 1 error.", lines[^1]);
    }

    [Fact]
    public void TheSummaryCountsEachKindItChecked()
    {
        using var f = new ContentFixture().Scene("Level1", "objects: []\n");
        f.Write("clips/fade.yaml", "length: 1\ntracks: []\n");
        f.Write("sounds/tick.yaml", "layers:\n  - tone: sine\n    pitch: 1000\n    length: 0.05\n");
        f.Write("notes.txt", "not content");
        Assert.Equal(new[] { "Checked 1 scene, 0 templates, 1 clip, 1 sound recipe and 1 project settings file: no errors." }, Validate(f.Root).Lines);
        var (code, lines) = Validate(Path.Combine(f.Root, "notes.txt"));
        Assert.Equal(1, code);
        Assert.Equal("Checked 0 scenes, 0 templates and 1 file of no known kind: 1 error.", lines[^1]);
    }

    [Fact]
    public void ALinkBackUpTheFolderIsNotFollowed()
    {
        using var f = new ContentFixture().Scene("Level1", "objects: []\n");
        try { Directory.CreateSymbolicLink(Path.Combine(f.Root, "scenes", "loop"), ".."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Assert.Equal(new[] { "Checked 1 scene, 0 templates and 1 project settings file: no errors." }, Validate(f.Root).Lines);
    }

    [Fact]
    public void APipeAmongTheFilesIsNamedNotRead()
    {
        using var f = new ContentFixture().Scene("Level1", "objects: []\n");
        if (!QuietHalls.Platform.Tests.Persistence.PrefsStoreTests.MakePipe(Path.Combine(f.Root, "scenes", "Pipe.scene.yaml"))) return;
        var run = Task.Run(() => Validate(f.Root));
        Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "validate waits on the pipe");
        Assert.Contains("scenes/Pipe.scene.yaml: not a plain file (a device or a pipe)", run.Result.Lines);
        Assert.Equal(1, run.Result.Code);
    }

    [Fact]
    public void ASceneNameIsFoundInTheFolderOrAmongTheGamesScenes()
    {
        using var f = new ContentFixture()
            .Scene("Menu", "objects:\n  - name: Play\n    components:\n      - type: SceneExit\n        m_nextSceneName: Hall\n")
            .Scene("Hall", "objects:\n  - name: Exit\n    components:\n      - type: SceneExit\n        m_nextSceneName: Menu\n");
        var (code, lines) = Validate(f.Root);
        Assert.True(code == 0, string.Join("\n", lines));
    }

    [Fact]
    public void A_settings_file_is_checked_by_the_engine_that_asked_for_it_and_no_other()
    {
        using var f = new ContentFixture().Scene("Level1", "objects: []\n");
        f.Write("extras.yaml", "volume: loud\n");
        using var asking = new Engine(new Log { Echo = false });
        ContentValidator.AddNamedFile(asking, new ContentValidator.NamedFile("extras.yaml", "extras file", "extras files",
            (path, display) => new[] { $"{display}:1: volume must be a number" }));
        var own = new StringWriter();
        Assert.Equal(1, ContentValidator.Run(new[] { f.Root }, own, asking));
        Assert.Contains("extras.yaml:1: volume must be a number", own.ToString());
        Assert.Contains("1 extras file", own.ToString());

        using var other = new Engine(new Log { Echo = false });
        var elsewhere = new StringWriter();
        ContentValidator.Run(new[] { f.Root }, elsewhere, other);
        Assert.Contains("extras.yaml: not a content file of a known kind", elsewhere.ToString());
    }
}
