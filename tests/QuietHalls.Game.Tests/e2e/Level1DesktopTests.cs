using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

public class Level1DesktopTests
{
    [Fact]
    public void On_the_desktop_the_touch_controls_hide_and_the_rest_of_the_hud_stays()
    {
        using var run = new Level1Run();
        Assert.False(run.Game.m_mobileTouchInput);
        run.SkipIntro();
        foreach (var path in new[] { "UI/Controls/Joystick", "UI/Controls/Interact", "UI/Controls/Run", "UI/Controls/Crouch" })
            Assert.False(run.Find(path).ActiveInHierarchy, $"{path} shows on the desktop");
        foreach (var path in new[] { "UI/Controls/Pause", "UI/Controls/Stamina", "UI/Controls/Pictures", "UI/Controls/Pills" })
            Assert.True(run.Find(path).ActiveInHierarchy, $"{path} is missing on the desktop");

        // running shows the run arrow; the keyboard's Shift does it with the RUN button hidden
        run.Engine.Input.SetPlatformAxis("Vertical", 1f);
        run.Engine.Input.Tap("Run");
        run.Run(0.3f);
        Assert.True(run.Find("UI/Controls/RunArrow").ActiveInHierarchy, "no run arrow while running");
    }

    /// <summary>Degrees the player turns for a thousand pixels of mouse, as the window feeds them.</summary>
    static float TurnFor1000Pixels(float? savedSensitivity)
    {
        using var run = new Level1Run(e => { if (savedSensitivity is float v) e.Prefs.SetFloat("Sensitivity", v); });
        run.SkipIntro();
        var body = run.Player.SceneObject;
        float before = body.EulerAngles.Y;
        // ten frames of 100 pixels each, the way a quick flick arrives
        for (int i = 0; i < 10; i++)
        {
            run.Engine.Touch.AddLook(new System.Numerics.Vector2(100 * DesktopBindings.LookUnitsPerPixel, 0));
            run.Step();
        }
        run.Step(3);
        return (body.EulerAngles.Y - before + 360f) % 360f;
    }

    [Fact]
    public void Looking_around_turns_as_a_pc_game_does_and_the_slider_end_is_four_times_the_default()
    {
        float standard = TurnFor1000Pixels(null);
        Assert.InRange(standard, 45f, 90f);
        float fastest = TurnFor1000Pixels(1f);   // the slider's maximum
        Assert.InRange(fastest / standard, 3.5f, 4.5f);
        Assert.InRange(TurnFor1000Pixels(0.1f), 0.01f, standard / 10f);   // the slow end still turns
    }

    [Fact]
    public void Slots_stand_in_a_row_with_gaps_the_selected_one_framed_and_its_name_shown()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var inventory = run.Game.inventory;
        var name = run.Find("UI/Controls/SlotName").GetComponent<Label>();
        inventory.AddItem(5, 1);
        inventory.AddItem(6, 2);
        inventory.AddItem(1, 1);   // the key, the one in the database
        run.Step();
        var rects = inventory.m_slots.Select(s => s.SceneObject.GetComponent<UIRect>().WorldRect).ToList();
        Assert.Equal(3, rects.Count);
        for (int i = 1; i < rects.Count; i++)
        {
            float gap = rects[i].X - (rects[i - 1].X + rects[i - 1].Width);
            Assert.InRange(gap, 6f, 30f);
            Assert.Equal(rects[0].Y, rects[i].Y, 2);
        }
        // the row is centred under the view
        float middle = (rects[0].X + rects[^1].X + rects[^1].Width) / 2f;
        Assert.InRange(middle, run.Engine.Touch.ScreenSize.X / 2f - 2f, run.Engine.Touch.ScreenSize.X / 2f + 2f);

        Colour Frame(int i) => inventory.m_slots[i].SceneObject.GetComponent<Image>().colour;
        Assert.Equal(inventory.m_slots[2].m_selectedFrameColour, Frame(2));
        Assert.Equal(inventory.m_slots[0].m_frameColour, Frame(0));
        Assert.Equal(inventory.m_slots[1].m_frameColour, Frame(1));
        Assert.Equal("Key", name.text);

        // the key used up: its slot goes, the rest close up and the newest left is selected
        inventory.RemoveItem(1, 1);
        run.Step(2);
        Assert.Equal(2, inventory.m_slots.Count);
        Assert.Equal(inventory.m_slots[1].m_selectedFrameColour, Frame(1));
        var left = inventory.m_slots.Select(s => s.SceneObject.GetComponent<UIRect>().WorldRect).ToList();
        Assert.InRange((left[0].X + left[1].X + left[1].Width) / 2f, run.Engine.Touch.ScreenSize.X / 2f - 2f, run.Engine.Touch.ScreenSize.X / 2f + 2f);
    }

    [Fact]
    public void In_touch_mode_the_mouse_is_a_finger_on_the_stick_the_look_area_and_the_use_button()
    {
        using var run = new Level1Run(e => GameSettings.For(e).Set(GameSettings.TouchControls, 1));
        Assert.True(run.Game.m_mobileTouchInput);
        // in the window the devices come up after the level was created: the mouse must still become the finger
        var desk = new DesktopInput();
        run.Engine.SetService(desk);
        run.SkipIntro();
        Assert.True(desk.MouseActsAsTouch);
        var ui = UIEventSystem.Install(run.Engine);
        foreach (var path in new[] { "UI/Controls/Joystick", "UI/Controls/Interact", "UI/Controls/LookArea" })
            Assert.True(run.Find(path).ActiveInHierarchy, $"{path} is hidden in touch mode");
        void Mouse(System.Numerics.Vector2 at, bool down, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                desk.SetMouse(at, down);
                desk.Apply(run.Engine.Input, run.Engine.Touch);
                run.Step();
            }
        }
        System.Numerics.Vector2 Centre(string path) => run.Find(path).GetComponent<UIRect>().WorldRect.Center;
        var player = run.Player.SceneObject;

        // the stick: pressed at its middle and pushed up, the player walks forward
        var stick = Centre("UI/Controls/Joystick");
        var start = player.Position;
        Mouse(stick, true);
        Mouse(stick + new System.Numerics.Vector2(0, 80), true, 60);
        Mouse(stick + new System.Numerics.Vector2(0, 80), false);
        Assert.True(System.Numerics.Vector3.Distance(start, player.Position) > 0.5f, $"the stick moved the player only to {player.Position} from {start}");

        // the look area: a drag off the controls turns the view
        var free = new System.Numerics.Vector2(900, 450);
        Assert.Null(ui.Raycast(free));
        float yaw = player.EulerAngles.Y;
        Mouse(free, true);
        for (int i = 1; i <= 10; i++) Mouse(free + new System.Numerics.Vector2(20 * i, 0), true);
        Mouse(free + new System.Numerics.Vector2(200, 0), false);
        Assert.True(MathF.Abs(player.EulerAngles.Y - yaw) > 5f, "dragging the look area did not turn the view");

        // the USE button takes what lies at the centre of the view
        var eye = run.Player.cameraTransform;
        PickupKit.Paper(run.Scene, "Near", eye.Position + eye.Forward * 1.2f);
        run.Step();
        var interact = run.Scene.FindComponent<Interact>();
        var use = Centre("UI/Controls/Interact");
        Mouse(use, true, 2);
        Mouse(use, false);
        Assert.True(interact.m_readPaper, "the USE button picked nothing");
    }
}
