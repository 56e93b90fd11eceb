/*
 * Checks how pointer input reaches UI objects: which one a point hits, how press, drag and release
 * are delivered, and how buttons and sliders respond. Each test builds widgets in a UIFixture,
 * calls Start once they are in place, then plays mouse or finger input and reads a recorder's log,
 * a listener's count or a widget's state. Rectangles without a parent are placed by their centre
 * in a window of 1280 by 720, and the points used follow from that. Creation order matters too,
 * because a later sibling lies on top.
 */
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Raycast_finds_the_topmost_target_and_skips_what_does_not_block()
    {
        using var ui = new UIFixture();
        var back = ui.Rect("Back", new Vector2(200, 200), new Vector2(200, 200));
        ui.With<Image>(back);
        var front = ui.Rect("Front", new Vector2(250, 200), new Vector2(100, 100));
        ui.With<Panel>(front);
        var text = ui.Rect("Text", new Vector2(200, 200), new Vector2(400, 400));
        ui.With<Label>(text).text = "over everything";
        var ghost = ui.Rect("Ghost", new Vector2(200, 200), new Vector2(400, 400));
        ui.With<Image>(ghost);
        // Ghost has an image that would block, so only this flag lets the pointer through.
        ghost.GetComponent<UIRect>().raycastTarget = false;
        var group = ui.Rect("Group", new Vector2(200, 200), new Vector2(400, 400));   // a rect with nothing to show
        var closed = ui.Rect("Closed", new Vector2(200, 200), new Vector2(400, 400));
        ui.With<Image>(closed);
        closed.SetActive(false);
        ui.Start();

        // Text, Ghost, Group and Closed span 0 to 400 both ways and were made after Front and
        // Back. The first two points lie under all four, so each hit also shows that none of them
        // blocks.
        var cases = new (Vector2 point, string hit)[]
        {
            (new Vector2(260, 200), "Front"),   // both overlap: the later one is on top
            (new Vector2(150, 200), "Back"),
            (new Vector2(450, 200), null),      // only the label, the ghost, the group and the closed panel are here
        };
        foreach (var (point, hit) in cases)
            Assert.Equal(hit, ui.Events.Raycast(point)?.Name);
        _ = group;
    }

    [Fact]
    public void Pointer_over_UI_is_answered_per_finger_and_for_the_mouse()
    {
        using var ui = new UIFixture();
        var button = ui.Rect("Button", new Vector2(100, 100), new Vector2(100, 100));
        ui.With<Button>(button);
        ui.Start();

        // The id -1 asks about the mouse. No frame runs between setting the position and asking,
        // so the answer has to come from the current position.
        ui.Engine.Touch.PointerPosition = new Vector2(100, 100);
        Assert.True(ui.Events.IsPointerOverUI(-1));
        ui.Engine.Touch.PointerPosition = new Vector2(600, 600);
        Assert.False(ui.Events.IsPointerOverUI(-1));

        // Fingers are looked up by id and not by place in the array: finger 3 is the second entry.
        // The button covers 50 to 150, so (120, 90) is on it.
        ui.Engine.Touch.SetTouches(new[]
        {
            new Touch { fingerId = 0, phase = TouchPhase.Began, position = new Vector2(600, 600) },
            new Touch { fingerId = 3, phase = TouchPhase.Began, position = new Vector2(120, 90) },
        });
        Assert.False(ui.Events.IsPointerOverUI(0));
        Assert.True(ui.Events.IsPointerOverUI(3));
        Assert.False(ui.Events.IsPointerOverUI(7));   // no such finger
    }

    [Fact]
    public void Drag_events_come_in_order_and_the_release_goes_to_the_pressed_object_wherever_it_happens()
    {
        using var ui = new UIFixture();
        var stick = ui.Rect("Stick", new Vector2(200, 200), new Vector2(200, 200));
        var rec = ui.With<PointerRecorder>(stick);
        ui.Start();

        ui.Finger(0, TouchPhase.Began, new Vector2(200, 200));
        // Three pixels are too few to start a drag, so this move leaves nothing in the log.
        ui.Finger(0, TouchPhase.Moved, new Vector2(203, 200));    // under the drag threshold
        ui.Finger(0, TouchPhase.Moved, new Vector2(230, 200));
        // A finger that rests sends no drag, which is why the log holds two drags for four updates
        // between press and release.
        ui.Finger(0, TouchPhase.Stationary, new Vector2(230, 200));
        ui.Finger(0, TouchPhase.Moved, new Vector2(900, 600));    // far outside the stick
        ui.Finger(0, TouchPhase.Ended, new Vector2(900, 600));
        ui.NoFingers();

        // The order is part of the contract: release comes before dragEnd, and both go to Stick
        // although the finger is far outside it.
        Assert.Equal(new[] { "Stick:press", "Stick:drag", "Stick:drag", "Stick:release", "Stick:dragEnd" }, rec.Log);
        // The delta counts from the previous position, not from the press: (900, 600) − (230, 200)
        // = (670, 400). PressPosition stays where the finger went down.
        var drag = rec.Events[2];
        Assert.Equal(new Vector2(900, 600), drag.Position);
        Assert.Equal(new Vector2(670, 400), drag.Delta);
        Assert.Equal(new Vector2(200, 200), drag.PressPosition);
        Assert.Null(drag.PressCamera);
        Assert.All(rec.Events, e => Assert.Equal(0, e.FingerId));
    }

    [Fact]
    public void A_finger_lifted_without_an_end_phase_still_releases()
    {
        using var ui = new UIFixture();
        var rec = ui.With<PointerRecorder>(ui.Rect("Stick", new Vector2(200, 200), new Vector2(200, 200)));
        ui.Start();
        ui.Finger(1, TouchPhase.Began, new Vector2(200, 200));
        // The touch just disappears, with no Ended phase, and that alone must release the press.
        // There was no drag, so no dragEnd follows.
        ui.NoFingers();
        Assert.Equal(new[] { "Stick:press", "Stick:release" }, rec.Log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var ui = new UIFixture();
        var slot = ui.Rect("Slot", new Vector2(100, 100), new Vector2(80, 80));
        var slotRec = ui.With<PointerRecorder>(slot);
        // Slot covers 60 to 140, so (40, 40) inside it is (100, 100) on screen. The press below
        // therefore lands on the icon first and has to bubble from there.
        var icon = ui.Rect("Icon", new Vector2(40, 40), new Vector2(60, 60), slot);
        ui.With<Image>(icon);
        var drag = ui.With<DragOnly>(icon);
        ui.Start();

        ui.MouseDown(new Vector2(100, 100));
        ui.MouseMove(new Vector2(300, 300));
        ui.MouseUp(new Vector2(300, 300));

        // the icon handles only dragging: press and release bubble up to the slot, the drag stays on the icon
        Assert.Equal(new[] { "Slot:press", "Slot:release" }, slotRec.Log);
        Assert.Equal(new[] { "Icon:drag", "Icon:dragEnd" }, drag.Log);
    }

    /// <summary>
    /// Play covers 100 to 200 across and 120 to 180 up, so the second row lets go well outside. The
    /// press itself is on the button in every row.
    /// </summary>
    [Theory]
    [InlineData(true, 150, 150, 1)]    // released over it
    [InlineData(true, 600, 600, 0)]    // slid off before letting go
    [InlineData(false, 150, 150, 0)]   // not interactable
    public void Button_clicks_on_release_over_it_only_while_interactable(bool interactable, float upX, float upY, int clicks)
    {
        using var ui = new UIFixture();
        var o = ui.Rect("Play", new Vector2(150, 150), new Vector2(100, 60));
        var button = ui.With<Button>(o);
        button.interactable = interactable;
        int count = 0;
        button.onClick.AddListener(() => count++);
        ui.Start();

        ui.MouseDown(new Vector2(150, 150));
        // Read while the mouse is still down: a button that is not interactable shows Disabled and
        // never Pressed.
        Assert.Equal(interactable ? ButtonState.Pressed : ButtonState.Disabled, button.CurrentState);
        ui.MouseUp(new Vector2(upX, upY));
        Assert.Equal(clicks, count);
        // Holds for every row, so letting go outside must clear the pressed look as well.
        Assert.NotEqual(ButtonState.Pressed, button.CurrentState);
    }

    [Fact]
    public void Button_shows_hover_under_the_mouse_and_its_label_child_does_not_steal_the_click()
    {
        using var ui = new UIFixture();
        var o = ui.Rect("Play", new Vector2(150, 150), new Vector2(100, 60));
        var button = ui.With<Button>(o);
        var text = ui.Rect("Text", Vector2.Zero, new Vector2(100, 60), o);
        var tr = text.GetComponent<UIRect>();
        // Anchors at both corners with no extra size stretch the label over the whole button, so
        // any point on the button is under its text too.
        tr.anchorMin = Vector2.Zero; tr.anchorMax = Vector2.One; tr.sizeDelta = Vector2.Zero;
        ui.With<Label>(text).text = "Play";
        int count = 0;
        button.onClick.AddListener(() => count++);
        ui.Start();

        ui.MouseMove(new Vector2(150, 150));
        Assert.Equal(ButtonState.Hover, button.CurrentState);
        Assert.Equal(button.hoverColour, button.CurrentColour);
        // The tap lands where the label lies on top, and a count of 1 shows that it still reaches
        // the button, once.
        ui.Tap(new Vector2(150, 150));
        Assert.Equal(1, count);
        ui.MouseMove(new Vector2(700, 700));
        Assert.Equal(ButtonState.Normal, button.CurrentState);
    }

    [Fact]
    public void Click_presses_the_centre_of_a_shown_object_and_says_whether_anything_took_it()
    {
        using var ui = new UIFixture();
        var play = ui.Rect("Play", new Vector2(150, 150), new Vector2(100, 60));
        var button = ui.With<Button>(play);
        int count = 0;
        button.onClick.AddListener(() => count++);
        var off = ui.Rect("Off", new Vector2(400, 150), new Vector2(100, 60));
        ui.With<Button>(off).interactable = false;
        var hidden = ui.Rect("Hidden", new Vector2(600, 150), new Vector2(100, 60));
        ui.With<Button>(hidden);
        hidden.SetActive(false);
        var picture = ui.Rect("Picture", new Vector2(800, 150), new Vector2(100, 60));
        ui.With<Image>(picture);
        var loose = ui.Scene.CreateObject("NotUI");
        ui.Start();

        Assert.True(ui.Events.Click(play));
        Assert.Equal(1, count);
        // A click made from code must leave no pressed or hover state behind.
        Assert.Equal(ButtonState.Normal, button.CurrentState);
        Assert.False(ui.Events.Click(off));
        Assert.False(ui.Events.Click(hidden));
        Assert.False(ui.Events.Click(picture));   // shown, but nothing there handles a press
        Assert.False(ui.Events.Click(loose));
        // Null is accepted and answered with false, like an object that is not part of the UI.
        Assert.False(ui.Events.Click(null));
        IUIEvents asService = ui.Engine.GetService<IUIEvents>();
        Assert.Same(ui.Events, asService);
        // Installing again on the same engine returns the event system already there, not a second
        // one that would handle input twice.
        Assert.Same(ui.Events, UIEventSystem.Install(ui.Engine));
    }

    [Fact]
    public void Click_on_a_covered_button_goes_to_what_covers_it()
    {
        using var ui = new UIFixture();
        var play = ui.Rect("Play", new Vector2(150, 150), new Vector2(100, 60));
        int count = 0;
        ui.With<Button>(play).onClick.AddListener(() => count++);
        // Made last and as large as the window, so it lies over Play everywhere. Click goes
        // through the same hit test as a real press and finds the panel, which does not handle it,
        // hence false and no call to the listener.
        var modal = ui.Rect("Modal", new Vector2(640, 360), new Vector2(1280, 720));
        ui.With<Panel>(modal);
        ui.Start();
        Assert.False(ui.Events.Click(play));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_across_its_width()
    {
        using var ui = new UIFixture();
        var o = ui.Rect("Volume", new Vector2(300, 100), new Vector2(200, 20));   // x 200..400
        var slider = ui.With<Slider>(o);
        // The value follows the pointer's share of the width: (250 − 200) / 200 × 10 = 2.5, and x
        // = 350 gives 7.5. Height plays no part, and past the right end the value stops at
        // maxValue.
        slider.minValue = 0; slider.maxValue = 10;
        int changes = 0;
        slider.onValueChanged.AddListener(() => changes++);
        ui.Start();

        ui.MouseDown(new Vector2(250, 100));
        Assert.Equal(2.5f, slider.value, 4);
        ui.MouseMove(new Vector2(350, 105));
        Assert.Equal(7.5f, slider.value, 4);
        ui.MouseMove(new Vector2(1000, 100));   // beyond the end
        Assert.Equal(10f, slider.value, 4);
        ui.MouseUp(new Vector2(1000, 100));
        // One change for the press and one for each move; the release happens where the value
        // already stands and adds none.
        Assert.Equal(3, changes);

        slider.interactable = false;
        // This is the left end, where a working slider would drop to 0, so an unchanged 10 proves
        // the tap was ignored.
        ui.Tap(new Vector2(200, 100));
        Assert.Equal(10f, slider.value, 4);
    }

    [Fact]
    public void The_mouse_does_not_press_again_while_it_plays_a_finger()
    {
        using var ui = new UIFixture();
        var rec = ui.With<PointerRecorder>(ui.Rect("Stick", new Vector2(200, 200), new Vector2(200, 200)));
        ui.Start();
        ui.Engine.Touch.PointerPosition = new Vector2(200, 200);
        // The mouse is reported as pressed at the same point and time as the finger. Only the
        // finger may count, so the log holds one press and one release, both with finger id 0.
        ui.Engine.Touch.PointerPressed = true;
        ui.Finger(0, TouchPhase.Began, new Vector2(200, 200));
        ui.Engine.Touch.PointerPressed = false;
        ui.Finger(0, TouchPhase.Ended, new Vector2(200, 200));
        ui.NoFingers();
        Assert.Equal(new[] { "Stick:press", "Stick:release" }, rec.Log);
        Assert.All(rec.Events, e => Assert.Equal(0, e.FingerId));
    }

    [Fact]
    public void A_scene_switch_forgets_pointers_held_on_the_old_scene()
    {
        using var ui = new UIFixture();
        var rec = ui.With<PointerRecorder>(ui.Rect("Stick", new Vector2(200, 200), new Vector2(200, 200)));
        ui.Start();
        // The button is held down across the scene switch on purpose, so that there is a pressed
        // object to forget.
        ui.MouseDown(new Vector2(200, 200));
        var next = ui.Engine.Scenes.CreateEmpty("Next");
        ui.Engine.Scenes.StartScene(next);
        // Neither this release nor the new press at the same point may reach Stick, so its log
        // ends with the first press.
        ui.MouseUp(new Vector2(200, 200));
        ui.MouseDown(new Vector2(200, 200));
        Assert.Equal(new[] { "Stick:press" }, rec.Log);
    }
}
