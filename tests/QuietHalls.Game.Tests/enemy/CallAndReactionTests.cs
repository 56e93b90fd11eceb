/*
 * Checks how noise and enemies meet, from both sides. In the first class a hard contact on a
 * CollideEvent plays a sound at the object and, through the EnemyCall beside it, sends enemies
 * that do not see the player to search there. The tests mostly invoke onContact by hand, and the
 * last one lets a falling box make the contact in the physics world. The second class drives an
 * EnemyReactionTrigger by calling its volume handlers directly, then stepping the world so that
 * the new state shows. Fakes record sounds, fades and plays in place of real output.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

public class EnemyCallTests
{
    /// <summary>A bottle with its call, an enemy that sees the player (in front of it) and two that do not.</summary>
    static (EnemyWorld w, CollideEvent bottle, FakeAudio audio) Level(Action<EnemyWorld> beforeStart = null)
    {
        // Every level has three enemies. Index 0 faces +Z towards the player at z = 5; 1 and 2 are
        // turned by 180 degrees, so the player is behind them. The tests rely on this order.
        var w = new EnemyWorld();
        var audio = new FakeAudio();
        w.Engine.SetService<IGameAudio>(audio);
        w.AddPlayer(new Vector3(0, 1, 5));
        w.AddRoute(new Vector3(40, 0, 40), new Vector3(45, 0, 40));
        w.AddEnemy(new Vector3(0, 0, 0));               // the player stands in its view
        w.AddEnemy(new Vector3(20, 0, 0), 180);
        w.AddEnemy(new Vector3(-20, 0, 0), 180);
        var o = w.Scene.CreateObject("Bottle");
        o.Position = new Vector3(8, 0.1f, -6);
        o.AddComponent<EnemyCall>();
        var bottle = o.AddComponent<CollideEvent>();
        bottle.collideSound = LevelFixture.Clip("clatter");
        // The hook runs when the enemies and the bottle exist but the world has not started, so
        // what it changes or adds is in place for the start.
        beforeStart?.Invoke(w);
        w.Start();
        // One frame lets enemy 0 notice the player, which the tests count on before any contact is
        // made.
        w.Step();
        return (w, bottle, audio);
    }

    /// <summary>
    /// The velocity points straight down onto an upward normal, so its length and its part along
    /// the normal are both the given speed. There is no other collider.
    /// </summary>
    static Contact Hit(float speed) => new(null, new Vector3(0, -speed, 0), Vector3.Zero, Vector3.UnitY);

    /// <summary>
    /// The two speeds bracket the limit: exactly 2 stays silent, so the comparison is strict, and
    /// 2.1 is enough.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.1f, true)]
    public void A_contact_faster_than_2_metres_a_second_clatters_and_calls_every_enemy_that_does_not_see_the_player(float speed, bool noise)
    {
        var (w, bottle, audio) = Level();
        using var _ = w;
        Assert.True(w.Enemies[0].seePlayer);
        bottle.onContact(Hit(speed));
        Assert.Equal(noise ? 1 : 0, audio.AtPoint.Count(p => p.clip == bottle.collideSound && p.at == bottle.SceneObject.Position));
        // Enemy 0 sees the player, so the call must leave its last seen point alone at either
        // speed.
        Assert.False(w.Enemies[0].lastSawPoint == bottle.SceneObject.Position);
        foreach (var e in w.Enemies.Skip(1))
        {
            Assert.Equal(noise, e.searchPlayer);
            // Vector3.Zero is what an enemy holds when it has no point to search, so it is the
            // expected value after the silent contact.
            Assert.Equal(noise ? bottle.SceneObject.Position : Vector3.Zero, e.lastSawPoint);
        }
        bottle.onContact(Hit(3f));   // every hard enough contact calls again
        // The contact at 3 always sounds, which gives 1 in total after the silent case and 1 + 1 =
        // 2 after the noisy one.
        Assert.Equal(noise ? 2 : 1, audio.AtPoint.Count);
    }

    [Fact]
    public void A_call_made_after_the_enemies_were_switched_off_at_creation_still_holds_them_and_reaches_those_switched_on()
    {
        // as the level controller does at its own creation: every enemy off before the call is created
        var (w, bottle, _) = Level(w => { foreach (var e in w.Enemies) e.SceneObject.SetActive(false); });
        using var __ = w;
        var call = bottle.GetComponent<EnemyCall>();
        // The call lists inactive enemies too, in the order they were added; a lookup of active
        // objects only would leave this list empty.
        Assert.Equal(w.Enemies.Select(e => e.SceneObject), call.Enemies);
        w.Enemies[1].SceneObject.SetActive(true);   // the chosen mode comes in after the intro
        w.Step();
        call.CallEnemy();
        Assert.Equal(bottle.SceneObject.Position, w.Enemies[1].lastSawPoint);
        // Enemy 2 is in the list but still switched off, so the call passes it by.
        Assert.False(w.Enemies[2].searchPlayer);
    }

    [Fact]
    public void A_noisy_object_without_a_call_beside_it_says_so_once_and_still_clatters()
    {
        using var w = new EnemyWorld();
        var audio = new FakeAudio();
        w.Engine.SetService<IGameAudio>(audio);
        var o = w.Scene.CreateObject("Can");
        var can = o.AddComponent<CollideEvent>();
        can.collideSound = LevelFixture.Clip("clank");
        w.Start();
        can.onContact(Hit(5));
        can.onContact(Hit(5));
        Assert.Equal(2, audio.AtPoint.Count);
        // Two contacts give two sounds but a single error, and it must name both the object and
        // the missing component to be of use in the log.
        Assert.Single(w.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("'Can'") && l.Text.Contains("EnemyCall"));
    }

    [Fact]
    public void A_dropped_box_lands_on_the_floor_with_a_clatter_through_the_physics_world()
    {
        var (w, _, audio) = Level(w =>
        {
            // The floor is 1 thick and centred at -0.5, so its top is y = 0. The box's underside
            // starts at 1.5 - 0.15 = 1.35; under ordinary gravity it lands after about half a
            // second at roughly 5 m/s, inside the one second run and well over the limit of 2.
            var floor = w.Scene.CreateObject("Floor");
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            var box = w.Scene.CreateObject("Box");
            box.Position = new Vector3(8, 1.5f, 6);
            box.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            box.AddComponent<RigidBody>();
            box.AddComponent<EnemyCall>();
            box.AddComponent<CollideEvent>().collideSound = LevelFixture.Clip("thump");
        });
        using var _ = w;
        w.Run(1f);
        // Exactly one thump also means that the contacts of the box settling stay too slow to
        // sound.
        Assert.Single(audio.AtPoint, p => p.clip.Name == "thump");
        Assert.True(w.Enemies[1].searchPlayer);
    }
}

public class EnemyReactionTriggerTests
{
    /// <summary>
    /// Records each fade instead of playing it, so a test can check the clip, the fade time and how
    /// often it was asked for.
    /// </summary>
    sealed class FadingClips : ClipPlayer
    {
        public readonly List<(string clip, float fade)> Fades = new();
        public override void CrossFade(string clipName, float fadeTime = 0.3f) => Fades.Add((clipName, fadeTime));
    }

    sealed class CountingEmitter : SoundEmitter
    {
        public int Plays, Pauses;
        public override void Play() => Plays++;
        public override void Pause() => Pauses++;
    }

    [Fact]
    public void Props_react_while_an_enemy_is_inside_and_a_flag_not_a_count_lets_them_calm_briefly_when_one_of_two_leaves()
    {
        using var w = new GameWorld("Reaction");
        var o = w.Scene.CreateObject("Volume");
        var t = o.AddComponent<EnemyReactionTrigger>();
        var lamp = w.Scene.CreateObject("Lamp").AddComponent<FadingClips>();
        var chain = w.Scene.CreateObject("Chain").AddComponent<FadingClips>();
        t.m_reactor = new List<ClipPlayer> { lamp, chain };
        (t.m_idleAnimationName, t.m_reactionAnimationName, t.m_animationFade) = ("still", "sway", 0.4f);
        var sound = o.AddComponent<CountingEmitter>();
        t.m_AS = sound;
        t.m_reactionSound = LevelFixture.Clip("creak");
        Collider Enemy(string name)
        {
            var e = w.Scene.CreateObject(name);
            e.Tag = "Enemy";
            return e.AddComponent<CapsuleCollider>();
        }
        var a = Enemy("A");
        var b = Enemy("B");
        var player = w.Scene.CreateObject("Player");
        player.Tag = "Player";
        var p = player.AddComponent<BoxCollider>();
        w.Start();

        // The player's tag is not "Enemy", so its entry must leave the state at 0.
        t.onVolumeEnter(p);
        w.Step();
        Assert.Equal(0, t.state);

        t.onVolumeEnter(a);
        // Two enemies enter before the step, yet the props get one fade and the sound one Play,
        // because both come from the change of state.
        t.onVolumeEnter(b);
        w.Step();
        Assert.Equal(1, t.state);
        Assert.Equal(new[] { ("sway", 0.4f) }, lamp.Fades);
        Assert.Equal(lamp.Fades, chain.Fades);
        Assert.Same(t.m_reactionSound, sound.clip);
        Assert.Equal(1, sound.Plays);
        // Further frames in the same state must not start the sound again.
        w.Step(5);
        Assert.Equal(1, sound.Plays);

        t.onVolumeExit(a);     // b is still in there, but the flag is gone until its next stay
        w.Step();
        Assert.Equal(0, t.state);
        Assert.Equal(("still", 0.4f), lamp.Fades[^1]);
        Assert.Equal(1, sound.Pauses);
        // A stay from b raises the flag again, so the next step fades to the reaction and plays
        // the sound a second time.
        t.onVolumeStay(b);
        w.Step();
        Assert.Equal(1, t.state);
        Assert.Equal(("sway", 0.4f), lamp.Fades[^1]);
        Assert.Equal(2, sound.Plays);
    }
}
