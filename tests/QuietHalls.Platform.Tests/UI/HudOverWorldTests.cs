using System.Numerics;
using QuietHalls.Platform;
using Raylib_cs;
using static QuietHalls.Platform.Tests.WindowShots;

namespace QuietHalls.Platform.Tests.UI;

/// <summary>Switches the camera's clear colour after some frames, so anything left over from earlier frames shows.</summary>
public class BackgroundSwitch : Component
{
    public Colour before, after;
    public int switchFrame;
    int frames;
    public override void onFrame()
    {
        frames++;
        var cam = SceneObject.GetComponent<Camera>();
        cam.background = frames < switchFrame ? before : after;
    }
}

/// <summary>The HUD drawn over the world in a real window: it must blend with the world under it.</summary>
[Collection("Window")]
public class HudOverWorldTests
{
    static readonly Colour Red = new(0.8f, 0.1f, 0.1f), Blue = new(0.1f, 0.2f, 0.7f);

    // screen rectangles (pixels from the bottom-left) of the widgets; the window is 1280×720 so
    // reference pixels are screen pixels
    static readonly ScreenRect ImageRect = new(100, 400, 200, 200), PanelRect = new(400, 400, 200, 200), LabelRect = new(100, 100, 800, 160);

    static void Build(Scene s)
    {
        var cam = s.CreateObject("Cam");
        cam.AddComponent<Camera>();
        var sw = cam.AddComponent<BackgroundSwitch>();
        sw.before = Red; sw.after = Blue; sw.switchFrame = 8;
        var air = s.CreateObject("Air").AddComponent<RenderSettings>();
        air.fogDensity = 0; air.grain = 0; air.vignette = 0;
        // an opaque wall fills part of the view, so the world pass really uses its depth buffer
        var wall = s.CreateObject("Wall");
        wall.Position = new Vector3(3, 0, 4);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.mesh = MeshGen.Quad(1, 1);
        wr.material = new Material("grey") { colour = new Colour(0.5f, 0.5f, 0.5f), unlit = true };

        var canvas = s.CreateObject("UI");
        canvas.AddComponent<Canvas>();
        SceneObject Widget(string name, ScreenRect r)
        {
            var o = s.CreateObject(name, canvas);
            var rect = o.AddComponent<UIRect>();
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.anchoredPosition = r.Min;
            rect.sizeDelta = r.Size;
            return o;
        }
        Widget("Veil", ImageRect).AddComponent<QuietHalls.Platform.Image>().colour = new Colour(1, 1, 1, 0.5f);
        Widget("Shade", PanelRect).AddComponent<Panel>().colour = new Colour(0, 0, 0, 0.5f);
        var label = Widget("Words", LabelRect).AddComponent<Label>();
        label.text = "Keep to the dark, and keep quiet.";
        label.fontSize = 48;
        label.colour = Colour.White;
    }

    static Shot Take() => WindowShots.Run("hud_over_world", Build, frames: 24, afterSetup: e => UIRenderer.Install(e));

    static Color Pixel(Shot shot, float x, float y) => shot.At((int)x, shot.Height - 1 - (int)y);

    static Colour Mix(Colour under, Colour over, float a) =>
        new(under.r + (over.r - under.r) * a, under.g + (over.g - under.g) * a, under.b + (over.b - under.b) * a);

    [WindowFact]
    public void Translucent_widgets_blend_with_the_current_world_and_text_leaves_no_box()
    {
        var shot = Take();
        string see = $" - see {shot.Path}";

        // translucent widgets: the world shows through by the widget's alpha, frame after frame
        var cases = new (string what, ScreenRect rect, Colour expected)[]
        {
            ("world", new ScreenRect(1000, 600, 20, 20), Blue),
            ("half-white image", ImageRect, Mix(Blue, Colour.White, 0.5f)),
            ("half-black panel", PanelRect, Mix(Blue, new Colour(0, 0, 0), 0.5f)),
        };
        foreach (var (what, r, expected) in cases)
        {
            var p = Pixel(shot, r.Center.X, r.Center.Y);
            Assert.True(Near(expected, p, 6), $"{what}: expected about {expected}, got ({p.R}, {p.G}, {p.B}){see}");
        }

        // every pixel of the label's box lies between the world behind it and the text colour:
        // nothing from an earlier frame (red) or a dark glyph box
        int glyph = 0, off = 0;
        Color worst = default;
        for (int y = (int)LabelRect.Y; y < (int)(LabelRect.Y + LabelRect.Height); y++)
            for (int x = (int)LabelRect.X; x < (int)(LabelRect.X + LabelRect.Width); x++)
            {
                var p = Pixel(shot, x, y);
                if (!OnBlend(Blue, Colour.White, p)) { if (off++ == 0) worst = p; }
                else if (p.R > 200) glyph++;
            }
        Assert.True(off == 0, $"{off} pixels of the label's box are neither world nor text, e.g. ({worst.R}, {worst.G}, {worst.B}){see}");
        Assert.True(glyph > 500, $"the text is missing ({glyph} bright pixels){see}");
    }

    static bool Near(Colour c, Color p, int tolerance)
    {
        int E(float v) => (int)MathF.Round(v * 255);
        return Math.Abs(E(c.r) - p.R) <= tolerance && Math.Abs(E(c.g) - p.G) <= tolerance && Math.Abs(E(c.b) - p.B) <= tolerance;
    }

    /// <summary>Whether a pixel is a blend of two colours (some a in 0..1), within a few steps.</summary>
    static bool OnBlend(Colour under, Colour over, Color p)
    {
        // a from the channel with the widest range, then every channel must agree
        float span = over.r - under.r;
        float a = Math.Clamp((p.R / 255f - under.r) / span, 0, 1);
        return Near(Mix(under, over, a), p, 8);
    }
}
