using QuietHalls.Platform;

namespace QuietHalls.Testing;

/// <summary>A hand-built scene on an engine without a window, stepped at a fixed frame time.</summary>
public sealed class TestWorld : IDisposable
{
    public Engine Engine { get; }
    public Scene Scene { get; }
    public TestWorld(string name = "Test")
    {
        Engine = new Engine(new Log { Echo = false });
        Scene = Engine.Scenes.CreateEmpty(name);
    }
    public void Start() => Engine.Scenes.StartScene(Scene);
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }
    /// <summary>Steps frames until the given scaled seconds have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f) => Step((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);
    public void Dispose() => Engine.Dispose();
}
