using System.Numerics;

namespace QuietHalls.Platform.Tests.Serialization;

/// <summary>
/// A throw-away content folder written from strings, with an engine that reads scenes from it. Its project
/// settings name the layers of <see cref="TestLayers"/> (or the text given).
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; }
    public Engine Engine { get; }
    public ContentSceneSource Source { get; }

    public const string TestProject = """
        layers: {Walls: 8, Player: 9, Enemy: 10, Interact: 11, Picture: 12, Door: 13, Item: 14, Props: 15}
        overlayLayer: Picture
        navigationLayers: [Default, Walls, Props]
        """;

    public ContentFixture(string project = TestProject)
    {
        Root = Path.Combine(Path.GetTempPath(), "qh-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        if (project != null) Write(ProjectSettings.FileName, project);
        Engine = new Engine(new Log { Echo = false });
        Engine.ComponentTypes.Register(typeof(ContentFixture).Assembly);
        Source = new ContentSceneSource(Root, Engine);
        Engine.Scenes.AddSource(Source);
    }

    public ContentFixture Scene(string name, string yaml) { Write($"scenes/{name}.scene.yaml", yaml); return this; }
    public ContentFixture Template(string name, string yaml) { Write($"templates/{name}.template.yaml", yaml); return this; }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
    }

    /// <summary>Loads a scene that must be sound, failing with its errors otherwise.</summary>
    public Scene Load(string name)
    {
        var errors = Source.CheckFile(Source.ScenePath(name));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var scene = Engine.Scenes.LoadNow(name);
        Assert.NotNull(scene);
        return scene;
    }

    /// <summary>The errors of a scene that must be broken.</summary>
    public IReadOnlyList<string> Errors(string name)
    {
        var scene = Engine.Scenes.CreateEmpty("probe");
        var e = Assert.Throws<ContentException>(() => Source.Build(name, scene));
        Assert.Empty(scene.Roots); // nothing half-made
        return e.Errors;
    }

    /// <summary>Checks that a scene has exactly one error, at a line of its file, saying what it must.</summary>
    public string SingleError(string scene, int line, string message)
    {
        var error = Assert.Single(Errors(scene));
        Assert.StartsWith($"scenes/{scene}.scene.yaml:{line}:", error);
        Assert.Contains(message, error);
        return error;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public enum Mood { Calm, Alert, Hunting }

public class Waypoint
{
    public string m_name = "";
    public float m_wait = 1f;
    public Vector3 m_offset;
    public SceneObject m_marker;
}

public struct Range
{
    public float min;
    public float max;
}

public record Setup(int Level, string Scene);

/// <summary>A component with a field of every kind scene files can write.</summary>
public class Gadget : Component
{
    public int m_count;
    public long m_big;
    public float m_speed = 2f;
    public double m_precise;
    public bool m_on;
    public string m_label = "default";
    public Mood m_mood;
    public Vector2 m_size;
    public Vector3 m_offset;
    public Vector4 m_plane;
    public Quaternion m_turn = Quaternion.Identity;
    public Colour m_tint = Colour.White;
    public int[] m_steps;
    public List<string> m_names = new();
    public List<Waypoint> m_points = new();
    public Waypoint m_home = new() { m_wait = 7f };
    public Range m_range = new() { min = 1, max = 2 };
    public Setup m_setup;
    public int? m_optional;
    public SceneObject m_target;
    public Gadget m_buddy;
    public Component m_anyComponent;
    public List<SceneObject> m_group = new();
    public LayerMask m_mask = Layers.DefaultRaycastMask;
    public ObjectTemplate m_spawn;
    public SoundClip m_sound;
    public EventHook m_onUse = new();
    public float Weight { get; set; }
    public int ReadOnlyCount { get; private set; }
    public readonly int m_fixed = 3;
}

/// <summary>Records the calls event hooks make on it.</summary>
public class Switchboard : Component
{
    public readonly List<string> calls = new();
    public void Ping() => calls.Add("Ping");
    public void SetLevel(int level) => calls.Add($"SetLevel:{level}");
    public void SetVolume(float v) => calls.Add($"SetVolume:{v}");
    public void Say(string text) => calls.Add($"Say:{text}");
    public void Toggle(bool on) => calls.Add($"Toggle:{on}");
    public void Either(int n) => calls.Add($"Either-int:{n}");
    public void Either(string s) => calls.Add($"Either-string:{s}");
    public void TwoArgs(int a, int b) { }
}

/// <summary>Notes what its field held when the scene created it.</summary>
public class CreationProbe : Component
{
    public int m_value;
    public int seenAtCreate = -1;
    public override void onCreate() => seenAtCreate = m_value;
}

/// <summary>A component that cannot be made, and one whose property refuses values.</summary>
public class Fragile : Component
{
    public Fragile() => throw new InvalidOperationException("needs a renderer");
}

public class Picky : Component
{
    float level;
    public float Level { get => level; set => level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative"); }
}
