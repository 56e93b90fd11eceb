/*
 * Plays the shipped first level in a headless engine and checks what a player would meet: intro,
 * walking, pausing, the player's figure, the choice of enemies, the exit, the crawl space and the
 * placing of way points and pick-ups. Apart from the two tests that go through Boot.Validate and
 * Boot.Play, each test builds its own Level1Run, whose disposal resets class-wide state for the
 * next one. Input is queued or held on the engine and takes effect only as frames are stepped, so
 * assertions follow a Step or Run. The two layout tests step no frames: they query the building's
 * cell grid and the physics world just after loading.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>The shipped first level, loaded from content and played headless.</summary>
public class Level1Tests
{
    /// <summary>
    /// Shifts bind tighter than the bitwise or, so this is a mask with one bit for each of the four
    /// layers. The physics queries below use it to look at the building, props and doors and to
    /// pass over the other layers, such as enemies and pick-ups on layers of their own.
    /// </summary>
    const int Geometry = 1 << Layers.Default | 1 << GameLayer.Walls | 1 << GameLayer.Props | 1 << GameLayer.Door;

    /// <summary>
    /// Validation reports through its return code, where 0 means success. The text it writes is
    /// captured only to serve as the failure message.
    /// </summary>
    [Fact]
    public void The_content_folder_validates()
    {
        var output = new StringWriter();
        var options = new HostOptions { Headless = true, ContentRoot = ContentFolder.Require() };
        Assert.True(Boot.Validate(Array.Empty<string>(), options, output) == 0, output.ToString());
    }

    /// <summary>
    /// The order matters here: each stage starts from the state the one before left. The forward
    /// axis set for the walk is never released, so it still pushes the player during the pause and
    /// again after the resume.
    /// </summary>
    [Fact]
    public void Opens_on_the_intro_then_walks_pauses_and_resumes()
    {
        using var run = new Level1Run();
        var game = run.Game;
        var player = run.Player;
        run.Step();

        // the intro holds the player; the counter already shows what is needed
        Assert.True(run.Find("UI/Intro").ActiveSelf);
        Assert.True(player.locked);
        Assert.True(run.Engine.App.WantsCursor, "the intro's buttons cannot be clicked with the mouse captured");
        Assert.Equal("0/5", run.Find("UI/Controls/Pictures/Count").GetComponent<Label>().text);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(run.Find("UI/Pause").ActiveSelf);
        Assert.False(run.Find("UI/Controls/Tip").ActiveSelf);
        // GetEnemyModeById gives an index into m_enemyModes, not the mode itself. The mode's
        // enemies are already in game.enemy during the intro, but stay switched off until it
        // closes.
        var chosen = game.m_enemyModes[game.GetEnemyModeById(0)].m_enemys;
        Assert.NotEmpty(chosen);
        Assert.Equal(chosen, game.enemy);
        Assert.All(game.enemy, e => Assert.False(e.SceneObject.ActiveSelf));
        run.Run(0.5f);
        // The label must hold a leading part of the cutscene text, since the expected prefix is
        // the first argument. An empty label would pass this too, which is why the next assertion
        // demands some text.
        Assert.StartsWith(run.Find("UI/Intro/Text").GetComponent<Label>().text, game.m_cutsceneText);
        Assert.NotEmpty(run.Find("UI/Intro/Text").GetComponent<Label>().text);

        // paused over the intro, the pause panel is on top: a click on Resume reaches Resume
        var ui = UIEventSystem.Install(run.Engine);
        run.Engine.Input.Tap("Pause");
        run.Step();
        var resume = run.Find("UI/Pause/Resume");
        // Asks what lies under the centre of the Resume button. If the intro were still on top,
        // the ray would return one of its objects instead, and a mouse click would miss the
        // button.
        Assert.Same(resume, ui.Raycast(resume.GetComponent<UIRect>().WorldRect.Center));
        Assert.Contains(resume.GetComponent<Button>(), ui.NavigableButtons());
        Assert.True(ui.Click(resume));
        run.Step();
        Assert.False(game.pause);

        // the skip button closes it a second later and hands the level over
        Assert.True(UIEventSystem.Install(run.Engine).Click(run.Find("UI/Intro/Skip")));
        run.Run(1.1f);
        Assert.False(run.Find("UI/Intro").ActiveSelf);
        Assert.False(player.locked);
        Assert.False(run.Engine.App.WantsCursor);
        Assert.All(game.enemy, e => Assert.True(e.SceneObject.ActiveSelf));

        // walk north from the lobby through its door into the corridor
        var start = player.SceneObject.Position;
        // An axis keeps its value until it is set again, unlike a tap, so one call covers the
        // whole walk.
        run.Engine.Input.SetPlatformAxis("Vertical", 1f);
        run.Run(3f);
        var walked = player.SceneObject.Position;
        // The band is 90 to 105 per cent of full speed for three seconds. At 2.2 m/s that is 5.94
        // to 6.93 m, which leaves room for a short start but not for being held up at the lobby
        // door.
        Assert.InRange(walked.Z - start.Z, 0.9f * 3 * player.walkSpeed, 1.05f * 3 * player.walkSpeed);
        Assert.InRange(walked.Y, 0.85f, 0.95f);   // on the floor, not through it

        // pause: the pause panel, scaled time stops, nothing moves; resume gives it all back
        run.Engine.Input.Tap("Pause");
        run.Step();
        Assert.True(run.Find("UI/Pause").ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(player.locked);
        Assert.True(run.Engine.App.WantsCursor);
        var paused = player.SceneObject.Position;
        // Frames go on being stepped with the forward axis still held, so an unchanged position
        // shows that the pause stops the player, not a lack of input.
        run.Run(1f);
        Assert.Equal(paused, player.SceneObject.Position);
        Assert.True(UIEventSystem.Install(run.Engine).Click(run.Find("UI/Pause/Resume")));
        run.Step();
        Assert.False(run.Find("UI/Pause").ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(player.locked);
        Assert.False(run.Engine.App.WantsCursor, "play resumed but the cursor stays free");
        // No new input is given: the axis held since before the pause must move the player again.
        // Half a second at 2.2 m/s is about 1.1 m, well over the 0.5 m asked for.
        run.Run(0.5f);
        Assert.True(player.SceneObject.Position.Z > paused.Z + 0.5f);
    }

    [Fact]
    public void The_player_has_a_figure_every_camera_sees_but_its_own_eyes_and_it_idles_walks_runs_and_crouches()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var player = run.Player;
        var model = run.Find("Player/Model");
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(GameLayer.PlayerModel, r.SceneObject.Layer));

        // standing on the floor under the capsule, a person's height, eyes near the camera
        float low = float.MaxValue, high = float.MinValue;
        // Vertices are stored in each mesh's own space, so each is taken to world space before its
        // height counts. The extremes over the separate meshes then give the height of the whole
        // figure.
        foreach (var r in renderers)
            foreach (var v in r.mesh.Vertices) { float y = r.SceneObject.TransformPoint(v).Y; low = MathF.Min(low, y); high = MathF.Max(high, y); }
        Assert.InRange(low, -0.05f, 0.05f);
        Assert.InRange(high, 1.65f, 1.85f);

        // The figure stands around this camera, so the camera must leave out the figure's layer
        // while still drawing enemies and the default layer.
        var own = run.Find("Player/Bob/Camera").GetComponent<Camera>();
        Assert.False(own.Draws(GameLayer.PlayerModel));
        Assert.True(own.Draws(GameLayer.Enemy) && own.Draws(Layers.Default));
        // Inactive cameras are included because one that is switched off now must also show the
        // player once it comes on.
        var others = run.Scene.FindComponents<Camera>(includeInactive: true).Where(c => c != own).ToList();
        Assert.Contains(others, c => c.SceneObject.Name == "HeadCamera");
        Assert.Contains(others, c => c.SceneObject.GetComponentInParent<Videcam>() != null);
        Assert.All(others, c => Assert.True(c.Draws(GameLayer.PlayerModel), $"{c.SceneObject.Path} does not see the player"));

        var anim = model.GetComponent<AnimationController>();
        var leg = model.Find("Body/LegL");
        var body = model.Find("Body");
        // Steps the level and returns the widest angle the left leg reaches to either side. The
        // peak is taken over many frames because a single frame could catch the leg in mid-swing
        // near zero.
        float Swing(float seconds)
        {
            float most = 0f;
            for (int i = 0; i < (int)(seconds / Level1Run.Dt); i++)
            {
                run.Step();
                // Euler angles may come back as 0 to 360, so a small backward swing reads as a
                // large number: 350 becomes -10 and counts as 10 degrees, where the raw value
                // would look like a huge swing.
                most = MathF.Max(most, MathF.Abs(leg.LocalEulerAngles.X is var x && x > 180 ? x - 360 : x));
            }
            return most;
        }
        float idle = Swing(1f);
        run.Engine.Input.SetPlatformAxis("Vertical", 1f);
        float walk = Swing(1.5f);
        // Read while the axis is still held, so it is the animator's speed for a steady walk. The
        // same is done for running before the axis goes back to zero.
        float walkSpeed = anim.GetFloat("MoveSpeed");
        run.Engine.Input.Tap("Run");
        float sprint = Swing(1.5f);
        float runSpeed = anim.GetFloat("MoveSpeed");
        // Running outlasts the tap that began it, so a second tap goes in before the crouch is
        // tested.
        run.Engine.Input.Tap("Run");
        run.Engine.Input.SetPlatformAxis("Vertical", 0f);
        run.Engine.Input.Tap("Crouch");
        run.Run(1f);
        Assert.True(player.crouch);
        Assert.Equal("CrouchMove", anim.CurrentState);
        Assert.InRange(body.LocalPosition.Y, -0.45f, -0.3f);

        Assert.True(idle < 5f, $"idle swings its legs {idle}°");
        Assert.True(walk > 15f, $"walking swings its legs only {walk}°");
        Assert.True(sprint > walk + 5f, $"running ({sprint}°) looks like walking ({walk}°)");
        Assert.InRange(walkSpeed, 0.8f * player.walkSpeed, 1.1f * player.walkSpeed);
        Assert.InRange(runSpeed, 0.8f * player.runSpeed, 1.1f * player.runSpeed);
    }

    /// <summary>
    /// The first case is mode 0 at difficulty 0 with one enemy, the second mode 1 at difficulty 2
    /// with two. The preferences are written in the callback that runs before the level loads, so
    /// they are in place when it makes its choice.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 2, 2)]
    public void The_saved_mode_and_difficulty_choose_the_enemies_that_come_in(int mode, int difficulty, int expectedEnemies)
    {
        using var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", mode);
            e.Prefs.SetInt("GameDifficulty", difficulty);
        });
        run.SkipIntro();
        var game = run.Game;
        var d = game.m_difficultyModes[game.GetDifficultyModeById(difficulty)];
        Assert.Equal(expectedEnemies, game.enemy.Count);
        // each carries the difficulty's numbers as written, or scaled by its kind when it has one of its own
        foreach (var e in run.Scene.FindComponents<Enemy>(includeInactive: true))
        {
            bool takesPart = game.enemy.Contains(e);
            Assert.Equal(takesPart, e.SceneObject.ActiveSelf);
            if (!takesPart) continue;
            Assert.Equal(e.walkSpeed, e.agent.speed);
            var kind = e.GetComponent<EnemyKind>();
            // An enemy without an EnemyKind gets a factor of 1 and must match the difficulty
            // exactly; a kind with a factor of 0.5 must have half the value. Comparison is to four
            // decimals, as the products are floats.
            Assert.Equal(d.m_enemySeeDistance * (kind?.seeDistanceFactor ?? 1f), e.seeDistance, 4);
            Assert.Equal(d.m_enemyFOV.Y * (kind?.fovFactor ?? 1f), e.enemyFOV.Y, 4);
            Assert.Equal(d.m_enemyLostTime * (kind?.lostTimeFactor ?? 1f), e.lostTime, 4);
            Assert.Equal(d.m_enemyMoveSpeed * (kind?.walkSpeedFactor ?? 1f), e.walkSpeed, 4);
        }
        // they start out of sight of the lobby and walk their rounds
        var before = game.enemy.Select(e => e.SceneObject.Position).ToList();
        run.Run(3f);
        Assert.False(game.SomeEnemySeePlayer());
        // Positions were saved in the order of game.enemy, so an enemy's index there finds its
        // starting point. One enemy more than a metre away is enough, as another may be pausing or
        // doubling back.
        Assert.Contains(game.enemy, e => Vector3.Distance(e.SceneObject.Position, before[game.enemy.IndexOf(e)]) > 1f);
    }

    [Fact]
    public void The_exit_refuses_without_the_pictures_and_wins_with_them()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var player = run.Player;
        var tip = run.Find("UI/Controls/Tip");

        // Sets the player down north of the exit and walks south into its volume. Putting the
        // player back each time makes the second call a fresh entry, and the axis is zeroed so
        // that no push carries over between the calls.
        void WalkIntoExit()
        {
            player.SceneObject.Position = new Vector3(22, 0.95f, 7);
            run.Step();
            run.Engine.Input.SetPlatformAxis("Vertical", -1f);
            run.Run(2.5f);
            run.Engine.Input.SetPlatformAxis("Vertical", 0f);
            run.Step();
        }

        WalkIntoExit();
        Assert.True(tip.ActiveSelf);
        Assert.Equal("I need to find all pictures before leave this place!", tip.GetComponent<Label>().text);
        Assert.False(run.Find("UI/Win").ActiveSelf);
        Assert.False(run.Engine.App.WantsCursor);

        // Sets the count directly instead of picking up papers, so that the count is the only
        // thing changed between the refused and the winning attempt.
        run.Game.m_currenPicturestCount = run.Game.m_needPicturesCount;
        WalkIntoExit();
        Assert.True(run.Find("UI/Win").ActiveSelf);
        Assert.False(run.Find("UI/Controls").ActiveSelf);
        Assert.True(player.lockedByDying);
        Assert.True(run.Engine.App.WantsCursor, "the win panel's buttons cannot be clicked with the mouse captured");
    }

    [Fact]
    public void The_back_room_is_reached_only_crawling()
    {
        using var run = new Level1Run();
        run.SkipIntro();
        var player = run.Player;
        var building = run.Scene.FindComponent<BuildingLayout>();

        // from the boiler room, standing: the low ceiling of the crawl space stops the player
        player.SceneObject.Position = new Vector3(51, 0.95f, 15.5f);
        run.Step();
        run.Engine.Input.SetPlatformAxis("Vertical", -1f);
        run.Run(3f);
        // Unhindered, three seconds at 2.2 m/s would cover about 6.6 m from z 15.5. Staying above
        // 13.5 means the player was stopped within two metres.
        Assert.True(player.SceneObject.Position.Z > 13.5f, $"walked upright into the crawl space to {player.SceneObject.Position}");

        // crouched, it goes through to the back room (rows 19-21)
        run.Engine.Input.Tap("Crouch");
        run.Run(9f);
        var p = player.SceneObject.Position;
        Assert.True(player.crouch);
        Assert.True(p.Z < 8f, $"crawling stopped at {p}");
        // Rows are listed from the far end, so z is counted back from the last row: the lowest z
        // falls in row rows.Count - 1. World coordinates serve directly as building coordinates
        // here, which holds while the building sits unrotated at the origin.
        Assert.Equal('.', building.CellAt((int)(p.X / building.cellSize), building.rows.Count - 1 - (int)(p.Z / building.cellSize)));
    }

    [Fact]
    public void Way_points_stand_clear_on_floors_the_enemies_can_walk()
    {
        using var run = new Level1Run();
        var building = run.Scene.FindComponent<BuildingLayout>();
        var physics = run.Scene.GetService<PhysicsWorld>();
        var points = run.Find("Route").Children.ToList();
        Assert.NotEmpty(points);
        // Faults are gathered and reported together, so one run names each way point that has to
        // be moved.
        var problems = new List<string>();
        foreach (var wp in points)
        {
            var p = wp.Position;
            char cell = CellUnder(building, p);
            // The capsule is tried only over an accepted cell. Its end centres at 0.35 and 2.1 m
            // with radius 0.3 make it span 0.05 to 2.4 m above the point, so the floor itself does
            // not count as an obstacle.
            if (cell is not ('.' or 't' or 'w' or 'd')) problems.Add($"{wp.Name} at {p} is over '{cell}'");
            // an enemy is a 2.4 m capsule of radius 0.3: it must fit standing there
            else if (physics.OverlapCapsule(p + new Vector3(0, 0.35f, 0), p + new Vector3(0, 2.1f, 0), 0.3f, Geometry).Length > 0)
                problems.Add($"{wp.Name} at {p} is inside something");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Spawn_places_rest_on_something_and_lie_open_to_the_pick_ray()
    {
        using var run = new Level1Run();
        var building = run.Scene.FindComponent<BuildingLayout>();
        var physics = run.Scene.GetService<PhysicsWorld>();
        var places = run.Scene.FindComponents<ItemSpawnPlace>().ToList();
        var problems = new List<string>();
        foreach (var place in places)
        {
            var p = place.SceneObject.Position;
            // Three checks, of which the first to fail is reported. The sphere spans 0.02 to 0.10
            // m above the place, clear of the surface it rests on. The ray starts 0.05 m up and
            // runs 0.1 m down, so support must lie no more than 0.05 m below the place.
            if (CellUnder(building, p) is '#' or '%' or ' ') problems.Add($"{place.SceneObject.Name} at {p} is in a wall");
            else if (physics.CheckSphere(p + new Vector3(0, 0.06f, 0), 0.04f, Geometry)) problems.Add($"{place.SceneObject.Name} at {p} is inside something");
            else if (!physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, out _, 0.1f, Geometry)) problems.Add($"{place.SceneObject.Name} at {p} floats");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // the run draws among more places than it needs; the crawl-only back room holds a pill but no
        // picture (one read in there that set the enemies on the player would leave them waiting at its holes)
        var pictures = places.Where(p => p.m_paperSpawnPoint).ToList();
        Assert.True(pictures.Count >= 2 * run.Game.m_needPicturesCount);
        // Both limits are needed: the exit approach at x 22 also reaches below z 8, and only x
        // tells the two areas apart.
        static bool InBackRoom(ItemSpawnPlace p) => p.SceneObject.Position.Z < 8 && p.SceneObject.Position.X > 30;
        Assert.DoesNotContain(pictures, InBackRoom);
        Assert.Contains(places, p => p.m_eyePillsSpawnPoint && InBackRoom(p));
        // Places that take pills but no paper must alone suffice for the largest number of pills,
        // so papers taking the shared places cannot leave the pills short.
        Assert.True(places.Count(p => p.m_eyePillsSpawnPoint && !p.m_paperSpawnPoint) >= run.Scene.FindComponent<ItemsSpawner>().m_maxPillsCount);
    }

    /// <summary>
    /// Finds the map character under a world point by way of the building's own space, with rows
    /// counted back from the far end. With a cell size of 2 and 22 rows, local x 5 and z 3 give
    /// column 2 and row 22 - 1 - 1 = 20. Floor is used because a plain cast would turn -0.5 into 0
    /// and take a point outside for the first cell.
    /// </summary>
    static char CellUnder(BuildingLayout b, Vector3 world)
    {
        var local = b.SceneObject.InverseTransformPoint(world);
        return b.CellAt((int)MathF.Floor(local.X / b.cellSize), b.rows.Count - 1 - (int)MathF.Floor(local.Z / b.cellSize));
    }

    /// <summary>
    /// Goes through the same entry as a real headless run, from script file to dump file, and
    /// judges it by the dump alone. Script, preferences and dump share a temporary folder that is
    /// deleted even when an assertion fails.
    /// </summary>
    [Fact]
    public void A_scripted_headless_run_leaves_the_state_it_should()
    {
        var dir = Directory.CreateTempSubdirectory("qh-level1-");
        try
        {
            var script = Path.Combine(dir.FullName, "walk.txt");
            // The times leave gaps on purpose: the intro needs a second to close after the click
            // at 0.5, so walking waits until 2.0. The resume comes a second into the pause, so the
            // script's clock has to run on while scaled time stands still.
            File.WriteAllText(script, string.Join("\n",
                "0.5 click UI/Intro/Skip",
                "2.0 key W down",
                "4.0 key W up",
                "4.5 tap Pause",
                "5.5 click UI/Pause/Resume",
                ""));
            // Frames has to carry the run past the last script line at 5.5 seconds, or the dump
            // would catch the level still paused. The fixed seed makes the random draw repeat.
            var options = new HostOptions
            {
                Headless = true, Scene = "Level1", Frames = 400, Seed = 7,
                ContentRoot = ContentFolder.Require(),
                ScriptFile = script,
                PrefsFile = Path.Combine(dir.FullName, "prefs.json"),
                DumpFile = Path.Combine(dir.FullName, "dump.json"),
                DumpObjects = { "Player", "UI/Intro", "UI/Pause", "UI/Controls/Pictures/Count" },
            };
            var errors = new StringWriter();
            Assert.True(Boot.Play(options, errors) == 0, errors.ToString());
            // The static instance outlives the run, and no Level1Run is disposed here to reset it,
            // so it is cleared by hand before other tests load a level.
            GameControll.instance = null;

            var dump = JsonNode.Parse(File.ReadAllText(options.DumpFile))!;
            Assert.Equal("Level1", (string)dump["scene"]);
            // A scale of 1 shows that the resume click took effect, as the pause sets it to 0.
            Assert.Equal(1.0, (double)dump["timeScale"]);
            var objects = dump["objects"]!;
            var player = objects["Player"]!;
            // The dump holds the position as an x, y, z array, so index 2 is the distance north
            // and index 1 the height. Two seconds at 2.2 m/s make 4.4 m, which puts z near 25.4,
            // inside the 24.5 to 26 allowed.
            var position = player["SceneObject"]!["position"]!.AsArray().Select(n => (float)n).ToArray();
            Assert.InRange(position[2], 21f + 3.5f, 21f + 5f);   // two seconds north at 2.2 m/s, from z 21
            Assert.InRange(position[1], 0.85f, 0.95f);
            Assert.False((bool)player["PlayerController"]!["locked"]);
            Assert.False((bool)objects["UI/Intro"]!["SceneObject"]!["activeSelf"]);
            Assert.False((bool)objects["UI/Pause"]!["SceneObject"]!["activeSelf"]);
            Assert.Equal("0/5", (string)objects["UI/Controls/Pictures/Count"]!["Label"]!["text"]);
        }
        finally { dir.Delete(true); }
    }
}
