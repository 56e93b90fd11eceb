/*
 * Runs four parts of the menu in small hand-built worlds: the choice between intro and menu, the
 * intro's walk through its lines, the loop of flying background pictures, and objects carried
 * across scene loads. Two rigs support this. Intro starts its world itself and collects the lines
 * that were shown, while Flights leaves the start to the test, so that the random seed can be set
 * first. Tests move time on by stepping or running the world, 60 frames to the second, and dispose
 * it through a using.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class MenuExtrasTests
{
    // ----- the intro once -----

    [Fact]
    public void The_intro_shows_on_the_first_menu_creation_only()
    {
        using var w = new GameWorld("Menu");
        (SceneObject intro, SceneObject menu) Build()
        {
            var intro = w.Scene.CreateObject("Intro"); intro.SetActive(false);
            var menu = w.Scene.CreateObject("MenuRoot"); menu.SetActive(false);
            // The director stays off while its fields are set. Its creation runs at the switch-on
            // below, and there it chooses between intro and menu, so both must be known by then.
            var holder = w.Scene.CreateObject("Director"); holder.SetActive(false);
            var m = holder.AddComponent<CutSceneManager>();
            m.ShowCutScene = intro; m.Menu = menu;
            holder.SetActive(true);
            return (intro, menu);
        }
        w.Start();
        var first = Build();
        Assert.True(first.intro.ActiveSelf);
        Assert.False(first.menu.ActiveSelf);   // the intro opens the menu when it ends
        Assert.Equal(1, w.Engine.Prefs.GetInt("ShowCutScene"));

        // The first build stored the flag as 1 in prefs that belong to the engine, not to the
        // scene objects, so a new director over new objects goes straight to the menu.
        var second = Build();
        Assert.False(second.intro.ActiveSelf);
        Assert.True(second.menu.ActiveSelf);

        w.Engine.Prefs.DeleteAll();            // the saves were cleared: once more
        Assert.True(Build().intro.ActiveSelf);
    }

    // ----- the intro itself -----

    sealed class Intro : IDisposable
    {
        public readonly GameWorld World = new("Menu");
        public readonly IntroCutscene Cutscene;
        public readonly Label Text;
        public readonly Image Fade;
        /// <summary>
        /// A count rather than a flag, so that a second handover shows up in the tests.
        /// </summary>
        public int Handovers;
        public readonly List<string> Shown = new();

        public Intro()
        {
            var root = World.Scene.CreateObject("Intro");
            Text = World.Scene.CreateObject("Text", root).AddComponent<Label>();
            Fade = World.Scene.CreateObject("Fade", root).AddComponent<Image>();
            Cutscene = root.AddComponent<IntroCutscene>();
            Cutscene.m_text = Text; Cutscene.m_fade = Fade;
            Cutscene.m_lines = new[] { "one", "two", "three" };
            Cutscene.m_fadeInTime = 1; Cutscene.m_firstLineDelay = 1.5f;
            Cutscene.m_lineFadeTime = 0.5f; Cutscene.m_lineHoldTime = 2; Cutscene.m_lineGap = 0.5f; Cutscene.m_fadeOutTime = 1;
            Cutscene.onFinished.AddListener(() => Handovers++);
            World.Start();
        }

        /// <summary>
        /// Runs one frame and records a line once it is practically opaque, not while it fades. The
        /// comparison with the last entry keeps a line held for 2 s, about 120 frames, from being
        /// added in each of them; two equal lines in a row would therefore count as one.
        /// </summary>
        public void Step()
        {
            World.Step();
            if (Cutscene.TextAlpha > 0.99f && (Shown.Count == 0 || Shown[^1] != Text.text)) Shown.Add(Text.text);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_intro_shows_its_lines_in_order_over_the_walk_and_hands_over_once_at_the_end()
    {
        using var i = new Intro();
        Assert.Equal(1f, i.Fade.colour.a);         // it comes up from black
        Assert.Equal(0f, i.Text.colour.a);
        // 1.5 s before the first line, 3 s a line, 0.5 s between them, 1 s to black: 12 s
        for (int f = 0; f < 60 * 11.8f; f++) i.Step();
        // At 11.8 s the third line has gone and the fade to black is running: the settings add up
        // to 1.5 + 3 × 3 + 2 × 0.5 + 1 = 12.5 s.
        Assert.Equal(new[] { "one", "two", "three" }, i.Shown);
        Assert.Equal(0, i.Handovers);
        // These 60 frames reach 12.8 s, so the handover has to fall between 11.8 s and there.
        for (int f = 0; f < 60; f++) i.Step();
        Assert.Equal(1, i.Handovers);
        Assert.Equal(1f, i.Fade.colour.a);
        Assert.True(i.Cutscene.Finished);
        i.Cutscene.Skip();                         // a late skip changes nothing
        Assert.Equal(1, i.Handovers);
    }

    /// <summary>
    /// The first four are button names handed to Tap; "pointer" and "touch" are words of this test
    /// that select the two other input routes.
    /// </summary>
    public static TheoryData<string> SkipWays => new() { "Submit", "Cancel", "Interact", "Pause", "pointer", "touch" };

    [Theory]
    [MemberData(nameof(SkipWays))]
    public void Any_key_pad_button_click_or_touch_skips_the_intro_at_once(string way)
    {
        using var i = new Intro();
        // After 120 frames, 2 s, the first line has just come up (1.5 s delay plus 0.5 s fade), so
        // the skip lands with most of the walk still to come.
        for (int f = 0; f < 120; f++) i.Step();
        var touch = i.World.Engine.Touch;
        if (way == "pointer") touch.PointerDown = true;
        else if (way == "touch") touch.SetTouches(new[] { new Touch { fingerId = 0, phase = TouchPhase.Began } });
        else i.World.Tap(way);
        i.Step();
        Assert.Equal(1, i.Handovers);
        // The inputs are let go so that what follows depends on the walk alone. The 15 s outlast
        // its 12.5 s, so a walk left running would reach its end and raise the count to 2.
        touch.PointerDown = false;
        touch.SetTouches(Array.Empty<Touch>());
        for (int f = 0; f < 60 * 15; f++) i.Step();  // the walk does not end it a second time
        Assert.Equal(1, i.Handovers);
    }

    [Fact]
    public void The_press_that_opened_the_menu_does_not_skip_the_intro()
    {
        using var w = new GameWorld("Menu");
        w.Start();
        var root = w.Scene.CreateObject("Intro");
        root.SetActive(false);
        var intro = root.AddComponent<IntroCutscene>();
        // The tap comes before the switch-on, so the key still counts as just pressed in the
        // intro's first frame, and the intro has to ignore it there.
        w.Tap("Submit");
        root.SetActive(true);                      // switched on in the frame the key went down
        w.Step();
        Assert.False(intro.Finished);
    }

    // ----- the flying pictures -----

    sealed class Flights
    {
        public readonly GameWorld World = new("Menu");
        public readonly MainMenuCutscene Cutscene;
        public readonly List<(int picture, float at)> Log = new();

        public Flights(int pictures, float flyTime)
        {
            var holder = World.Scene.CreateObject("Background");
            var players = new ClipPlayer[pictures];
            for (int i = 0; i < pictures; i++)
            {
                // A for loop shares one i between its lambdas. Without this copy each picture
                // would log the loop's final value, the number of pictures, instead of its own
                // index.
                int id = i;
                var p = World.Scene.CreateObject("Picture" + i, holder).AddComponent<RecordingClips>();
                p.OnPlay = clip => { Assert.Equal("fly", clip); Log.Add((id, (float)World.Engine.Time.Time)); };
                players[i] = p;
            }
            Cutscene = holder.AddComponent<MainMenuCutscene>();
            Cutscene.m_pictures = players;
            Cutscene.m_flyAnim = "fly";
            Cutscene.m_idleAnim = "idle";
            Cutscene.m_flyTime = flyTime;
        }
    }

    sealed class RecordingClips : ClipPlayer
    {
        public Action<string> OnPlay;
        /// <summary>
        /// The base method is not called, so a flight's length in these tests comes from m_flyTime
        /// and not from a clip.
        /// </summary>
        public override bool Play(string clipName) { OnPlay?.Invoke(clipName); return true; }
    }

    [Fact]
    public void Pictures_fly_in_list_order_with_whole_second_pauses_after_each_but_the_last()
    {
        var f = new Flights(3, 2f);
        using var _ = f.World;
        f.World.Engine.Random.Seed(7);
        f.World.Start();
        f.World.Run(120f);
        // Guards against a loop that checks nothing. A round takes at most 3 × 2 s of flight plus
        // two pauses of 5 s, 16 s in all, so 120 s hold at least 7 rounds or 21 flights.
        Assert.True(f.Log.Count > 12);
        var pauses = new HashSet<int>();
        for (int i = 1; i < f.Log.Count; i++)
        {
            var (prev, t0) = f.Log[i - 1];
            var (pic, t1) = f.Log[i];
            Assert.Equal((prev + 1) % 3, pic);
            // What is left after the 2 s flight is the pause: starts at 10 s and 15 s give 15 - 10
            // - 2 = 3.
            float gap = t1 - t0 - 2f;
            if (prev == 2) Assert.InRange(gap, -0.001f, 0.02f);   // the first follows the last at once (next frame)
            else
            {
                // A pause ends on a frame, so it may run over by a frame or two of about 0.017 s.
                // A gap of 3.02 rounds to 3 and leaves 0.02, which is within the bound.
                int whole = (int)MathF.Round(gap);
                Assert.InRange(whole, 1, 5);
                Assert.InRange(gap - whole, -0.001f, 0.04f);
                pauses.Add(whole);
            }
        }
        Assert.True(pauses.Count >= 3, "the pauses vary: " + string.Join(",", pauses));
    }

    [Fact]
    public void A_single_picture_flies_again_right_after_each_flight()
    {
        var f = new Flights(1, 1.5f);
        using var _ = f.World;
        f.World.Start();
        f.World.Run(10f);
        for (int i = 1; i < f.Log.Count; i++) Assert.InRange(f.Log[i].at - f.Log[i - 1].at, 1.49f, 1.54f);
        // The loop above would pass on an empty log, so the number of flights is checked as well.
        Assert.True(f.Log.Count >= 6);
    }

    [Fact]
    public void No_pictures_is_reported_once_and_nothing_flies()
    {
        var f = new Flights(0, 1f);
        using var _ = f.World;
        f.World.Start();
        f.World.Run(1f);
        // a still background is a choice, not a fault: a debug line
        Assert.Single(f.World.Engine.Log.Lines, l => l.Level == Log.Level.Debug && l.Text.Contains("m_pictures is empty"));
        Assert.DoesNotContain(f.World.Engine.Log.Lines, l => l.Level == Log.Level.Error);
    }

    // ----- carried across scenes -----

    [Fact]
    public void A_carried_object_survives_loads_and_never_piles_up_when_its_scene_loads_again()
    {
        using var w = new GameWorld("Boot");
        void Start(Scene s)
        {
            s.CreateObject("Ads").AddComponent<DontDestroy>();
            s.CreateObject("StartOnly");
        }
        w.Engine.Scenes.Register("Start", Start);
        w.Engine.Scenes.Register("Other", s => s.CreateObject("OtherOnly"));
        w.Engine.Scenes.LoadNow("Start");
        var first = w.Engine.ActiveScene.Find("Ads");
        w.Step();
        // Leaves and comes back twice. Each load of Start creates another "Ads", so an extra one
        // that stayed would make Assert.Single find two.
        foreach (var next in new[] { "Other", "Start", "Other", "Start" })
        {
            w.Engine.Scenes.Load(next);
            w.Step(2);
            Assert.Equal(next, w.Engine.ActiveScene.Name);
            var ads = w.Engine.ActiveScene.Roots.Where(r => r.Name == "Ads").ToList();
            Assert.Same(first, Assert.Single(ads));
            Assert.False(first.IsDestroyed);
        }
    }
}
