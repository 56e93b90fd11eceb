using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// A shipped level ("Level1" unless another is named) loaded from the game's content folder into a
/// headless engine set up as a real run is (the hosts' boot), stepped at a fixed frame time.
/// </summary>
public sealed class Level1Run : IDisposable
{
    public readonly Engine Engine;
    public readonly HostOptions Options;
    public Scene Scene => Engine.ActiveScene;
    public GameControll Game => Scene.FindComponent<GameControll>();
    public PlayerController Player => Scene.FindComponent<PlayerController>();
    public const float Dt = 1f / 60f;

    /// <summary>Loads the level; the random draw is seeded so a run (patrol routes, spawn places) repeats exactly.</summary>
    public Level1Run(Action<Engine> beforeLoad = null, int seed = 1, string scene = "Level1")
    {
        Options = new HostOptions { Headless = true, Scene = scene };
        Boot.Prepare(Options);
        Engine = new Engine(new Log { Echo = false });
        Engine.Random.Seed(seed);
        beforeLoad?.Invoke(Engine);
        Engine.SetService(new DesktopInput());
        Boot.Setup(Engine, Options);
        Assert.True(Engine.ActiveScene?.Name == scene, scene + " did not load:\n" + string.Join("\n", Engine.Log.Lines.Select(l => l.Text)));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>One frame, the skip button's call, and the second the intro takes to close.</summary>
    public void SkipIntro()
    {
        Step();
        Game.SkipCutscene();
        Run(1.1f);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    public SceneObject Find(string path) => Scene.Find(path);

    public void Dispose()
    {
        ClassWide.Reset();
        Engine.Dispose();
    }
}
