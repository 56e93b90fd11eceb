/*
 * Tests input scripts in two stages: InputScript.Parse turns text into timed events, notes and
 * errors that name file and line, and ScriptPlayer feeds those events to a running engine as its
 * input source. ScriptedWorld joins the two and steps frames of 1/60 s. Probe components record
 * what game code sees in each frame; they are added before the first frame, so entry k of a list
 * belongs to frame k, and a time t in a script shows up at entry t × 60, rounded up.
 */
using System.Numerics;
using Raylib_cs;
using QuietHalls.Platform.Tests.Input;

namespace QuietHalls.Platform.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void LinesBecomeTimedEventsInTimeOrderKeepingLineOrderWithinAMoment()
    {
        // The lines are out of time order on purpose, with two of them at 0.5 s to show that the
        // sorting keeps the written order of equal times.
        var s = InputScript.Parse("""
            # a comment line
            1.0 axis Horizontal -0.5   # trailing comment
            0.5 press Use
            0.5 key w down
            0   mouse move 40 -10
            2   touch 1 began 100 200
            3   click UI/Main Menu/Play
            4   timescale 0
            5   log reached   the door
            6   pad RightFaceDown tap
            7   quit
            """, "walk.txt", TestBindings.Map);
        var e = s.Events;
        Assert.Equal(new[] { 0, 0.5, 0.5, 1, 2, 3, 4, 5, 6, 7 }, e.Select(x => x.Time));
        Assert.Equal(InputScript.Action.MouseMove, e[0].Action);
        Assert.Equal(new Vector2(40, -10), e[0].Vector);
        // The second event in time is on the third line of the text: line numbers are those of the
        // script, comment lines counted, and survive the sorting.
        Assert.Equal((InputScript.Action.Press, "Use", 3), (e[1].Action, e[1].Name, e[1].Line));
        // The script says "w", so key names are matched without regard to case, unlike button
        // names, where "jump" is refused.
        Assert.Equal((InputScript.Action.KeyDown, KeyboardKey.W), (e[2].Action, e[2].Key));
        Assert.Equal(-0.5f, e[3].Value);
        Assert.Equal((1, TouchPhase.Began, new Vector2(100, 200)), (e[4].Finger, e[4].Phase, e[4].Vector));
        Assert.Equal("UI/Main Menu/Play", e[5].Name);
        Assert.Equal(0f, e[6].Value);
        // The script has three spaces after "reached"; the words are joined again with one.
        Assert.Equal("reached the door", e[7].Name);
        // A tap is one event marked for release in the next frame, not a pair of events.
        Assert.True(e[8].ReleaseNextFrame);
        Assert.Equal(InputScript.Action.Quit, e[9].Action);
    }

    /// <summary>
    /// Each row is a single script line and a part of its error. "NaN" and "65" are there because
    /// plain number and enum parsing would accept them. An unknown name gets the list of names the
    /// game reads, or a suggestion when it is close to one of them, even if only the case differs.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "press Use", "'press' is not a time in seconds" },
        { "-1 press Use", "time -1 is negative" },
        { "NaN press Use", "is not a time" },
        { "1", "an action follows the time" },
        { "1 jump", "unknown action 'jump'" },
        { "1 press", "write 'press BUTTON'" },
        { "1 axis Horizontal", "write 'axis NAME VALUE'" },
        { "1 axis Horizontal lots", "'lots' is not an axis value" },
        { "1 key Q9 down", "unknown key 'Q9'" },
        { "1 key W sideways", "write 'key KEY down|up|tap'" },
        { "1 key 65 down", "unknown key '65'" },
        { "1 mouse wiggle 1 2", "mouse 'wiggle'" },
        { "1 mouse down 5", "write 'mouse down X Y'" },
        { "1 touch x began 1 2", "'x' is not a finger id" },
        { "1 touch 0 tickled 1 2", "unknown touch phase 'tickled'" },
        { "1 touch 0 began 1", "write 'touch ID" },
        { "1 click", "write 'click PATH'" },
        { "1 timescale -1", "time scale -1 is negative" },
        { "1 log", "write 'log TEXT'" },
        { "1 pad Turbo down", "unknown pad button 'Turbo'" },
        { "1 quit now", "write 'quit'" },
        { "1 press Fly", "unknown button 'Fly'; the game reads Sprint, Jump, Use, Pick, Halt, Submit, NavUp" },
        { "1 tap Sprintt", "unknown button 'Sprintt' (did you mean 'Sprint'?)" },
        { "1 release jump", "unknown button 'jump' (did you mean 'Jump'?)" },
        { "1 axis Sideways 1", "unknown axis 'Sideways'; the game reads Vertical, Horizontal" },
    };

    /// <summary>Values past what a stick or the game's clock can give are held to the edge, and said.</summary>
    public static TheoryData<string, float, string> HeldBack => new()
    {
        { "axis Horizontal 1e30", 1f, "1e30 is more than a stick gives; 1 is used" },
        { "axis Vertical -7", -1f, "-7 is more than a stick gives; -1 is used" },
        { "stick 0.5 -40", -1f, "-40 is more than a stick gives; -1 is used" },
        { "timescale 1000000", InputScript.MaxTimeScale, "time scale 1000000 is more than the game runs at; 100 is used" },
    };

    [Theory]
    [MemberData(nameof(HeldBack))]
    public void ValuesPastAStickOrTheClockAreHeldToTheEdge(string line, float used, string note)
    {
        var s = InputScript.Parse("0 log fine\n2 " + line, "wild.txt", TestBindings.Map);
        var e = s.Events[1];
        // A stick event keeps its two values in Vector, and in these rows only Y is past the edge;
        // the other actions use Value.
        Assert.Equal(used, e.Action == InputScript.Action.Stick ? e.Vector.Y : e.Value);
        // The whole list is compared, so a value within range, such as the stick's 0.5, must not
        // add a note.
        Assert.Equal(new[] { "wild.txt:2: " + note }, s.Notes);
    }

    [Fact]
    public void ValuesAStickCanGiveAreTakenAsTheyAre()
    {
        // The limits themselves, -1, 1 and a time scale of 100, are still in range and give no
        // note.
        var s = InputScript.Parse("0 axis Horizontal -1\n0 stick 1 0.25\n0 timescale 100", "tame.txt", TestBindings.Map);
        Assert.Empty(s.Notes);
        Assert.Equal(new Vector2(1, 0.25f), s.Events[1].Vector);
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineIsNamedByFileAndLine(string line, string message)
    {
        // The empty line in between counts, which puts the bad line at 3.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("0 log fine\n\n" + line, "bad.txt", TestBindings.Map));
        Assert.StartsWith("bad.txt:3: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryBadLineIsReportedAtOnce()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 jump\n1 press Sprint\nx tap Sprint", "s", TestBindings.Map));
        Assert.Equal(new[] { "s:1: ", "s:3: " }, e.Message.Split('\n').Select(l => l[..5]));
    }

    [Fact]
    public void TheButtonsAndAxesAScriptMayNameAreTheOnesItsBindingsFeed()
    {
        Assert.Equal("Sprint", InputScript.Parse("0 press Sprint", "s", TestBindings.Map).Events[0].Name);
        // without a game's table only the menus' buttons are there, and no axis at all
        Assert.Equal("Cancel", InputScript.Parse("0 tap Cancel", "s").Events[0].Name);
        Assert.Contains("s:1: unknown button 'Sprint'", Assert.Throws<InputScriptException>(() => InputScript.Parse("0 press Sprint", "s")).Message);
        Assert.Contains("s:1: unknown axis 'Horizontal'; the bindings feed no axis",
            Assert.Throws<InputScriptException>(() => InputScript.Parse("0 axis Horizontal 1", "s")).Message);
    }

    [Fact]
    public void AMissingScriptFileIsAClearError()
    {
        // The failed read comes out as the same exception type as a bad line, so a caller needs to
        // catch only one.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/input.txt"));
        Assert.Contains("/nonexistent/input.txt: cannot read the input script", e.Message);
    }
}

/// <summary>A scripted run stepped the way the headless host steps it.</summary>
sealed class ScriptedWorld : IDisposable
{
    public readonly TestWorld World = new();
    public ScriptPlayer Player;
    public Engine Engine => World.Engine;
    public ScriptedWorld(string script)
    {
        World.Engine.SetService(TestBindings.Desk());
        // A script with a bad line throws here, before a frame has run.
        Player = new ScriptPlayer(InputScript.Parse(script, "test", TestBindings.Map), World.Engine);
        Engine.InputSource = Player;
    }
    public void Start() => World.Start();
    /// <summary>Runs one frame; returns what the probe saw in it.</summary>
    public void Frame() => Engine.Frame(1f / 60f);
    public void Dispose() => World.Dispose();
}

public class ScriptPlayerTests
{
    /// <summary>Records, each frame, what the game sees of the input.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// One entry a frame. The two numbers come from different axes by different calls: h is the
        /// platform axis Horizontal, axis is the plain axis Vertical.
        /// </summary>
        public readonly List<(long frame, bool held, bool down, bool up, float h, float axis)> Seen = new();
        public readonly List<Touch[]> Touches = new();
        public readonly List<(bool pressed, bool down, Vector2 at)> Pointer = new();
        public override void onFrame()
        {
            var i = Engine.Input;
            Seen.Add((Time.FrameCount, i.GetButton("Use"), i.GetButtonDown("Use"), i.GetButtonUp("Use"),
                i.GetPlatformAxis("Horizontal"), i.GetAxis("Vertical")));
            // Copied into an array, so later changes to the engine's list do not reach what was
            // recorded.
            Touches.Add(Engine.Touch.Touches.ToArray());
            Pointer.Add((Engine.Touch.PointerPressed, Engine.Touch.PointerDown, Engine.Touch.PointerPosition));
        }
    }

    /// <summary>
    /// Steps the given number of frames and hands over the world still open, so the caller has to
    /// dispose it.
    /// </summary>
    static (ScriptedWorld w, Probe p) Run(string script, int frames)
    {
        var w = new ScriptedWorld(script);
        var p = w.World.Scene.CreateObject("Probe").AddComponent<Probe>();
        w.Start();
        for (int i = 0; i < frames; i++) w.Frame();
        return (w, p);
    }

    [Fact]
    public void AnEventAppliesInTheFirstFrameStartingAtOrAfterItsTime()
    {
        // frame k starts at k/60 s: 0.5 s is frame 30 exactly, 0.51 s rounds up to frame 31
        var (w, p) = Run("0.5 press Use\n0.51 release Use\n0 axis Vertical 0.25", 40);
        using var _ = w;
        // The axis line is written last but timed at 0, so it must already count in the first
        // frame.
        Assert.Equal(0.25f, p.Seen[0].axis);
        Assert.False(p.Seen[29].held);
        Assert.True(p.Seen[30].held && p.Seen[30].down);
        Assert.False(p.Seen[31].held);
        Assert.True(p.Seen[31].up);
    }

    [Fact]
    public void ATapIsHeldForExactlyOneFrame()
    {
        var (w, p) = Run("0 tap Use", 3);
        using var _ = w;
        Assert.Equal((true, true), (p.Seen[0].held, p.Seen[0].down));
        // The release is an event of its own frame: "up" is seen in frame 1, when the button is no
        // longer held.
        Assert.Equal((false, false, true), (p.Seen[1].held, p.Seen[1].down, p.Seen[1].up));
        Assert.False(p.Seen[2].held);
    }

    [Fact]
    public void KeysGoThroughTheDesktopBindings()
    {
        // 0.1 s is frame 6 and 0.2 s is frame 12. In frame 6 one direction key goes up as the
        // other goes down, and the axis must read a full -1 at once. F is the key that feeds Use.
        var (w, p) = Run("0 key D down\n0 key F down\n0.1 key D up\n0.1 key LeftArrow down\n0.2 key F up", 15);
        using var _ = w;
        Assert.Equal(1f, p.Seen[0].h);
        Assert.True(p.Seen[0].held);
        Assert.Equal(-1f, p.Seen[6].h);
        Assert.False(p.Seen[12].held);
    }

    [Fact]
    public void TouchesLastFromBeganToEndedAndStandStillBetweenMoves()
    {
        // 0.05 s is frame 3 and 0.1 s is frame 6. With no line for frame 1, the finger is reported
        // as standing still.
        var (w, p) = Run("0 touch 3 began 10 20\n0.05 touch 3 moved 15 20\n0.1 touch 3 ended 15 20", 8);
        using var _ = w;
        Assert.Equal(TouchPhase.Began, p.Touches[0].Single().phase);
        Assert.Equal(TouchPhase.Stationary, p.Touches[1].Single().phase);
        var moved = p.Touches[3].Single();
        Assert.Equal((TouchPhase.Moved, new Vector2(15, 20), new Vector2(5, 0)), (moved.phase, moved.position, moved.deltaPosition));
        Assert.Equal(TouchPhase.Ended, p.Touches[6].Single().phase);
        // The ended touch was still listed in frame 6, so game code sees the end once before the
        // finger is gone.
        Assert.Empty(p.Touches[7]);
    }

    [Fact]
    public void AMoveOfAFingerThatIsNotDownIsLoggedAndIgnored()
    {
        var (w, p) = Run("0 touch 2 moved 1 1", 2);
        using var _ = w;
        Assert.All(p.Touches, t => Assert.Empty(t));
        // The run goes on after such a line, and the error names the script line and the finger.
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("test:1") && l.Text.Contains("finger 2 is not down"));
    }

    [Fact]
    public void MouseButtonSetsThePointerAndInTouchModeActsAsFingerZero()
    {
        // Built by hand and not through Run, because the bindings have to be set up before the
        // world starts.
        var w = new ScriptedWorld("0 mouse down 100 50\n0.05 mouse up 120 50");
        using var _ = w;
        w.Engine.SetService(w.Player.Desktop);
        // The switch is on the player's own Desktop object, which is why that same object is made
        // the engine's service first.
        w.Player.Desktop.MouseActsAsTouch = true;
        var p = w.World.Scene.CreateObject("Probe").AddComponent<Probe>();
        w.Start();
        for (int i = 0; i < 5; i++) w.Frame();
        Assert.Equal((true, true, new Vector2(100, 50)), p.Pointer[0]);
        // The mouse button stays down until frame 3, so PointerDown marks only the frame of the
        // press.
        Assert.False(p.Pointer[1].down);
        Assert.Equal(TouchPhase.Began, p.Touches[0].Single().phase);
        Assert.Equal(0, p.Touches[0].Single().fingerId);
        // The finger ends where the button was released, not where it was pressed.
        Assert.Equal((TouchPhase.Ended, new Vector2(120, 50)), (p.Touches[3].Single().phase, p.Touches[3].Single().position));
        Assert.Empty(p.Touches[4]);
    }

    [Fact]
    public void MouseMotionFeedsTheLookAxesAsARate()
    {
        var w = new ScriptedWorld("0 mouse move 50 -20");
        using var _ = w;
        float x = 0, y = 0;
        var o = w.World.Scene.CreateObject("Look");
        // Has to be set before the world starts, since the probe calls it in each physics step
        // without a null check.
        o.AddComponent<LookProbe>().OnStep = (dx, dy) => { x += dx; y += dy; };
        w.Start();
        for (int i = 0; i < 10; i++) w.Frame();
        // rate times step time, summed over the steps, is the motion in look units
        Assert.Equal(50 * DesktopBindings.LookUnitsPerPixel, x, 3);
        Assert.Equal(-20 * DesktopBindings.LookUnitsPerPixel, y, 3);
    }

    sealed class LookProbe : Component
    {
        public Action<float, float> OnStep;
        /// <summary>
        /// The axis gives a rate, so it is multiplied by the step's length; otherwise the sum would
        /// depend on the number of steps.
        /// </summary>
        public override void onPhysicsStep() => OnStep(Engine.Touch.GetAxis("Mouse X") * Time.DeltaTime, Engine.Touch.GetAxis("Mouse Y") * Time.DeltaTime);
    }

    public sealed class Clicked : Component
    {
        public int clicks;
        public void Hit() => clicks++;
    }

    /// <summary>
    /// Stands in for the UI system: it notes the path and reports the click as taken, without
    /// calling the button.
    /// </summary>
    sealed class FakeUi : IUIEvents
    {
        public readonly List<string> Clicked = new();
        public bool IsPointerOverUI(int fingerId = -1) => false;
        public bool Click(SceneObject target) { Clicked.Add(target.Path); return true; }
    }

    [Fact]
    public void AClickGoesThroughTheUiSystemWhenThereIsOne()
    {
        var w = new ScriptedWorld("0 click UI/Play");
        using var _ = w;
        var ui = new FakeUi();
        // The type argument is written out so that the fake is registered as IUIEvents and not
        // under its own class.
        w.Engine.SetService<IUIEvents>(ui);
        var canvas = w.World.Scene.CreateObject("UI");
        w.World.Scene.CreateObject("Play", canvas).AddComponent<Button>();
        w.Start();
        w.Frame();
        Assert.Equal(new[] { "UI/Play" }, ui.Clicked);
    }

    [Fact]
    public void WithoutAUiSystemAClickCallsTheButtonsHookUnlessTheButtonCannotBeClicked()
    {
        // One click for each outcome, all in the first frame. The order matters, because the log
        // is checked for the line numbers 2, 3 and 4.
        var w = new ScriptedWorld("0 click UI/Play\n0 click UI/Off\n0 click UI/Dead\n0 click UI/Nowhere");
        using var _ = w;
        var scene = w.World.Scene;
        var canvas = scene.CreateObject("UI");
        var play = scene.CreateObject("Play", canvas);
        var target = play.AddComponent<Clicked>();
        // The hook is given by component and method name, and nameof keeps those texts in step
        // when the class or method is renamed.
        play.AddComponent<Button>().onClick.Calls.Add(new EventCall { Target = play, ComponentType = nameof(Clicked), Operation = nameof(Clicked.Hit) });
        var off = scene.CreateObject("Off", canvas);
        off.AddComponent<Button>().interactable = false;
        var dead = scene.CreateObject("Dead", canvas);
        dead.AddComponent<Button>();
        dead.SetActive(false);
        w.Start();
        w.Frame();
        // Exactly one hit: the three refused clicks after it only write to the log.
        Assert.Equal(1, target.clicks);
        var errors = w.Engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("test:2") && e.Contains("not interactable"));
        Assert.Contains(errors, e => e.Contains("test:3") && e.Contains("inactive"));
        Assert.Contains(errors, e => e.Contains("test:4") && e.Contains("no object 'UI/Nowhere'"));
    }

    [Fact]
    public void TimeScaleAndLogLinesApplyAndTheScriptClockIgnoresThePause()
    {
        // The pause lasts from frame 6 to frame 18 of 30. If the script followed the scaled game
        // time, its clock would stand still at 0.1 s and the last two lines would never come.
        var (w, p) = Run("0.1 timescale 0\n0.2 log still counting\n0.3 timescale 1", 30);
        using var _ = w;
        Assert.True(w.Engine.Log.Contains("still counting"));
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        // 0.2 s of the half second were paused
        Assert.Equal(0.3, w.Engine.Time.Time, 2);
        Assert.True(w.Player.Finished);
    }
}
