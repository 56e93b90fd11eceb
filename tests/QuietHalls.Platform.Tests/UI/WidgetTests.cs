using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0.25f, 50f)]
    [InlineData(FillMethod.Horizontal, 0f, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, 1.7f, 1f, 200f)]     // clamped
    [InlineData(FillMethod.Horizontal, -3f, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, float.NaN, 0f, 0f)]
    [InlineData(FillMethod.None, 0.25f, 0.25f, 200f)]       // no fill method: the amount is kept but the image is whole
    public void Fill_amount_keeps_the_left_share_of_the_image(FillMethod method, float set, float stored, float drawnWidth)
    {
        var image = new Image { fillMethod = method, fillAmount = set };
        Assert.Equal(stored, image.fillAmount);
        var (area, uv) = image.FillRegion(new ScreenRect(100, 50, 200, 40));
        Assert.Equal(new ScreenRect(100, 50, drawnWidth, 40), area);
        Assert.Equal(drawnWidth / 200f, uv.Width, 5);
        Assert.Equal((0f, 0f, 1f), (uv.X, uv.Y, uv.Height));
    }

    [Fact]
    public void Slider_value_is_clamped_to_its_range_whatever_order_scene_data_sets_it_in()
    {
        var cases = new (Action<Slider> set, float expected)[]
        {
            (s => { s.value = 5; s.maxValue = 10; }, 5),           // value before its range
            (s => { s.maxValue = 10; s.value = 12; }, 10),
            (s => { s.minValue = 2; s.maxValue = 4; s.value = -1; }, 2),
            (s => { s.minValue = 10; s.maxValue = 0; s.value = 4; }, 4),   // upside-down range does not throw
            (s => { s.minValue = 10; s.maxValue = 0; s.value = 40; }, 10),
            (s => { s.maxValue = 10; s.wholeNumbers = true; s.value = 3.6f; }, 4),
            (s => { s.value = float.NaN; }, 0),
        };
        foreach (var (set, expected) in cases)
        {
            var slider = new Slider();
            set(slider);
            Assert.Equal(expected, slider.value);
        }
    }

    [Fact]
    public void Slider_reports_changes_only_once_it_is_live_and_only_when_the_value_moves()
    {
        using var ui = new UIFixture();
        var slider = ui.With<Slider>(ui.Rect("S", new Vector2(100, 100), new Vector2(100, 20)));
        int changes = 0;
        slider.onValueChanged.AddListener(() => changes++);
        slider.value = 0.5f;                // still loading: no call
        ui.Start();
        slider.value = 0.5f;                // same value
        slider.value = 0.75f;
        slider.value = 3f;                  // clamps to 1
        slider.value = 9f;                  // still 1
        Assert.Equal(2, changes);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    // a fixed-width font: every character is 10 units wide
    static float Mono(string s) => s.Length * 10f;

    public static TheoryData<string, float, bool, string[]> WrapCases => new()
    {
        { "the quiet halls", 200, true, new[] { "the quiet halls" } },
        { "the quiet halls", 85, true, new[] { "the", "quiet", "halls" } },
        { "the quiet halls", 90, true, new[] { "the quiet", "halls" } },   // exactly full still fits
        { "one\ntwo three", 500, true, new[] { "one", "two three" } },
        { "line\r\nbreak", 500, true, new[] { "line", "break" } },
        { "corridor", 30, true, new[] { "cor", "rid", "or" } },      // a word longer than a line is cut
        { "the quiet halls", 30, false, new[] { "the quiet halls" } },
        { "", 100, true, new[] { "" } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Text_wraps_at_spaces_and_line_breaks(string text, float width, bool wrap, string[] lines)
        => Assert.Equal(lines, TextLayout.Wrap(text, width, Mono, wrap));

    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 100, 300)]
    [InlineData(TextAlign.Center, VerticalAlign.Top, 160, 300)]
    [InlineData(TextAlign.Right, VerticalAlign.Top, 220, 300)]
    [InlineData(TextAlign.Left, VerticalAlign.Middle, 100, 260)]
    [InlineData(TextAlign.Left, VerticalAlign.Bottom, 100, 220)]
    public void Label_lines_are_placed_by_alignment_and_scale(TextAlign align, VerticalAlign vertical, float x, float top)
    {
        // rect 100..300 x 200..300, font 20 reference px at scale 1: "dark" is 4 chars of 20 px each = 80 wide
        var label = new Label { text = "dark", fontSize = 20, alignment = align, verticalAlignment = vertical, lineSpacing = 1 };
        var lines = TextLayout.Arrange(label, new ScreenRect(100, 200, 200, 100), 1f, (s, size) => s.Length * size);
        var line = Assert.Single(lines);
        Assert.Equal(new Vector2(x, top), line.TopLeft);

        var twice = TextLayout.Arrange(label, new ScreenRect(100, 200, 400, 200), 2f, (s, size) => s.Length * size);
        Assert.Equal(160f, twice[0].Width);   // size scales with the canvas
    }

    // an intro of the game's shape: lines that end mid-sentence, a blank line, a word too long for a
    // line, double spaces and a Windows line break
    const string Typed = "They closed the clinic nine winters ago, the week the staff stopped answering.\r\n"
        + "You were one of its last patients.\n\nFind the five pictures.  Leave by the hall: unbelievablyquietcorridors ahead.";

    static List<TextLine> Lay(string text, string layoutText, TextAlign align, VerticalAlign vertical) =>
        TextLayout.Arrange(new Label { text = text, layoutText = layoutText, fontSize = 10, lineSpacing = 1.5f, alignment = align, verticalAlignment = vertical },
            new ScreenRect(0, 0, 215, 400), 1f, (s, size) => s.Length * size);

    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom)]
    public void Every_typed_start_of_a_text_lays_out_as_the_start_of_the_whole(TextAlign align, VerticalAlign vertical)
    {
        var whole = Lay(Typed, Typed, align, vertical);
        Assert.Equal(Lay(Typed, null, align, vertical), whole);
        for (int k = 1; k <= Typed.Length; k++)
        {
            var typed = Lay(Typed[..k], Typed, align, vertical);
            string at = $"after {k} characters";
            Assert.True(typed.Count <= whole.Count, at);
            for (int i = 0; i < typed.Count; i++)
            {
                // every line before the one being typed is complete; the one being typed is the start of its whole line, in its place
                if (i < typed.Count - 1) Assert.True(whole[i].Text == typed[i].Text, $"{at}: line {i} is '{typed[i].Text}', not '{whole[i].Text}'");
                else Assert.True(whole[i].Text.StartsWith(typed[i].Text, StringComparison.Ordinal), $"{at}: '{typed[i].Text}' is not where it will end ('{whole[i].Text}')");
                Assert.Equal(whole[i].TopLeft, typed[i].TopLeft);
            }
            // each typed letter is drawn once: the lines hold exactly the typed letters
            Assert.Equal(Typed[..k].Count(c => !char.IsWhiteSpace(c)), typed.Sum(l => l.Text.Count(c => !char.IsWhiteSpace(c))));
        }
    }

    [Theory]
    [InlineData("Door is jamned!", "They closed the clinic")]            // another text: laid out on its own
    [InlineData("They closed the clinic nine winters", "")]                // no layout text
    [InlineData("They closed the clinic nine winters", "They closed the")] // longer than the layout text
    public void A_text_that_is_not_the_start_of_the_layout_text_lays_out_on_its_own(string text, string layoutText)
        => Assert.Equal(Lay(text, null, TextAlign.Left, VerticalAlign.Top), Lay(text, layoutText, TextAlign.Left, VerticalAlign.Top));

    [Fact]
    public void Font_names_from_scene_data_stay_inside_the_font_folder()
    {
        var folder = ContentFolder.Sub(null, "fonts");
        Assert.NotNull(folder);
        Assert.NotNull(UIFonts.FindFile(folder, UIFonts.Sans));
        Assert.NotNull(UIFonts.FindFile(folder, UIFonts.Mono));
        foreach (var bad in new[] { "../fonts/DejaVuSans", "/usr/share/fonts/truetype/dejavu/DejaVuSans", "sub\\DejaVuSans", "", null, "NoSuchFont" })
            Assert.Null(UIFonts.FindFile(folder, bad));
    }
}
