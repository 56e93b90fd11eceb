using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A float RGBA picture to paint procedural textures and drawings on, then turn into a <see cref="Texture"/>.
/// Coordinates are pixels from the top-left (as a texture's rows); shapes are antialiased by coverage.
/// Drawing ops wrap around the edges when <see cref="Wrap"/> is set, so tiling textures stay seamless.
/// </summary>
public sealed class TextureCanvas
{
    public int Width { get; }
    public int Height { get; }
    public readonly Vector4[] Pixels;
    /// <summary>Shapes that cross an edge continue on the other side (seamless tiling).</summary>
    public bool Wrap;

    public TextureCanvas(int width, int height, Colour fill)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be 1..4096");
        Width = width; Height = height;
        Pixels = new Vector4[width * height];
        Array.Fill(Pixels, fill.ToVector4());
    }

    public Vector4 this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Blends a colour over one pixel by amount (0..1), wrapping or clipping at the edges.</summary>
    public void Blend(int x, int y, Colour c, float amount)
    {
        if (amount <= 0) return;
        if (Wrap) { x = Mod(x, Width); y = Mod(y, Height); }
        else if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref Pixels[y * Width + x];
        float a = MathF.Min(1, amount * c.a);
        p = new Vector4(p.X + (c.r - p.X) * a, p.Y + (c.g - p.Y) * a, p.Z + (c.b - p.Z) * a, MathF.Max(p.W, a + p.W * (1 - a)));
    }

    /// <summary>Multiplies one pixel's colour towards c by amount (darkening without losing texture).</summary>
    public void Multiply(int x, int y, Colour c, float amount)
    {
        if (amount <= 0) return;
        if (Wrap) { x = Mod(x, Width); y = Mod(y, Height); }
        else if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var p = ref Pixels[y * Width + x];
        var m = Vector3.Lerp(Vector3.One, new Vector3(c.r, c.g, c.b), Math.Clamp(amount, 0, 1));
        p = new Vector4(p.X * m.X, p.Y * m.Y, p.Z * m.Z, p.W);
    }

    /// <summary>Pixels the drawing calls may still visit: a recipe's layer sets a bound, so a size or count
    /// a few zeros too long fails at once instead of painting for hours; code that paints leaves it open.</summary>
    public long WorkLeft = long.MaxValue;

    /// <summary>A drawing call would visit more pixels than <see cref="WorkLeft"/> allows.</summary>
    public sealed class TooMuchWork() : Exception("the drawing visits more pixels than it may");

    /// <summary>Counts the pixels of a box (corners in pixels, as floats: the box may be far off the canvas).</summary>
    public void Spend(double x0, double y0, double x1, double y1)
    {
        double area = Math.Max(0, x1 - x0 + 1) * Math.Max(0, y1 - y0 + 1);
        if (!(area <= WorkLeft)) throw new TooMuchWork();
        WorkLeft -= (long)area;
    }

    public void FillRect(float x0, float y0, float x1, float y1, Colour c, float amount = 1)
    {
        Spend(x0, y0, x1, y1);
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                float cx = Math.Clamp(MathF.Min(x + 1, x1) - MathF.Max(x, x0), 0, 1);
                float cy = Math.Clamp(MathF.Min(y + 1, y1) - MathF.Max(y, y0), 0, 1);
                Blend(x, y, c, amount * cx * cy);
            }
    }

    /// <summary>An ellipse with a soft edge of `soft` pixels.</summary>
    public void FillEllipse(float cx, float cy, float rx, float ry, Colour c, float amount = 1, float soft = 1f)
    {
        rx = MathF.Max(rx, 0.01f); ry = MathF.Max(ry, 0.01f);
        Spend(cx - rx - soft, cy - ry - soft, cx + rx + soft, cy + ry + soft);
        int x0 = (int)MathF.Floor(cx - rx - soft), x1 = (int)MathF.Ceiling(cx + rx + soft);
        int y0 = (int)MathF.Floor(cy - ry - soft), y1 = (int)MathF.Ceiling(cy + ry + soft);
        float r = MathF.Min(rx, ry);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * r;   // ~pixels outside the edge
                float cov = Math.Clamp(0.5f - d / MathF.Max(soft, 0.5f), 0, 1);
                if (cov > 0) Blend(x, y, c, amount * cov);
            }
    }

    /// <summary>A ring (ellipse outline) of the given thickness.</summary>
    public void StrokeEllipse(float cx, float cy, float rx, float ry, float thickness, Colour c, float amount = 1)
    {
        int n = (int)MathF.Max(24, (rx + ry) * 1.5f);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            Line(cx + MathF.Cos(a0) * rx, cy + MathF.Sin(a0) * ry, cx + MathF.Cos(a1) * rx, cy + MathF.Sin(a1) * ry, thickness, c, amount);
        }
    }

    /// <summary>A line of the given thickness with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Colour c, float amount = 1)
    {
        float r = MathF.Max(0.35f, thickness / 2);
        Spend(MathF.Min(x0, x1) - r - 1, MathF.Min(y0, y1) - r - 1, MathF.Max(x0, x1) + r + 1, MathF.Max(y0, y1) + r + 1);
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - r - 1), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - r - 1), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1);
        var a = new Vector2(x0, y0); var ab = new Vector2(x1 - x0, y1 - y0);
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t);
                float cov = Math.Clamp(r - d + 0.5f, 0, 1);
                if (cov > 0) Blend(x, y, c, amount * cov);
            }
    }

    /// <summary>A polyline through the points.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float thickness, Colour c, float amount = 1)
    {
        for (int i = 0; i + 1 < points.Length; i++) Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, thickness, c, amount);
    }

    /// <summary>A filled polygon (even-odd rule), 4× vertical supersampling for its edges.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Colour c, float amount = 1)
    {
        if (pts.Length < 3) return;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); }
        Spend(minX, minY * 4, maxX, maxY * 4); // four samples a row
        int x0 = (int)MathF.Floor(minX), w = (int)MathF.Ceiling(maxX) - x0 + 1;
        var cover = new float[w];
        var xs = new List<float>();
        for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
        {
            Array.Clear(cover);
            const int sub = 4;
            for (int s = 0; s < sub; s++)
            {
                float sy = y + (s + 0.5f) / sub;
                xs.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var p = pts[i]; var q = pts[(i + 1) % pts.Length];
                    if ((p.Y <= sy && q.Y > sy) || (q.Y <= sy && p.Y > sy))
                        xs.Add(p.X + (sy - p.Y) / (q.Y - p.Y) * (q.X - p.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    float a = xs[k] - x0, b = xs[k + 1] - x0;
                    for (int x = Math.Max(0, (int)MathF.Floor(a)); x < Math.Min(w, (int)MathF.Ceiling(b)); x++)
                        cover[x] += Math.Clamp(MathF.Min(x + 1, b) - MathF.Max(x, a), 0, 1) / sub;
                }
            }
            for (int x = 0; x < w; x++) if (cover[x] > 0) Blend(x0 + x, y, c, amount * MathF.Min(1, cover[x]));
        }
    }

    /// <summary>Applies a function to every pixel: f(x, y, colour) → new colour (u, v are 0..1).</summary>
    public void Apply(Func<float, float, Vector4, Vector4> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                Pixels[i] = f((x + 0.5f) / Width, (y + 0.5f) / Height, Pixels[i]);
            }
    }

    public Texture ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Vector4.Clamp(Pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[i * 4] = (byte)p.X; bytes[i * 4 + 1] = (byte)p.Y; bytes[i * 4 + 2] = (byte)p.Z; bytes[i * 4 + 3] = (byte)p.W;
        }
        return new Texture(name, Width, Height, bytes);
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}

/// <summary>Seeded, tileable value noise and fractal sums of it (0..1), for textures and flicker.</summary>
public static class Noise
{
    /// <summary>A hash of integers to 0..1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Value noise at (u, v) with `cells` cells across one period; it repeats every period.</summary>
    public static float Tiled(float u, float v, int cells, int seed)
    {
        cells = Math.Max(1, cells);
        float x = u * cells, y = v * cells;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int x0 = Mod(xi, cells), y0 = Mod(yi, cells), x1 = Mod(xi + 1, cells), y1 = Mod(yi + 1, cells);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A fractal sum of tiled value noise, normalised to 0..1.</summary>
    public static float Fractal(float u, float v, int cells, int octaves, float persistence, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += Tiled(u, v, cells << o, seed + o * 131) * amp;
            norm += amp;
            amp *= persistence;
        }
        return sum / norm;
    }

    /// <summary>1D smooth noise over time (0..1), for flicker.</summary>
    public static float Smooth1D(float t, int seed)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        f = f * f * (3 - 2 * f);
        return Hash(i, 0, seed) + (Hash(i + 1, 0, seed) - Hash(i, 0, seed)) * f;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}
