/*
 * Checks that UI layout and label lines are reused while their inputs stay the same and worked out
 * again when one changes. Both classes follow one pattern: do the work once, note a counter, apply
 * a change, then see whether the counter rose. They also compare the kept result with one computed
 * afresh, since a counter alone would not show a stale result. The layout tests count through
 * UILayout.LayoutCount, the label tests through calls to their own measuring function.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

/// <summary>
/// The UI is laid out again only when something it reads changed. The faults these catch: a change the
/// layout misses (a stale layout: a widget drawn, and clicked, where it no longer is) and a layout redone
/// every frame though nothing changed.
/// </summary>
public class KeptLayoutTests
{
    /// <summary>A window with a title, a button, a plain group, a switched-off row, an overlay canvas, and a
    /// lamp of the world outside any canvas.</summary>
    static UIFixture Screen()
    {
        var ui = new UIFixture();
        var window = ui.Rect("Window", new Vector2(640, 360), new Vector2(400, 300));
        ui.With<Panel>(window);
        ui.With<Label>(ui.Rect("Title", new Vector2(200, 250), new Vector2(300, 40), window)).text = "Paused";
        ui.With<Button>(ui.Rect("Ok", new Vector2(200, 60), new Vector2(120, 40), window));
        // Group gets no UIRect, so Item sits below a plain object. Two of the changes depend on
        // that: scaling a plain parent, and giving it a rectangle.
        var group = ui.Scene.CreateObject("Group", window);
        ui.Rect("Item", new Vector2(50, 50), new Vector2(20, 20), group);
        ui.Rect("Hidden", new Vector2(300, 50), new Vector2(20, 20), window).SetActive(false);
        var overlay = ui.Scene.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().sortOrder = 5;
        ui.Rect("Badge", new Vector2(30, 30), new Vector2(40, 40), overlay);
        ui.Scene.CreateObject("Lamp");
        ui.Start();
        // This frame gets the first layout done before a test takes its starting count.
        ui.World.Step();
        return ui;
    }

    /// <summary>
    /// Paths start at a root object. Rect without a parent puts its widget under Canvas, hence
    /// Canvas/Window/Ok, while Overlay and Lamp are roots themselves.
    /// </summary>
    static SceneObject At(UIFixture ui, string path) => ui.Scene.Find(path);
    static UIRect RectOf(UIFixture ui, string path) => At(ui, path).GetComponent<UIRect>();

    /// <summary>
    /// Each row holds a name for the failure message, the change, and whether it must cause a new
    /// layout. Some rows with false do write a property, but with the value it already has, such as
    /// 120 by 40 for Ok, so a setter that reports every write would fail them.
    /// </summary>
    public static TheoryData<string, Action<UIFixture>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "a world object moves", ui => At(ui, "Lamp").Position = new Vector3(3, 2, 1), false },
        { "a rectangle is set to the size it has", ui => RectOf(ui, "Canvas/Window/Ok").sizeDelta = new Vector2(120, 40), false },
        { "a label's text", ui => At(ui, "Canvas/Window/Title").GetComponent<Label>().text = "Resume?", false },
        { "an animation holds a widget where it is", ui => { var o = At(ui, "Canvas/Window/Ok"); o.LocalPosition = o.LocalPosition; o.LocalScale = o.LocalScale; }, false },
        { "size", ui => RectOf(ui, "Canvas/Window/Ok").sizeDelta = new Vector2(200, 60), true },
        { "anchored position", ui => RectOf(ui, "Canvas/Window").anchoredPosition = new Vector2(300, 200), true },
        { "anchors", ui => RectOf(ui, "Canvas/Window/Ok").anchorMin = new Vector2(0.5f, 0.5f), true },
        { "pivot", ui => RectOf(ui, "Canvas/Window/Title").pivot = Vector2.Zero, true },
        { "a script moves the object", ui => At(ui, "Canvas/Window/Ok").LocalPosition = new Vector3(10, 20, 0), true },
        { "a plain parent's scale", ui => At(ui, "Canvas/Window/Group").LocalScale = new Vector3(2, 2, 1), true },
        { "a row switched on", ui => At(ui, "Canvas/Window/Hidden").SetActive(true), true },
        { "a button switched off", ui => At(ui, "Canvas/Window/Ok").SetActive(false), true },
        { "the window switched off", ui => At(ui, "Canvas/Window").SetActive(false), true },
        { "an overlay canvas switched off", ui => At(ui, "Overlay").SetActive(false), true },
        { "a child added", ui => ui.Rect("New", new Vector2(100, 100), new Vector2(30, 30), At(ui, "Canvas/Window")), true },
        { "a child destroyed", ui => At(ui, "Canvas/Window/Ok").Destroy(), true },
        { "a child moved to another parent", ui => At(ui, "Canvas/Window/Group/Item").SetParent(At(ui, "Overlay"), keepWorldPose: false), true },
        { "a rectangle added to a plain object", ui => At(ui, "Canvas/Window/Group").AddComponent<UIRect>().sizeDelta = new Vector2(10, 10), true },
        { "a canvas's sort order", ui => At(ui, "Overlay").GetComponent<Canvas>().sortOrder = -5, true },
        { "a canvas added", ui => ui.Scene.CreateObject("Late").AddComponent<Canvas>(), true },
        { "the window's size", ui => ui.Engine.Touch.ScreenSize = new Vector2(1920, 1080), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layout_is_redone_after_a_change_it_reads_and_kept_otherwise(string what, Action<UIFixture> change, bool relayout)
    {
        using var ui = Screen();
        int before = UILayout.LayoutCount(ui.Scene);
        change(ui);
        ui.World.Step(3);
        // Taken before the count is read, so that a layout set off by asking for the elements is
        // counted too. It must also come before the forced layout below, or there would be nothing
        // kept to compare.
        var kept = Snapshot(ui);
        // The > binds tighter than the ==, so this compares relayout with whether the count rose.
        // How often it rose is left to the next test.
        Assert.True(relayout == UILayout.LayoutCount(ui.Scene) > before, $"{what}: laid out {UILayout.LayoutCount(ui.Scene) - before} times");
        // whatever was kept must be what laying it all out afresh gives
        ui.Scene.UILayoutChanged();
        Assert.Equal(Snapshot(ui), kept);
    }

    [Fact]
    public void Frames_that_change_nothing_lay_nothing_out_and_a_change_lays_out_once()
    {
        using var ui = Screen();
        var ok = RectOf(ui, "Canvas/Window/Ok");
        int before = UILayout.LayoutCount(ui.Scene);
        // Stepping, raycasting and listing the elements all use the layout, and none of them may
        // redo it while nothing changes.
        for (int i = 0; i < 5; i++) { ui.World.Step(); _ = ui.Events.Raycast(ok.WorldRect.Center); _ = ui.Events.Elements(); }
        Assert.Equal(before, UILayout.LayoutCount(ui.Scene));

        ok.sizeDelta = new Vector2(150, 50);
        ui.World.Step();
        _ = ui.Events.Elements();
        // The frame and the query after it must share one layout, so the count rises by exactly
        // one.
        Assert.Equal(before + 1, UILayout.LayoutCount(ui.Scene));
        // The button grows about its centre, so this point lies 65 to the right of it: outside the
        // old half width of 60, inside the new one of 75. A stale layout would hit the window
        // instead.
        Assert.Same(ok.SceneObject, ui.Events.Raycast(ok.WorldRect.Min + new Vector2(140, 45)));
    }

    /// <summary>
    /// ToList copies the values at once. A lazy query would be read only after the forced layout
    /// and would compare that with itself.
    /// </summary>
    static List<(string, ScreenRect, float)> Snapshot(UIFixture ui)
        => ui.Events.Elements().Select(e => (e.Object.Path, e.Rect, e.Scale)).ToList();
}

/// <summary>A label's lines are placed again only when what they are placed from changes.</summary>
public class KeptLabelLinesTests
{
    static readonly ScreenRect Box = new(100, 200, 200, 100);

    /// <summary>
    /// The second row builds an equal string as a new object, so the check for a change must
    /// compare the text and not the reference.
    /// </summary>
    public static TheoryData<string, Action<Label>, bool> LabelChanges => new()
    {
        { "nothing", _ => { }, false },
        { "the same words in a new string", l => l.text = string.Concat("the ", "door"), false },
        { "the text", l => l.text = "the hall", true },
        { "the font size", l => l.fontSize = 30, true },
        { "the alignment", l => l.alignment = TextAlign.Right, true },
        { "the vertical alignment", l => l.verticalAlignment = VerticalAlign.Bottom, true },
        { "wrapping", l => l.wrap = false, true },
        { "the line spacing", l => l.lineSpacing = 2, true },
        { "the text to be typed", l => l.layoutText = "the door is open", true },
    };

    [Theory]
    [MemberData(nameof(LabelChanges))]
    public void Lines_are_placed_again_when_the_label_changes(string what, Action<Label> change, bool placedAgain)
    {
        var label = new Label { text = "the door", fontSize = 20 };
        int measured = 0;
        // Each character is half the font size wide, so "the door" at 20 measures 8 × 20 × 0.5 =
        // 80. The counter rises only when lines are really being placed.
        float Measure(int _, string s, float size) { measured++; return s.Length * size * 0.5f; }
        TextLayout.ArrangeKept(label, Box, 1f, 1, 0, Measure);
        int first = measured;
        change(label);
        var lines = TextLayout.ArrangeKept(label, Box, 1f, 1, 0, Measure);
        Assert.True(placedAgain == measured > first, $"{what}: measured {measured - first} more times");
        // Arrange keeps nothing, so it gives the expected lines. Its width rule must stay the same
        // as Measure's, or the two differ for no real reason.
        Assert.Equal(TextLayout.Arrange(label, Box, 1f, (s, size) => s.Length * size * 0.5f), lines);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, false)]
    [InlineData(50, 0, 1, 1, true)]    // the box moved
    [InlineData(0, 100, 1, 1, true)]   // the box grew
    [InlineData(0, 0, 2, 1, true)]     // the canvas scale
    [InlineData(0, 0, 1, 2, true)]     // another font
    public void Lines_are_placed_again_for_another_box_scale_or_font(float dx, float dw, float scale, long font, bool placedAgain)
    {
        // At size 20 this text is 360 wide and has to wrap. A box of 200 has room for "down the
        // stairs and" (190), one of 300 also for "through" (270), so kept lines would be visibly
        // wrong.
        var label = new Label { text = "down the stairs and through the door", fontSize = 20 };
        int measured = 0;
        float Measure(int _, string s, float size) { measured++; return s.Length * size * 0.5f; }
        TextLayout.ArrangeKept(label, Box, 1f, 1, 0, Measure);
        int first = measured;
        var box = new ScreenRect(Box.X + dx, Box.Y, Box.Width + dw, Box.Height);
        // The font number does not affect the widths here, so the last row gives the same lines as
        // before and only the counter shows that they were placed again.
        var lines = TextLayout.ArrangeKept(label, box, scale, font, 0, Measure);
        Assert.Equal(placedAgain, measured > first);
        Assert.Equal(TextLayout.Arrange(label, box, scale, (s, size) => s.Length * size * 0.5f), lines);
    }
}
