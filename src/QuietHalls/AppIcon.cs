using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls;

/// <summary>
/// The game's icon, painted by code: a dark wall, a door ajar on a lit corridor, and a tall figure
/// standing in the light with two pale eyes. It reads at 16 px as "a lit doorway" and at 256 px as the
/// game's first scare.
/// </summary>
public static class AppIcon
{
    public const int DefaultSize = 256;

    public static Texture Paint(int size = DefaultSize)
    {
        float s = size;
        var wall = new Colour(0.05f, 0.045f, 0.05f);
        var c = new TextureCanvas(size, size, wall);
        // faint vertical boards so the wall is not a flat black square
        for (int i = 1; i < 8; i++) c.Line(s * i / 8f, 0, s * i / 8f, s, Math.Max(1, s / 128f), new Colour(0, 0, 0), 0.5f);

        // the doorway: a warm, sick light falling off towards the far end of the corridor
        float x0 = s * 0.33f, x1 = s * 0.67f, y0 = s * 0.14f, y1 = s * 0.92f;
        c.FillRect(x0, y0, x1, y1, new Colour(0.78f, 0.72f, 0.52f));
        c.Apply((u, v, p) =>
        {
            float px = u * s, py = v * s;
            if (px < x0 || px > x1 || py < y0 || py > y1) return p;
            // brighter near the floor of the corridor, darker at the vanishing point
            float depth = 1f - MathF.Abs((px - (x0 + x1) / 2) / ((x1 - x0) / 2)) * 0.25f;
            float k = 0.55f + 0.45f * ((py - y0) / (y1 - y0)) * depth;
            return new System.Numerics.Vector4(p.X * k, p.Y * k, p.Z * k, 1);
        });
        // the door leaf, swung inwards, a dark slab on the left of the opening
        Span<System.Numerics.Vector2> leaf = stackalloc System.Numerics.Vector2[]
        {
            new(x0, y0), new(x0 + s * 0.1f, y0 + s * 0.05f), new(x0 + s * 0.1f, y1 - s * 0.03f), new(x0, y1),
        };
        c.FillPolygon(leaf, new Colour(0.12f, 0.1f, 0.09f));

        // the figure: too tall, too thin, head bowed under the lintel
        var shadow = new Colour(0.03f, 0.025f, 0.03f);
        float fx = s * 0.55f;
        c.FillEllipse(fx, s * 0.3f, s * 0.055f, s * 0.07f, shadow);                       // head
        c.FillRect(fx - s * 0.015f, s * 0.36f, fx + s * 0.015f, s * 0.4f, shadow);        // neck
        Span<System.Numerics.Vector2> body = stackalloc System.Numerics.Vector2[]
        {
            new(fx - s * 0.07f, s * 0.4f), new(fx + s * 0.07f, s * 0.4f),
            new(fx + s * 0.05f, s * 0.92f), new(fx - s * 0.05f, s * 0.92f),
        };
        c.FillPolygon(body, shadow);
        c.Line(fx - s * 0.07f, s * 0.41f, fx - s * 0.1f, s * 0.78f, s * 0.025f, shadow);   // long arms
        c.Line(fx + s * 0.07f, s * 0.41f, fx + s * 0.09f, s * 0.8f, s * 0.025f, shadow);
        var eye = new Colour(0.95f, 0.93f, 0.85f);
        c.FillEllipse(fx - s * 0.022f, s * 0.29f, s * 0.011f, s * 0.008f, eye);
        c.FillEllipse(fx + s * 0.022f, s * 0.29f, s * 0.011f, s * 0.008f, eye);

        // a dark frame so the icon keeps its edge on a dark desktop
        float b = MathF.Max(1, s / 64f);
        var frame = new Colour(0.16f, 0.14f, 0.13f);
        c.FillRect(0, 0, s, b, frame); c.FillRect(0, s - b, s, s, frame);
        c.FillRect(0, 0, b, s, frame); c.FillRect(s - b, 0, s, s, frame);
        return c.ToTexture("quiethalls_icon");
    }

    /// <summary>Writes the icon as a PNG file.</summary>
    public static unsafe bool WritePng(string path, int size = DefaultSize)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var t = Paint(size);
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(img, path);
        }
    }
}
