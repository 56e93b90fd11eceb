using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// What every shipped level must hold to be played at all: the controller's wiring and fallbacks, a
/// spawner that can place what the exit asks for, pictures of every effect, enemy modes of both kinds
/// and all three difficulties, and a building in which the player can walk to every picture place,
/// every pill place and the exit, and the enemies to every way point.
/// </summary>
public class LevelContentTests
{
    public static readonly string[] LevelNames = { "Level1", "Level2", "Level3" };
    public static readonly TheoryData<string> Levels = new(LevelNames);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_keeps_the_controllers_rules(string level)
    {
        using var run = new Level1Run(scene: level);
        run.Step();
        var game = run.Game;
        var controllers = run.Scene.FindComponents<GameControll>(includeInactive: true);
        Assert.Single(controllers);
        var home = game.SceneObject;
        Assert.NotNull(home.GetComponent<ItemsSpawner>());
        Assert.NotNull(home.GetComponent<Inventory>());
        var database = home.GetComponent<ItemsDatabase>();
        Assert.NotNull(database);
        Assert.Equal(0, database.GetItemInDatabaseByID(0));
        Assert.False(string.IsNullOrWhiteSpace(game.m_cutsceneText));
        Assert.DoesNotContain(run.Engine.Log.Lines, l => l.Level == Log.Level.Error);

        // the spawner placed what the exit asks for, from distinct templates, and had places to spare
        var spawner = home.GetComponent<ItemsSpawner>();
        var papers = run.Scene.FindComponents<PicturePaper>();
        Assert.Equal(game.m_needPicturesCount, papers.Count);
        Assert.NotEmpty(spawner.m_picturesSpawnPoints);
        var effects = papers.Select(p => p.m_pictureEffectType)
            .Concat(spawner.m_picturesTemplates.Select(t => t.Prototype.GetComponent<PicturePaper>().m_pictureEffectType))
            .ToHashSet();
        Assert.Equal(Enum.GetValues<E>().ToHashSet(), effects);

        // enemy modes: at least two, none empty, one with the second kind and one mixing both kinds
        Assert.True(game.m_enemyModes.Count >= 2);
        Assert.All(game.m_enemyModes, m => Assert.NotEmpty(m.m_enemys));
        Assert.Equal(game.m_enemyModes.Count, game.m_enemyModes.Select(m => m.m_enemyModeId).Distinct().Count());
        static bool Second(Enemy e) => e.GetComponent<EnemyKind>() != null;
        Assert.Contains(game.m_enemyModes, m => m.m_enemys.Any(Second));
        Assert.Contains(game.m_enemyModes, m => m.m_enemys.Any(Second) && m.m_enemys.Any(e => !Second(e)));
        Assert.Equal(new[] { 0, 1, 2 }, game.m_difficultyModes.Select(d => d.m_DifficultyModeId).Order());
        Assert.True(game.m_difficultyModes.OrderBy(d => d.m_DifficultyModeId).Select(d => d.m_enemySeeDistance).SequenceEqual(
            game.m_difficultyModes.Select(d => d.m_enemySeeDistance).Order()), "harder difficulties should see farther");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_reaches_every_place_and_the_exit_and_the_enemies_every_way_point(string level)
    {
        using var run = new Level1Run(scene: level);
        run.Step();
        var player = run.Player;
        var body = player.GetComponent<CharacterBody>();
        var feet = Floor(player.SceneObject.Position);
        var enemies = run.Scene.GetService<NavGrid>();
        var standing = Grid(run, body.radius, player.normalHeight + 0.05f);
        var crawling = Grid(run, body.radius, player.crouchHeight + 0.05f);

        bool Reaches(Vector3 to, float within)
        {
            foreach (var grid in new[] { standing, crawling })
            {
                // the place's own height says which floor it is on
                var path = grid.CalculatePath(feet, to, out var status);
                if (status == NavPathStatus.Invalid || path.Length == 0) continue;
                if (Flat(path[^1] - to) <= within && MathF.Abs(path[^1].Y - to.Y) < 1.5f) return true;
            }
            return false;
        }

        var unreachable = new List<string>();
        foreach (var place in run.Scene.FindComponents<ItemSpawnPlace>(includeInactive: true))
        {
            // things on furniture are taken from beside it
            float within = place.SceneObject.Position.Y > 0.3f ? 1.4f : 0.5f;
            if (!Reaches(place.SceneObject.Position, within)) unreachable.Add(place.SceneObject.Path);
        }
        foreach (var item in run.Scene.FindComponents<Item>(includeInactive: true))
            if (!Reaches(item.SceneObject.Position, 1.4f)) unreachable.Add(item.SceneObject.Path);
        var exit = run.Scene.FindComponent<GameEndTrigger>().SceneObject;
        if (!Reaches(exit.Position, 1f)) unreachable.Add(exit.Path);
        Assert.True(unreachable.Count == 0, $"{level}: the player cannot walk to {string.Join(", ", unreachable)}");

        // way points behind doors that open later in a run (locked, jammed, without power) count once they do
        foreach (var door in run.Scene.FindComponents<AutomaticDoor>(includeInactive: true))
        {
            door.Unlock();
            door.SetPower();
        }
        run.Run(1.1f);
        var route = run.Scene.FindComponent<WayPoints>().SceneObject;
        var start = Floor(player.SceneObject.Position);
        foreach (var point in route.Children)
        {
            enemies.CalculatePath(start, point.Position, out var status);
            Assert.True(status == NavPathStatus.Complete, $"{level}: an enemy cannot walk from the player's start to the way point {point.Path}");
        }
    }

    /// <summary>The menu's lists are the game's: every level is on it, and every mode it offers hunts in every level.</summary>
    [Fact]
    public void The_menu_lists_every_level_and_every_level_knows_every_mode_the_menu_offers()
    {
        MainMenu menu;
        using (var run = new Level1Run(scene: "Menu"))
        {
            menu = run.Scene.FindComponent<MainMenu>(includeInactive: true);
            Assert.NotNull(menu);
        }
        Assert.Equal(LevelNames, menu.m_levels.Select(l => l.m_sceneName));
        Assert.All(menu.m_levels, l => Assert.False(string.IsNullOrWhiteSpace(l.m_description), l.m_sceneName + " has no description"));
        foreach (var level in LevelNames)
        {
            using var run = new Level1Run(scene: level);
            var ids = run.Game.m_enemyModes.Select(m => m.m_enemyModeId).ToHashSet();
            var missing = menu.m_enemys.Where(e => !ids.Contains(e.m_enemyModeId)).Select(e => e.name).ToList();
            Assert.True(missing.Count == 0, $"{level} has no enemies for the menu's {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void No_level_repeats_another_levels_pictures()
    {
        var seen = new Dictionary<string, string>();
        foreach (var level in LevelNames)
        {
            using var run = new Level1Run(scene: level);
            run.Step();
            var spawner = run.Game.SceneObject.GetComponent<ItemsSpawner>();
            var icons = run.Scene.FindComponents<PicturePaper>().Select(p => p.m_pictureIconUI.Name)
                .Concat(spawner.m_picturesTemplates.Select(t => t.Prototype.GetComponent<PicturePaper>().m_pictureIconUI.Name));
            foreach (var icon in icons)
            {
                Assert.False(seen.TryGetValue(icon, out var other) && other != level, $"{level} shows {icon}, already shown in {other}");
                seen[icon] = level;
            }
        }
    }

    /// <summary>The second kind keeps its own numbers under every difficulty: the difficulty's, scaled by its kind.</summary>
    [Theory]
    [InlineData("Level1", 3, 0)]
    [InlineData("Level2", 2, 1)]
    [InlineData("Level2", 3, 2)]
    public void The_second_kind_scales_what_the_difficulty_writes(string level, int mode, int difficulty)
    {
        using var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", mode);
            e.Prefs.SetInt("GameDifficulty", difficulty);
        }, scene: level);
        run.SkipIntro();
        var game = run.Game;
        var d = game.m_difficultyModes[game.GetDifficultyModeById(difficulty)];
        Assert.Contains(game.enemy, e => e.GetComponent<EnemyKind>() != null);
        foreach (var e in game.enemy)
        {
            var kind = e.GetComponent<EnemyKind>();
            if (kind == null)
            {
                Assert.Equal((d.m_enemySeeDistance, d.m_enemyFOV, d.m_enemyLostTime, d.m_enemyMoveSpeed), (e.seeDistance, e.enemyFOV, e.lostTime, e.walkSpeed));
                continue;
            }
            Assert.True(kind.Applied);
            Assert.Equal(d.m_enemyMoveSpeed * kind.walkSpeedFactor, e.walkSpeed, 4);
            Assert.Equal(e.walkSpeed, e.agent.speed, 4);
            Assert.Equal(d.m_enemySeeDistance * kind.seeDistanceFactor, e.seeDistance, 4);
            Assert.Equal(d.m_enemyFOV.Y * kind.fovFactor, e.enemyFOV.Y, 4);
            Assert.Equal(d.m_enemyLostTime * kind.lostTimeFactor, e.lostTime, 4);
            // quicker but shorter-sighted than the tall kind under the same difficulty
            Assert.True(e.walkSpeed > d.m_enemyMoveSpeed && e.seeDistance < d.m_enemySeeDistance);
        }
        // switching an enemy off and on again does not scale it twice
        var lurcher = game.enemy.First(e => e.GetComponent<EnemyKind>() != null);
        float speed = lurcher.walkSpeed;
        lurcher.SceneObject.SetActive(false);
        run.Step();
        lurcher.SceneObject.SetActive(true);
        run.Step();
        Assert.Equal(speed, lurcher.walkSpeed);
    }

    static NavGrid Grid(Level1Run run, float radius, float height)
    {
        var grid = new NavGrid { AgentRadius = radius, AgentHeight = height };
        ((ISceneService)grid).Attach(run.Scene);
        return grid;
    }

    static Vector3 Floor(Vector3 p) => new(p.X, 0f, p.Z);
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
