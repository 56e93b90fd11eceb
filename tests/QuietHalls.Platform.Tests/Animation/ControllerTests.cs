/*
 * Drives AnimationController in a TestWorld and checks its parameters, its states and the pose it
 * gives to scene objects. The tests follow one order: create objects, attach the controller, give
 * it a graph if one is needed, start the world, then set parameters and step. Parameter values can
 * be read back at once, but state changes and poses are checked only after a step. The first tests
 * need no graph, one plays the content's enemy graph on a built figure, and the last two parse
 * small graphs and add their clips to the engine's assets.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests.Animation;

public class ControllerTests
{
    [Theory]
    [InlineData(0.2f, 0.2f, 1f / 60f)]
    [InlineData(0.2f, 0.6f, 1f / 60f)]
    [InlineData(0.2f, 0.6f, 1f / 20f)]
    [InlineData(0.5f, 0.25f, 1f / 144f)]
    public void Damped_floats_approach_the_target_exponentially_at_any_frame_rate(float damp, float seconds, float frame)
    {
        var w = new TestWorld();
        using var _w = w;
        var c = w.Scene.CreateObject("A").AddComponent<AnimationController>();
        w.Start();
        // In float the division can land just under a whole number, so it is rounded: 0.2 s at
        // 1/60 s must give 12 steps, not 11.
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) c.SetFloat("MoveSpeed", 4f, damp, frame);
        // After a time t the value has covered 1 - e^(-t/damp) of the way. With 0.2 s of damping
        // and 0.2 s passed that is 4 × (1 - e^-1), about 2.528, whether in few long frames or many
        // short ones.
        float expected = 4f * (1f - MathF.Exp(-frames * frame / damp));
        Assert.Equal(expected, c.GetFloat("MoveSpeed"), 3);
    }

    [Fact]
    public void Damping_reaches_the_target_and_a_zero_damping_time_sets_it_at_once()
    {
        var w = new TestWorld();
        using var _w = w;
        var c = w.Scene.CreateObject("A").AddComponent<AnimationController>();
        w.Start();
        // 120 frames are 2 s, ten damping times, which leaves about 2 × e^-10 = 0.0001 to go: less
        // than the three decimals compared.
        for (int i = 0; i < 120; i++) c.SetFloat("F", 2f, 0.2f, 1f / 60f);
        Assert.Equal(2f, c.GetFloat("F"), 3);
        c.SetFloat("G", 7f, 0f, 1f / 60f);
        Assert.Equal(7f, c.GetFloat("G"));
        c.SetFloat("G", 9f, 0.2f, 0f);          // no time passed: no change
        Assert.Equal(7f, c.GetFloat("G"));
    }

    [Fact]
    public void Parameters_keep_their_types_and_default_to_zero()
    {
        var w = new TestWorld();
        using var _w = w;
        var c = w.Scene.CreateObject("A").AddComponent<AnimationController>();
        w.Start();
        // No graph is set, so nothing declares these parameters: an unset one reads as zero or
        // false, and a set one still keeps its value.
        Assert.Equal(0, c.GetInteger("ActionId"));
        Assert.False(c.GetBool("KillPlayer"));
        c.SetInteger("ActionId", 3);
        c.SetBool("KillPlayer", true);
        Assert.Equal(3, c.GetInteger("ActionId"));
        Assert.True(c.GetBool("KillPlayer"));
    }

    /// <summary>An enemy-shaped figure with the content's "enemy" graph.</summary>
    static (TestWorld W, AnimationController C, SceneObject Fig) Enemy()
    {
        var w = new TestWorld();
        var fig = w.Scene.CreateObject("Enemy");
        var body = w.Scene.CreateObject("Body", fig);
        // The names and the nesting matter: the tests look limbs up by paths such as Body/LegL.
        foreach (var bone in new[] { "Hips", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR" }) w.Scene.CreateObject(bone, body);
        w.Scene.CreateObject("HandR", body.Find("ArmR"));
        var c = fig.AddComponent<AnimationController>();
        c.graph = "enemy";
        // the graph's locomotion clips are the game's, built by code
        QuietHalls.Game.HumanoidClips.Register(w.Engine);
        // The graph name and its clips are in place before the world starts. The caller gets the
        // running world and has to dispose it.
        w.Start();
        return (w, c, fig);
    }

    [Fact]
    public void The_enemy_graph_walks_by_move_speed_acts_by_action_id_and_kills_from_any_state()
    {
        var (w, c, fig) = Enemy();
        using var _w = w;
        w.Step(2);
        Assert.Equal("Locomotion", c.CurrentState);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == Log.Level.Error);

        var legL = fig.Find("Body/LegL");
        c.SetFloat("MoveSpeed", 4.5f);
        // The leg swings back and forth through its rest pose, so a single frame could show any
        // angle. The widest angle over 60 steps measures the stride instead.
        float widest = 0f;
        for (int i = 0; i < 60; i++) { w.Step(); widest = Math.Max(widest, MathUtil.Angle(legL.LocalRotation, Quaternion.Identity)); }
        Assert.InRange(widest, 35f, 50f);          // running strides, wider than walking ones

        c.SetInteger("ActionId", 1);
        w.Step();
        Assert.Equal("Reach", c.CurrentState);
        w.Run(1.5f);
        var armR = fig.Find("Body/ArmR");
        // The angle comes back in the range 0 to 360, so -90° reads as 270, the middle of the
        // accepted range.
        Assert.InRange(MathUtil.ToEuler(armR.LocalRotation).X, 260f, 280f);   // reaching forward, about -90°

        c.SetInteger("ActionId", 0);
        w.Step();
        Assert.Equal("Locomotion", c.CurrentState);

        c.SetBool("KillPlayer", true);
        w.Step();
        Assert.Equal("Kill", c.CurrentState);
        c.SetInteger("ActionId", 2);
        // A whole second passes with a new ActionId, long enough for a wrong transition out of
        // Kill to show.
        w.Run(1f);
        Assert.Equal("Kill", c.CurrentState);       // nothing leaves the kill
    }

    [Fact]
    public void A_blend_state_mixes_the_two_nearest_clips_by_the_parameter()
    {
        var w = new TestWorld();
        using var _w = w;
        var o = w.Scene.CreateObject("O");
        var c = o.AddComponent<AnimationController>();
        var g = AnimatorGraph.Parse("""
            parameters: {Speed: float}
            states:
              Move: {blend: Speed, clips: [[0, t_zero], [2, t_ten], [4, t_twenty]]}
            """, "t_blend", "test.yaml");
        // Each clip has a single key and so holds one position at any time. The X that is read
        // back then depends on the blend weights alone, not on the moment of the step.
        foreach (var (name, x) in new[] { ("t_zero", 0f), ("t_ten", 10f), ("t_twenty", 20f) })
            w.Engine.Assets.Add(new AnimationClip(name, 1f, WrapMode.Loop).AddTrack("", TrackProperty.Position, new[] { 0f, x, 0, 0 }));
        c.Graph = g;
        w.Start();
        // Speeds outside 0 to 4 take the nearest end clip. Between two clips the mix is linear:
        // 3.5 lies three quarters of the way from 2 to 4, giving 10 + 0.75 × 10 = 17.5.
        foreach (var (speed, x) in new[] { (-1f, 0f), (1f, 5f), (2f, 10f), (3.5f, 17.5f), (9f, 20f) })
        {
            c.SetFloat("Speed", speed);
            w.Step();
            Assert.Equal(x, o.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void Triggers_are_used_up_by_the_transition_that_tests_them_and_exit_times_wait()
    {
        var w = new TestWorld();
        using var _w = w;
        var o = w.Scene.CreateObject("O");
        var c = o.AddComponent<AnimationController>();
        // The clips carry no tracks because only their length of 1 s matters to the transitions.
        w.Engine.Assets.Add(new AnimationClip("t_a", 1f, WrapMode.Loop));
        w.Engine.Assets.Add(new AnimationClip("t_b", 1f, WrapMode.Once));
        c.Graph = AnimatorGraph.Parse("""
            parameters: {Go: trigger}
            states: {A: {clip: t_a}, B: {clip: t_b}}
            transitions:
              - {from: A, to: B, when: [Go], fade: 0}
              - {from: B, to: A, exit: 1, fade: 0}
            """, "t_trig", "test.yaml");
        w.Start();
        w.Step();
        c.SetTrigger("Go");
        // A fade of 0 lets the state change be seen after a single step.
        w.Step();
        Assert.Equal("B", c.CurrentState);
        w.Run(0.5f);
        Assert.Equal("B", c.CurrentState);           // exit time: waits for the end of B
        // This brings B to about 1.1 s, past the end of its 1 s clip, where the exit at 1 lets it
        // go back to A.
        w.Run(0.6f);
        Assert.Equal("A", c.CurrentState);
        w.Run(0.5f);
        Assert.Equal("A", c.CurrentState);           // the trigger was used up
    }
}
