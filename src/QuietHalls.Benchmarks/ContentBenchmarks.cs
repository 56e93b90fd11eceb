using System.Diagnostics;
using System.Text;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>How long reading content takes, on generated files of level size.</summary>
public static class ContentBenchmarks
{
    /// <summary>
    /// A level-sized scene: 400 template instances (each a small tree with overrides) and 400 plain
    /// objects with references, read and checked from disk into a fresh scene; one sample per load.
    /// </summary>
    [Benchmark("content.scene-load", "ms")]
    public static IReadOnlyList<double> SceneLoad()
    {
        var root = Path.Combine(Path.GetTempPath(), "qh-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            // the project names the props' layer, as a game's project settings do
            File.WriteAllText(Path.Combine(root, ProjectSettings.FileName), "layers: {Props: 15}\n");
            File.WriteAllText(Path.Combine(root, "templates", "Prop.template.yaml"), """
                layer: Props
                components:
                  - type: Light
                children:
                  - name: Top
                    position: [0, 1, 0]
                    children:
                      - name: Glow
                  - name: Base
                """);
            var scene = new StringBuilder("objects:\n");
            for (int i = 0; i < 400; i++)
                scene.Append($"  - template: Prop\n    name: Prop{i}\n    position: [{i % 20}, 0, {i / 20}]\n    rotation: [0, {i * 7 % 360}, 0]\n    overrides:\n      Top/Glow: {{ active: false }}\n");
            for (int i = 0; i < 400; i++)
                scene.Append($"  - name: Marker{i}\n    tag: Marker\n    position: [{i}, 0.5, -3]\n    scale: [1, 2, 1]\n    children:\n      - name: Child\n        layer: {i % 32}\n");
            File.WriteAllText(Path.Combine(root, "scenes", "Big.scene.yaml"), scene.ToString());

            var samples = new List<double>();
            for (int run = 0; run < 12; run++)
            {
                using var engine = new Engine(new Log { Echo = false });
                var source = new ContentSceneSource(root, engine);
                var target = engine.Scenes.CreateEmpty("Big");
                var watch = Stopwatch.StartNew();
                source.Build("Big", target);
                watch.Stop();
                if (run >= 2) samples.Add(watch.Elapsed.TotalMilliseconds); // the first runs warm the JIT up
            }
            return samples;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
