/*
 * Plays clips built in code on a ClipPlayer and reads back the poses, play state, events and log
 * lines that result. Most tests get their world from Rig, start a clip, advance a set number of
 * fixed 0.02 s frames and compare the outcome with the clip time those frames add up to. Slide
 * makes this easy to read: by default Arm's x is ten times the clip time in seconds. EventProbe
 * and Dial are the targets that clip events and field tracks reach by name.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests.Animation;

/// <summary>Records the clip events it receives, with the scaled time they arrived at.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// One list serves the three operations, so a test can compare the order of events as well as
    /// their arguments.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Mark() => Calls.Add($"Mark@{Engine.Time.Time:0.00}");
    public void Say(string s) => Calls.Add("Say:" + s);
    public void Count(int n) => Calls.Add("Count:" + n);
}

/// <summary>Fields and properties of each kind a field track may drive.</summary>
public sealed class Dial : Component
{
    /// <summary>
    /// The fields and properties differ only in the case of their first letter, so a track has to
    /// match a member's name exactly to drive the right one.
    /// </summary>
    public float level;
    public int notch;
    public bool lit;
    public float Level { get; set; }
    public int Notch { get; set; }
    public bool Lit { get; set; }
}

public class ClipPlayerTests
{
    /// <summary>
    /// Fifty frames make one second, so 25 steps put a default Slide half way, at x = 5.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>An object with a child "Arm" and a player holding the given code-made clips.</summary>
    static (TestWorld W, ClipPlayer P, SceneObject Arm, EventProbe Probe) Rig(params AnimationClip[] clips)
    {
        // Clips are added before Start. The caller takes over the returned world and must dispose
        // it.
        var w = new TestWorld();
        var root = w.Scene.CreateObject("Rig");
        var arm = w.Scene.CreateObject("Arm", root);
        var probe = root.AddComponent<EventProbe>();
        var p = root.AddComponent<ClipPlayer>();
        foreach (var c in clips) p.AddClip(c);
        w.Start();
        return (w, p, arm, probe);
    }

    /// <summary>Moves Arm's x from 0 to 10 over one second.</summary>
    static AnimationClip Slide(string name, WrapMode wrap = WrapMode.Once, float to = 10f)
        => new AnimationClip(name, 1f, wrap).AddTrack("Arm", TrackProperty.Position, new[] { 0f, 0, 0, 0 }, new[] { 1f, to, 0, 0 });

    [Fact]
    public void Play_starts_a_clip_stops_the_others_and_lets_a_running_clip_go_on()
    {
        // The second clip slides towards -10, so the sign of x tells which clip is driving the
        // arm.
        var (w, p, arm, _) = Rig(Slide("a"), Slide("b", to: -10f));
        // A deconstructed tuple cannot be declared with using, so this second local is there to
        // dispose the world.
        using var _w = w;
        Assert.True(p.Play("a"));
        w.Step(25, Dt);
        Assert.Equal(5f, arm.LocalPosition.X, 3);

        Assert.True(p.Play("a"));          // already playing: no restart
        // Five more frames bring the clip to 0.6 s and x to 6. A restart would have given 1.
        w.Step(5, Dt);
        Assert.Equal(6f, arm.LocalPosition.X, 3);

        Assert.True(p.Play("b"));          // another clip: starts from its beginning, a stops
        Assert.False(p.IsPlaying("a"));
        Assert.True(p.IsPlaying("b"));
        w.Step(10, Dt);
        Assert.Equal(-2f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_finished_once_clip_stops_keeps_its_last_pose_and_plays_again_from_the_start()
    {
        var (w, p, arm, _) = Rig(Slide("a"));
        using var _w = w;
        p.Play("a");
        // 60 frames are 1.2 s, past the clip's 1 s end, and the arm stays at its last key.
        w.Step(60, Dt);
        Assert.False(p.IsPlaying());
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        p.Play("a");
        w.Step(10, Dt);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// Once and Clamp both hold the last pose at x = 10, but Clamp still counts as playing. Loop
    /// wraps the time: 1.5 s reads as 0.5 s (x = 5) and 2.3 s as 0.3 s (x = 3).
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 1.5f, 10f, false)]
    [InlineData(WrapMode.Clamp, 1.5f, 10f, true)]
    [InlineData(WrapMode.Loop, 1.5f, 5f, true)]
    [InlineData(WrapMode.Loop, 2.3f, 3f, true)]
    public void Wrap_modes_decide_the_pose_and_playing_after_the_end(WrapMode wrap, float seconds, float x, bool playing)
    {
        var (w, p, arm, _) = Rig(Slide("a", wrap));
        using var _w = w;
        p.Play("a");
        // Rounded because the float quotient may fall just under a whole number, and a plain cast
        // would then lose a frame.
        w.Step((int)MathF.Round(seconds / Dt), Dt);
        Assert.Equal(x, arm.LocalPosition.X, 2);
        Assert.Equal(playing, p.IsPlaying());
        Assert.Equal(playing, p.IsPlaying("a"));
    }

    [Fact]
    public void Speed_scales_playback_and_is_kept_per_clip_while_length_stays_the_clip_s_own()
    {
        var (w, p, arm, _) = Rig(Slide("a"), Slide("b"));
        using var _w = w;
        Assert.Equal(1f, p.GetSpeed("a"));
        // Speeds can be set before a clip plays. A negative one reads back as 0, and an unknown
        // clip's length is 0 rather than an error thrown.
        p.SetSpeed("a", 2f);
        p.SetSpeed("b", -3f);
        Assert.Equal(2f, p.GetSpeed("a"));
        Assert.Equal(0f, p.GetSpeed("b"));
        Assert.Equal(1f, p.GetClipLength("a"));
        Assert.Equal(0f, p.GetClipLength("nothing"));
        p.Play("a");
        // At double speed 10 frames cover 0.4 s of the clip, so x is 4. After 30 frames it has
        // covered 1.2 s and ended.
        w.Step(10, Dt);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
        w.Step(20, Dt);
        Assert.False(p.IsPlaying());
    }

    [Fact]
    public void Paused_time_freezes_clips_unless_they_run_on_real_time()
    {
        var (w, p, arm, _) = Rig(Slide("a"));
        using var _w = w;
        p.Play("a");
        w.Step(10, Dt);
        w.Engine.Time.TimeScale = 0f;
        w.Step(20, Dt);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
        // Going over to real time resumes from 0.2 s and does not catch up the frozen frames: ten
        // more frames give 0.4 s and x = 4.
        p.useUnscaledTime = true;
        w.Step(10, Dt);
        Assert.Equal(4f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Cross_fade_blends_from_the_old_clip_to_the_new_over_the_fade_time()
    {
        // A single key holds one pose for the whole clip, so the blended x depends on the weights
        // alone: half of 5 and half of 15 make 10.
        var hold5 = new AnimationClip("hold5", 5f, WrapMode.Clamp).AddTrack("Arm", TrackProperty.Position, new[] { 0f, 5, 0, 0 });
        var hold15 = new AnimationClip("hold15", 5f, WrapMode.Clamp).AddTrack("Arm", TrackProperty.Position, new[] { 0f, 15, 0, 0 });
        var (w, p, arm, _) = Rig(hold5, hold15);
        using var _w = w;
        p.Play("hold5");
        w.Step(1, Dt);
        p.CrossFade("hold15", 0.4f);
        w.Step(10, Dt);                    // half way: equal weights
        Assert.Equal(10f, arm.LocalPosition.X, 2);
        Assert.True(p.IsPlaying("hold5"));
        // The 0.4 s fade is now complete, so the old clip has stopped and no longer pulls on the
        // pose.
        w.Step(10, Dt);
        Assert.Equal(15f, arm.LocalPosition.X, 2);
        Assert.False(p.IsPlaying("hold5"));
        Assert.True(p.IsPlaying("hold15"));

        p.CrossFade("hold15");             // already playing: goes on, nothing restarts
        Assert.True(p.IsPlaying("hold15"));
        Assert.Equal(0.4f, p.GetTime("hold15"), 3);
    }

    [Fact]
    public void Cross_fade_with_nothing_playing_starts_at_full_weight()
    {
        var (w, p, arm, _) = Rig(Slide("a"));
        using var _w = w;
        // With no clip to fade from, x is 1 after 0.1 s, the slide's own value, so the pose counts
        // in full at once instead of growing over the fade.
        p.CrossFade("a");
        w.Step(5, Dt);
        Assert.Equal(1f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void A_clip_played_again_after_it_faded_out_stopped_or_ended_starts_from_its_beginning_and_fires_its_start_again()
    {
        // a reaction volume's props swing between two clips over and over; an ended door clip is played again
        var calm = new AnimationClip("calm", 5f, WrapMode.Loop).AddEvent(0f, "Say", "calm").AddTrack("Arm", TrackProperty.Position, new[] { 0f, 0, 0, 0 }, new[] { 5f, 5, 0, 0 });
        var sway = new AnimationClip("sway", 5f, WrapMode.Loop).AddEvent(0f, "Say", "sway").AddTrack("Arm", TrackProperty.Position, new[] { 0f, 0, 0, 0 }, new[] { 5f, 5, 0, 0 });
        var (w, p, arm, probe) = Rig(calm, sway, Slide("once"));
        using var _w = w;
        // Each switch is followed by 0.3 s of play, longer than the 0.1 s fade, so the outgoing
        // clip has faded out fully before it is asked for again.
        var switches = new Action[]
        {
            () => p.Play("calm"),
            () => p.CrossFade("sway", 0.1f),
            () => p.CrossFade("calm", 0.1f),
            () => p.CrossFade("sway", 0.1f),
            () => { p.Stop(); p.Play("sway"); },
            () => p.Play("once"),
        };
        // Names the clip that should be playing after the switch at the same index. The two arrays
        // must be kept in step.
        string[] now = { "calm", "sway", "calm", "sway", "sway", "once" };
        for (int i = 0; i < switches.Length; i++)
        {
            // Cleared before the switch, so the list holds just the events this start brings
            // about.
            probe.Calls.Clear();
            switches[i]();
            w.Step(15, Dt);
            // Time counts from the latest start. A clip that resumed its earlier run would read
            // more than 0.3 s.
            Assert.Equal(0.3f, p.GetTime(now[i]), 3);
            // The last switch plays "once", a Slide without events, so nothing may arrive, not
            // even from the clip it replaces.
            Assert.Equal(i == 5 ? Array.Empty<string>() : new[] { "Say:" + now[i] }, probe.Calls);
        }
        w.Step(50, Dt);                    // "once" ends and lets its run go
        Assert.False(p.IsPlaying());
        p.CrossFade("calm", 0.1f);
        w.Step(15, Dt);
        Assert.Equal(0.3f, p.GetTime("calm"), 3);
        // "calm" moves x by one unit a second, so 0.3 also shows that the ended slide's last pose
        // at 10 is not mixed in.
        Assert.Equal(0.3f, arm.LocalPosition.X, 3);
        Assert.Equal("Say:calm", probe.Calls[^1]);
    }

    [Fact]
    public void Events_fire_once_when_their_time_is_crossed_including_the_start_and_the_very_end()
    {
        // The events sit at the first instant, the middle and the last instant, and carry no
        // argument, a string and an int in turn.
        var clip = new AnimationClip("ev", 1f)
            .AddEvent(0f, "Mark").AddEvent(0.5f, "Say", "half").AddEvent(1f, "Count", 3);
        var (w, p, _, probe) = Rig(clip);
        using var _w = w;
        p.Play("ev");
        // Two seconds run the clip's length twice over, so an event that repeated after the end
        // would show up in the list.
        w.Step(100, Dt);
        Assert.Equal(new[] { "Mark@0.02", "Say:half", "Count:3" }, probe.Calls);
    }

    [Fact]
    public void Looping_events_fire_every_lap_and_speed_moves_them_in_time()
    {
        var clip = new AnimationClip("lap", 1f, WrapMode.Loop).AddEvent(0.5f, "Mark");
        var (w, p, _, probe) = Rig(clip);
        using var _w = w;
        p.SetSpeed("lap", 2f);
        p.Play("lap");
        w.Step(100, Dt);                   // 2 s at double speed: 4 laps
        // At double speed the event at 0.5 s falls due at 0.25 s, between frames, and fires on the
        // next one at 0.26. Laps then follow every 0.5 s.
        Assert.Equal(new[] { "Mark@0.26", "Mark@0.76", "Mark@1.26", "Mark@1.76" }, probe.Calls);
    }

    [Fact]
    public void Unknown_clips_and_operations_are_logged_and_change_nothing()
    {
        // Neither the event's operation nor the track's child exists, yet the clip is still
        // accepted and can be played.
        var clip = new AnimationClip("odd", 0.1f).AddEvent(0.05f, "NoSuchOperation")
            .AddTrack("Missing/Child", TrackProperty.Position, new[] { 0f, 1, 1, 1 });
        var (w, p, _, _) = Rig(clip);
        using var _w = w;
        Assert.False(p.Play("not-a-clip"));
        Assert.False(p.HasClip("not-a-clip"));
        Assert.True(p.HasClip("odd"));
        p.Play("odd");
        w.Step(20, Dt);
        var errors = w.Engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("'not-a-clip'") && e.Contains("not one of its clips"));
        Assert.Contains(errors, e => e.Contains("NoSuchOperation"));
        // The clip runs for several frames, but the missing child is reported once, not once a
        // frame.
        Assert.Single(errors, e => e.Contains("Missing/Child"));
    }

    [Fact]
    public void Colour_active_and_field_tracks_drive_widgets_renderers_and_components()
    {
        var w = new TestWorld();
        using var _w = w;
        var root = w.Scene.CreateObject("Hud");
        var img = w.Scene.CreateObject("Overlay", root).AddComponent<Image>();
        var lamp = w.Scene.CreateObject("Lamp", root);
        var light = lamp.AddComponent<Light>();
        // Two renderers share this material, so fading Box would show on Other if the track wrote
        // to the shared one.
        var shared = new Material("wall") { colour = Colour.White };
        var other = w.Scene.CreateObject("Other", root).AddComponent<MeshRenderer>();
        other.material = shared;
        var box = w.Scene.CreateObject("Box", root).AddComponent<MeshRenderer>();
        box.material = shared;
        var p = root.AddComponent<ClipPlayer>();
        p.AddClip(new AnimationClip("mix", 1f, WrapMode.Clamp)
            .AddTrack("Overlay", TrackProperty.Colour, new[] { 0f, 0, 0, 0, 0 }, new[] { 1f, 0, 0, 0, 1 })
            .AddTrack("Box", TrackProperty.Alpha, new[] { 0f, 1 }, new[] { 1f, 0 })
            .AddTrack("Lamp", TrackProperty.Field, "Light", "intensity", false, new[] { 0f, 0 }, new[] { 1f, 4 })
            .AddTrack("Lamp", TrackProperty.Active, new[] { 0f, 1 }, new[] { 0.5f, 0 }));
        w.Start();
        p.Play("mix");
        // At 0.4 s the overlay's alpha is 0.4, the box's is 1 - 0.4 = 0.6 and the light's
        // intensity is 4 x 0.4 = 1.6.
        w.Step(20, 0.02f);
        Assert.Equal(0.4f, img.colour.a, 3);
        Assert.Equal(0.6f, box.material.alpha, 3);
        Assert.Equal(1f, shared.alpha);             // the renderer got its own copy of the material
        Assert.Same(shared, other.material);
        Assert.Equal(1.6f, light.intensity, 3);
        // The active track keeps its earlier key until the next one is reached: on at 0.4 s, off
        // once 0.5 s has passed.
        Assert.True(lamp.ActiveSelf);
        w.Step(10, 0.02f);
        Assert.False(lamp.ActiveSelf);
    }

    [Theory]
    // member, clip value at the sampled time, blended (not a step track), what the member holds then
    [InlineData("level", 2.6f, true, 2.6f)]
    [InlineData("Level", 2.6f, true, 2.6f)]
    [InlineData("notch", 2.6f, true, 3f)]      // ints round to the nearest
    [InlineData("Notch", 2.4f, true, 2f)]
    [InlineData("lit", 0.5f, true, 1f)]        // bools are on from a half, and never blended
    [InlineData("Lit", 0.4f, true, 0f)]
    [InlineData("notch", 2.6f, false, 3f)]
    public void Field_tracks_drive_floats_ints_and_bools_of_fields_and_properties(string member, float value, bool blended, float expected)
    {
        var w = new TestWorld();
        using var _w = w;
        var root = w.Scene.CreateObject("Panel");
        var dial = w.Scene.CreateObject("Dial", root).AddComponent<Dial>();
        var p = root.AddComponent<ClipPlayer>();
        // Both keys hold the same value, so the sampled value does not depend on the frame. The
        // argument after the member name marks a step track, hence the negation.
        p.AddClip(new AnimationClip("turn", 1f, WrapMode.Clamp)
            .AddTrack("Dial", TrackProperty.Field, "Dial", member, !blended, new[] { 0f, value }, new[] { 1f, value }));
        w.Start();
        p.Play("turn");
        w.Step(3, Dt);
        // Bools are turned into 1 or 0 so that one float column can state what is expected of all
        // three kinds.
        float held = member switch
        {
            "level" => dial.level, "Level" => dial.Level, "notch" => dial.notch, "Notch" => dial.Notch,
            "lit" => dial.lit ? 1 : 0, _ => dial.Lit ? 1 : 0,
        };
        Assert.Equal(expected, held, 3);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);
    }

    [Fact]
    public void Play_on_start_plays_when_the_object_becomes_active()
    {
        var w = new TestWorld();
        using var _w = w;
        var root = w.Scene.CreateObject("Rig");
        var arm = w.Scene.CreateObject("Arm", root);
        var p = root.AddComponent<ClipPlayer>();
        p.AddClip(Slide("a"));
        p.playOnStart = "a";
        // Switched off before Start, so the clip named in playOnStart must wait and the arm stays
        // at 0 through the first ten frames.
        root.SetActive(false);
        w.Start();
        w.Step(10, Dt);
        Assert.Equal(0f, arm.LocalPosition.X);
        root.SetActive(true);
        // Ten active frames give x = 2, so the clip began at activation and the time spent
        // switched off is not counted.
        w.Step(10, Dt);
        Assert.Equal(2f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Rotation_keys_turn_by_angle_so_a_full_turn_is_possible()
    {
        // 0 and 360 degrees are the same orientation, so blending between the two finished
        // rotations would not turn the arm at all. The angles themselves have to be interpolated.
        var spin = new AnimationClip("spin", 1f).AddTrack("Arm", TrackProperty.Rotation, new[] { 0f, 0, 0, 0 }, new[] { 1f, 0, 360, 0 });
        var (w, p, arm, _) = Rig(spin);
        using var _w = w;
        p.Play("spin");
        w.Step(25, Dt);
        Assert.True(MathUtil.Angle(arm.LocalRotation, MathUtil.FromEuler(0, 180, 0)) < 0.5f);
        // 35 frames are 0.7 s, and 0.7 x 360 = 252 degrees, so the turn carries on the same way
        // past the half.
        w.Step(10, Dt);
        Assert.True(MathUtil.Angle(arm.LocalRotation, MathUtil.FromEuler(0, 252, 0)) < 0.5f);
    }
}
