using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

/// <summary>Leads from scene to scene after some frames, and notes what the renderer holds on the GPU as it goes.</summary>
public sealed class SceneHopper : Component
{
    public static readonly List<(string Scene, int Meshes, int Textures)> Seen = new();
    public string next = "";
    public int afterFrames = 40;
    int frames;

    public override void onFrame()
    {
        var live = Engine.GetService<SceneRenderer>()?.LiveResources ?? (-1, -1);
        Seen.Add((Scene.Name, live.Meshes, live.Textures));
        if (++frames == afterFrames && next.Length > 0) Engine.Scenes.Load(next);
    }
}

[Collection("Window")]
public class GpuResourceTests
{
    /// <summary>A mesh both halls use (as the building kit's shared pieces are).</summary>
    static readonly Mesh Shared = MeshGen.Cube();

    static void Hall(Scene s, string next, int ownCubes)
    {
        var eye = s.CreateObject("Eye");
        eye.Position = new Vector3(0, 1, -4);
        eye.AddComponent<Camera>();
        var hop = eye.AddComponent<SceneHopper>();
        hop.next = next;
        void Cube(Mesh mesh, float x, Texture tex)
        {
            var o = s.CreateObject("Cube");
            o.Position = new Vector3(x, 1, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = new Material("m") { texture = tex };
        }
        Cube(Shared, 0, null);
        // each hall's own pieces: made for it, as a loaded scene's are
        for (int i = 0; i < ownCubes; i++) Cube(MeshGen.Cube(), i + 1, new Texture($"t{i}", 4, 4));
        var lamp = s.CreateObject("Lamp");
        lamp.Position = new Vector3(0, 3, -2);
        lamp.AddComponent<Light>().range = 10;
    }

    [WindowFact]
    public void LeavingASceneFreesWhatOnlyItUsed()
    {
        SceneHopper.Seen.Clear();
        var options = new HostOptions { Frames = 3 * 40 + 10, Width = 640, Height = 360 };
        using var engine = new Engine(new Log { Echo = false });
        int code = WindowHost.Run(engine, options, e =>
        {
            e.Scenes.Register("Wide", s => Hall(s, "Narrow", ownCubes: 3));
            e.Scenes.Register("Narrow", s => Hall(s, "Wide", ownCubes: 1));
            e.Scenes.LoadNow("Wide");
        });
        Assert.Equal(0, code);
        // the last frame of each visit: the shared cube and the hall's own pieces, and nothing of the hall before
        var ends = SceneHopper.Seen.Chunk(40).Select(c => c[^1]).ToList();
        Assert.True(ends.Count >= 3, string.Join(", ", SceneHopper.Seen));
        Assert.Equal(("Wide", 4, 3), ends[0]);
        Assert.Equal(("Narrow", 2, 1), ends[1]);
        Assert.Equal(("Wide", 4, 3), ends[2]);
    }
}
