/*
 * Draws a pause panel in a real window and checks single pixels of the result. The test opens the
 * window, builds the UI, installs the renderer, takes a picture, then repaints a texture and takes
 * a second one. The order matters: the renderer needs the open window and has to be disposed
 * before it closes. The collection keeps other tests from running beside it.
 */
using System.Numerics;
using QuietHalls.Platform;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace QuietHalls.Platform.Tests.UI;

/// <summary>A fact that needs a display (Xvfb in CI); without one it is skipped, since opening a window
/// there kills the process.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// The test runner reads Skip, and a non-null text there keeps the test from running. An empty
    /// DISPLAY counts as missing; on Windows and macOS the variable is not needed.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Skip = "no display (run under xvfb-run)";
    }
}

// Raylib has one window per process: window tests run alone
[CollectionDefinition("UI window", DisableParallelization = true)]
public sealed class UIWindowCollection { }

[Collection("UI window")]
public class UIScreenshotTests
{
    const int W = 640, H = 360;   // canvas scale 0.5: reference pixels are half a screen pixel

    /// <summary>
    /// The left eight columns are green and the right eight blue, so a half-filled image shows
    /// green only, and blue would reveal the wrong half or a squeezed picture.
    /// </summary>
    static Texture Stripes()
    {
        var t = new Texture("stripes", 16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, x < 8 ? new Colour(0.1f, 0.8f, 0.2f) : new Colour(0.1f, 0.2f, 0.9f));
        return t;
    }

    [DisplayFact]
    public void A_pause_panel_draws_its_background_border_image_fill_button_text_and_slider()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Quiet Halls UI test");
        // Declared outside the try so that the finally block can reach it; it is still null if
        // something fails before the install.
        UIRenderer renderer = null;
        try
        {
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            using var ui = new UIFixture(W, H);
            // In reference pixels the panel runs from (240, 110) to (1040, 610), and half of that
            // is the screen area. Children count from its bottom-left corner: the picture's centre
            // is (240 + 200, 110 + 350) = (440, 460), on screen (220, 230).
            var panel = ui.Rect("PausePanel", new Vector2(640, 360), new Vector2(800, 500));    // screen 120..520 x 55..305
            var bg = ui.With<Panel>(panel);
            bg.colour = new Colour(0.5f, 0.1f, 0.1f, 1f);
            bg.borderColour = new Colour(0.9f, 0.9f, 0.9f, 1f);
            bg.borderWidth = 8;
            var picture = ui.Rect("Picture", new Vector2(200, 350), new Vector2(200, 100), panel);  // screen 170..270 x 205..255
            var image = ui.With<QuietHalls.Platform.Image>(picture);
            image.sprite = new Sprite("stripes", Stripes());
            image.fillMethod = FillMethod.Horizontal;
            image.fillAmount = 0.5f;    // only the green half shows
            var resume = ui.Rect("Resume", new Vector2(550, 350), new Vector2(300, 100), panel);   // screen 320..470 x 205..255
            var button = ui.With<Button>(resume);
            button.normalColour = new Colour(0.15f, 0.15f, 0.15f, 1f);
            var text = ui.Rect("Text", Vector2.Zero, Vector2.Zero, resume);
            var tr = text.GetComponent<UIRect>();
            // The zero sizeDelta together with stretched anchors makes the text cover the whole
            // button.
            tr.anchorMin = Vector2.Zero; tr.anchorMax = Vector2.One;
            var label = ui.With<Label>(text);
            label.text = "Resume";
            label.fontSize = 48;
            label.alignment = TextAlign.Center;
            label.verticalAlignment = VerticalAlign.Middle;
            var volume = ui.Rect("Volume", new Vector2(400, 120), new Vector2(600, 40), panel);   // screen 170..470 x 105..125
            var slider = ui.With<Slider>(volume);
            // The slider is 300 screen pixels wide from x = 170, so a quarter ends at x = 245. The
            // checks at 180 and 400 lie on either side of it.
            slider.value = 0.25f;
            ui.Start();

            renderer = UIRenderer.Install(ui.Engine);
            // Draws two frames and reads the screen in the second, before EndDrawing swaps the
            // buffers. The caller owns the returned image and must unload it.
            RlImage Shot()
            {
                RlImage taken = default;
                for (int frame = 0; frame < 2; frame++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    renderer.Draw(ui.Engine, W, H);
                    if (frame == 1) { Rlgl.DrawRenderBatchActive(); taken = Raylib.LoadImageFromScreen(); }   // draws wait in a batch until flushed
                    Raylib.EndDrawing();
                }
                return taken;
            }
            var shot = Shot();
            var file = Path.Combine(Path.GetTempPath(), "quiethalls-ui-panel.png");
            Raylib.ExportImage(shot, file);
            // screen points are y up; the picture's rows run from the top
            Color At(float x, float y) => Raylib.GetImageColor(shot, (int)x, (int)(H - 1 - y));
            try
            {
                Assert.Equal(new Color(0, 0, 0, 255), At(20, 20));                        // outside every canvas element
                AssertNear(bg.colour, At(140, 290));                                      // panel background
                // The border is 8 reference pixels, so 4 on screen, and covers x from 120 to 124.
                AssertNear(bg.borderColour, At(121, 180));                                // border along the left edge
                // The picture spans x from 170 to 270 and is cut at 220, so 190 is filled and 260
                // is not.
                AssertNear(new Colour(0.1f, 0.8f, 0.2f), At(190, 230));                   // filled half of the image
                AssertNear(bg.colour, At(260, 230));                                      // unfilled half shows the panel
                AssertNear(slider.fillColour, At(180, 115));                              // slider fill up to a quarter
                AssertNear(slider.backgroundColour, At(400, 115));
                // The dark button is about 38 of 255 in red, so a value above 120 can only come
                // from the text. Too few such pixels mean no text; half of the 7500 or more mean
                // the button itself is too bright.
                int lit = 0;
                for (int x = 320; x < 470; x++)
                    for (int y = 205; y < 255; y++)
                        if (At(x, y).R > 120) lit++;
                Assert.True(lit > 100, $"the button's text is missing ({lit} bright pixels) - see {file}");
                Assert.True(lit < 150 * 50 / 2, $"the button is not dark under its text ({lit} bright pixels) - see {file}");
            }
            finally { Raylib.UnloadImage(shot); }

            // the picture is redrawn by code: a new Version uploads the new pixels into the same texture
            var tex = image.sprite.Texture;
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++) tex.SetPixel(x, y, new Colour(0.9f, 0.6f, 0.1f));
            tex.Version++;
            // At captures the variable and not the picture, so after this assignment it reads the
            // new one. The first picture has been unloaded by then.
            shot = Shot();
            try
            {
                AssertNear(new Colour(0.9f, 0.6f, 0.1f), At(190, 230));
                // Still one after two versions: the texture was updated in place, not uploaded as
                // a second one.
                Assert.Equal(1, renderer.UploadedTextureCount);
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            // The renderer goes first, since its textures belong to the window's graphics context.
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Scales the 0 to 1 components to bytes and allows a difference of 3 for rounding on the way
    /// through the graphics card: 0.1 becomes 26, so 23 to 29 pass. Alpha is not compared.
    /// </summary>
    static void AssertNear(Colour expected, Color actual)
    {
        int E(float v) => (int)MathF.Round(v * 255);
        bool near = Math.Abs(E(expected.r) - actual.R) <= 3 && Math.Abs(E(expected.g) - actual.G) <= 3 && Math.Abs(E(expected.b) - actual.B) <= 3;
        Assert.True(near, $"expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");
    }
}
