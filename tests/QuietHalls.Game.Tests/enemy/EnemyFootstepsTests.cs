/*
 * Moves an object by hand and checks that EnemyFootsteps turns ground covered into footfalls.
 * Walker builds a started world with a one metre stride and a recording emitter, so strides equal
 * metres and the sounds played can be counted. The tests then set the position before each frame,
 * since the component judges movement between frames.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyFootstepsTests
{
    /// <summary>
    /// Two takes are the fewest that allow a change at each step.
    /// </summary>
    static readonly SoundClip[] Takes = { new("step_a", 8000, new float[8]), new("step_b", 8000, new float[8]) };

    static (EnemyWorld w, EnemyFootsteps steps, RecordingEmitter sound) Walker()
    {
        var w = new EnemyWorld();
        var o = w.Scene.CreateObject("Walker");
        var sound = o.AddComponent<RecordingEmitter>();
        var steps = o.AddComponent<EnemyFootsteps>();
        steps.stepSounds = Takes;
        steps.strideLength = 1f;
        w.Start();
        return (w, steps, sound);
    }

    [Theory]
    [InlineData(1.4f, 5f)]   // a walk: seven strides in five seconds
    [InlineData(4.5f, 2f)]   // a run: nine strides in two seconds
    [InlineData(0.5f, 6f)]
    public void Footfalls_follow_the_distance_walked_whatever_the_speed(float speed, float seconds)
    {
        var (w, steps, sound) = Walker();
        // Disposes the world at the end, which a tuple's parts would not do by themselves.
        using var _w = w;
        var o = steps.SceneObject;
        int frames = (int)MathF.Round(seconds / EnemyWorld.Dt);
        for (int i = 0; i < frames; i++)
        {
            // The direction (0.6, 0, 0.8) has length 1, so at 1.4 m/s a frame covers exactly 0.028
            // m.
            o.Position += new Vector3(0.6f, 0, 0.8f) * speed * EnemyWorld.Dt;
            w.Step();
        }
        // the first footfall half a stride after setting off, then one a stride
        int expected = (int)MathF.Floor(speed * seconds + 0.5f);
        // Seven metres give 7.5, so 7 is expected, for falls at 0.5 to 6.5 m. One fewer passes, as
        // summed steps may end just short of a fall.
        Assert.InRange(sound.Played.Count, expected - 1, expected);
        Assert.Equal(sound.Played.Count, steps.Steps);
        // takes alternate: never the same twice in a row
        for (int i = 1; i < sound.Played.Count; i++) Assert.NotSame(sound.Played[i - 1].clip, sound.Played[i].clip);
    }

    [Fact]
    public void Standing_turning_bobbing_and_being_put_elsewhere_make_no_footfall()
    {
        var (w, steps, sound) = Walker();
        using var _w = w;
        var o = steps.SceneObject;
        for (int i = 0; i < 100; i++)
        {
            o.Rotation = MathUtil.FromEuler(0, i * 7f, 0);
            // X and Z stay at 0; just the height changes, by up to 5 cm.
            o.Position = new Vector3(0, 0.05f * MathF.Sin(i), 0);
            w.Step();
        }
        // Counted as walking, this one jump would be forty strides.
        o.Position = new Vector3(40, 0, 0);   // warped, not walked
        w.Step(10);
        Assert.Empty(sound.Played);
    }

    [Fact]
    public void Without_sounds_or_an_emitter_the_steps_are_still_counted_and_nothing_fails()
    {
        using var w = new EnemyWorld();
        var o = w.Scene.CreateObject("Walker");
        var steps = o.AddComponent<EnemyFootsteps>();
        // Covers a missing take in the list together with a missing emitter.
        steps.stepSounds = new SoundClip[] { null };
        w.Start();
        // Five metres in all, at the component's own default stride length.
        for (int i = 0; i < 100; i++) { o.Position += new Vector3(0.05f, 0, 0); w.Step(); }
        Assert.InRange(steps.Steps, 4, 5);
    }
}
