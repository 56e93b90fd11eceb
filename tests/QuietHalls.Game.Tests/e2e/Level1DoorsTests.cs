using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>
/// The doors, the scare, the interact points and the noisy things of the shipped "Level1", played by a
/// scripted player on seeded headless runs.
/// </summary>
public class Level1DoorsTests
{
    static Level1Run Start(int seed = 1, bool enemiesOut = false)
    {
        var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", 0);
            e.Prefs.SetInt("GameDifficulty", 1);
        }, seed: seed);
        run.SkipIntro();
        if (!enemiesOut) foreach (var e in run.Game.enemy) e.SceneObject.SetActive(false);
        return run;
    }

    static AutomaticDoor Auto(Level1Run run, string name) => run.Find("Doors/" + name).GetComponent<AutomaticDoor>();

    [Fact]
    public void A_scripted_player_is_refused_by_each_door_then_frees_unlocks_and_powers_them_and_walks_out()
    {
        using var run = Start();
        var me = new ScriptedPlayer(run);
        var inventory = run.Game.inventory;
        var (washroom, boiler, exit) = (Auto(run, "WashroomDoor"), Auto(run, "BoilerDoor"), Auto(run, "ExitHallDoor"));
        var cafeDoor = run.Find("Doors/CafeDoor").GetComponent<Door>();

        // the exit hall's door, from the lobby: no power yet, and the enemies' grid is closed there
        Assert.True(me.UseDoor(exit.SceneObject), me.Trail);
        Assert.Equal("No Power!", me.Tip);
        Assert.True(run.Scene.GetService<NavGrid>().IsCarved(exit.SceneObject.Position));

        // through the lobby's manual door into the cafeteria, and on through its automatic door
        Assert.True(me.OpenManualDoor("Doors/CafeDoor"), me.Trail);
        Assert.True(me.WalkTo(new Vector3(31.5f, 0, 19), within: 0.4f), me.Trail);
        Assert.True(cafeDoor.IsOpen);

        // the washroom is jammed (the key inside stays there) and the boiler room is locked
        Assert.True(me.UseDoor(washroom.SceneObject), me.Trail);
        Assert.Equal("Door is jamned!", me.Tip);
        Assert.True(me.UseDoor(boiler.SceneObject), me.Trail);
        Assert.Equal("You need a Key", me.Tip);
        Assert.True(boiler.m_locked);

        // the rest of the way: the scare, the key, the lock, the breaker
        var monitors = run.Find("Lamps/SecurityMonitors");
        Assert.True(monitors.ActiveSelf);
        Assert.True(me.OpenTheWay(), me.Trail);
        Assert.False(monitors.ActiveSelf);                       // the scare's light died
        Assert.True(run.Find("Scares/SecurityScare").GetComponent<TriggerEvents>().activated);
        Assert.False(washroom.m_jamned);
        Assert.False(boiler.m_locked);
        Assert.False(inventory.CheckIfItemPresnt(1));            // the key stayed in the lock
        Assert.False(exit.m_needPower);
        Assert.True(run.Find("Power/On").ActiveSelf);            // the breaker's lamp and the exit sign
        Assert.False(run.Scene.GetService<NavGrid>().IsCarved(exit.SceneObject.Position));

        // with the pictures counted, the exit hall's door opens for the player and the exit wins
        run.Game.m_currenPicturestCount = run.Game.m_needPicturesCount;
        Assert.True(me.WalkTo(exit.SceneObject.Position + new Vector3(0, 0, 1.2f), within: 0.4f), me.Trail);
        Assert.True(run.RunUntil(() => exit.State != 0, 1f), "the powered door did not open for the player");
        Assert.Equal(1, exit.State);   // from its lobby side, side A
        me.WalkTo(run.Find("Exit").Position, within: 0.5f);
        run.Run(0.5f);
        Assert.True(run.Find("UI/Win").ActiveSelf, me.Trail);
    }

    [Fact]
    public void The_key_dropped_on_the_boiler_door_opens_it_and_dropped_without_the_key_asks_for_it()
    {
        using var run = Start();
        var me = new ScriptedPlayer(run);
        var interact = run.Scene.FindComponent<Interact>();
        var inventory = run.Game.inventory;
        var boiler = Auto(run, "BoilerDoor");
        var leaf = boiler.SceneObject.Find("Hinge/Leaf").Position;
        Assert.True(me.WalkTo(new Vector3(55, 0, 28.4f), within: 0.3f), me.Trail);
        Assert.True(me.LookAt(boiler.SceneObject, leaf), me.Trail);
        // the icon is released over the door at the middle of the screen
        run.Engine.Touch.PointerPosition = run.Engine.Touch.ScreenSize / 2;

        interact.DropItemCheck(1, null);
        Assert.Equal("You need a Key", me.Tip);
        Assert.True(boiler.m_locked);

        inventory.AddItem(1, 1);
        run.Step();
        interact.DropItemCheck(1, null);
        Assert.Equal("Used a Key", me.Tip);
        Assert.False(inventory.CheckIfItemPresnt(1));
        Assert.True(run.RunUntil(() => boiler.State == 1, 1.5f), "the unlocked door did not open for the player standing at it");
    }

    [Fact]
    public void The_walker_follows_the_player_through_the_lobby_door_which_opens_for_it_from_the_corridor()
    {
        using var run = Start(enemiesOut: true);
        var walker = run.Game.enemy.Single();
        var door = Auto(run, "LobbyDoor");
        var me = new ScriptedPlayer(run);
        // the player in the corridor by the lobby door, the walker down the corridor, facing the player
        Assert.True(me.WalkTo(new Vector3(21, 0, 30.5f), within: 0.4f), me.Trail);
        walker.agent.Warp(new Vector3(30, 0, 30));
        walker.SceneObject.Rotation = MathUtil.FromEuler(0, -90, 0);
        walker.ResetPatrol();
        Assert.True(run.RunUntil(() => walker.seePlayer, 2f), "the walker did not see the player");
        // it stands under the corridor's hanging lamp, which swings while it is there
        var sway = run.Find("Reactions/CorridorSway").GetComponent<EnemyReactionTrigger>();
        var lamp = run.Find("Lamps/CorridorSwing").GetComponent<ClipPlayer>();
        Assert.True(run.RunUntil(() => sway.state == 1, 1f), "the lamp did not react to the walker");
        Assert.True(lamp.IsPlaying("lamp_sway"));

        // the player goes through into the lobby; the door shuts behind and opens again for the walker
        Assert.True(me.WalkTo(new Vector3(21, 0, 23.5f), within: 0.5f, maxSeconds: 6f), me.Trail);
        bool reopened = run.RunUntil(() => door.m_triggerA.m_actorOnSide && door.State == 1 && walker.SceneObject.Position.Z < 29.5f, 6f);
        Assert.True(reopened, $"the door did not open for the walker (state {door.State}, walker at {walker.SceneObject.Position})");
        Assert.True(run.RunUntil(() => walker.SceneObject.Position.Z < 25.5f || walker.killState != 0, 6f), $"the walker stayed at {walker.SceneObject.Position}");
        Assert.InRange(walker.SceneObject.Position.X, 19.5f, 22.5f);   // it came through the doorway
        Assert.Equal(0, sway.state);   // and the lamp behind it calmed
    }

    [Fact]
    public void A_knocked_bottle_calls_the_walker_away_from_its_action_at_the_corridor_lamp()
    {
        using var run = Start(enemiesOut: true);
        var walker = run.Game.enemy.Single();
        var point = run.Find("EnemyPoints/CorridorLamp").GetComponent<EnemyInteractPoint>();
        var lamp = run.Find("Lamps/CorridorWest");
        var candle = walker.m_enemyHandsObjects[0];
        var bottle = run.Find("Noisy/CafeBottle");
        // the player waits in the lobby, out of everyone's sight; the walker comes along the west corridor
        walker.agent.Warp(new Vector3(13, 0, 30));
        walker.ResetPatrol();
        Assert.True(run.RunUntil(() => walker.m_enemyUsingPoint, 20f), $"the walker never took the lamp's point (at {walker.SceneObject.Position}, point {walker.m_interactPoint?.SceneObject.Name})");
        Assert.Same(point, walker.m_interactPoint);
        Assert.Equal(1, walker.animator.GetInteger("ActionId"));
        Assert.True(run.RunUntil(() => candle.ActiveSelf, 2f));  // the middle step: candle in hand, the lamp out
        Assert.False(lamp.ActiveSelf);

        // knocked off the cafeteria table, the bottle lands hard enough to call
        bottle.GetComponent<RigidBody>().velocity += new Vector3(1.5f, 0, 0);
        Assert.True(run.RunUntil(() => walker.searchPlayer, 3f), "the bottle's fall called nobody");
        Assert.False(walker.m_enemyUsingPoint);
        Assert.Null(walker.m_interactPoint);
        Assert.False(candle.ActiveSelf);
        Assert.Equal(0, walker.animator.GetInteger("ActionId"));
        Assert.False(lamp.ActiveSelf);   // a broken action runs no end step: the lamp stays dark
        var landed = bottle.Position;
        Assert.True(landed.Y < 0.3f, $"the bottle is at {landed}");
        Assert.True(run.RunUntil(() => Vector3.Distance(walker.SceneObject.Position, landed) < 2.5f, 30f), $"the walker stopped at {walker.SceneObject.Position}, the bottle lies at {landed}");
    }
}
