using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace QuietHalls.Platform;

/// <summary>
/// Draws the UI of the active scene with Raylib, inside the window host's frame after the world.
/// Fonts load once per size band on first use, sprites upload on first use and again when their
/// texture's Version changes. Needs an open window; the layout and widget logic it draws do not.
/// </summary>
public sealed class UIRenderer : IUIDrawer, IDisposable
{
    // glyphs rasterised at the band at or above the drawn size, so small text is not a shrunken big one
    // and a title on a 4K window is not a stretched small one
    static readonly int[] SizeBands = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 192, 256 };
    static readonly int[] Codepoints = MakeCodepoints();

    readonly string fontFolder;
    readonly Log log;
    readonly Dictionary<(string, int), Font> fonts = new();
    readonly HashSet<string> missingFonts = new();
    readonly Dictionary<Texture, GpuTexture> textures = new();
    readonly List<Texture> unused = new();
    long frame;
    bool disposed;

    sealed class GpuTexture { public RlTexture Handle; public int Version; public long LastUsed; }

    public UIRenderer(string fontFolder, Log log = null)
    {
        this.fontFolder = fontFolder;
        this.log = log;
    }

    /// <summary>Makes the renderer the engine's UI drawer (fonts from contentRoot/fonts, or the game's own content's).</summary>
    public static UIRenderer Install(Engine engine, string contentRoot = null)
    {
        var existing = engine.GetService<UIRenderer>();
        if (existing != null) return existing;
        var r = new UIRenderer(ContentFolder.Sub(contentRoot, "fonts"), engine.Log);
        engine.SetService(r);
        engine.SetService<IUIDrawer>(r);
        return r;
    }

    /// <summary>Textures released when no image has drawn them for this many frames.</summary>
    public int UnusedTextureFrames { get; set; } = 600;

    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        if (disposed) return;
        frame++;
        var elements = UILayout.Collect(engine.ActiveScene, new Vector2(screenWidth, screenHeight));
        for (int i = 0; i < elements.Count; i++) DrawElement(elements[i], screenHeight);
        ReleaseUnusedTextures();
    }

    void DrawElement(in UIElement el, int screenHeight)
    {
        var o = el.Object;
        var rect = el.Rect;
        var button = Live<Button>(o);
        var tint = button?.CurrentColour ?? Colour.White;
        var panel = Live<Panel>(o);
        var image = Live<Image>(o);
        if (panel != null)
        {
            FillRect(rect, Multiply(panel.colour, tint), screenHeight);
            if (panel.borderWidth > 0)
                Raylib.DrawRectangleLinesEx(ToRaylib(rect, screenHeight), MathF.Max(1, panel.borderWidth * el.Scale), ToRaylib(Multiply(panel.borderColour, tint)));
        }
        if (image != null) DrawImage(image, rect, tint, screenHeight);
        if (button != null && panel == null && image == null) FillRect(rect, tint, screenHeight);
        if (button != null && button.IsSelected) DrawFocus(rect, el.Scale, screenHeight);
        var slider = Live<Slider>(o);
        if (slider != null) DrawSlider(slider, rect, el.Scale, screenHeight);
        if (slider != null && slider.IsSelected) DrawFocus(rect, el.Scale, screenHeight);
        var label = Live<Label>(o);
        if (label != null) DrawLabel(label, rect, el.Scale, screenHeight);
    }

    /// <summary>The keyboard and pad focus: a bright frame a little outside the widget, so it reads on
    /// any background and beside the mouse's hover tint.</summary>
    static void DrawFocus(ScreenRect rect, float scale, int screenHeight)
    {
        float pad = MathF.Max(2, 4 * scale);
        var outer = new ScreenRect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        Raylib.DrawRectangleLinesEx(ToRaylib(outer, screenHeight), MathF.Max(2, 3 * scale), ToRaylib(FocusColour));
    }

    static readonly Colour FocusColour = new(1f, 0.86f, 0.55f, 1f);

    static T Live<T>(SceneObject o) where T : Component
    {
        var c = o.GetComponent<T>();
        return c != null && c.IsLive ? c : null;
    }

    void DrawImage(Image image, ScreenRect rect, Colour tint, int screenHeight)
    {
        var colour = Multiply(image.colour, tint);
        var (area, uv) = image.FillRegion(rect);
        if (area.IsEmpty) return;
        var tex = image.sprite?.Texture;
        if (tex == null || tex.Width <= 0 || tex.Height <= 0) { FillRect(area, colour, screenHeight); return; }
        var gpu = Upload(tex);
        var source = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Raylib.DrawTexturePro(gpu, source, ToRaylib(area, screenHeight), Vector2.Zero, 0, ToRaylib(colour));
    }

    void DrawSlider(Slider slider, ScreenRect rect, float scale, int screenHeight)
    {
        var dim = slider.interactable ? Colour.White : new Colour(0.6f, 0.6f, 0.6f, 0.7f);
        FillRect(rect, Multiply(slider.backgroundColour, dim), screenHeight);
        float t = slider.NormalizedValue;
        FillRect(new ScreenRect(rect.X, rect.Y, rect.Width * t, rect.Height), Multiply(slider.fillColour, dim), screenHeight);
        float hw = MathF.Max(2, slider.handleWidth * scale);
        float hx = rect.X + rect.Width * t - hw / 2;
        FillRect(new ScreenRect(hx, rect.Y - rect.Height * 0.25f, hw, rect.Height * 1.5f), Multiply(slider.handleColour, dim), screenHeight);
    }

    void DrawLabel(Label label, ScreenRect rect, float scale, int screenHeight)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var font = FontFor(label.font, label.fontSize * scale);
        var colour = ToRaylib(label.colour);
        var lines = TextLayout.ArrangeKept(label, rect, scale, FontKey(font), font, static (f, s, size) => Raylib.MeasureTextEx(f, s, size, 0).X);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Text.Length == 0) continue;
            // whole pixels keep the glyphs sharp
            var at = new Vector2(MathF.Round(line.TopLeft.X), MathF.Round(screenHeight - line.TopLeft.Y));
            Raylib.DrawTextEx(font, line.Text, at, label.fontSize * scale, 0, colour);
        }
    }

    /// <summary>Tells loaded fonts apart: each has a glyph texture of its own.</summary>
    static long FontKey(Font f) => ((long)f.Texture.Id << 32) | (uint)f.BaseSize;

    Font FontFor(string name, float pixelSize)
    {
        int band = SizeBands[^1];
        foreach (var b in SizeBands) if (b >= pixelSize) { band = b; break; }
        name = string.IsNullOrEmpty(name) ? UIFonts.Sans : name;
        if (fonts.TryGetValue((name, band), out var f)) return f;
        var path = UIFonts.FindFile(fontFolder, name);
        if (path == null)
        {
            if (missingFonts.Add(name)) log?.Error($"UI font '{name}' not found in '{fontFolder ?? "(no content/fonts folder)"}'; drawing with the built-in font");
            f = Raylib.GetFontDefault();
        }
        else
        {
            // raylib warns of every glyph taller than the band (accents over capitals): not a fault, not for the console
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { f = Raylib.LoadFontEx(path, band, Codepoints, Codepoints.Length); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        fonts[(name, band)] = f;
        return f;
    }

    RlTexture Upload(Texture tex)
    {
        if (!textures.TryGetValue(tex, out var g))
        {
            var blank = Raylib.GenImageColor(tex.Width, tex.Height, new RlColor(0, 0, 0, 0));
            var handle = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
            Raylib.UpdateTexture(handle, tex.Pixels);
            g = new GpuTexture { Handle = handle, Version = tex.Version };
            textures[tex] = g;
        }
        else if (g.Version != tex.Version)
        {
            Raylib.UpdateTexture(g.Handle, tex.Pixels);
            g.Version = tex.Version;
        }
        g.LastUsed = frame;
        return g.Handle;
    }

    /// <summary>Textures uploaded and still held (tests and diagnostics).</summary>
    public int UploadedTextureCount => textures.Count;

    void ReleaseUnusedTextures()
    {
        if (frame % 60 != 0) return;
        unused.Clear();
        foreach (var (tex, g) in textures) if (frame - g.LastUsed > UnusedTextureFrames) unused.Add(tex);
        foreach (var tex in unused) { Raylib.UnloadTexture(textures[tex].Handle); textures.Remove(tex); }
    }

    static void FillRect(ScreenRect r, Colour c, int screenHeight)
    {
        if (r.IsEmpty || c.a <= 0) return;
        Raylib.DrawRectangleRec(ToRaylib(r, screenHeight), ToRaylib(c));
    }

    /// <summary>Screen rectangle (bottom-left origin, y up) to Raylib's (top-left origin, y down).</summary>
    static Rectangle ToRaylib(ScreenRect r, int screenHeight) => new(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);

    static RlColor ToRaylib(Colour c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static Colour Multiply(Colour a, Colour b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange("–—‘’‚“”„…•€™←↑→↓".Select(ch => (int)ch));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // with the window gone there is no GL context to free into; the driver took it all already
        if (!Raylib.IsWindowReady()) { fonts.Clear(); textures.Clear(); return; }
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.Handle);
        textures.Clear();
        var defaultTexture = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values) if (f.Texture.Id != defaultTexture) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
