/*
 * Reads YAML recipes and paints them into textures and materials. MakeTexture takes a file through
 * Read, Paint and PaintLayer, while FromText and Check take text through the same Paint, so tools
 * meet the same rules as the game. Each layer paints over what the earlier ones left on one shared
 * TextureCanvas, under a pixel budget that PaintLayer sets and the canvas's drawing calls use up.
 * Bad values surface as a RecipeException carrying the line; the instance methods log it and carry
 * on with a fallback or defaults, while FromText turns it into a FormatException.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Texture recipes: one YAML file per texture in content/textures, painted at load time.
///
/// <code>
/// size: 256                      # square, pixels (16..2048)
/// base: [0.36, 0.35, 0.33]       # starting colour, [r, g, b] or "#rrggbb"
/// layers:                        # painted in order over the base
///   - {kind: noise, cells: 6, octaves: 5, amount: 0.3, seed: 1}
/// material: {tiling: [1, 1], colour: [1, 1, 1], emission: [0, 0, 0], alpha: 1, unlit: false, surface: concrete}
/// </code>
/// Layer kinds (every one takes amount, colour and seed where it makes sense):
///   noise    fractal value noise: cells, octaves, persistence, stretch [sx, sy]; with a colour it blends
///            towards it by the noise, without one it brightens and darkens by ±amount
///   grid     grout or panel lines: cells [nx, ny], width (px), offset (every other row shifted, bricks)
///   lines    straight lines: direction (horizontal | vertical), count, width, jitter (0..1 of the spacing)
///   stains   soft blotches: count, radius [min, max] (px), darken (multiply instead of blend)
///   cracks   wandering dark lines: count, length (px), width
///   spots    small specks: count, radius [min, max]
///   motif    a repeated ornament (wallpaper): cols, rows, shape (diamond | dot | fleur), size (0..1 of a cell)
///   grime    darkening towards an edge: edge (bottom | top), height (0..1), amount
/// Every shape wraps around the edges, so each texture tiles without seams.
/// A broken recipe logs one line naming the file, line and field, and the texture falls back to a plain grey.
/// </summary>
public sealed class TextureRecipes
{
    readonly Log log;
    /// <summary>
    /// May be null, in which case Has finds no recipe.
    /// </summary>
    readonly string folder;

    public TextureRecipes(Log log, string folder) { this.log = log; this.folder = folder; }

    /// <summary>
    /// Only joins strings; the name is checked by Has, not here.
    /// </summary>
    string PathOf(string name) => Path.Combine(folder ?? "", name + ".yaml");

    /// <summary>Whether a recipe of that name exists (names are plain file names, never paths).</summary>
    public bool Has(string name)
        => folder != null && IsPlainName(name) && File.Exists(PathOf(name));

    /// <summary>
    /// Keeps a lookup inside the folder: "wall_01" passes, while "a/b", "c:x" and "..x" are refused
    /// before the disk is touched.
    /// </summary>
    static bool IsPlainName(string name)
        => !string.IsNullOrEmpty(name) && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && !name.Contains("..");

    /// <summary>
    /// A missing file raises an IOException, so it ends in the grey fallback just as a broken
    /// recipe does. Exceptions other than the recipe, IO and YAML kinds go through to the caller.
    /// </summary>
    public Texture MakeTexture(string name)
    {
        var file = PathOf(name);
        try { return Paint(name, Read(file), file); }
        catch (RecipeException e)
        {
            log.Error($"texture recipe {file}: {e.Message}");
            return Fallback(name);
        }
        catch (Exception e) when (e is IOException or YamlDotNet.Core.YamlException)
        {
            log.Error($"texture recipe {file}: {e.Message}");
            return Fallback(name);
        }
    }

    /// <summary>
    /// Opens the recipe again on its own, independent of MakeTexture, and overrides the material's
    /// defaults only where a key is present. The surface starts as the recipe's name. No layers are
    /// painted here, so a fault in them goes unreported by this method.
    /// </summary>
    public Material MakeMaterial(string name, Texture texture)
    {
        var m = new Material(name) { texture = texture, surface = name };
        var file = PathOf(name);
        try
        {
            var root = Read(file);
            if (Child(root, "material") is YamlMappingNode mat)
            {
                if (Child(mat, "tiling") is { } t) m.tiling = Vec2(t, "material.tiling");
                if (Child(mat, "colour") is { } c) m.colour = ColourOf(c, "material.colour");
                if (Child(mat, "emission") is { } em) m.emission = ColourOf(em, "material.emission");
                if (Child(mat, "alpha") is { } a) m.alpha = Math.Clamp(Float(a, "material.alpha"), 0, 1);
                // Only the exact lower-case text "true" turns this on; "True" or "yes" gives
                // false.
                if (Child(mat, "unlit") is YamlScalarNode u) m.unlit = u.Value == "true";
                if (Child(mat, "surface") is YamlScalarNode sf) m.surface = sf.Value;
            }
        }
        catch (Exception e) when (e is RecipeException or IOException or YamlDotNet.Core.YamlException)
        {
            // Fields are applied one at a time, so those read before the bad one stay set: a
            // malformed alpha keeps tiling, colour and emission, but unlit and surface are not
            // reached.
            log.Error($"texture recipe {file}: {e.Message}");
        }
        return m;
    }

    /// <summary>
    /// Paints no layers and reads no file, so it can't fail for the reasons that led to it.
    /// </summary>
    static Texture Fallback(string name)
    {
        var c = new TextureCanvas(16, 16, new Colour(0.4f, 0.4f, 0.4f));
        return c.ToTexture(name);
    }

    /// <summary>
    /// Messages must start with "line N: ", because FromText puts the name in front and Check then
    /// picks the line number out of the result.
    /// </summary>
    sealed class RecipeException(string message) : Exception(message);

    /// <summary>
    /// Load answers null when it refuses the text, and leaves in `broken` what follows the word
    /// "line". YAML and IO exceptions are left to the callers, which catch them.
    /// </summary>
    static YamlMappingNode Read(string file)
    {
        var text = File.ReadAllText(file);
        var yaml = YamlLimits.Load(text, out var broken) ?? throw new RecipeException("line " + broken);
        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root)
            throw new RecipeException("line 1: the recipe must be a mapping (size, base, layers, material)");
        return root;
    }

    /// <summary>Paints a recipe as the game would; null when it is sound, else "display:line: why" (for `quiethalls validate`).</summary>
    public static string Check(string yamlText, string display)
    {
        // The painted texture is thrown away. Painting in full is what finds faults that parsing
        // can't, such as a layer that overruns its pixel budget.
        try { FromText(display, yamlText); return null; }
        catch (FormatException e)
        {
            // "name: line N: why" → "display:N: why"
            var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"^.*?: line (\d+)(?::\d+)?: (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);
            return m.Success ? $"{display}:{m.Groups[1].Value}: {m.Groups[2].Value}" : $"{display}:1: {e.Message}";
        }
        catch (YamlDotNet.Core.YamlException e) { return $"{display}:{e.Start.Line}: YAML syntax error: {e.Message}"; }
    }

    /// <summary>Paints a recipe given as YAML text (for tools and tests).</summary>
    public static Texture FromText(string name, string yamlText)
    {
        var yaml = YamlLimits.Load(yamlText, out var broken) ?? throw new FormatException($"{name}: line {broken}");
        if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root)
            throw new FormatException($"{name}: line 1: the recipe must be a mapping");
        try { return Paint(name, root, name); }
        catch (RecipeException e) { throw new FormatException($"{name}: {e.Message}"); }
    }

    /// <summary>
    /// Checks the top-level keys first, so a misspelt "layer" is an error and not a silently plain
    /// texture. Then it fixes size and base colour, and paints the layers in list order.
    /// </summary>
    static Texture Paint(string name, YamlMappingNode root, string file)
    {
        foreach (var key in root.Children.Keys)
            if (key is YamlScalarNode k && k.Value is not ("size" or "base" or "layers" or "material"))
                throw new RecipeException($"line {key.Start.Line}: unknown field '{k.Value}' (size, base, layers, material)");
        // The cast drops the fraction before the range check, so 16.9 becomes 16 and passes.
        int size = Child(root, "size") is { } sz ? (int)Float(sz, "size") : 256;
        // Looking up "size" again can't give null here: the default of 256 is in range, so only a
        // size written in the recipe gets this far.
        if (size < 16 || size > 2048) throw new RecipeException($"line {Child(root, "size").Start.Line}: size {size} must be 16..2048");
        var baseColour = Child(root, "base") is { } b ? ColourOf(b, "base") : new Colour(0.5f, 0.5f, 0.5f);
        // Wrap has to be on before any layer paints, or shapes crossing an edge would be clipped
        // and leave a seam.
        var canvas = new TextureCanvas(size, size, baseColour) { Wrap = true };
        if (Child(root, "layers") is { } layersNode)
        {
            if (layersNode is not YamlSequenceNode layers) throw new RecipeException($"line {layersNode.Start.Line}: layers must be a list");
            int i = 0;
            foreach (var ln in layers)
            {
                // Counts from 1. It names the layer in messages and also feeds the default seeds,
                // so moving a layer without a seed changes its pattern.
                i++;
                if (ln is not YamlMappingNode layer) throw new RecipeException($"line {ln.Start.Line}: layer {i} must be a mapping with a kind");
                PaintLayer(canvas, layer, i);
            }
        }
        return canvas.ToTexture(name);
    }

    /// <summary>The most cells, lines, stains, cracks or spots one layer paints.</summary>
    const int MaxCount = 10_000;

    /// <summary>What one layer may paint, in times the texture's pixels (the busiest recipe of the game paints
    /// a few times over).</summary>
    const int MaxCoverPerLayer = 64;

    static void PaintLayer(TextureCanvas c, YamlMappingNode l, int index)
    {
        // Each layer gets a fresh budget: at size 256 that is 64 × 65,536 = 4,194,304 pixel
        // visits. The finally below lifts the limit again, even when the layer fails.
        c.WorkLeft = (long)MaxCoverPerLayer * c.Width * c.Height;
        try { PaintLayerBounded(c, l, index); }
        catch (TextureCanvas.TooMuchWork)
        {
            var kind = (Child(l, "kind") as YamlScalarNode)?.Value;
            throw new RecipeException($"line {l.Start.Line}: layer {index} ({kind}) paints more than {MaxCoverPerLayer} times the texture over; make its count, sizes or lengths smaller");
        }
        finally { c.WorkLeft = long.MaxValue; }
    }

    /// <summary>
    /// The small local readers share one rule: an absent key gives the default, while a present but
    /// malformed number, pair or colour throws with its line. Noise and grime visit each pixel at
    /// most once and so spend no budget; the other kinds spend it through the canvas calls and
    /// SoftDisc.
    /// </summary>
    static void PaintLayerBounded(TextureCanvas c, YamlMappingNode l, int index)
    {
        string kind = (Child(l, "kind") as YamlScalarNode)?.Value
            ?? throw new RecipeException($"line {l.Start.Line}: layer {index} has no kind");
        string where = $"layer {index} ({kind})";
        float F(string key, float def) => Child(l, key) is { } n ? Float(n, $"{where} {key}") : def;
        int I(string key, int def) => (int)F(key, def);
        // how many things a layer paints: a typo of a few zeros must not paint for minutes
        int N(string key, int def)
        {
            // Checked as a float, before the cast, so a huge number can't overflow the int.
            // Defaults passed in must lie within 0 to MaxCount, since the error message reads the
            // line from the key's node. A fraction is cut off: 0.9 gives 0.
            float v = F(key, def);
            if (v is < 0 or > MaxCount) throw new RecipeException($"line {Child(l, key).Start.Line}: {where} {key} must be 0 to {MaxCount}");
            return (int)v;
        }
        // Null for an absent key lets each kind choose its own default, and lets noise switch to
        // its colourless mode.
        Colour? C(string key) => Child(l, key) is { } n ? ColourOf(n, $"{where} {key}") : null;
        Vector2 V(string key, Vector2 def) => Child(l, key) is { } n ? Vec2(n, $"{where} {key}") : def;
        string S(string key, string def) => (Child(l, key) as YamlScalarNode)?.Value ?? def;
        float amount = F("amount", 0.5f);
        // All random draws of the layer come from this one sequence, so the order and number of
        // Rand calls are part of the picture: an extra call shifts everything drawn after it.
        var rng = new Random(I("seed", index * 97));
        int w = c.Width, h = c.Height;
        float Rand() => (float)rng.NextDouble();

        switch (kind)
        {
            case "noise":
            {
                // Cells double with each octave, so the cap of 8 limits the finest octave to 128
                // times the first: 8 cells end at 1,024.
                int cells = Math.Max(1, N("cells", 8)), oct = Math.Clamp(I("octaves", 4), 1, 8);
                float pers = F("persistence", 0.5f);
                var stretch = V("stretch", Vector2.One);
                int seed = I("seed", index * 31);
                var colour = C("colour");
                // Whole numbers keep the noise periodic over the texture, and at least 1 keeps the
                // modulus in Tiled2 from being zero. Six cells with stretch [1, 4] give 6 across
                // and 24 down, so the blotches become wide and flat.
                int cx = Math.Max(1, (int)MathF.Round(cells * stretch.X)), cy = Math.Max(1, (int)MathF.Round(cells * stretch.Y));
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                        float n = Anisotropic(u, v, cx, cy, oct, pers, seed);
                        ref var p = ref c.Pixels[y * w + x];
                        if (colour is { } col)
                        {
                            // Noise of 0.6 with amount 0.5 moves the pixel 30% of the way to the
                            // colour; alpha is left as it was.
                            float t = Math.Clamp(n * amount, 0, 1);
                            p = new Vector4(p.X + (col.r - p.X) * t, p.Y + (col.g - p.Y) * t, p.Z + (col.b - p.Z) * t, p.W);
                        }
                        else
                        {
                            // Noise of 0.5 leaves the pixel unchanged; amount 0.3 gives factors
                            // from 0.7 to 1.3. Results above 1 are kept in the float canvas, so a
                            // later layer can still bring them down before ToTexture clamps.
                            float k = 1 + (n - 0.5f) * 2 * amount;
                            p = new Vector4(p.X * k, p.Y * k, p.Z * k, p.W);
                        }
                    }
                break;
            }
            case "grid":
            {
                var cells = V("cells", new Vector2(4, 4));
                if (cells.X is < 0 or > MaxCount || cells.Y is < 0 or > MaxCount)
                    throw new RecipeException($"line {Child(l, "cells").Start.Line}: {where} cells must be 0 to {MaxCount} each way");
                float width = F("width", 2), offset = F("offset", 0);
                var colour = C("colour") ?? new Colour(0.2f, 0.2f, 0.2f);
                int nx = Math.Max(1, (int)cells.X), ny = Math.Max(1, (int)cells.Y);
                float cw = (float)w / nx, ch = (float)h / ny;
                for (int r = 0; r < ny; r++)
                {
                    float y0 = r * ch;
                    // Centred on the row's top edge, so half of the first line falls above the
                    // canvas and wraps to the bottom, where it meets the tile below.
                    c.FillRect(0, y0 - width / 2, w, y0 + width / 2, colour, amount);
                    // Upright lines are drawn row by row so that odd rows can shift: 4 cells over
                    // 256 pixels are 64 wide, and offset 0.5 moves them by 32.
                    float shift = r % 2 == 1 ? offset * cw : 0;
                    for (int k = 0; k < nx; k++)
                    {
                        float x0 = k * cw + shift;
                        c.FillRect(x0 - width / 2, y0, x0 + width / 2, y0 + ch, colour, amount);
                    }
                }
                break;
            }
            case "lines":
            {
                bool vertical = S("direction", "horizontal") == "vertical";
                int count = Math.Max(1, N("count", 4));
                float width = F("width", 2), jitter = F("jitter", 0);
                var colour = C("colour") ?? new Colour(0.1f, 0.1f, 0.1f);
                float span = (vertical ? w : h) / (float)count;
                for (int k = 0; k < count; k++)
                {
                    // Each line stays within its own slot for jitter up to 1. With 4 lines over
                    // 256 pixels the slot is 64, so the first sits at 32 without jitter and
                    // between 0 and 64 with full jitter.
                    float at = (k + 0.5f + (Rand() - 0.5f) * jitter) * span;
                    if (vertical) c.FillRect(at - width / 2, 0, at + width / 2, h, colour, amount * (0.7f + 0.3f * Rand()));
                    else c.FillRect(0, at - width / 2, w, at + width / 2, colour, amount * (0.7f + 0.3f * Rand()));
                }
                break;
            }
            case "stains":
            {
                int count = N("count", 5);
                var radius = V("radius", new Vector2(10, 40));
                var colour = C("colour") ?? new Colour(0.2f, 0.18f, 0.12f);
                bool darken = S("darken", "false") == "true";
                for (int k = 0; k < count; k++)
                {
                    float cx = Rand() * w, cy = Rand() * h, r = radius.X + Rand() * (radius.Y - radius.X);
                    // a blotch of a few overlapping soft discs, a little run downwards like water
                    for (int j = 0; j < 5; j++)
                    {
                        // The vertical offset runs from -0.36r to 0.84r, and y grows downwards,
                        // which gives the downward lean. Disc radii vary from 0.4r to r.
                        float ox = (Rand() - 0.5f) * r, oy = (Rand() - 0.3f) * r * 1.2f, rr = r * (0.4f + 0.6f * Rand());
                        if (darken) SoftDisc(c, cx + ox, cy + oy, rr, colour, amount * 0.5f, multiply: true);
                        else SoftDisc(c, cx + ox, cy + oy, rr, colour, amount * 0.45f, multiply: false);
                    }
                }
                break;
            }
            case "cracks":
            {
                int count = N("count", 3);
                float length = F("length", 60), width = F("width", 1.2f);
                var colour = C("colour") ?? new Colour(0.08f, 0.08f, 0.08f);
                for (int k = 0; k < count; k++)
                {
                    float x = Rand() * w, y = Rand() * h, a = Rand() * MathF.Tau;
                    // Walks in 4-pixel steps, turning at most 0.45 radians either way at each. The
                    // width tapers along the way: with length 60 the last step starts at 56 and
                    // has 44% of the full width. A length of 0 skips the loop, and with it the
                    // division.
                    for (float d = 0; d < length; d += 4)
                    {
                        a += (Rand() - 0.5f) * 0.9f;
                        float nx = x + MathF.Cos(a) * 4, ny = y + MathF.Sin(a) * 4;
                        c.Line(x, y, nx, ny, width * (1 - d / length * 0.6f), colour, amount);
                        x = nx; y = ny;
                    }
                }
                break;
            }
            case "spots":
            {
                int count = N("count", 40);
                var radius = V("radius", new Vector2(0.5f, 2f));
                var colour = C("colour") ?? new Colour(0.1f, 0.1f, 0.1f);
                for (int k = 0; k < count; k++)
                {
                    float r = radius.X + Rand() * (radius.Y - radius.X);
                    c.FillEllipse(Rand() * w, Rand() * h, r, r, colour, amount * (0.5f + 0.5f * Rand()));
                }
                break;
            }
            case "motif":
            {
                int cols = Math.Max(1, N("cols", 4)), rows = Math.Max(1, N("rows", 4));
                float size = F("size", 0.4f);
                string shape = S("shape", "diamond");
                // Tested before anything is painted, so the default case of the switch below can
                // only be the fleur.
                if (shape is not ("diamond" or "dot" or "fleur")) throw new RecipeException($"line {l.Start.Line}: {where} shape '{shape}' must be diamond, dot or fleur");
                var colour = C("colour") ?? new Colour(0.3f, 0.25f, 0.2f);
                float cw = (float)w / cols, ch = (float)h / rows;
                for (int r = 0; r < rows; r++)
                    for (int k = 0; k < cols; k++)
                    {
                        // Odd rows move half a cell to the right. With 4 columns of 64 pixels
                        // their centres are 64, 128, 192 and 256; the last straddles the right
                        // edge and wraps round to the left.
                        float cx = (k + (r % 2 == 1 ? 1f : 0.5f)) * cw, cy = (r + 0.5f) * ch;
                        float rx = cw * size / 2, ry = ch * size / 2;
                        switch (shape)
                        {
                            case "dot": { float rr = MathF.Min(rx, ry); c.FillEllipse(cx, cy, rr, rr, colour, amount); break; }
                            case "diamond":
                                c.FillPolygon(new[] { new Vector2(cx, cy - ry), new Vector2(cx + rx, cy), new Vector2(cx, cy + ry), new Vector2(cx - rx, cy) }, colour, amount);
                                break;
                            default:
                                // a three-leaved sprig: the wallpaper of an old hotel
                                c.FillEllipse(cx, cy - ry * 0.45f, rx * 0.3f, ry * 0.55f, colour, amount);
                                c.FillEllipse(cx - rx * 0.45f, cy, rx * 0.45f, ry * 0.25f, colour, amount);
                                c.FillEllipse(cx + rx * 0.45f, cy, rx * 0.45f, ry * 0.25f, colour, amount);
                                c.Line(cx, cy, cx, cy + ry, MathF.Max(1, rx * 0.12f), colour, amount);
                                break;
                        }
                    }
                break;
            }
            case "grime":
            {
                bool bottom = S("edge", "bottom") != "top";
                // The lower limit keeps the division by height below from being by zero.
                float height = Math.Clamp(F("height", 0.3f), 0.01f, 1);
                var colour = C("colour") ?? new Colour(0.1f, 0.08f, 0.06f);
                for (int y = 0; y < h; y++)
                {
                    float fromEdge = bottom ? (h - 1 - y) / (float)h : y / (float)h;
                    // Falls from 1 at the edge to 0 at `height`, and is squared when used: with
                    // height 0.3, a row 0.15 from the edge gets a quarter of the amount.
                    float t = Math.Clamp(1 - fromEdge / height, 0, 1);
                    if (t <= 0) continue;
                    for (int x = 0; x < w; x++) c.Multiply(x, y, colour, amount * t * t);
                }
                break;
            }
            default:
                throw new RecipeException($"line {l.Start.Line}: layer {index} kind '{kind}' is not one of noise, grid, lines, stains, cracks, spots, motif, grime");
        }
    }

    /// <summary>
    /// Does what Noise.Fractal does, but with separate cell counts across and down. Each octave has
    /// its own seed, so its lattice isn't a copy of the last, and dividing by the summed weights
    /// (1.875 for 4 octaves at persistence 0.5) brings the sum back to 0..1.
    /// </summary>
    static float Anisotropic(float u, float v, int cx, int cy, int octaves, float persistence, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Tiled2(u, v, cx << o, cy << o, seed + o * 131) * amp;
            norm += amp; amp *= persistence;
        }
        return sum / norm;
    }

    /// <summary>
    /// Blends the hashes of the four surrounding lattice corners, with eased fractions so that cell
    /// borders don't show as creases. Both cell counts must be at least 1.
    /// </summary>
    static float Tiled2(float u, float v, int cx, int cy, int seed)
    {
        float x = u * cx, y = v * cy;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // Wrapping the corners makes the noise tile: with 6 cells, the right neighbour of cell 5
        // is cell 0, the same corner the left edge uses.
        int x0 = Mod(xi, cx), y0 = Mod(yi, cy), x1 = Mod(xi + 1, cx), y1 = Mod(yi + 1, cy);
        float a = Noise.Hash(x0, y0, seed), b = Noise.Hash(x1, y0, seed), c = Noise.Hash(x0, y1, seed), d = Noise.Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// The % operator keeps the sign of a negative value: -1 % 6 is -1, which this turns into 5.
    /// </summary>
    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    /// <summary>
    /// Fades from the centre to nothing at the radius along a squared curve, so halfway out a
    /// quarter of the amount is left. The loops may run off the canvas; Blend and Multiply wrap
    /// each pixel back.
    /// </summary>
    static void SoftDisc(TextureCanvas c, float cx, float cy, float r, Colour colour, float amount, bool multiply)
    {
        // Comes before the loops, so an enormous radius is refused before any pixel is visited.
        c.Spend(cx - r, cy - r, cx + r, cy + r);
        int x0 = (int)MathF.Floor(cx - r), x1 = (int)MathF.Ceiling(cx + r), y0 = (int)MathF.Floor(cy - r), y1 = (int)MathF.Ceiling(cy + r);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d >= 1) continue;
                float t = (1 - d) * (1 - d) * amount;
                if (multiply) c.Multiply(x, y, colour, t); else c.Blend(x, y, colour, t);
            }
    }

    // ----- YAML values -----

    static YamlNode Child(YamlMappingNode m, string key)
        => m.Children.TryGetValue(new YamlScalarNode(key), out var n) ? n : null;

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads the same whatever the machine's locale.
    /// NaN and infinity are refused, which lets the range checks in the callers work by plain
    /// comparison.
    /// </summary>
    static float Float(YamlNode n, string what)
    {
        if (n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new RecipeException($"line {n.Start.Line}: {what} must be a number, not '{(n as YamlScalarNode)?.Value ?? n.NodeType.ToString()}'");
    }

    /// <summary>
    /// A single number serves both axes: 2 becomes (2, 2).
    /// </summary>
    static Vector2 Vec2(YamlNode n, string what)
    {
        if (n is YamlScalarNode) { float f = Float(n, what); return new Vector2(f, f); }
        if (n is YamlSequenceNode s && s.Children.Count == 2) return new Vector2(Float(s[0], what), Float(s[1], what));
        throw new RecipeException($"line {n.Start.Line}: {what} must be a number or [x, y]");
    }

    static Colour ColourOf(YamlNode n, string what)
    {
        if (n is YamlScalarNode s && s.Value is { } hex && hex.StartsWith('#') && (hex.Length == 7 || hex.Length == 9)
            && uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits get an opaque alpha appended: "#804020" becomes 0x804020FF, so red is 128
            // / 255, about 0.5. Eight digits already end in their own alpha.
            if (hex.Length == 7) v = (v << 8) | 0xFF;
            return new Colour((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        // List entries are taken as they are, without clamping to 0..1; a missing fourth means
        // opaque.
        if (n is YamlSequenceNode seq && seq.Children.Count is 3 or 4)
            return new Colour(Float(seq[0], what), Float(seq[1], what), Float(seq[2], what), seq.Children.Count == 4 ? Float(seq[3], what) : 1f);
        throw new RecipeException($"line {n.Start.Line}: {what} must be [r, g, b], [r, g, b, a] or \"#rrggbb\"");
    }
}
