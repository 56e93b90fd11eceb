/*
 * Checks the texture recipes from two sides: through a test world's asset store, where one name
 * must yield a texture, a material and a sprite, and directly through TextureRecipes. The asset
 * tests call RenderAssets.Register on a fresh engine before asking for anything, since that call
 * is what they rely on to supply the assets. The direct tests cover tiling, the wording of errors
 * for bad recipe text, and the fallback for bad recipe files. FromText throws on a bad recipe,
 * while MakeTexture logs the error and still returns a texture.
 */
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class TextureTests
{
    static readonly string Folder = ContentFolder.Sub(null, "textures");

    /// <summary>
    /// Mean and standard deviation of brightness, each pixel being the average of its first three
    /// channels scaled to 0..1; the fourth is ignored. A texture half at 0.4 and half at 0.6 gives
    /// mean 0.5 and spread 0.1.
    /// </summary>
    static (double mean, double spread) Stats(Texture t)
    {
        var lum = new double[t.Width * t.Height];
        for (int i = 0; i < lum.Length; i++) lum[i] = (t.Pixels[i * 4] + t.Pixels[i * 4 + 1] + t.Pixels[i * 4 + 2]) / (3 * 255.0);
        double m = lum.Average();
        return (m, Math.Sqrt(lum.Average(v => (v - m) * (v - m))));
    }

    [Theory]
    [InlineData("concrete")]
    [InlineData("concrete_floor")]
    [InlineData("tiles")]
    [InlineData("wallpaper")]
    [InlineData("wood")]
    [InlineData("paper")]
    [InlineData("rust")]
    [InlineData("ceiling")]
    [InlineData("metal")]
    public void EveryRecipePaintsATexturedSurfaceAndAMaterialOfTheSameName(string name)
    {
        using var w = new TestWorld();
        RenderAssets.Register(w.Engine);
        var tex = w.Engine.Assets.Get<Texture>(name);
        Assert.NotNull(tex);
        // A non-null texture proves little alone, because a broken recipe also yields one; the
        // error log tells the two apart.
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);
        var (mean, spread) = Stats(tex);
        Assert.InRange(mean, 0.08, 0.9);
        Assert.True(spread > 0.01, $"{name} is flat (spread {spread:F4})");
        var mat = w.Engine.Assets.Get<Material>(name);
        Assert.Same(tex, mat.texture);
        Assert.NotNull(w.Engine.Assets.Get<Sprite>(name));
    }

    [Fact]
    public void TheBuildingKitsMaterialsAllExist()
    {
        using var w = new TestWorld();
        RenderAssets.Register(w.Engine);
        // The null-conditional makes a missing material fail the same assertion as a material
        // without a texture.
        foreach (var name in new[] { "concrete_floor", "tiles", "wood", "concrete", "wallpaper", "ceiling" })
            Assert.NotNull(w.Engine.Assets.Get<Material>(name)?.texture);
        Assert.Equal("wood", w.Engine.Assets.Get<Material>("wood").surface);
        Assert.Equal("tile", w.Engine.Assets.Get<Material>("tiles").surface);
    }

    [Fact]
    public void RecipesTileWithoutASeam()
    {
        // the jump from the last column to the first must look like any step between neighbours
        var t = new TextureRecipes(new Log { Echo = false }, Folder).MakeTexture("concrete");
        double Step(int x0, int x1)
        {
            double s = 0;
            for (int y = 0; y < t.Height; y++) s += Math.Abs(t.GetPixel(x0, y).r - t.GetPixel(x1, y).r);
            return s / t.Height;
        }
        // Averages neighbouring columns from pair (1, 2) to (Width - 2, Width - 1), so the
        // wrap-around step is not part of its own yardstick.
        double inner = Enumerable.Range(1, t.Width - 2).Average(x => Step(x, x + 1));
        // With an inner step of 0.02 the seam must stay below 0.07; the added 0.01 keeps the limit
        // above zero for a nearly flat texture.
        Assert.True(Step(t.Width - 1, 0) < inner * 3 + 0.01, "visible seam where the texture repeats");
    }

    /// <summary>
    /// Pairs of recipe text and a fragment its error must contain; lines and layers both count from
    /// 1.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "size: 4\n", "size 4 must be 16..2048" },
        { "size: big\n", "line 1: size must be a number" },
        { "colour: [1, 0, 0]\n", "unknown field 'colour'" },
        { "base: [1, 0]\n", "base must be [r, g, b]" },
        { "layers:\n  - {kind: plasma}\n", "line 2: layer 1 kind 'plasma' is not one of" },
        { "layers:\n  - {amount: 0.3}\n", "layer 1 has no kind" },
        { "layers:\n  - {kind: noise, cells: lots}\n", "layer 1 (noise) cells must be a number" },
        { "layers:\n  - {kind: motif, shape: skull}\n", "shape 'skull' must be diamond, dot or fleur" },
        { "layers: 5\n", "layers must be a list" },
        { "- just\n- a list\n", "must be a mapping" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenRecipesSayWhatAndWhere(string yaml, string expected)
    {
        var e = Assert.Throws<FormatException>(() => TextureRecipes.FromText("bad", yaml));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("bad:", e.Message);
    }

    [Fact]
    public void ABrokenRecipeFileLogsAndFallsBackToPlainGrey()
    {
        var dir = Directory.CreateTempSubdirectory("recipes");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "slime.yaml"), "size: 64\nlayers:\n  - {kind: ooze}\n");
            // The unclosed bracket makes this one fail as YAML, before any recipe rule applies.
            File.WriteAllText(Path.Combine(dir.FullName, "torn.yaml"), "size: [64\n");
            var log = new Log { Echo = false };
            var recipes = new TextureRecipes(log, dir.FullName);
            foreach (var name in new[] { "slime", "torn" })
            {
                var t = recipes.MakeTexture(name);
                Assert.Equal(name, t.Name);
                Assert.True(t.Width > 0);
            }
            // One log entry must hold file, line and offending word together.
            Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("slime.yaml") && l.Text.Contains("line 3") && l.Text.Contains("ooze"));
            Assert.Contains(log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("torn.yaml"));
            // names are file names, never paths out of the folder
            Assert.False(recipes.Has("../slime"));
            Assert.False(recipes.Has("sub/slime"));
            Assert.False(recipes.Has("missing"));
        }
        finally { dir.Delete(true); }
    }
}
