using System.Numerics;

using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The pictures on the picture papers, drawn by code: each one its own unsettling scene, on an aged
/// paper edge. Indices past the last drawing wrap around with a different grime, so any index works.
/// </summary>
public static class PictureArt
{
    static readonly Action<TextureCanvas, float, Random>[] drawings =
    {
        FigureInDoorway, EyesInTheDark, Hallway, FaceWithoutEyes, ChildsDrawing, Hands,
        Staircase, WindowAtNight, Grin, TallOneInTrees, HandprintAndTallies, UnderTheBed,
        RoomDoorAjar, Bellboy, FloodedStairwell, GuestLedger, EmptyPool, ScratchedPortrait,
        DoNotDisturb, DinnerGuest,
        EmptyCot, TopOfTheStairs, FamilyPortrait, DrawnBath, LarderDoor, Piano, AtticHatch, DollsHouse,
        LiftDial, WetFootprints, ShoeInTheHearth, WashingLine,
        TableLaidForFour, UnderTheLodgersDoor,
    };

    /// <summary>How many different drawings there are.</summary>
    public static int Count => drawings.Length;

    /// <summary>What each drawing shows, by index (for tools and tips).</summary>
    public static readonly string[] Titles =
    {
        "figure in a doorway", "eyes in the dark", "the hallway", "a face with no eyes", "a child's drawing", "hands",
        "the stairs down", "a window at night", "the grin", "the tall one in the trees", "a handprint and tallies", "under the bed",
        "room 213, ajar", "the bellboy in the lift", "the flooded stairwell", "the guest ledger", "the empty pool", "the scratched portrait",
        "do not disturb", "the last dinner guest",
        "the empty cot", "at the top of the stairs", "the family portrait", "the drawn bath", "the larder door", "the piano",
        "the attic hatch", "the doll's house",
        "the lift's dial", "wet footprints", "a shoe in the hearth", "the washing line",
        "the table laid for four", "under the lodger's door",
    };

    static readonly Colour Paper = new(0.78f, 0.74f, 0.63f);
    static readonly Colour Ink = new(0.04f, 0.035f, 0.03f);
    static readonly Colour Blood = new(0.42f, 0.03f, 0.02f);
    static readonly Colour Pale = new(0.82f, 0.8f, 0.74f);

    /// <summary>Draws picture <paramref name="index"/> as a square texture named picture_index.</summary>
    public static Texture Draw(int index, int size)
    {
        if (size < 16 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), $"picture size {size} must be 16..2048");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), $"picture index {index} must not be negative");
        var c = Paint(index, size);
        return c.ToTexture($"picture_{index}");
    }

    /// <summary>The small icon of a picture for the inventory and the picture counter (64 px, dark frame).</summary>
    public static Texture Icon(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), $"picture index {index} must not be negative");
        const int size = 64;
        var c = Paint(index, size);
        var frame = new Colour(0.1f, 0.09f, 0.08f);
        c.FillRect(0, 0, size, 3, frame); c.FillRect(0, size - 3, size, size, frame);
        c.FillRect(0, 0, 3, size, frame); c.FillRect(size - 3, 0, size, size, frame);
        var t = c.ToTexture($"picture_icon_{index}");
        t.Repeat = false;
        return t;
    }

    static TextureCanvas Paint(int index, int size)
    {
        var rng = new Random(1000 + index);
        var c = new TextureCanvas(size, size, Paper);
        float s = size / 256f;  // drawings are laid out on a 256 grid
        drawings[index % drawings.Length](c, s, rng);
        AgePaper(c, s, rng, index / drawings.Length);
        return c;
    }

    /// <summary>Yellowed, foxed paper with a darker border, the same for every picture (round = extra grime for wrapped indices).</summary>
    static void AgePaper(TextureCanvas c, float s, Random rng, int round)
    {
        int n = c.Width;
        int seed = rng.Next();
        c.Apply((u, v, p) =>
        {
            float grain = Noise.Fractal(u, v, 16, 3, 0.5f, seed) - 0.5f;
            float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            float dark = 1 - 0.35f * MathF.Max(0, 1 - edge / 0.08f) + grain * 0.12f;
            return new Vector4(p.X * dark, p.Y * dark * 0.98f, p.Z * dark * 0.92f, 1);
        });
        for (int i = 0; i < 5 + round * 6; i++)
        {
            float r = (3 + (float)rng.NextDouble() * 10) * s;
            c.FillEllipse((float)rng.NextDouble() * n, (float)rng.NextDouble() * n, r, r, new Colour(0.42f, 0.3f, 0.16f), 0.18f, r * 0.6f);
        }
    }

    static void Dark(TextureCanvas c, Colour col, float margin)
    {
        c.FillRect(margin, margin, c.Width - margin, c.Height - margin, col);
    }

    static void Stick(TextureCanvas c, float x, float top, float height, float thick, Colour col, float armSpread = 0.3f, float headScale = 1f)
    {
        float head = height * 0.09f * headScale;
        c.FillEllipse(x, top + head, head * 0.8f, head, col);
        float neck = top + head * 2, hip = top + height * 0.55f;
        c.Line(x, neck, x, hip, thick * 1.6f, col);
        c.Line(x, neck + height * 0.06f, x - height * armSpread * 0.5f, top + height * 0.62f, thick, col);
        c.Line(x, neck + height * 0.06f, x + height * armSpread * 0.5f, top + height * 0.62f, thick, col);
        c.Line(x, hip, x - height * 0.1f, top + height, thick * 1.2f, col);
        c.Line(x, hip, x + height * 0.1f, top + height, thick * 1.2f, col);
    }

    // 0: a lit doorway in a black wall; a thin figure stands in it, arms to its knees
    static void FigureInDoorway(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.07f, 0.065f, 0.06f), 14 * s);
        c.FillRect(92 * s, 60 * s, 164 * s, 214 * s, new Colour(0.62f, 0.55f, 0.36f));
        c.FillPolygon(new[] { new Vector2(92 * s, 214 * s), new Vector2(164 * s, 214 * s), new Vector2(200 * s, 242 * s), new Vector2(56 * s, 242 * s) }, new Colour(0.3f, 0.27f, 0.18f));
        Stick(c, 128 * s, 78 * s, 136 * s, 5 * s, Ink, armSpread: 0.18f, headScale: 0.8f);
    }

    // 1: pairs of pale eyes at different heights in a black room
    static void EyesInTheDark(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.02f, 0.02f, 0.025f), 12 * s);
        for (int i = 0; i < 6; i++)
        {
            float x = (45 + r.Next(0, 170)) * s, y = (40 + r.Next(0, 170)) * s, e = (4 + r.Next(0, 6)) * s, gap = e * 3.2f;
            foreach (var dx in new[] { -gap / 2, gap / 2 })
            {
                c.FillEllipse(x + dx, y, e * 1.6f, e, new Colour(0.85f, 0.82f, 0.6f), 1, e * 0.5f);
                c.FillEllipse(x + dx, y, e * 0.35f, e * 0.8f, Ink);
            }
        }
    }

    // 2: a corridor in one-point perspective, a door at its end and someone small before it
    static void Hallway(TextureCanvas c, float s, Random r)
    {
        var wall = new Colour(0.3f, 0.29f, 0.24f);
        Dark(c, wall, 12 * s);
        var vp = new Vector2(128 * s, 118 * s);
        float e = 12 * s, f = 244 * s;
        c.FillPolygon(new[] { new Vector2(e, f), new Vector2(f, f), new Vector2(vp.X + 20 * s, vp.Y + 22 * s), new Vector2(vp.X - 20 * s, vp.Y + 22 * s) }, new Colour(0.18f, 0.16f, 0.13f));
        c.FillPolygon(new[] { new Vector2(e, e), new Vector2(f, e), new Vector2(vp.X + 20 * s, vp.Y - 22 * s), new Vector2(vp.X - 20 * s, vp.Y - 22 * s) }, new Colour(0.22f, 0.21f, 0.18f));
        c.FillRect(vp.X - 20 * s, vp.Y - 22 * s, vp.X + 20 * s, vp.Y + 22 * s, new Colour(0.05f, 0.05f, 0.05f));
        c.FillRect(vp.X - 8 * s, vp.Y - 14 * s, vp.X + 8 * s, vp.Y + 22 * s, new Colour(0.4f, 0.36f, 0.24f));
        for (int i = 1; i < 5; i++)
        {
            float t = i / 5f;
            c.Line(e + (vp.X - 20 * s - e) * t, e + (vp.Y - 22 * s - e) * t, e + (vp.X - 20 * s - e) * t, f + (vp.Y + 22 * s - f) * t, 2 * s, Ink, 0.6f);
            c.Line(f + (vp.X + 20 * s - f) * t, e + (vp.Y - 22 * s - e) * t, f + (vp.X + 20 * s - f) * t, f + (vp.Y + 22 * s - f) * t, 2 * s, Ink, 0.6f);
        }
        Stick(c, vp.X, vp.Y - 8 * s, 30 * s, 1.6f * s, Ink, 0.12f);
    }

    // 3: a pale face whose eyes are only smudged hollows
    static void FaceWithoutEyes(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.08f, 0.07f, 0.07f), 12 * s);
        c.FillEllipse(128 * s, 124 * s, 62 * s, 84 * s, Pale, 1, 6 * s);
        c.FillEllipse(104 * s, 110 * s, 15 * s, 11 * s, new Colour(0.2f, 0.17f, 0.16f), 1, 7 * s);
        c.FillEllipse(152 * s, 110 * s, 15 * s, 11 * s, new Colour(0.2f, 0.17f, 0.16f), 1, 7 * s);
        c.Line(104 * s, 120 * s, 100 * s, 150 * s, 3 * s, new Colour(0.25f, 0.2f, 0.18f), 0.6f);
        c.Line(152 * s, 120 * s, 157 * s, 156 * s, 3 * s, new Colour(0.25f, 0.2f, 0.18f), 0.6f);
        c.Line(122 * s, 128 * s, 118 * s, 150 * s, 2 * s, new Colour(0.4f, 0.36f, 0.33f));
        c.Line(100 * s, 175 * s, 156 * s, 173 * s, 2.5f * s, Ink);
    }

    // 4: crayon on white: a house, a sun, a family of three, and a tall black scribble beside them
    static void ChildsDrawing(TextureCanvas c, float s, Random r)
    {
        c.FillRect(10 * s, 10 * s, 246 * s, 246 * s, new Colour(0.9f, 0.88f, 0.82f));
        var red = new Colour(0.75f, 0.12f, 0.1f); var blue = new Colour(0.15f, 0.25f, 0.65f); var yellow = new Colour(0.9f, 0.75f, 0.1f);
        c.StrokeEllipse(206 * s, 48 * s, 20 * s, 20 * s, 3 * s, yellow);
        for (int i = 0; i < 8; i++) { float a = i * MathF.Tau / 8; c.Line(206 * s + MathF.Cos(a) * 26 * s, 48 * s + MathF.Sin(a) * 26 * s, 206 * s + MathF.Cos(a) * 36 * s, 48 * s + MathF.Sin(a) * 36 * s, 2.5f * s, yellow); }
        c.Polyline(new[] { new Vector2(30 * s, 120 * s), new Vector2(70 * s, 80 * s), new Vector2(110 * s, 120 * s), new Vector2(110 * s, 175 * s), new Vector2(30 * s, 175 * s), new Vector2(30 * s, 120 * s), new Vector2(110 * s, 120 * s) }, 3 * s, red);
        c.Line(15 * s, 215 * s, 240 * s, 212 * s, 3 * s, new Colour(0.2f, 0.55f, 0.2f));
        Stick(c, 130 * s, 150 * s, 62 * s, 2.5f * s, blue);
        Stick(c, 156 * s, 152 * s, 60 * s, 2.5f * s, red);
        Stick(c, 178 * s, 172 * s, 40 * s, 2.5f * s, blue);
        // the one nobody in the family drew: scribbled hard, taller than the house
        for (int i = 0; i < 40; i++)
        {
            float y0 = (60 + r.Next(0, 150)) * s, y1 = y0 + r.Next(-20, 20) * s;
            c.Line((208 + r.Next(-8, 8)) * s, y0, (218 + r.Next(-8, 8)) * s, y1, 2.2f * s, Ink, 0.8f);
        }
        c.FillEllipse(213 * s, 52 * s, 12 * s, 14 * s, Ink);
    }

    // 5: pale hands pressed flat from the dark, reaching in from the edges
    static void Hands(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.04f, 0.035f, 0.035f), 12 * s);
        for (int i = 0; i < 7; i++)
        {
            var at = new Vector2((40 + r.Next(0, 176)) * s, (50 + r.Next(0, 160)) * s);
            float a = (float)(r.NextDouble() * MathF.Tau), size = (18 + r.Next(0, 14)) * s;
            var up = new Vector2(MathF.Cos(a), MathF.Sin(a)); var side = new Vector2(-up.Y, up.X);
            var col = new Colour(0.72f, 0.68f, 0.62f);
            c.FillEllipse(at.X, at.Y, size * 0.62f, size * 0.62f, col);
            for (int f = 0; f < 5; f++)
            {
                float off = (f - 2) * size * 0.28f;
                float len = size * (f == 0 ? 0.7f : 1.2f - MathF.Abs(f - 2.5f) * 0.12f);
                var b = at + side * off + up * size * 0.3f;
                var e = b + up * len + side * off * (f == 0 ? 0.9f : 0.15f);
                c.Line(b.X, b.Y, e.X, e.Y, size * 0.2f, col);
            }
            c.Line(at.X, at.Y, at.X - up.X * size * 2, at.Y - up.Y * size * 2, size * 0.7f, col, 0.9f);
        }
    }

    // 6: stairs going down into black, a handrail, the bottom out of sight
    static void Staircase(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.16f, 0.15f, 0.13f), 12 * s);
        for (int i = 0; i < 11; i++)
        {
            float t = i / 11f, y = (230 - i * 17) * s, half = (110 - i * 8) * s;
            float lum = 0.45f * (1 - t) * (1 - t);
            c.FillRect(128 * s - half, y - 17 * s, 128 * s + half, y, new Colour(lum, lum * 0.95f, lum * 0.85f));
            c.Line(128 * s - half, y - 17 * s, 128 * s + half, y - 17 * s, 1.5f * s, Ink, 0.7f);
        }
        c.FillRect(88 * s, 30 * s, 168 * s, 60 * s, new Colour(0.01f, 0.01f, 0.01f));
        c.Line(30 * s, 190 * s, 96 * s, 40 * s, 4 * s, new Colour(0.1f, 0.08f, 0.06f));
        c.FillEllipse(131 * s, 46 * s, 3 * s, 2 * s, new Colour(0.9f, 0.85f, 0.7f));
        c.FillEllipse(139 * s, 46 * s, 3 * s, 2 * s, new Colour(0.9f, 0.85f, 0.7f));
    }

    // 7: a night window in four panes; something pale presses against the lower left one
    static void WindowAtNight(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.22f, 0.2f, 0.17f), 12 * s);
        c.FillRect(52 * s, 40 * s, 204 * s, 216 * s, new Colour(0.04f, 0.06f, 0.12f));
        c.FillEllipse(100 * s, 168 * s, 28 * s, 36 * s, new Colour(0.6f, 0.62f, 0.66f), 1, 8 * s);
        c.FillEllipse(90 * s, 160 * s, 6 * s, 4 * s, Ink); c.FillEllipse(110 * s, 160 * s, 6 * s, 4 * s, Ink);
        c.FillEllipse(100 * s, 186 * s, 8 * s, 5 * s, Ink);
        var frame = new Colour(0.3f, 0.26f, 0.2f);
        c.FillRect(124 * s, 40 * s, 132 * s, 216 * s, frame); c.FillRect(52 * s, 124 * s, 204 * s, 132 * s, frame);
        c.FillRect(46 * s, 34 * s, 210 * s, 42 * s, frame); c.FillRect(46 * s, 214 * s, 210 * s, 222 * s, frame);
        c.FillRect(46 * s, 34 * s, 54 * s, 222 * s, frame); c.FillRect(202 * s, 34 * s, 210 * s, 222 * s, frame);
    }

    // 8: a too-wide grin full of teeth, nothing else of the face
    static void Grin(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.015f, 0.012f, 0.012f), 12 * s);
        var lip = new Colour(0.3f, 0.06f, 0.06f);
        var upper = new List<Vector2>(); var lower = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f, x = (40 + t * 176) * s;
            float curve = MathF.Sin(t * MathF.PI);
            upper.Add(new Vector2(x, (118 + curve * 22 - (1 - curve) * 18) * s));
            lower.Add(new Vector2(x, (120 + curve * 62 - (1 - curve) * 18) * s));
        }
        var mouth = upper.Concat(Enumerable.Reverse(lower)).ToArray();
        c.FillPolygon(mouth, lip);
        for (int i = 1; i < 16; i++)
        {
            var u = upper[i]; var l = lower[i];
            float tw = 5 * s;
            c.FillRect(u.X - tw, u.Y, u.X + tw - s, u.Y + (l.Y - u.Y) * 0.42f, new Colour(0.86f, 0.83f, 0.72f));
            c.FillRect(l.X - tw, l.Y - (l.Y - u.Y) * 0.4f, l.X + tw - s, l.Y, new Colour(0.8f, 0.77f, 0.66f));
        }
    }

    // 9: bare trees in fog; one of the trunks is a person, far too tall
    static void TallOneInTrees(TextureCanvas c, float s, Random r)
    {
        c.FillRect(12 * s, 12 * s, 244 * s, 244 * s, new Colour(0.42f, 0.43f, 0.42f));
        c.Apply((u, v, p) => { float fog = 0.35f + 0.4f * v; return new Vector4(p.X * fog + 0.1f, p.Y * fog + 0.1f, p.Z * fog + 0.11f, 1); });
        for (int i = 0; i < 12; i++)
        {
            float x = (20 + r.Next(0, 216)) * s, w = (3 + r.Next(0, 7)) * s;
            float shade = 0.08f + (float)r.NextDouble() * 0.18f;
            c.FillRect(x - w / 2, 12 * s, x + w / 2, 244 * s, new Colour(shade, shade, shade));
            for (int b = 0; b < 3; b++)
            {
                float y = (30 + r.Next(0, 120)) * s;
                c.Line(x, y, x + r.Next(-30, 30) * s, y - r.Next(10, 30) * s, 1.5f * s, new Colour(shade, shade, shade));
            }
        }
        Stick(c, 150 * s, 40 * s, 200 * s, 2.5f * s, Ink, 0.14f, 0.55f);
    }

    // 10: a wall of scratched tally marks, a red handprint dragged down across them
    static void HandprintAndTallies(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.46f, 0.44f, 0.38f), 12 * s);
        for (int g = 0; g < 22; g++)
        {
            float x = (24 + (g % 6) * 36) * s, y = (26 + (g / 6) * 52) * s;
            for (int k = 0; k < 4; k++) c.Line(x + k * 6 * s, y, x + k * 6 * s + r.Next(-2, 2) * s, y + 34 * s, 1.6f * s, Ink, 0.8f);
            c.Line(x - 4 * s, y + 28 * s, x + 24 * s, y + 6 * s, 1.6f * s, Ink, 0.8f);
        }
        c.FillEllipse(136 * s, 120 * s, 26 * s, 30 * s, Blood);
        for (int f = 0; f < 4; f++) c.Line((116 + f * 13) * s, 100 * s, (112 + f * 15) * s, 62 * s, 11 * s, Blood);
        c.Line(108 * s, 128 * s, 88 * s, 106 * s, 11 * s, Blood);
        for (int d = 0; d < 6; d++) c.Line((118 + d * 7) * s, 140 * s, (118 + d * 7 + r.Next(-3, 3)) * s, (160 + r.Next(10, 70)) * s, 3 * s, Blood, 0.85f);
    }

    // 11: a child's bed, and the eyes in the gap under it
    static void UnderTheBed(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.1f, 0.09f, 0.11f), 12 * s);
        c.FillRect(30 * s, 110 * s, 226 * s, 160 * s, new Colour(0.55f, 0.5f, 0.55f));
        c.FillRect(30 * s, 96 * s, 80 * s, 118 * s, new Colour(0.75f, 0.72f, 0.7f));
        c.FillRect(24 * s, 70 * s, 34 * s, 210 * s, new Colour(0.25f, 0.18f, 0.12f));
        c.FillRect(222 * s, 100 * s, 232 * s, 210 * s, new Colour(0.25f, 0.18f, 0.12f));
        c.FillRect(34 * s, 160 * s, 222 * s, 206 * s, new Colour(0.01f, 0.01f, 0.015f));
        c.FillEllipse(120 * s, 184 * s, 5 * s, 3.5f * s, new Colour(0.9f, 0.86f, 0.62f), 1, 2 * s);
        c.FillEllipse(138 * s, 184 * s, 5 * s, 3.5f * s, new Colour(0.9f, 0.86f, 0.62f), 1, 2 * s);
        for (int f = 0; f < 4; f++) c.Line((60 + f * 8) * s, 200 * s, (56 + f * 9) * s, 216 * s, 3 * s, Pale);
    }

    // 12: a numbered hotel door left ajar; in the black gap, one eye at the height of a tall man
    static void RoomDoorAjar(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.2f, 0.08f, 0.07f), 12 * s);
        var wood = new Colour(0.32f, 0.2f, 0.1f);
        c.FillRect(70 * s, 28 * s, 186 * s, 244 * s, new Colour(0.12f, 0.07f, 0.04f));
        c.FillRect(76 * s, 34 * s, 150 * s, 244 * s, wood);
        c.FillRect(150 * s, 34 * s, 180 * s, 244 * s, new Colour(0.005f, 0.005f, 0.008f));
        foreach (var (x0, y0) in new[] { (86f, 50f), (86f, 150f) })
            c.FillRect(x0 * s, y0 * s, (x0 + 54) * s, (y0 + 80) * s, new Colour(0.26f, 0.16f, 0.08f));
        // the brass number plate: 2 1 3 in three bars of ink
        c.FillRect(98 * s, 22 * s, 128 * s, 32 * s, new Colour(0.6f, 0.48f, 0.2f));
        for (int i = 0; i < 3; i++) c.Line((103 + i * 9) * s, 24 * s, (103 + i * 9) * s, 30 * s, 1.5f * s, Ink);
        c.FillEllipse(140 * s, 140 * s, 4 * s, 4 * s, new Colour(0.6f, 0.48f, 0.2f));
        c.FillEllipse(165 * s, 92 * s, 6 * s, 3.5f * s, new Colour(0.88f, 0.84f, 0.66f), 1, 2 * s);
        c.FillEllipse(165 * s, 92 * s, 2 * s, 3 * s, Ink);
        c.FillPolygon(new[] { new Vector2(150 * s, 244 * s), new Vector2(180 * s, 244 * s), new Vector2(230 * s, 250 * s), new Vector2(120 * s, 250 * s) }, new Colour(0.25f, 0.06f, 0.05f), 0.6f);
    }

    // 13: a lift car lit from above, its gate half drawn; a bellboy inside whose neck is far too long
    static void Bellboy(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.05f, 0.045f, 0.04f), 12 * s);
        c.FillRect(64 * s, 30 * s, 192 * s, 236 * s, new Colour(0.5f, 0.42f, 0.26f));
        c.Apply((u, v, p) => { float fall = 1.15f - v * 0.8f; return new Vector4(p.X * fall, p.Y * fall, p.Z * fall, 1); });
        var red = new Colour(0.45f, 0.06f, 0.05f);
        // legs, a red jacket, then a neck that keeps going, and the small capped head near the ceiling
        c.Line(120 * s, 180 * s, 116 * s, 232 * s, 7 * s, Ink); c.Line(136 * s, 180 * s, 140 * s, 232 * s, 7 * s, Ink);
        c.FillRect(108 * s, 128 * s, 148 * s, 184 * s, red);
        c.Line(110 * s, 134 * s, 100 * s, 196 * s, 6 * s, red); c.Line(146 * s, 134 * s, 156 * s, 196 * s, 6 * s, red);
        c.Line(128 * s, 128 * s, 131 * s, 62 * s, 6 * s, Pale);
        c.FillEllipse(131 * s, 54 * s, 11 * s, 13 * s, Pale);
        c.FillRect(120 * s, 38 * s, 142 * s, 46 * s, red);
        c.FillEllipse(127 * s, 54 * s, 2 * s, 1.5f * s, Ink); c.FillEllipse(136 * s, 54 * s, 2 * s, 1.5f * s, Ink);
        // the folding gate: a lattice over the left half
        for (int i = 0; i < 6; i++)
        {
            float x = (64 + i * 12) * s;
            c.Line(x, 30 * s, x + 12 * s, 236 * s, 2 * s, new Colour(0.12f, 0.1f, 0.07f));
            c.Line(x + 12 * s, 30 * s, x, 236 * s, 2 * s, new Colour(0.12f, 0.1f, 0.07f));
        }
    }

    // 14: a stairwell going down into still black water; a pale hand breaks the surface
    static void FloodedStairwell(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.14f, 0.15f, 0.14f), 12 * s);
        for (int i = 0; i < 7; i++)
        {
            float y = (40 + i * 18) * s, inset = (20 + i * 10) * s;
            float lum = 0.36f - i * 0.035f;
            c.FillRect(12 * s + inset, y, 244 * s - inset, y + 18 * s, new Colour(lum, lum, lum * 0.92f));
            c.Line(12 * s + inset, y, 244 * s - inset, y, 1.5f * s, Ink, 0.7f);
        }
        c.FillRect(12 * s, 166 * s, 244 * s, 244 * s, new Colour(0.02f, 0.035f, 0.04f));
        for (int i = 0; i < 5; i++) c.StrokeEllipse(150 * s, 176 * s, (10 + i * 12) * s, (3 + i * 3) * s, 1 * s, new Colour(0.3f, 0.36f, 0.38f), 0.5f - i * 0.08f);
        var hand = new Colour(0.7f, 0.72f, 0.7f);
        c.Line(150 * s, 178 * s, 150 * s, 150 * s, 9 * s, hand);
        for (int f = 0; f < 4; f++) c.Line((143 + f * 5) * s, 150 * s, (140 + f * 6) * s, 126 * s, 3 * s, hand);
        c.Line(146 * s, 160 * s, 136 * s, 146 * s, 3 * s, hand);
        c.Line(30 * s, 30 * s, 80 * s, 160 * s, 3 * s, new Colour(0.08f, 0.07f, 0.05f));
    }

    // 15: an open guest ledger, line after line of names, the last one the same, over and over, in red
    static void GuestLedger(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.18f, 0.12f, 0.08f), 10 * s);
        c.FillRect(22 * s, 30 * s, 126 * s, 232 * s, new Colour(0.76f, 0.72f, 0.6f));
        c.FillRect(130 * s, 30 * s, 234 * s, 232 * s, new Colour(0.74f, 0.7f, 0.58f));
        c.Line(128 * s, 30 * s, 128 * s, 232 * s, 4 * s, new Colour(0.3f, 0.25f, 0.18f));
        for (int i = 0; i < 16; i++)
        {
            float y = (44 + i * 12) * s;
            c.Line(28 * s, y, 120 * s, y, 0.8f * s, new Colour(0.4f, 0.45f, 0.6f), 0.6f);
            c.Line(136 * s, y, 228 * s, y, 0.8f * s, new Colour(0.4f, 0.45f, 0.6f), 0.6f);
            // written names: short wavering strokes
            float len = (40 + r.Next(0, 40)) * s;
            c.Line(32 * s, y - 3 * s, 32 * s + len, y - 3 * s + r.Next(-1, 2) * s, 1.6f * s, Ink, 0.8f);
            bool same = i >= 3;
            var ink = same ? Blood : Ink;
            float l2 = same ? 62 * s : (30 + r.Next(0, 50)) * s;
            for (float x = 0; x < l2; x += 6 * s)
                c.Line(140 * s + x, y - 3 * s + (same ? 2 * s * MathF.Sin(x) : 0), 140 * s + x + 5 * s, y - 5 * s, 1.6f * s, ink, same ? 0.5f + i * 0.03f : 0.8f);
        }
    }

    // 16: the hotel pool, drained; a figure lies curled on the tiles at the deep end, looking up
    static void EmptyPool(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.1f, 0.12f, 0.12f), 12 * s);
        var tile = new Colour(0.32f, 0.44f, 0.44f);
        c.FillPolygon(new[] { new Vector2(30 * s, 70 * s), new Vector2(226 * s, 70 * s), new Vector2(196 * s, 226 * s), new Vector2(60 * s, 226 * s) }, tile);
        c.FillPolygon(new[] { new Vector2(60 * s, 120 * s), new Vector2(196 * s, 120 * s), new Vector2(196 * s, 226 * s), new Vector2(60 * s, 226 * s) }, new Colour(0.22f, 0.31f, 0.31f));
        for (int i = 0; i < 9; i++) c.Line((60 + i * 17) * s, 120 * s, (60 + i * 17) * s, 226 * s, 1 * s, new Colour(0.1f, 0.14f, 0.14f), 0.7f);
        for (int i = 0; i < 6; i++) c.Line(60 * s, (120 + i * 18) * s, 196 * s, (120 + i * 18) * s, 1 * s, new Colour(0.1f, 0.14f, 0.14f), 0.7f);
        c.FillEllipse(128 * s, 196 * s, 30 * s, 11 * s, Ink);
        c.FillEllipse(102 * s, 190 * s, 9 * s, 9 * s, Pale);
        c.FillEllipse(100 * s, 189 * s, 1.5f * s, 1.5f * s, Ink); c.FillEllipse(105 * s, 189 * s, 1.5f * s, 1.5f * s, Ink);
        // the ladder down
        c.Line(200 * s, 66 * s, 196 * s, 130 * s, 2.5f * s, new Colour(0.55f, 0.55f, 0.5f));
        c.Line(212 * s, 66 * s, 208 * s, 130 * s, 2.5f * s, new Colour(0.55f, 0.55f, 0.5f));
        c.FillEllipse(120 * s, 206 * s, 40 * s, 6 * s, new Colour(0.25f, 0.03f, 0.02f), 0.5f, 8 * s);
    }

    // 17: a gilt-framed portrait of a hotel guest whose face has been scratched out down to the board
    static void ScratchedPortrait(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.16f, 0.1f, 0.06f), 6 * s);
        c.FillRect(28 * s, 24 * s, 228 * s, 232 * s, new Colour(0.55f, 0.42f, 0.16f));
        c.FillRect(42 * s, 38 * s, 214 * s, 218 * s, new Colour(0.12f, 0.14f, 0.1f));
        // shoulders in a dark suit, a white collar, a head
        c.FillEllipse(128 * s, 218 * s, 70 * s, 56 * s, new Colour(0.05f, 0.05f, 0.06f));
        c.FillPolygon(new[] { new Vector2(114 * s, 166 * s), new Vector2(142 * s, 166 * s), new Vector2(128 * s, 190 * s) }, new Colour(0.8f, 0.78f, 0.7f));
        c.FillEllipse(128 * s, 116 * s, 36 * s, 46 * s, new Colour(0.62f, 0.5f, 0.4f));
        c.FillEllipse(128 * s, 76 * s, 38 * s, 16 * s, new Colour(0.1f, 0.07f, 0.05f));
        for (int i = 0; i < 60; i++)
        {
            float x = (100 + r.Next(0, 56)) * s, y = (90 + r.Next(0, 56)) * s;
            c.Line(x, y, x + r.Next(-16, 16) * s, y + r.Next(-16, 16) * s, 2 * s, new Colour(0.7f, 0.64f, 0.5f), 0.85f);
        }
        c.FillEllipse(128 * s, 26 * s, 14 * s, 6 * s, new Colour(0.6f, 0.47f, 0.18f));
    }

    // 18: a "do not disturb" card on a door handle, smeared with a thumb of blood, the door's edge dark
    static void DoNotDisturb(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.28f, 0.18f, 0.1f), 12 * s);
        c.FillRect(196 * s, 12 * s, 244 * s, 244 * s, new Colour(0.02f, 0.02f, 0.02f));
        c.FillEllipse(170 * s, 112 * s, 14 * s, 14 * s, new Colour(0.6f, 0.5f, 0.22f));
        c.FillRect(120 * s, 108 * s, 172 * s, 118 * s, new Colour(0.6f, 0.5f, 0.22f));
        var card = new Colour(0.82f, 0.78f, 0.66f);
        c.FillRect(80 * s, 96 * s, 150 * s, 226 * s, card);
        c.FillEllipse(115 * s, 112 * s, 13 * s, 13 * s, new Colour(0.28f, 0.18f, 0.1f));
        // three lines of heavy capitals
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 4 - (row == 1 ? 1 : 0); k++)
            {
                float x = (88 + k * 15) * s, y = (144 + row * 22) * s;
                c.FillRect(x, y, x + 10 * s, y + 14 * s, new Colour(0.35f, 0.05f, 0.04f));
                c.FillRect(x + 3 * s, y + 3 * s, x + 7 * s, y + 11 * s, card);
            }
        c.FillEllipse(136 * s, 200 * s, 10 * s, 13 * s, Blood, 0.9f, 3 * s);
        c.Line(136 * s, 208 * s, 138 * s, 232 * s, 2.5f * s, Blood, 0.8f);
    }

    // 19: a long dining table laid for twelve, every chair empty but the one at the head
    static void DinnerGuest(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.07f, 0.05f, 0.05f), 12 * s);
        var cloth = new Colour(0.7f, 0.66f, 0.58f);
        c.FillPolygon(new[] { new Vector2(96 * s, 90 * s), new Vector2(160 * s, 90 * s), new Vector2(220 * s, 236 * s), new Vector2(36 * s, 236 * s) }, cloth);
        for (int i = 0; i < 6; i++)
        {
            float t = i / 6f, y = (104 + t * 118) * s, half = (36 + t * 84) * s;
            foreach (var side in new[] { -1f, 1f })
            {
                float x = 128 * s + side * (half - 10 * s);
                c.FillEllipse(x, y, (4 + t * 7) * s, (2 + t * 3) * s, new Colour(0.9f, 0.88f, 0.82f));
                c.FillRect(x + side * (10 + t * 12) * s - 3 * s, y - (18 + t * 20) * s, x + side * (10 + t * 12) * s + 3 * s, y, new Colour(0.15f, 0.08f, 0.05f));
            }
        }
        // the guest at the head of the table: shoulders above the chair back, head bowed far too low
        c.FillRect(112 * s, 48 * s, 144 * s, 92 * s, new Colour(0.15f, 0.08f, 0.05f));
        c.FillEllipse(128 * s, 70 * s, 20 * s, 18 * s, Ink);
        c.FillEllipse(128 * s, 86 * s, 9 * s, 10 * s, Pale);
        c.FillEllipse(128 * s, 38 * s, 3 * s, 8 * s, new Colour(1f, 0.85f, 0.5f), 1, 4 * s);
        c.FillRect(126 * s, 44 * s, 130 * s, 60 * s, new Colour(0.8f, 0.78f, 0.7f));
    }

    // 20: a nursery cot in the light from a landing door; something long-armed bends over it, the blanket thrown back
    static void EmptyCot(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.05f, 0.05f, 0.06f), 12 * s);
        c.FillPolygon(new[] { new Vector2(150 * s, 12 * s), new Vector2(244 * s, 12 * s), new Vector2(244 * s, 244 * s), new Vector2(60 * s, 244 * s) }, new Colour(0.32f, 0.3f, 0.24f), 0.6f);
        var wood = new Colour(0.55f, 0.5f, 0.42f);
        c.FillRect(60 * s, 150 * s, 200 * s, 158 * s, wood);
        c.FillRect(60 * s, 200 * s, 200 * s, 208 * s, wood);
        for (int i = 0; i <= 10; i++) c.Line((62 + i * 13.6f) * s, 150 * s, (62 + i * 13.6f) * s, 230 * s, 3 * s, wood);
        c.FillPolygon(new[] { new Vector2(150 * s, 190 * s), new Vector2(196 * s, 186 * s), new Vector2(200 * s, 200 * s), new Vector2(140 * s, 200 * s) }, Pale);
        // the one bending over it: a spine curved like a hook, arms down into the cot
        c.Line(96 * s, 40 * s, 118 * s, 96 * s, 7 * s, Ink);
        c.Line(118 * s, 96 * s, 112 * s, 150 * s, 7 * s, Ink);
        c.FillEllipse(92 * s, 40 * s, 11 * s, 14 * s, Ink);
        c.Line(108 * s, 70 * s, 124 * s, 180 * s, 3.5f * s, Ink);
        c.Line(112 * s, 74 * s, 142 * s, 186 * s, 3.5f * s, Ink);
        c.FillEllipse(88 * s, 38 * s, 2 * s, 2 * s, Pale);
    }

    // 21: looking up a dark staircase from the foot; at the top, under the landing window, a woman in a long nightdress waits
    static void TopOfTheStairs(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.06f, 0.055f, 0.05f), 12 * s);
        for (int i = 0; i < 9; i++)
        {
            float y = (238 - i * 19) * s, half = (110 - i * 8) * s;
            float lum = 0.12f + i * 0.025f;
            c.FillRect(128 * s - half, y - 19 * s, 128 * s + half, y, new Colour(lum * 1.2f, lum, lum * 0.8f));
            c.Line(128 * s - half, y - 19 * s, 128 * s + half, y - 19 * s, 2 * s, Ink, 0.8f);
        }
        // the banister climbing on the right, its spindles
        c.Line(236 * s, 230 * s, 190 * s, 76 * s, 4 * s, new Colour(0.3f, 0.2f, 0.12f));
        for (int i = 0; i < 8; i++) { float t = i / 8f; float x = (236 - t * 46) * s, y = (230 - t * 154) * s; c.Line(x, y, x, y + 30 * s, 2 * s, new Colour(0.25f, 0.17f, 0.1f)); }
        c.FillRect(100 * s, 24 * s, 156 * s, 60 * s, new Colour(0.36f, 0.4f, 0.46f));
        c.Line(128 * s, 24 * s, 128 * s, 60 * s, 2 * s, Ink); c.Line(100 * s, 42 * s, 156 * s, 42 * s, 2 * s, Ink);
        c.FillPolygon(new[] { new Vector2(122 * s, 48 * s), new Vector2(134 * s, 48 * s), new Vector2(142 * s, 80 * s), new Vector2(114 * s, 80 * s) }, Pale);
        c.FillEllipse(128 * s, 42 * s, 6 * s, 7 * s, Pale);
        c.Line(124 * s, 38 * s, 120 * s, 66 * s, 3 * s, Ink, 0.9f);
        c.Line(132 * s, 38 * s, 137 * s, 66 * s, 3 * s, Ink, 0.9f);
    }

    // 22: a family of four posed in a studio; behind them, one more, taller, its face a pale smear
    static void FamilyPortrait(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.3f, 0.26f, 0.2f), 10 * s);
        c.Apply((u, v, p) => { float g = 0.55f + 0.45f * v; return new Vector4(p.X * g, p.Y * g * 0.95f, p.Z * g * 0.85f, 1); });
        var suit = new Colour(0.1f, 0.09f, 0.08f);
        var face = new Colour(0.7f, 0.64f, 0.54f);
        // the one behind: head above the others, blurred
        c.FillEllipse(128 * s, 100 * s, 34 * s, 60 * s, new Colour(0.08f, 0.07f, 0.06f));
        c.FillEllipse(128 * s, 54 * s, 14 * s, 18 * s, new Colour(0.78f, 0.76f, 0.7f), 0.8f, 8 * s);
        (float x, float top, float h)[] folk = { (62, 104, 120), (104, 118, 106), (152, 150, 74), (192, 110, 116) };
        foreach (var (x, top, h) in folk)
        {
            c.FillEllipse(x * s, (top + h * 0.62f) * s, h * 0.2f * s, h * 0.42f * s, suit);
            c.FillEllipse(x * s, top * s, h * 0.09f * s, h * 0.11f * s, face);
            c.FillEllipse((x - 3) * s, top * s, 1.5f * s, 1.2f * s, Ink); c.FillEllipse((x + 3) * s, top * s, 1.5f * s, 1.2f * s, Ink);
        }
        // a hand from behind on the child's shoulder, too long in the fingers
        c.Line(140 * s, 120 * s, 150 * s, 140 * s, 4 * s, new Colour(0.7f, 0.7f, 0.66f));
        for (int f = 0; f < 4; f++) c.Line((146 + f * 3) * s, 140 * s, (144 + f * 4) * s, 164 * s, 2 * s, new Colour(0.7f, 0.7f, 0.66f));
        c.FillRect(10 * s, 230 * s, 246 * s, 246 * s, new Colour(0.2f, 0.16f, 0.1f));
    }

    // 23: a claw-footed bath filled to the brim with black water; long hair spreads over the rim and down the side
    static void DrawnBath(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.28f, 0.3f, 0.29f), 12 * s);
        for (int i = 0; i < 12; i++) c.Line(12 * s, (12 + i * 20) * s, 244 * s, (12 + i * 20) * s, 1 * s, new Colour(0.16f, 0.17f, 0.16f), 0.6f);
        for (int i = 0; i < 12; i++) c.Line((12 + i * 20) * s, 12 * s, (12 + i * 20) * s, 150 * s, 1 * s, new Colour(0.16f, 0.17f, 0.16f), 0.6f);
        c.FillRect(12 * s, 150 * s, 244 * s, 244 * s, new Colour(0.18f, 0.17f, 0.15f));
        var enamel = new Colour(0.78f, 0.78f, 0.74f);
        c.FillEllipse(128 * s, 150 * s, 100 * s, 56 * s, enamel);
        c.FillEllipse(128 * s, 130 * s, 96 * s, 22 * s, new Colour(0.55f, 0.55f, 0.52f));
        c.FillEllipse(128 * s, 132 * s, 88 * s, 17 * s, new Colour(0.01f, 0.015f, 0.015f));
        foreach (float x in new[] { 52f, 204f }) c.FillEllipse(x * s, 208 * s, 9 * s, 12 * s, new Colour(0.5f, 0.45f, 0.3f));
        for (int i = 0; i < 26; i++)
        {
            float x0 = (70 + i * 2.4f) * s;
            c.Line(x0, 128 * s, x0 - (6 + r.Next(0, 18)) * s, (150 + r.Next(0, 60)) * s, 1.2f * s, Ink, 0.9f);
        }
        c.FillEllipse(170 * s, 132 * s, 26 * s, 3 * s, new Colour(0.25f, 0.03f, 0.02f), 0.6f, 4 * s);
    }

    // 24: a narrow larder door open a finger's width; four pale fingertips curl round its edge at knee height
    static void LarderDoor(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.34f, 0.3f, 0.24f), 12 * s);
        c.Apply((u, v, p) => { float g = 0.6f + 0.4f * (1 - MathF.Abs(u - 0.5f) * 1.6f); return new Vector4(p.X * g, p.Y * g, p.Z * g, 1); });
        c.FillRect(84 * s, 20 * s, 172 * s, 244 * s, new Colour(0.3f, 0.22f, 0.14f));
        c.FillRect(96 * s, 34 * s, 160 * s, 120 * s, new Colour(0.26f, 0.19f, 0.12f));
        c.FillRect(96 * s, 136 * s, 160 * s, 230 * s, new Colour(0.26f, 0.19f, 0.12f));
        c.FillRect(172 * s, 20 * s, 180 * s, 244 * s, new Colour(0.01f, 0.01f, 0.01f));
        c.FillEllipse(162 * s, 132 * s, 4 * s, 4 * s, new Colour(0.6f, 0.5f, 0.25f));
        var skin = new Colour(0.74f, 0.74f, 0.7f);
        for (int f = 0; f < 4; f++)
        {
            float y = (176 + f * 9) * s;
            c.Line(180 * s, y, 170 * s, y + 1 * s, 4 * s, skin);
            c.FillEllipse(169 * s, y + 1 * s, 2.4f * s, 2.4f * s, new Colour(0.5f, 0.45f, 0.42f));
        }
    }

    // 25: an upright piano with its lid up, handprints in the dust of the keys, and one key pressed down
    static void Piano(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.07f, 0.06f, 0.05f), 12 * s);
        c.FillRect(30 * s, 40 * s, 226 * s, 150 * s, new Colour(0.16f, 0.09f, 0.05f));
        c.FillRect(40 * s, 56 * s, 216 * s, 110 * s, new Colour(0.22f, 0.13f, 0.07f));
        c.FillRect(36 * s, 150 * s, 220 * s, 186 * s, new Colour(0.76f, 0.74f, 0.66f));
        for (int i = 0; i <= 24; i++) c.Line((36 + i * 7.67f) * s, 150 * s, (36 + i * 7.67f) * s, 186 * s, 1 * s, Ink, 0.8f);
        int[] black = { 0, 1, 3, 4, 5 };
        for (int oct = 0; oct < 4; oct++)
            foreach (int k in black)
            {
                float x = (36 + (oct * 7 + k) * 7.67f + 5) * s;
                c.FillRect(x, 150 * s, x + 5 * s, 172 * s, Ink);
            }
        c.FillRect((36 + 11 * 7.67f) * s, 180 * s, (36 + 12 * 7.67f) * s, 188 * s, new Colour(0.3f, 0.28f, 0.24f));
        foreach (var (x, y) in new[] { (80f, 166f), (170f, 170f) })
        {
            c.FillEllipse(x * s, y * s, 10 * s, 8 * s, new Colour(0.4f, 0.38f, 0.32f), 0.7f);
            for (int f = 0; f < 4; f++) c.Line((x - 8 + f * 5) * s, (y - 6) * s, (x - 9 + f * 6) * s, (y - 18) * s, 3 * s, new Colour(0.4f, 0.38f, 0.32f), 0.7f);
        }
        c.FillRect(30 * s, 186 * s, 226 * s, 230 * s, new Colour(0.13f, 0.08f, 0.04f));
        c.FillEllipse(60 * s, 30 * s, 8 * s, 12 * s, new Colour(1f, 0.8f, 0.45f), 0.9f, 6 * s);
    }

    // 26: a square hatch open in a ceiling, black above; a thin grey arm hangs down out of it, fingers spread
    static void AtticHatch(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.4f, 0.38f, 0.33f), 12 * s);
        for (int i = 0; i < 5; i++) c.StrokeEllipse((40 + i * 44) * s, (40 + (i % 2) * 60) * s, (20 + i * 4) * s, (12 + i * 3) * s, 1.5f * s, new Colour(0.3f, 0.26f, 0.2f), 0.5f);
        c.FillPolygon(new[] { new Vector2(78 * s, 60 * s), new Vector2(178 * s, 60 * s), new Vector2(196 * s, 120 * s), new Vector2(60 * s, 120 * s) }, new Colour(0.02f, 0.02f, 0.02f));
        c.FillPolygon(new[] { new Vector2(178 * s, 60 * s), new Vector2(230 * s, 20 * s), new Vector2(240 * s, 70 * s), new Vector2(196 * s, 120 * s) }, new Colour(0.3f, 0.24f, 0.16f));
        var arm = new Colour(0.55f, 0.56f, 0.55f);
        c.Line(120 * s, 112 * s, 126 * s, 196 * s, 7 * s, arm);
        c.FillEllipse(126 * s, 202 * s, 8 * s, 9 * s, arm);
        for (int f = 0; f < 5; f++) c.Line((119 + f * 3.5f) * s, 206 * s, (110 + f * 5) * s, (228 + (f % 2) * 6) * s, 2.2f * s, arm);
        c.Line(60 * s, 244 * s, 90 * s, 190 * s, 3 * s, new Colour(0.2f, 0.16f, 0.1f));
    }

    // 27: a doll's house, its front swung open; every room empty but the nursery, where a tiny pale figure stands by the cot
    static void DollsHouse(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.08f, 0.07f, 0.07f), 12 * s);
        c.FillPolygon(new[] { new Vector2(128 * s, 24 * s), new Vector2(224 * s, 84 * s), new Vector2(32 * s, 84 * s) }, new Colour(0.35f, 0.12f, 0.1f));
        c.FillRect(40 * s, 84 * s, 216 * s, 232 * s, new Colour(0.55f, 0.5f, 0.4f));
        var rooms = new[] { new Colour(0.42f, 0.32f, 0.32f), new Colour(0.3f, 0.36f, 0.3f), new Colour(0.34f, 0.3f, 0.22f), new Colour(0.28f, 0.3f, 0.36f) };
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 2; col++)
                c.FillRect((48 + col * 86) * s, (92 + row * 72) * s, (128 + col * 86) * s, (156 + row * 72) * s, rooms[row * 2 + col]);
        c.FillRect(96 * s, 190 * s, 112 * s, 196 * s, new Colour(0.3f, 0.2f, 0.12f));
        // the nursery (upper right): a tiny cot and the figure beside it
        c.FillRect(176 * s, 138 * s, 204 * s, 150 * s, new Colour(0.7f, 0.66f, 0.58f));
        c.Line(158 * s, 112 * s, 158 * s, 148 * s, 3 * s, Pale);
        c.FillEllipse(158 * s, 108 * s, 4 * s, 5 * s, Pale);
        c.FillEllipse(157 * s, 107 * s, 0.8f * s, 0.8f * s, Ink); c.FillEllipse(160 * s, 107 * s, 0.8f * s, 0.8f * s, Ink);
        c.Line(40 * s, 156 * s, 216 * s, 156 * s, 4 * s, new Colour(0.3f, 0.24f, 0.16f));
        c.Line(128 * s, 84 * s, 128 * s, 232 * s, 4 * s, new Colour(0.3f, 0.24f, 0.16f));
    }

    // 28: the brass floor dial over a lift door, its needle bent round past the top floor; a thin light under the doors
    static void LiftDial(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.1f, 0.08f, 0.05f), 12 * s);
        var brass = new Colour(0.62f, 0.48f, 0.22f);
        c.FillEllipse(128 * s, 84 * s, 78 * s, 50 * s, brass);
        c.FillEllipse(128 * s, 88 * s, 66 * s, 40 * s, new Colour(0.86f, 0.8f, 0.62f));
        for (int i = 0; i <= 6; i++)
        {
            float a = MathF.PI * (0.9f - i * 0.8f / 6f);
            c.Line((128 + MathF.Cos(a) * 52) * s, (92 - MathF.Sin(a) * 32) * s, (128 + MathF.Cos(a) * 60) * s, (92 - MathF.Sin(a) * 37) * s, 2.5f * s, Ink);
        }
        // the needle, bent past the last mark and down the dial's edge
        c.Line(128 * s, 92 * s, 176 * s, 70 * s, 3 * s, Blood);
        c.Line(176 * s, 70 * s, 190 * s, 96 * s, 3 * s, Blood);
        c.FillEllipse(128 * s, 92 * s, 5 * s, 5 * s, Ink);
        // the shut lift doors below, and the light along their foot
        c.FillRect(58 * s, 140 * s, 198 * s, 236 * s, new Colour(0.42f, 0.34f, 0.18f));
        c.Line(128 * s, 140 * s, 128 * s, 236 * s, 2 * s, Ink);
        c.FillRect(58 * s, 232 * s, 198 * s, 238 * s, new Colour(0.95f, 0.85f, 0.55f), 0.9f);
    }

    // 29: a strip of lobby carpet seen from above, wet bare footprints crossing it to a door and none coming back
    static void WetFootprints(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.3f, 0.08f, 0.07f), 12 * s);
        for (int i = 0; i < 6; i++) c.Line(12 * s, (30 + i * 40) * s, 244 * s, (30 + i * 40) * s, 3 * s, new Colour(0.5f, 0.36f, 0.12f), 0.6f);
        c.FillRect(196 * s, 12 * s, 244 * s, 60 * s, new Colour(0.05f, 0.04f, 0.03f));
        var wet = new Colour(0.12f, 0.05f, 0.05f);
        for (int i = 0; i < 7; i++)
        {
            float t = i / 6f, x = (40 + t * 160) * s, y = (226 - t * 180) * s, side = (i % 2 == 0 ? -9 : 9) * s;
            c.FillEllipse(x + side, y, 7 * s, 12 * s, wet, 0.85f, 2 * s);
            for (int toe = 0; toe < 4; toe++) c.FillEllipse(x + side + (toe - 1.5f) * 3.5f * s, y - 15 * s, 1.8f * s, 2.2f * s, wet, 0.85f);
        }
    }

    // 30: a cold hearth seen close, grey ash and a grate, and in the ash one small buckled shoe
    static void ShoeInTheHearth(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.32f, 0.3f, 0.28f), 12 * s);
        c.FillRect(40 * s, 50 * s, 216 * s, 236 * s, new Colour(0.05f, 0.045f, 0.04f));
        c.FillPolygon(new[] { new Vector2(40 * s, 50 * s), new Vector2(216 * s, 50 * s), new Vector2(236 * s, 30 * s), new Vector2(20 * s, 30 * s) }, new Colour(0.5f, 0.46f, 0.4f));
        c.FillEllipse(128 * s, 210 * s, 80 * s, 22 * s, new Colour(0.45f, 0.44f, 0.42f));
        for (int i = 0; i < 7; i++) c.Line((62 + i * 22) * s, 150 * s, (62 + i * 22) * s, 200 * s, 3 * s, new Colour(0.14f, 0.13f, 0.12f));
        c.Line(56 * s, 150 * s, 200 * s, 150 * s, 4 * s, new Colour(0.14f, 0.13f, 0.12f));
        // the shoe, on its side in the ash, its strap undone
        c.FillEllipse(150 * s, 214 * s, 20 * s, 8 * s, new Colour(0.55f, 0.16f, 0.14f));
        c.FillEllipse(138 * s, 208 * s, 9 * s, 7 * s, new Colour(0.55f, 0.16f, 0.14f));
        c.Line(146 * s, 206 * s, 164 * s, 196 * s, 2 * s, new Colour(0.4f, 0.1f, 0.09f));
        c.FillEllipse(164 * s, 196 * s, 2 * s, 2 * s, new Colour(0.8f, 0.7f, 0.4f));
    }

    // 31: the back yard under a pale sky, a washing line of four nightgowns; the third hangs full, with feet below it
    static void WashingLine(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.2f, 0.22f, 0.26f), 12 * s);
        c.FillRect(12 * s, 190 * s, 244 * s, 244 * s, new Colour(0.06f, 0.07f, 0.06f));
        c.Line(24 * s, 70 * s, 232 * s, 78 * s, 1.5f * s, Ink);
        c.Line(24 * s, 60 * s, 24 * s, 200 * s, 4 * s, Ink);
        c.Line(232 * s, 66 * s, 232 * s, 200 * s, 4 * s, Ink);
        for (int i = 0; i < 4; i++)
        {
            float x = (56 + i * 48) * s, top = (72 + i * 2) * s;
            bool full = i == 2;
            var gown = full ? new Colour(0.8f, 0.78f, 0.72f) : new Colour(0.66f, 0.66f, 0.64f);
            c.FillPolygon(new[] { new Vector2(x - 12 * s, top), new Vector2(x + 12 * s, top), new Vector2(x + (full ? 18 : 14) * s, top + 92 * s), new Vector2(x - (full ? 18 : 14) * s, top + 92 * s) }, gown, full ? 1f : 0.85f);
            if (!full) continue;
            c.FillEllipse(x, top - 8 * s, 8 * s, 9 * s, new Colour(0.3f, 0.3f, 0.3f));
            c.Line(x - 6 * s, top + 92 * s, x - 7 * s, top + 118 * s, 3 * s, Pale);
            c.Line(x + 6 * s, top + 92 * s, x + 7 * s, top + 118 * s, 3 * s, Pale);
        }
    }

    // 32: the dining table from the doorway, laid for four under one candle; three chairs pushed in, the
    // fourth (the lodger's) pulled out and waiting, a napkin folded on its plate
    static void TableLaidForFour(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.06f, 0.045f, 0.04f), 12 * s);
        var cloth = new Colour(0.72f, 0.68f, 0.6f);
        c.FillPolygon(new[] { new Vector2(70 * s, 110 * s), new Vector2(186 * s, 110 * s), new Vector2(216 * s, 200 * s), new Vector2(40 * s, 200 * s) }, cloth);
        c.FillRect(40 * s, 200 * s, 216 * s, 212 * s, new Colour(0.5f, 0.46f, 0.4f));
        var plate = new Colour(0.9f, 0.88f, 0.82f);
        var chair = new Colour(0.16f, 0.09f, 0.06f);
        (float x, float y, float w)[] places = { (98, 126, 13), (158, 126, 13), (84, 180, 17), (172, 180, 17) };
        for (int i = 0; i < places.Length; i++)
        {
            var (x, y, w) = places[i];
            c.FillEllipse(x * s, y * s, w * s, w * 0.45f * s, plate);
            // the chair backs: pushed in behind the far places, the near right one pulled out into the room
            if (i < 2) c.FillRect((x - 9) * s, (y - 34) * s, (x + 9) * s, (y - 12) * s, chair);
            else if (i == 2) c.FillRect((x - 11) * s, (y + 12) * s, (x + 11) * s, (y + 40) * s, chair);
            else c.FillPolygon(new[] { new Vector2((x + 6) * s, (y + 24) * s), new Vector2((x + 30) * s, (y + 20) * s), new Vector2((x + 34) * s, (y + 52) * s), new Vector2((x + 10) * s, (y + 56) * s) }, chair);
        }
        // the folded napkin on the lodger's plate, and the one candle between the places
        c.FillPolygon(new[] { new Vector2(166 * s, 180 * s), new Vector2(178 * s, 180 * s), new Vector2(172 * s, 168 * s) }, Pale);
        c.FillRect(126 * s, 130 * s, 130 * s, 154 * s, new Colour(0.85f, 0.82f, 0.72f));
        c.FillEllipse(128 * s, 124 * s, 3 * s, 7 * s, new Colour(1f, 0.85f, 0.5f), 1, 5 * s);
        c.FillEllipse(128 * s, 124 * s, 40 * s, 30 * s, new Colour(1f, 0.8f, 0.45f), 0.08f, 30 * s);
    }

    // 33: the floor under a shut door, seen lying down: a photograph pushed half through the gap, and in
    // the light along the gap, the shadows of two small feet standing on the far side
    static void UnderTheLodgersDoor(TextureCanvas c, float s, Random r)
    {
        Dark(c, new Colour(0.04f, 0.035f, 0.035f), 12 * s);
        c.FillRect(12 * s, 12 * s, 244 * s, 150 * s, new Colour(0.2f, 0.13f, 0.09f));
        for (int i = 0; i < 3; i++) c.Line((60 + i * 68) * s, 24 * s, (60 + i * 68) * s, 140 * s, 2 * s, new Colour(0.12f, 0.08f, 0.05f));
        // the gap under the door, lit from the landing
        c.FillRect(12 * s, 150 * s, 244 * s, 158 * s, new Colour(0.85f, 0.72f, 0.45f));
        c.FillEllipse(104 * s, 154 * s, 10 * s, 4 * s, Ink);
        c.FillEllipse(134 * s, 154 * s, 10 * s, 4 * s, Ink);
        // the floorboards this side, and the photograph pushed through, face down
        c.FillRect(12 * s, 158 * s, 244 * s, 244 * s, new Colour(0.16f, 0.11f, 0.08f));
        for (int i = 0; i < 4; i++) c.Line(12 * s, (176 + i * 20) * s, 244 * s, (176 + i * 20) * s, 1.5f * s, new Colour(0.08f, 0.05f, 0.04f));
        c.FillPolygon(new[] { new Vector2(140 * s, 158 * s), new Vector2(196 * s, 158 * s), new Vector2(204 * s, 200 * s), new Vector2(136 * s, 204 * s) }, new Colour(0.82f, 0.8f, 0.74f));
        c.Line(150 * s, 176 * s, 190 * s, 174 * s, 1 * s, new Colour(0.5f, 0.48f, 0.44f));
    }
}
