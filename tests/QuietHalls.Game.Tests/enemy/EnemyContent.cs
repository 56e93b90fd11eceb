using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>
/// An engine set up as a headless run sets it up (scene source, clips, graphs, sounds), reading the game's
/// own content folder, or a throw-away copy of it with extra scenes written by the test.
/// </summary>
sealed class EnemyContent : IDisposable
{
    public readonly Engine Engine;
    public readonly string Root;
    readonly string copy;

    /// <param name="scenes">Scene files (name, text) added to a copy of the content; none reads the content in place.</param>
    public EnemyContent(params (string name, string yaml)[] scenes)
    {
        Root = ContentFolder.Require();
        if (scenes.Length > 0)
        {
            copy = Path.Combine(Path.GetTempPath(), "qh-enemy-" + Guid.NewGuid().ToString("N"));
            Copy(Root, copy);
            foreach (var (name, yaml) in scenes)
            {
                Directory.CreateDirectory(Path.Combine(copy, "scenes"));
                File.WriteAllText(Path.Combine(copy, "scenes", name + ContentSceneSource.SceneSuffix), yaml);
            }
            Root = copy;
        }
        Engine = new Engine(new Log { Echo = false });
        Engine.Random.Seed(7);
        QuietHalls.Boot.InstallLayers(Engine, new HostOptions { Headless = true, ContentRoot = Root });
    }

    public ObjectTemplate Template(string name) => Engine.Assets.Get<ObjectTemplate>(name) ?? throw new InvalidOperationException($"no template {name}: " + string.Join("\n", Errors));

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Error lines of the log (every track a clip could not bind is one).</summary>
    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text);

    public void Dispose()
    {
        Engine.Dispose();
        if (copy != null) try { Directory.Delete(copy, recursive: true); } catch (IOException) { }
    }
}
