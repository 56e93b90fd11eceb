using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

/// <summary>Walks the camera down a hall and notes, every frame, how many lit programs the renderer has built.</summary>
public sealed class HallWalker : Component
{
    public static readonly List<int> Built = new();
    public override void onFrame()
    {
        SceneObject.Position += new Vector3(0, 0, 0.5f);
        SceneObject.LocalEulerAngles = new Vector3(0, Built.Count * 7f, 0);
        Built.Add(Engine.GetService<SceneRenderer>()?.ProgramsBuilt ?? -1);
    }
}

[Collection("Window")]
public class PrewarmTests
{
    [WindowFact]
    public void Walking_a_lit_hall_builds_no_shader_after_the_first_frame()
    {
        HallWalker.Built.Clear();
        var options = new HostOptions { Frames = 60, Width = 320, Height = 180 };
        using var engine = new Engine(new Log { Echo = false });
        int code = WindowHost.Run(engine, options, e =>
        {
            e.Scenes.Register("Hall", BuildHall);
            e.Scenes.LoadNow("Hall");
        });
        Assert.Equal(0, code);
        Assert.True(HallWalker.Built.Count > 50);
        int first = HallWalker.Built[1];
        Assert.True(first > 0);
        Assert.All(HallWalker.Built.Skip(1), n => Assert.Equal(first, n));
    }

    /// <summary>A lit hall and the eye that walks it.</summary>
    static void BuildHall(Scene s)
    {
        var stone = new Material("stone") { texture = new Texture("grain", 8, 8) };
        var glass = new Material("glass") { alpha = 0.5f };
        // wall pieces down both sides, lamps of every reach along them, more of them further on
        for (int i = 0; i < 30; i++)
        {
            foreach (float x in new[] { -2f, 2f })
            {
                var o = s.CreateObject("Wall");
                o.Position = new Vector3(x, 1, i * 1.5f);
                var r = o.AddComponent<MeshRenderer>();
                r.mesh = MeshGen.Cube(); r.material = stone; r.isStatic = true;
            }
            if (i % 3 == 0)
            {
                var lamp = s.CreateObject("Lamp");
                lamp.Position = new Vector3(i % 2 == 0 ? -1 : 1, 2.5f, i * 1.5f);
                var l = lamp.AddComponent<Light>();
                l.range = 2 + i % 7;
                if (i % 9 == 0) { l.lightType = LightType.Spot; lamp.LocalEulerAngles = new Vector3(90, 0, 0); }
            }
        }
        var pane = s.CreateObject("Pane");
        pane.Position = new Vector3(0, 1, 20);
        var pr = pane.AddComponent<MeshRenderer>();
        pr.mesh = MeshGen.Cube(); pr.material = glass;
        // the eye with a torch and its spill, as the player's
        var eye = s.CreateObject("Eye");
        eye.Position = new Vector3(0, 1.6f, -2);
        eye.AddComponent<Camera>();
        eye.AddComponent<HallWalker>();
        var torch = s.CreateObject("Torch", eye);
        var t = torch.AddComponent<Light>();
        t.lightType = LightType.Spot; t.range = 10;
        s.CreateObject("Spill", eye).AddComponent<Light>().range = 3;
    }

    /// <summary>The loading screen before the hall: asks for it and notes the load's progress and the programs built each frame.</summary>
    public sealed class HallLoader : Component
    {
        public static readonly List<(float Progress, int Built)> Seen = new();
        SceneLoad load;
        public override void onBegin() => load = Engine.Scenes.LoadAsync("Hall");
        public override void onFrame() => Seen.Add((load.Progress, Engine.GetService<SceneRenderer>().ProgramsBuilt));
    }

    [WindowFact]
    public void A_hall_loaded_behind_a_loading_screen_has_its_programs_built_while_the_screen_shows_and_builds_none_in_its_frames()
    {
        HallWalker.Built.Clear();
        HallLoader.Seen.Clear();
        var options = new HostOptions { Frames = 320, Width = 320, Height = 180 };
        using var engine = new Engine(new Log { Echo = false });
        int builtWhenShown = -1;
        SceneRenderer renderer = null;
        int code = WindowHost.Run(engine, options, e =>
        {
            renderer = e.GetService<SceneRenderer>();
            e.Scenes.Register("Hall", BuildHall);
            e.Scenes.Register("Loading", s => s.CreateObject("Loader").AddComponent<HallLoader>());
            e.Scenes.AsyncReadFrames = 1;
            // a piece of starting and of readying a frame, however quick the pieces are on this machine (the code is
            // compiled as it runs: what is counted here is the drawing)
            e.Scenes.ReadyBudgetMs = 0;
            e.Scenes.PrepareCode = false;
            e.Scenes.SceneLoaded += s => { if (s.Name == "Hall") builtWhenShown = renderer.ProgramsBuilt; };
            e.Scenes.LoadNow("Loading");
        });
        Assert.Equal(0, code);
        Assert.True(HallWalker.Built.Count > 10, $"the hall showed for {HallWalker.Built.Count} frames");
        var seen = HallLoader.Seen;
        // the bar moved frame by frame while the programs were built, the loading screen still up
        Assert.True(seen.Count(p => p.Built > 0) > 5, string.Join(" ", seen));
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second.Progress > p.First.Progress, string.Join(" ", seen)));
        Assert.Equal(0, seen[0].Built);
        // the hall's first frame and every one after it found every program it needed
        Assert.True(builtWhenShown > 0);
        Assert.All(HallWalker.Built, n => Assert.Equal(builtWhenShown, n));
        Assert.Equal(0, renderer.LastPrewarmFirstFrameMs);
        Assert.True(renderer.LastPrewarmFrames > 5);
    }
}
