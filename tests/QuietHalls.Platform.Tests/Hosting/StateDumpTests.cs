/*
 * Builds small scenes in a TestWorld, dumps the engine's state as JSON and pins down which objects
 * and members appear, under which keys, and how each kind of value is written. Everything is the
 * sample component: its members cover the kinds of value to be written and those to be left out,
 * with Record as a plain nested object. DumpOf builds a scene, starts and steps it, and returns
 * the live world with its dump, so the calling test has to dispose the world. The last test writes
 * to disk instead.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace QuietHalls.Platform.Tests.Hosting;

public enum Mood { Calm, Alert }

public sealed class Record
{
    public string name = "Level1";
    public int count = 3;
}

/// <summary>
/// The defaults below are the expected values of the first test, so changing a value or a member
/// name here means changing its assertion too.
/// </summary>
public sealed class Everything : Component
{
    public int m_count = 4;
    public float m_speed = 1.5f;
    /// <summary>
    /// JSON has no number for NaN, so the dump is expected to hold the string "NaN".
    /// </summary>
    public float m_nan = float.NaN;
    public bool m_on = true;
    public string m_text = "hi";
    public string m_none;
    public Mood m_mood = Mood.Alert;
    public Vector3 m_where = new(1, 2, 3);
    public Colour m_tint = new(0.5f, 0.25f, 0, 1);
    public List<int> m_list = new() { 1, 2 };
    public float[] m_array = { 0.5f };
    public Record m_record = new();
    public List<Record> m_records = new() { new() };
    public SceneObject m_target;
    public Component m_other;
    /// <summary>
    /// Points back at its own component in the test. References are expected as the object's path,
    /// here "A/B", so the cycle does not recurse.
    /// </summary>
    public Everything m_self;
    public Action m_callback = () => { };
    public int Doubled => m_count * 2;
    /// <summary>
    /// Throws when read: the dump must survive that and drop only this member.
    /// </summary>
    public int Broken => throw new InvalidOperationException("not now");
    int hidden = 9;
    public int Hidden() => hidden;
}

public class StateDumpTests
{
    static (TestWorld w, JsonObject dump) DumpOf(Action<Scene> build, params string[] only)
    {
        var w = new TestWorld("Dumped");
        build(w.Scene);
        w.Start();
        w.Step();
        return (w, StateDump.Build(w.Engine, only));
    }

    [Fact]
    public void ComponentsAreKeyedByObjectPathAndTypeWithTheirPublicMembers()
    {
        var (w, dump) = DumpOf(s =>
        {
            var a = s.CreateObject("A");
            var b = s.CreateObject("B", a);
            b.Tag = "Enemy";
            b.LocalPosition = new Vector3(0, 1, 0);
            var e = b.AddComponent<Everything>();
            e.m_target = a;
            e.m_other = e;
            e.m_self = e;
        });
        using var _ = w;
        w.Engine.Prefs.SetInt("XP", 250);
        // DumpOf made its dump before XP was set, so a second one is built to include the
        // preference.
        dump = StateDump.Build(w.Engine);

        Assert.Equal("Dumped", (string)dump["scene"]);
        Assert.Equal(250, (int)dump["prefs"]!["XP"]!["int"]!);
        var objects = dump["objects"]!.AsObject();
        Assert.Equal(new[] { "A", "A/B" }, objects.Select(kv => kv.Key));
        var so = objects["A/B"]!["SceneObject"]!;
        Assert.Equal("Enemy", (string)so["tag"]);
        Assert.Equal("[0,1,0]", so["position"]!.ToJsonString());

        var c = objects["A/B"]!["Everything"]!.AsObject();
        Assert.Equal(4, (int)c["m_count"]);
        Assert.Equal(1.5f, (float)c["m_speed"]);
        Assert.Equal("NaN", (string)c["m_nan"]);
        Assert.True((bool)c["m_on"]);
        Assert.Equal("hi", (string)c["m_text"]);
        Assert.Null(c["m_none"]);
        // The indexer gives null for a missing key as well as for a JSON null, so only ContainsKey
        // shows that the null string was written.
        Assert.True(c.ContainsKey("m_none"));
        Assert.Equal("Alert", (string)c["m_mood"]);
        Assert.Equal("[1,2,3]", c["m_where"]!.ToJsonString());
        Assert.Equal("[0.5,0.25,0,1]", c["m_tint"]!.ToJsonString());
        Assert.Equal("[1,2]", c["m_list"]!.ToJsonString());
        Assert.Equal("[0.5]", c["m_array"]!.ToJsonString());
        Assert.Equal("{\"name\":\"Level1\",\"count\":3}", c["m_record"]!.ToJsonString());
        Assert.Equal("[{\"name\":\"Level1\",\"count\":3}]", c["m_records"]!.ToJsonString());
        Assert.Equal("A", (string)c["m_target"]);
        Assert.Equal("A/B", (string)c["m_other"]);
        Assert.Equal("A/B", (string)c["m_self"]);
        Assert.Equal(8, (int)c["Doubled"]);
        // left out: delegates, properties that throw, private state, the base class's plumbing
        foreach (var absent in new[] { "m_callback", "Broken", "hidden", "SceneObject", "Engine", "IsCreated" })
            Assert.False(c.ContainsKey(absent), absent);
    }

    [Fact]
    public void TwinPathsAndTwinComponentsGetNumberedKeys()
    {
        var (w, dump) = DumpOf(s =>
        {
            var first = s.CreateObject("Crate");
            first.AddComponent<Everything>();
            // The 5 marks the second component, since the first keeps the default 4 and stays
            // under the unnumbered key.
            first.AddComponent<Everything>().m_count = 5;
            s.CreateObject("Crate");
        });
        using var _ = w;
        var objects = dump["objects"]!.AsObject();
        Assert.Equal(new[] { "Crate", "Crate#2" }, objects.Select(kv => kv.Key));
        Assert.Equal(5, (int)objects["Crate"]!["Everything#2"]!["m_count"]!);
    }

    [Fact]
    public void NamedObjectsLimitTheDumpAndMissingOnesAreListed()
    {
        // Play is asked for twice and must appear once. Its parent UI and the similarly named
        // Player must stay out, because neither was asked for.
        var (w, dump) = DumpOf(s =>
        {
            var ui = s.CreateObject("UI");
            s.CreateObject("Play", ui);
            s.CreateObject("Player");
        }, "UI/Play", "Nowhere", "UI/Play");
        using var _ = w;
        Assert.Equal(new[] { "UI/Play" }, dump["objects"]!.AsObject().Select(kv => kv.Key));
        Assert.Equal("[\"Nowhere\"]", dump["missing"]!.ToJsonString());
    }

    [Fact]
    public void WriteReportsAPathThatCannotBeWritten()
    {
        using var w = new TestWorld();
        w.Start();
        var file = Path.GetTempFileName();
        try
        {
            // GetTempFileName creates the file, so a path that treats it as a folder cannot be
            // written. The same file then serves as the writable target.
            Assert.False(StateDump.Write(w.Engine, Path.Combine(file, "dump.json")));
            Assert.Contains(w.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("Cannot write the state dump"));
            Assert.True(StateDump.Write(w.Engine, file));
            Assert.NotNull(JsonNode.Parse(File.ReadAllText(file)));
        }
        finally { File.Delete(file); }
    }
}
