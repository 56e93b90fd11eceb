/*
 * Checks where UI rectangles land on the screen, how screen points map back into them, and in
 * which order canvases and their children are drawn. Most tests build a tree through UIFixture,
 * call Start and compare WorldRect, Collect or Raycast with numbers worked out by hand. At the
 * default 1280 x 720 window the canvas scale is 1, so reference pixels and screen pixels are equal
 * there; other sizes bring the scale in. The y axis points up, from the bottom-left corner.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// Compares by straight-line distance rather than per axis, so one tolerance covers the error
    /// of both.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The local point is the screen distance from the pivot divided by the canvas scale. At 2560 x
    /// 1440 the scale is 2, so a pivot at reference (100, 100) sits at screen (200, 200), and
    /// screen (300, 200) gives (100, 0) / 2 = (50, 0).
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, float, float> ScreenToLocalCases => new()
    {
        // window w, h, pivot x, y, rect at (reference px), screen point -> local point (reference px)
        { 1280, 720, 0.5f, 0.5f, 100, 100, 150, 100, 50, 0 },
        { 1280, 720, 0.5f, 0.5f, 100, 100, 100, 100, 0, 0 },
        { 1280, 720, 0.5f, 0.5f, 100, 100, 0, 0, -100, -100 },
        { 1280, 720, 0.5f, 0.5f, 100, 100, 400, 100, 300, 0 },       // far outside still converts
        { 1280, 720, 0f, 0f, 100, 100, 150, 130, 50, 30 },            // pivot at the corner
        { 1280, 720, 1f, 1f, 300, 300, 150, 100, -150, -200 },
        { 2560, 1440, 0.5f, 0.5f, 100, 100, 300, 200, 50, 0 },        // canvas scale 2: local stays in reference px
        { 640, 360, 0.5f, 0.5f, 100, 100, 25, 50, -50, 0 },           // canvas scale 0.5
    };

    [Theory]
    [MemberData(nameof(ScreenToLocalCases))]
    public void Screen_point_converts_to_a_point_relative_to_the_pivot(int w, int h, float px, float py, float x, float y, float sx, float sy, float lx, float ly)
    {
        using var ui = new UIFixture(w, h);
        var o = ui.Rect("Border", new Vector2(x, y), new Vector2(200, 200), pivot: new Vector2(px, py));
        ui.Start();
        Assert.True(o.GetComponent<UIRect>().ScreenPointToLocalPoint(new Vector2(sx, sy), null, out var local));
        Near(new Vector2(lx, ly), local);
    }

    [Fact]
    public void Screen_to_local_fails_off_canvas_for_a_squashed_rect_and_for_a_broken_point()
    {
        using var ui = new UIFixture();
        // This rectangle is created at the scene root, with no canvas above it to give it a place
        // on the screen.
        var loose = ui.Scene.CreateObject("Loose");
        var looseRect = loose.AddComponent<UIRect>();
        var squashed = ui.Rect("Squashed", new Vector2(100, 100), new Vector2(50, 50));
        // Zero scale on x and y folds the rectangle into one point, so no single local point
        // answers to a screen point.
        squashed.LocalScale = new Vector3(0, 0, 1);
        var fine = ui.Rect("Fine", new Vector2(100, 100), new Vector2(50, 50));
        ui.Start();
        Assert.False(looseRect.ScreenPointToLocalPoint(new Vector2(10, 10), null, out _));
        Assert.False(squashed.GetComponent<UIRect>().ScreenPointToLocalPoint(new Vector2(100, 100), null, out _));
        Assert.False(fine.GetComponent<UIRect>().ScreenPointToLocalPoint(new Vector2(float.NaN, 3), null, out _));
        // The same rectangle accepts an ordinary point, which shows that the NaN alone caused the
        // failure above.
        Assert.True(fine.GetComponent<UIRect>().ScreenPointToLocalPoint(new Vector2(100, 100), null, out _));
    }

    /// <summary>
    /// The expected scale is widthRatio^(1 - match) * heightRatio^match against 1280 x 720. For
    /// 1280 x 1440 the ratios are 1 and 2, so match 0.5 gives the square root of 2, match 1 gives 2
    /// and match 0 gives 1. An empty window has no usable ratio and must give 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(1280, 1440, 0.5f, 1.41421f)]   // geometric mean of 1 and 2
    [InlineData(1280, 1440, 1f, 2f)]           // by height
    [InlineData(1280, 1440, 0f, 1f)]           // by width
    [InlineData(0, 0, 0.5f, 1f)]               // a minimised window does not break the scale
    public void Canvas_scales_reference_pixels_to_the_window(int w, int h, float match, float expected)
    {
        var canvas = new Canvas { matchWidthOrHeight = match };
        Assert.Equal(expected, canvas.ScaleFactor(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    public void Rect_anchored_to_a_corner_keeps_to_that_corner_at_any_window_size(int w, int h)
    {
        using var ui = new UIFixture(w, h);
        var o = ui.Scene.CreateObject("Pause", ui.Canvas);
        var r = o.AddComponent<UIRect>();
        // Anchors and pivot share the top-right corner, so anchoredPosition is the offset of the
        // rectangle's own top-right corner and has to be negative to stay inside.
        r.anchorMin = r.anchorMax = r.pivot = Vector2.One;
        r.anchoredPosition = new Vector2(-10, -10);
        r.sizeDelta = new Vector2(80, 80);
        ui.Start();
        // Offset and size both grow with the scale. At 1920 x 1080 it is 1.5, so the corner lies
        // at (1905, 1065) and the width is 120.
        float s = ui.Canvas.GetComponent<Canvas>().ScaleFactor(new Vector2(w, h));
        Near(new Vector2(w - 10 * s, h - 10 * s), r.WorldRect.Max, 1e-2f);
        Assert.Equal(80 * s, r.WorldRect.Width, 3);
    }

    [Fact]
    public void Stretched_and_nested_rects_take_their_place_from_the_parent()
    {
        using var ui = new UIFixture();
        var panel = ui.Rect("Panel", new Vector2(200, 150), new Vector2(200, 100));       // 100..300 x 100..200
        var inset = ui.Scene.CreateObject("Inset", panel);
        var ir = inset.AddComponent<UIRect>();
        // Anchors on opposite corners make sizeDelta a difference from the parent's size: 200 x
        // 100 less 20 each way is 180 x 80, centred, which leaves 10 on every side and starts at
        // (110, 110).
        ir.anchorMin = Vector2.Zero; ir.anchorMax = Vector2.One; ir.sizeDelta = new Vector2(-20, -20);
        var corner = ui.Scene.CreateObject("Corner", inset);
        var cr = corner.AddComponent<UIRect>();
        // The inset's top-right corner is (290, 190), so a 20 x 10 rectangle hanging from it
        // starts at (270, 180).
        cr.anchorMin = cr.anchorMax = cr.pivot = Vector2.One; cr.sizeDelta = new Vector2(20, 10);
        var plain = ui.Scene.CreateObject("Group", panel);   // no rect: covers the parent
        var inPlain = ui.Rect("InGroup", new Vector2(0, 0), new Vector2(10, 10), plain, pivot: Vector2.Zero);
        ui.Start();
        Assert.Equal(new ScreenRect(110, 110, 180, 80), ir.WorldRect);
        Near(new Vector2(180, 80), ir.Size);
        Assert.Equal(new ScreenRect(270, 180, 20, 10), cr.WorldRect);
        Near(new Vector2(100, 100), inPlain.GetComponent<UIRect>().WorldRect.Min);
    }

    [Fact]
    public void World_position_of_a_UI_object_is_its_pivot_in_screen_pixels_both_ways()
    {
        using var ui = new UIFixture();
        var slot = ui.Rect("Slot", new Vector2(100, 100), new Vector2(60, 60));
        var icon = ui.Rect("Icon", new Vector2(0, 0), new Vector2(50, 50), slot);
        var ir = icon.GetComponent<UIRect>();
        // Moves the anchor from the slot's corner to its centre, so a zero anchoredPosition now
        // means centred on the slot.
        ir.anchorMin = ir.anchorMax = new Vector2(0.5f, 0.5f);
        var panel = ui.Rect("ControlPanel", new Vector2(640, 360), new Vector2(1280, 720));
        ui.Start();
        Near(new Vector2(100, 100), ir.WorldRect.Center);
        Near(new Vector2(100, 100), new Vector2(icon.Position.X, icon.Position.Y));

        // a dragged icon: moved to another parent with its pose kept, then put under the pointer in pixels
        icon.SetParent(panel, keepWorldPose: true);
        icon.Position = new Vector3(900, 500, 0);
        Near(new Vector2(900, 500), ir.WorldRect.Center);
        // The anchors stay at the parent's centre after the move, and the panel's centre is (640,
        // 360), so the offset is measured from there. No step runs between the writes and these
        // reads: the rectangle must follow at once.
        Near(new Vector2(900 - 640, 500 - 360), ir.anchoredPosition);

        // back into its slot at local (0, 0, 0): centred on the slot again
        icon.SetParent(slot, keepWorldPose: true);
        icon.LocalPosition = Vector3.Zero;
        Near(new Vector2(100, 100), ir.WorldRect.Center);
        Near(Vector2.Zero, ir.anchoredPosition);

        // and an anchored position set by a script moves the object
        ir.anchoredPosition = new Vector2(15, -5);
        Near(new Vector2(115, 95), ir.WorldRect.Center);
        Near(new Vector2(115, 95), new Vector2(icon.Position.X, icon.Position.Y));
    }

    [Fact]
    public void Draw_order_is_depth_first_in_child_order_and_canvases_by_sort_order()
    {
        using var ui = new UIFixture();
        var a = ui.Rect("A", new Vector2(10, 10), new Vector2(5, 5));
        ui.Rect("A1", Vector2.Zero, new Vector2(5, 5), a);
        ui.Rect("B", new Vector2(10, 10), new Vector2(5, 5));
        var hidden = ui.Rect("Hidden", new Vector2(10, 10), new Vector2(5, 5));
        ui.Rect("UnderHidden", Vector2.Zero, new Vector2(5, 5), hidden);
        hidden.SetActive(false);
        var overlay = ui.Scene.CreateObject("Overlay");
        // The fixture's canvas keeps its default sort order, which must fall between this 5 and
        // the -1 below. Back is created last yet comes first, so creation order does not decide
        // here.
        overlay.AddComponent<Canvas>().sortOrder = 5;
        ui.Rect("O1", new Vector2(10, 10), new Vector2(5, 5), overlay);
        var back = ui.Scene.CreateObject("Back");
        back.AddComponent<Canvas>().sortOrder = -1;
        ui.Start();
        var names = UILayout.Collect(ui.Scene, new Vector2(1280, 720)).Select(e => e.Object.Name);
        // A canvas object is listed itself, ahead of its children. An inactive object drops out
        // together with everything below it.
        Assert.Equal(new[] { "Back", "Canvas", "A", "A1", "B", "Overlay", "O1" }, names);
    }

    [Fact]
    public void A_panel_with_its_own_canvas_draws_and_takes_clicks_by_its_sort_order_wherever_it_sits()
    {
        using var ui = new UIFixture();
        // written first in the file, but it pauses what comes after it: it must be on top
        var pause = ui.Rect("Pause", new Vector2(100, 100), new Vector2(200, 200));
        pause.AddComponent<Canvas>().sortOrder = 20;
        // Pause spans (0, 0) to (200, 200), so Resume's centre is at screen (100, 100). Skip, Hud
        // and both panels cover that point too, which leaves the drawing order alone to decide the
        // raycast.
        ui.With<Button>(ui.Rect("Resume", new Vector2(100, 100), new Vector2(50, 50), pause));
        var intro = ui.Rect("Intro", new Vector2(100, 100), new Vector2(200, 200));
        intro.AddComponent<Canvas>().sortOrder = 10;
        ui.With<Panel>(intro);
        ui.With<Button>(ui.Rect("Skip", new Vector2(100, 100), new Vector2(50, 50), intro));
        ui.Rect("Hud", new Vector2(100, 100), new Vector2(50, 50));
        ui.Start();

        var names = UILayout.Collect(ui.Scene, new Vector2(1280, 720)).Select(e => e.Object.Name);
        Assert.Equal(new[] { "Canvas", "Hud", "Intro", "Skip", "Pause", "Resume" }, names);
        Assert.Equal("Resume", ui.Events.Raycast(new Vector2(100, 100))?.Name);
        // laid out inside its parent like any child
        Assert.Equal(new Vector2(100, 100), ui.Scene.Find("Canvas/Pause/Resume").GetComponent<UIRect>().WorldRect.Center);
        // Skip is active and interactable as well, but it belongs to a window further down, so
        // navigation must not reach it.
        Assert.Equal(new[] { "Resume" }, ui.Events.NavigableButtons().Select(b => b.SceneObject.Name));
    }

    [Fact]
    public void Canvases_that_arrive_late_or_carry_over_a_scene_load_are_shown_and_destroyed_ones_are_not()
    {
        using var ui = new UIFixture();
        var later = ui.Scene.CreateObject("Later");
        later.AddComponent<Canvas>();
        later.SetActive(false);
        var ads = ui.Scene.CreateObject("Ads");
        ads.AddComponent<Canvas>().sortOrder = 10;
        ui.With<Button>(ui.Rect("Close", new Vector2(100, 100), new Vector2(50, 50), ads));
        // Marks the canvas before the load below, which would otherwise leave it behind with its
        // scene.
        ui.Engine.Scenes.KeepAcrossLoads(ads);
        ui.Start();
        Vector2 screen = new(1280, 720);
        // Asks for the canvases anew on each call, so every check sees the state of that moment.
        string[] Roots(Scene s) => UILayout.Canvases(s).Select(c => c.SceneObject.Name).ToArray();

        Assert.Equal(new[] { "Canvas", "Ads" }, Roots(ui.Scene));
        later.SetActive(true);
        // Later appears without a step in between. It shares Canvas's sort order and follows it by
        // creation order, while Ads stays last with 10.
        Assert.Equal(new[] { "Canvas", "Later", "Ads" }, Roots(ui.Scene));
        ui.Canvas.Destroy();
        // The step lets the destruction take effect before the canvases are listed again.
        ui.World.Step();
        Assert.Equal(new[] { "Later", "Ads" }, Roots(ui.Scene));

        ui.Engine.Scenes.Register("Next", s => s.CreateObject("Level"));
        var next = ui.Engine.Scenes.LoadNow("Next");
        // Later was not marked to be kept, so only Ads comes along, and its button must take
        // clicks in the new scene right after the load.
        Assert.Equal(new[] { "Ads" }, Roots(next));
        Assert.Equal("Close", ui.Events.Raycast(new Vector2(100, 100))?.Name);
        Assert.Contains(UILayout.Collect(next, screen), e => e.Object.Name == "Close");
    }
}
