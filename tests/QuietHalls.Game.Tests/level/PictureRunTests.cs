/*
 * Plays one complete level from spawning to the saved award. Level builds the places, templates
 * and exit, and the test then moves the player with two helpers: WalkUpAndPick for things taken by
 * aiming and WalkInto for the exit trigger. The order matters: the exit is tried first with no
 * picture found, then the pills are taken, then the pictures, and the same exit must then win.
 * Last, the award is read back from the preferences.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests;

/// <summary>A whole run of the code-built level: spawned pictures and pills, collected by a scripted player, the exit and the award.</summary>
public class PictureRunTests
{
    static readonly Vector3 ExitAt = new(0, 1, -12);

    static PickLevel Level() => new(l =>
    {
        var f = l.F;
        f.Engine.Prefs.SetInt("GameDifficulty", 1);   // XP factor 1.5
        // A fixed seed makes the draw of places and templates repeatable from run to run.
        f.Engine.Random.Seed(5);
        var places = f.Scene.CreateObject("Places");
        var spots = new[] { new Vector3(6, 1.1f, 4), new Vector3(-6, 1.1f, 4), new Vector3(8, 1.1f, -6), new Vector3(-7, 1.1f, -5), new Vector3(2, 1.1f, 9), new Vector3(-3, 1.1f, -9) };
        for (int i = 0; i < spots.Length; i++)
        {
            var o = f.Scene.CreateObject("Place" + i, places);
            o.Position = spots[i];
            var p = o.AddComponent<ItemSpawnPlace>();
            // Places 0 to 2 take pictures, 4 and 5 take pills, and Place3 carries both flags. The
            // spawner treats a place with both flags as a picture place, so exactly two places
            // remain for the two pills.
            p.m_paperSpawnPoint = i < 4;
            p.m_eyePillsSpawnPoint = i >= 3;
        }
        var spawner = f.Game.GetComponent<ItemsSpawner>();
        foreach (var e in new[] { E.EnemyCall, E.UnlimitedStamina, E.Random, E.AddEyePills })
            spawner.m_picturesTemplates.Add(PickupKit.PaperTemplate("Picture_" + e, e));
        spawner.m_eyePillsTemplate = PickupKit.PickupTemplate("EyePill", 0);
        spawner.m_maxPillsCount = 2;

        var exit = f.Scene.CreateObject("Exit");
        exit.Position = ExitAt;
        var volume = exit.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(2, 3, 2);
        exit.AddComponent<GameEndTrigger>();
    });

    /// <summary>Stands the player 1.5 m from the target, turned and pitched to have it at the screen centre, and presses interact.</summary>
    static void WalkUpAndPick(PickLevel l, SceneObject target)
    {
        // The player must not stand straight above or below the target, because normalizing a zero
        // flat vector gives NaN.
        var player = l.F.Player.SceneObject;
        var flat = target.Position - player.Position;
        flat.Y = 0;
        var dir = Vector3.Normalize(flat);
        player.Position = new Vector3(target.Position.X, player.Position.Y, target.Position.Z) - dir * 1.5f;
        player.Rotation = MathUtil.LookRotation(dir);
        l.F.World.Step();
        // Measured after the move and the step, so the pitch fits the eye's new position. A target
        // below the eye gives a positive pitch: 0.5 m down at 1.5 m distance is atan2(0.5, 1.5),
        // about 18.4 degrees.
        var toTarget = target.Position - l.Eye;
        float pitch = MathF.Atan2(-toTarget.Y, new Vector2(toTarget.X, toTarget.Z).Length()) * MathUtil.Rad2Deg;
        l.F.Player.cameraTransform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        l.PressInteract();
    }

    static void WalkInto(PickLevel l, Vector3 at)
    {
        // Four units out on Z is clear of the exit volume, which reaches 1 unit from its centre,
        // so the second placement is a real entry into the trigger.
        l.F.Player.SceneObject.Position = at + new Vector3(0, 0, 4);
        l.F.World.Step(3);
        l.F.Player.SceneObject.Position = at;
        l.F.World.Step(3);
    }

    [Fact]
    public void Collecting_every_picture_and_reaching_the_exit_wins_and_the_exit_awards_xp()
    {
        using var l = Level();
        Assert.Equal("0/3", l.F.Counter.text);
        var papers = l.Scene.FindComponents<PicturePaper>();
        var pills = l.Scene.FindComponents<Item>();
        Assert.Equal(3, papers.Count);
        Assert.Equal(2, pills.Count);

        WalkInto(l, ExitAt);
        Assert.Equal("I need to find all pictures before leave this place!", l.Tip);
        Assert.False(l.F.WinPanel.ActiveSelf);

        // The pill total is checked before any picture is read, so no picture effect can enter
        // into it.
        int eyes = l.F.Game.m_eyesCount;
        foreach (var pill in pills)
        {
            // Read before the pick and used as the failure message, to tell which place went
            // wrong.
            string place = pill.SceneObject.Parent.Name;
            WalkUpAndPick(l, pill.SceneObject);
            Assert.True(l.Interact.m_takeItem, place);
            Assert.True(l.RunUntil(() => !l.Interact.m_takeItem, 10f), place);
        }
        Assert.Equal(eyes + 2, l.F.Game.m_eyesCount);

        int read = 0;
        foreach (var paper in papers)
        {
            // The previous picture must be let go before the next one is picked.
            Assert.Null(l.Interact.m_paper);
            WalkUpAndPick(l, paper.SceneObject);
            Assert.True(l.Interact.m_readPaper, paper.SceneObject.Name);
            Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 10f), paper.SceneObject.Name);
            Assert.Equal(++read + "/3", l.F.Counter.text);
            // One template has the Random effect. Whichever pictures were drawn, the current
            // effect must be a concrete one after reading.
            Assert.NotEqual(E.Random, l.F.Game.m_currentEffect);
        }
        Assert.Equal(3, l.F.Game.m_currenPicturestCount);

        WalkInto(l, ExitAt);
        Assert.True(l.F.WinPanel.ActiveSelf);
        Assert.True(l.F.Player.lockedByDying);

        l.F.Game.MainMenuExit(1);
        var prefs = l.Engine.Prefs;
        Assert.Equal(1, prefs.GetInt("ReturnFromGame"));
        Assert.Equal(3, prefs.GetInt("CollectedPictures"));
        Assert.Equal(450, prefs.GetInt("PLUS_XP"));   // 3 × 100 × 1.5
        Assert.Equal("Menu", prefs.GetString("GameLevel"));
        // The dump must show the same integers as the preferences, each under its key and then
        // "int".
        var dumped = StateDump.Build(l.Engine, new[] { "GameControll" })["prefs"]!;
        foreach (var (key, value) in new[] { ("ReturnFromGame", 1), ("CollectedPictures", 3), ("PLUS_XP", 450) })
            Assert.Equal(value, (int)dumped[key]!["int"]!);
    }
}
