using System.Diagnostics;
using System.Numerics;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>What the UI costs a frame without drawing: layout of a level HUD plus the event system's routing.</summary>
public static class UIBenchmarks
{
    /// <summary>A HUD-sized tree (a canvas, four panels of a dozen buttons with labels, a joystick, a slot row)
    /// laid out and hit-tested by the event system each frame with the mouse moving over it.</summary>
    [Benchmark("ui.frame_ms", "ms")]
    public static IReadOnlyList<double> LayoutAndRouting()
    {
        using var engine = new Engine(new Log { Echo = false });
        var scene = engine.Scenes.CreateEmpty("UIBench");
        var events = UIEventSystem.Install(engine);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int p = 0; p < 4; p++)
        {
            var panel = Rect(scene, canvas, $"Panel{p}", new Vector2(320 * p + 160, 360), new Vector2(300, 700));
            panel.AddComponent<Panel>();
            for (int b = 0; b < 12; b++)
            {
                var button = Rect(scene, panel, $"Button{b}", new Vector2(150, 50 * b + 60), new Vector2(260, 40));
                button.AddComponent<Button>();
                var text = Rect(scene, button, "Text", new Vector2(130, 20), new Vector2(260, 40));
                text.AddComponent<Label>().text = "Button " + b;
            }
        }
        var row = Rect(scene, canvas, "Slots", new Vector2(640, 60), new Vector2(600, 80));
        for (int i = 0; i < 8; i++) Rect(scene, row, $"Slot{i}", new Vector2(70 * i + 40, 40), new Vector2(64, 64)).AddComponent<Image>();
        // a level also holds a few thousand world objects the UI must not walk
        for (int i = 0; i < 3000; i++) scene.CreateObject("Wall" + i);
        engine.Scenes.StartScene(scene);

        var samples = new List<double>();
        var sw = new Stopwatch();
        for (int frame = 0; frame < 400; frame++)
        {
            engine.Touch.PointerPosition = new Vector2(frame * 3 % 1280, frame * 7 % 720);
            sw.Restart();
            engine.Frame(1f / 60f);
            UILayout.Collect(scene, engine.Touch.ScreenSize);   // the drawer's own layout pass
            sw.Stop();
            if (frame >= 100) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        _ = events;
        return samples;
    }

    static SceneObject Rect(Scene scene, SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.anchoredPosition = at;
        r.sizeDelta = size;
        return o;
    }
}
