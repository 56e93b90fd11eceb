/*
 * Checks the painted pictures as pixel data and as named assets. Three helpers turn textures into
 * numbers: the spread of brightness finds blank pictures, the mean byte difference compares two
 * versions of one drawing, and the correlation finds two drawings that look alike. The last test
 * registers the assets in an engine and looks them up by name.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>The pictures painted by code, and their textures, materials and icons by name.</summary>
public class PictureArtTests
{
    static (double mean, double spread) Stats(Texture t)
    {
        var lum = new double[t.Width * t.Height];
        // Four bytes a pixel, of which the fourth is left out; the sum of three is scaled to 0..1.
        // The spread is the standard deviation on that scale, so a picture of one flat shade gives
        // 0.
        for (int i = 0; i < lum.Length; i++) lum[i] = (t.Pixels[i * 4] + t.Pixels[i * 4 + 1] + t.Pixels[i * 4 + 2]) / (3 * 255.0);
        double m = lum.Average();
        return (m, Math.Sqrt(lum.Average(v => (v - m) * (v - m))));
    }

    /// <summary>
    /// Mean difference per byte on a 0..1 scale, with the fourth byte counted too. The loop runs
    /// over the first texture, so both must be the same size.
    /// </summary>
    static double Difference(Texture a, Texture b)
    {
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / a.Pixels.Length / 255.0;
    }

    [Fact]
    public void PicturesAreAllDifferentAndNotBlank()
    {
        var pics = Enumerable.Range(0, PictureArt.Count).Select(i => PictureArt.Draw(i, 128)).ToList();
        Assert.True(PictureArt.Count >= 10);
        Assert.Equal(PictureArt.Count, PictureArt.Titles.Length);
        foreach (var p in pics) Assert.True(Stats(p).spread > 0.05, $"{p.Name} is nearly blank");
        for (int i = 0; i < pics.Count; i++)
            for (int j = i + 1; j < pics.Count; j++)
            {
                // compare shapes, not brightness: two mostly-dark drawings differ in where their light is
                double r = Correlation(pics[i], pics[j]);
                Assert.True(r < 0.7, $"{PictureArt.Titles[i]} and {PictureArt.Titles[j]} look alike (correlation {r:F2})");
            }
    }

    /// <summary>Luminance correlation inside the paper's aged border (which every picture shares).</summary>
    static double Correlation(Texture a, Texture b)
    {
        // A tenth is cut from each edge: at width 128 the range is 12 to 115, or 104 by 104
        // pixels. The width serves for both axes, so the pictures must be square and equal in
        // size.
        int m0 = a.Width / 10, m1 = a.Width - m0;
        var idx = (from y in Enumerable.Range(m0, m1 - m0) from x in Enumerable.Range(m0, m1 - m0) select y * a.Width + x).ToArray();
        double L(Texture t, int i) => (t.Pixels[i * 4] + t.Pixels[i * 4 + 1] + t.Pixels[i * 4 + 2]) / 765.0;
        double ma = idx.Average(i => L(a, i)), mb = idx.Average(i => L(b, i));
        double sab = 0, saa = 0, sbb = 0;
        foreach (var i in idx) { double x = L(a, i) - ma, y = L(b, i) - mb; sab += x * y; saa += x * x; sbb += y * y; }
        // Gives 1 for the same shapes even if one is darker. A flat interior would divide zero by
        // zero, and the NaN would fail the "below 0.7" check instead of passing.
        return sab / Math.Sqrt(saa * sbb);
    }

    [Fact]
    public void PicturesAreStableAndWrapPastTheLastDrawing()
    {
        // Two separate draws must agree byte for byte, so painting may not depend on unseeded
        // chance.
        Assert.Equal(PictureArt.Draw(3, 64).Pixels, PictureArt.Draw(3, 64).Pixels);
        var wrapped = PictureArt.Draw(3 + PictureArt.Count, 64);
        double d = Difference(wrapped, PictureArt.Draw(3, 64));
        // The lower bound demands some visible wear, while the upper one keeps it recognisable as
        // drawing 3.
        Assert.InRange(d, 0.0001, 0.1); // the same drawing, more worn
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureArt.Draw(-1, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureArt.Draw(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureArt.Icon(-2));
    }

    [Fact]
    public void PicturesAndIconsAreAssetsByName()
    {
        using var w = new TestWorld();
        RenderAssets.Register(w.Engine);
        PictureAssets.Register(w.Engine);
        var a = w.Engine.Assets;
        Assert.Equal(256, a.Get<Texture>("picture_4").Width);
        // The material must hold the very texture the name returns, not a second painting of it.
        Assert.Same(a.Get<Texture>("picture_4"), a.Get<Material>("picture_4").texture);
        var icon = a.Get<Sprite>("picture_icon_4");
        Assert.Equal(64, icon.Texture.Width);
        Assert.Equal("picture_icon_4", icon.Name);
        // A bad suffix in an asset name gives null, even a negative number, whereas Draw throws
        // when called with -1.
        Assert.Null(a.Get<Texture>("picture_x"));
        Assert.Null(a.Get<Texture>("picture_-1"));
        Assert.Null(a.Get<Material>("no_such_recipe"));
        Assert.Null(a.Get<Material>("picture_x"));
    }
}
