/*
 * Checks that component types, content files and clips made in code stay with the engine that
 * received them. Each test builds two or more engines in one process, gives something to one and
 * asks the others for it by the same name. The content tests write a small YAML file into a fresh
 * temporary folder through Write, install the clip and sound libraries on an engine over that
 * folder, and then ask for the asset called "extra". The rows of Files let the same test body
 * cover clips, animator graphs and sounds.
 */
using QuietHalls.Platform.Tests.Serialization;

namespace QuietHalls.Platform.Tests.Core;

/// <summary>
/// Two engines in one process (two tests at once, a validator beside a run): what one registers or
/// loads, the other must not see.
/// </summary>
public class EngineIsolationTests
{
    const string UsesGadget = "objects:\n  - name: Thing\n    components:\n      - type: Gadget\n";

    [Fact]
    public void Component_types_registered_on_one_engine_are_unknown_to_another()
    {
        // the fixture registers this assembly on its own engine only
        using var registered = new ContentFixture().Scene("Room", UsesGadget);
        // Loading the scene here first proves that the file itself is good, so the error below can
        // only come from the other engine not knowing Gadget.
        Assert.NotNull(registered.Load("Room").Find("Thing").GetComponent<Gadget>());

        using var bare = new Engine(new Log { Echo = false });
        // Reads the same folder as the fixture; only the engine differs.
        var source = new ContentSceneSource(registered.Root, bare);
        var errors = source.CheckFile(source.ScenePath("Room"));
        Assert.Contains(errors, e => e.Contains("unknown component type 'Gadget'"));
        Assert.Null(bare.ComponentTypes.Find(nameof(Gadget)));
        Assert.NotNull(bare.ComponentTypes.Find(nameof(Light)));   // the platform's own are always there
    }

    const string Clip = "length: {0}\nwrap: once\ntracks:\n  - property: scale\n    keys: [[0, 1,1,1]]\n";
    /// <summary>
    /// The doubled braces survive string.Format as single ones: with 2 the line becomes "Rest:
    /// {clip: rest_2}".
    /// </summary>
    const string Graph = "states:\n  Rest: {{clip: rest_{0}}}\n";
    /// <summary>
    /// The number goes behind the decimal point, so 1, 3 and 5 give lengths of 0.1, 0.3 and 0.5.
    /// </summary>
    const string Sound = "layers:\n  - tone: sine\n    pitch: 440\n    length: 0.{0}\n";

    /// <summary>A file of a content folder ({0} in its text tells one copy from another), how an engine
    /// asks for it by name ("extra"), and what in it shows which copy was read.</summary>
    public static TheoryData<string, string, Func<Engine, IAsset>, Func<IAsset, object>> Files => new()
    {
        { "clips/extra.yaml", Clip, e => e.Assets.Get<AnimationClip>("extra"), a => ((AnimationClip)a).Length },
        { "animators/extra.yaml", Graph, e => e.Assets.Get<AnimatorGraph>("extra"), a => string.Join(",", ((AnimatorGraph)a).ClipNames()) },
        { "sounds/extra.yaml", Sound, e => e.Assets.Get<SoundClip>("extra"), a => ((SoundClip)a).Length },
    };

    /// <summary>
    /// The last parameter is not needed here, but the rows of Files are shared with the next test
    /// and a theory must take each value of its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_content_folder_one_engine_reads_gives_another_nothing(string file, string text, Func<Engine, IAsset> ask, Func<IAsset, object> _)
    {
        var folder = Write(file, string.Format(text, 2));
        try
        {
            using var reading = new Engine(new Log { Echo = false });
            using var other = new Engine(new Log { Echo = false });
            ClipLibrary.Install(reading, folder);
            SoundLibrary.Install(reading, folder);
            // The second engine has both libraries installed as well, only without the folder, so
            // a null from it means the folder is unknown to it and not that the library is absent.
            ClipLibrary.Install(other);
            SoundLibrary.Install(other);
            Assert.NotNull(ask(reading));
            Assert.Null(ask(other));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_engine_gets_what_its_own_file_says_when_it_reads_it(string file, string text, Func<Engine, IAsset> ask, Func<IAsset, object> says)
    {
        // two runs of the game, each from its own copy of the content in which the file says something
        // else; then a third run after the first copy's file was edited
        var first = Write(file, string.Format(text, 1));
        var second = Write(file, string.Format(text, 3));
        try
        {
            // Only sets an engine up over a folder; the caller owns it and disposes it.
            Engine Run(string folder)
            {
                var engine = new Engine(new Log { Echo = false });
                ClipLibrary.Install(engine, folder);
                SoundLibrary.Install(engine, folder);
                return engine;
            }
            using var a = Run(first);
            using var b = Run(second);
            // Has to be taken before the file is edited below, since it is the value that the
            // later checks compare with.
            var saidByA = says(ask(a));
            Assert.NotEqual(saidByA, says(ask(b)));

            // The first folder now says 5 where engine a read 1. A new engine on that folder must
            // see the 5, while a must go on answering 1; a cache shared by path would break one or
            // the other.
            File.WriteAllText(Path.Combine(first, file), string.Format(text, 5));
            using var c = Run(first);
            Assert.NotEqual(saidByA, says(ask(c)));
            Assert.Equal(saidByA, says(ask(a)));   // what a run has read stays as it was for that run
        }
        finally
        {
            // The engines are declared inside the try block, so they are disposed before their
            // folders are deleted.
            Directory.Delete(first, recursive: true);
            Directory.Delete(second, recursive: true);
        }
    }

    /// <summary>
    /// Each row breaks its file in another way: a negative length, YAML that does not parse, and a
    /// tone that is refused. The last value is the word that the log line uses for that kind of
    /// asset.
    /// </summary>
    [Theory]
    [InlineData("clips/extra.yaml", "length: -1\n", "clip")]
    [InlineData("animators/extra.yaml", "states: [\n", "controller graph")]
    [InlineData("sounds/extra.yaml", "layers:\n  - tone: buzz\n", "sound")]
    public void A_broken_file_gives_nothing_and_is_said_once_in_each_engines_own_log(string file, string text, string what)
    {
        var folder = Write(file, text);
        try
        {
            // The two engines read the same broken file one after the other. If the "already
            // reported" mark were kept for the whole process, the second log would hold no error.
            foreach (var _ in new[] { "a run", "the validator beside it" })
            {
                using var engine = new Engine(new Log { Echo = false });
                ClipLibrary.Install(engine, folder);
                SoundLibrary.Install(engine, folder);
                // Asks for all three kinds though only one file exists. The two absent ones must
                // give null without an error, so six asks per engine leave exactly one error line.
                var ask = Files.Select(row => (Func<Engine, IAsset>)row[2]).ToList();
                for (int twice = 0; twice < 2; twice++)
                    Assert.All(ask, a => Assert.Null(a(engine)));
                var said = Assert.Single(engine.Log.Lines, l => l.Level == Log.Level.Error).Text;
                Assert.StartsWith($"Cannot read {what} 'extra': ", said);
                // Backslashes are turned round so that the check also holds where paths are
                // written with them.
                Assert.Contains($"{file}:", said.Replace('\\', '/'));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Clips_one_engine_adds_or_builds_by_code_are_not_another_engines()
    {
        using var adding = new Engine(new Log { Echo = false });
        using var other = new Engine(new Log { Echo = false });
        ClipLibrary.For(adding).Add(new AnimationClip("added", 1f, WrapMode.Once));
        // AddMade takes the names and a function that makes a clip for a name, so "built" reaches
        // the engine by another way than the finished clip passed to Add.
        ClipLibrary.For(adding).AddMade(new[] { "built" }, name => new AnimationClip(name, 2f, WrapMode.Loop));
        foreach (var name in new[] { "added", "built" })
        {
            Assert.NotNull(adding.Assets.Get<AnimationClip>(name));
            Assert.Null(other.Assets.Get<AnimationClip>(name));
            Assert.DoesNotContain(name, ClipLibrary.For(other).ClipNames());
        }
    }

    /// <summary>
    /// Writes the text under a new temporary folder and returns that folder, not the file:
    /// "clips/extra.yaml" gives a folder with a clips folder inside it. The caller must delete it.
    /// </summary>
    static string Write(string relative, string text)
    {
        var dir = Directory.CreateTempSubdirectory("qh-isolation-").FullName;
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return dir;
    }
}
