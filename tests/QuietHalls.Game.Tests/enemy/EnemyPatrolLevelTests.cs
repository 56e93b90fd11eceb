/*
 * Plays the benchmark's patrol level for twenty seconds without a display and checks that it
 * behaves as a patrol. EnemyContent sets up the engine with the game's content, BuildPatrolLevel
 * fills a scene, and the test adds up each enemy's movement frame by frame. Distance, footfalls,
 * floor height and the log are judged once the run is over.
 */
using QuietHalls.Game.Benchmarks;
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Enemies;

/// <summary>The code-built level the benchmarks measure, with the game's enemy and player templates, real physics and navigation: it must be what it claims.</summary>
public class EnemyPatrolLevelTests
{
    [Fact]
    public void Enemies_walk_their_route_on_the_navigation_grid_treading_heavily_and_never_see_the_shut_in_player()
    {
        using var content = new EnemyContent();
        var engine = content.Engine;
        // Replaces the seed set by EnemyContent before the level is built.
        engine.Random.Seed(3);
        var scene = EnemyBenchmarks.BuildPatrolLevel(engine, 6);
        var enemies = scene.FindComponents<Enemy>().ToList();
        var start = enemies.Select(e => e.SceneObject.Position).ToList();
        // Summed per frame, because an enemy that walks its route and returns would show almost no
        // distance from start to end.
        var travelled = new float[enemies.Count];
        var last = start.ToArray();
        for (int f = 0; f < 60 * 20; f++)
        {
            engine.Frame(1f / 60f);
            for (int i = 0; i < enemies.Count; i++)
            {
                var p = enemies[i].SceneObject.Position;
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
                // Checked in each frame, so a sighting that lasts one frame fails too.
                Assert.False(enemies[i].seePlayer, $"{enemies[i].SceneObject.Name} saw the player at {p}");
            }
        }
        for (int i = 0; i < enemies.Count; i++)
        {
            Assert.True(travelled[i] > 8f, $"{enemies[i].SceneObject.Name} walked {travelled[i]} m");
            // one footfall about every 1.1 m walked
            int steps = enemies[i].GetComponent<EnemyFootsteps>().Steps;
            // For 24 m walked, 24 / 1.1 cuts down to 21, so 19 to 23 footfalls pass.
            Assert.InRange(steps, (int)(travelled[i] / 1.1f) - 2, (int)(travelled[i] / 1.1f) + 2);
            // feet stay on the floor
            Assert.InRange(enemies[i].SceneObject.Position.Y, -0.05f, 0.3f);
        }
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == Log.Level.Error);
    }
}
