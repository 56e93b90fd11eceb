using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>The pictures, pills and key of the shipped "Level1", and a whole winning run of it.</summary>
public class Level1PicturesTests
{
    /// <summary>
    /// Seeded runs of the whole level loop, each opening the way out first (the manual doors, the scare that
    /// frees the jammed washroom, the key, the locked boiler room and its breaker). With seed 7 the walker
    /// of enemy mode 0 is out and never reaches the scripted player, who walks in the open and does not hide
    /// (most seeds end in a catch, and a change to how enemies hunt or to the level may need another seed). The other runs send the walker away after the intro, so
    /// that they can reach their layouts: seed 6 spreads them from the corridor's west end to the security
    /// room, seed 8 holds the three harmful drawings (the call, the always-see and the bad draw).
    /// The effects still reach a switched-off walker.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(6, false)]
    [InlineData(8, false)]
    public void A_scripted_player_collects_every_picture_along_computed_paths_wins_and_leaves_with_the_award(int seed, bool walkerOut)
    {
        using var run = new Level1Run(e =>
        {
            e.Prefs.SetInt("EnemyMode", 0);
            e.Prefs.SetInt("GameDifficulty", 1);
        }, seed: seed);
        var game = run.Game;
        var interact = run.Scene.FindComponent<Interact>();
        var counter = run.Find("UI/Controls/Pictures/Count").GetComponent<Label>();
        var icon = run.Find("UI/Controls/Pictures/Icon").GetComponent<Image>();
        run.SkipIntro();
        Assert.NotEmpty(game.enemy);
        if (!walkerOut) foreach (var e in game.enemy) e.SceneObject.SetActive(false);
        var me = new ScriptedPlayer(run);
        // the exit hall (and the pictures behind the jammed, locked and unpowered doors) first
        Assert.True(me.OpenTheWay(), "the way out did not open:\n" + me.Trail);

        var papers = run.Scene.FindComponents<PicturePaper>();
        Assert.Equal(game.m_needPicturesCount, papers.Count);
        Assert.Equal(papers.Count, papers.Select(p => p.SceneObject.Parent).Distinct().Count());
        Assert.Equal(papers.Count, papers.Select(p => p.m_pictureIconUI.Name).Distinct().Count());
        Assert.Equal($"0/{game.m_needPicturesCount}", counter.text);

        var left = papers.ToList();
        int read = 0;
        while (left.Count > 0)
        {
            // the nearest by the length of the walk, not as the crow flies
            var paper = left.OrderBy(p => me.PathLength(p.SceneObject.Position)).First();
            left.Remove(paper);
            var where = paper.SceneObject.Parent.Name;
            var sprite = paper.m_pictureIconUI;
            Assert.True(me.Fetch(paper.SceneObject), $"could not pick the paper at {where}:\n{me.Trail}");
            Assert.True(run.RunUntil(() => !interact.m_readPaper, 12f), $"the paper from {where} was never counted");
            Assert.Equal($"{++read}/{game.m_needPicturesCount}", counter.text);
            Assert.NotEqual(E.Random, game.m_currentEffect);
            Assert.NotEqual(E.RandomBad, game.m_currentEffect);
            // the counter's clip swaps the icon in at the top of its swell
            run.Run(0.3f);
            Assert.True(ReferenceEquals(sprite, icon.sprite), $"the icon shows {icon.sprite?.Name ?? "nothing"}, not {sprite.Name}:\n" + string.Join("\n", run.Engine.Log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text)));
        }
        Assert.Equal(game.m_needPicturesCount, game.m_currenPicturestCount);

        // the win locks the player for good as the exit's volume is entered, which ends the walk
        me.WalkTo(run.Find("Exit").Position, within: 0.5f);
        run.Run(0.5f);
        Assert.False(run.Find("UI/GameOver").ActiveSelf, "caught:\n" + me.Trail);
        Assert.True(run.Find("UI/Win").ActiveSelf, "the win panel did not show:\n" + me.Trail);
        Assert.True(run.Player.lockedByDying);
        Assert.All(game.enemy, e => Assert.False(e.SceneObject.ActiveSelf));

        game.MainMenuExit(1);
        int n = game.m_needPicturesCount;
        int award = (int)Math.Round((double)((float)(n * 100) * game.m_gameHadrnesMultip), MidpointRounding.ToEven);
        Assert.Equal(650, award);   // five pictures, 100 each, Normal's 1.3
        var dumped = StateDump.Build(run.Engine, Array.Empty<string>())["prefs"]!;
        foreach (var (key, value) in new[] { ("ReturnFromGame", 1), ("CollectedPictures", n), ("PLUS_XP", award) })
        {
            Assert.Equal(value, run.Engine.Prefs.GetInt(key));
            Assert.Equal(value, (int)dumped[key]!["int"]!);
        }
    }

    /// <summary>Every picture template of the game (content/templates/Picture_*).</summary>
    public static IEnumerable<object[]> PictureTemplates =>
        Directory.GetFiles(Path.Combine(ContentFolder.Require(), "templates"), "Picture_*.template.yaml")
            .Select(f => Path.GetFileName(f)[..^".template.yaml".Length]).Order(StringComparer.Ordinal).Select(n => new object[] { n });

    /// <summary>Effects a paper of a type may end in, and how each shows in the run.</summary>
    static readonly Dictionary<E, E[]> Outcomes = new()
    {
        [E.Null] = new[] { E.Null },
        [E.EnemyCall] = new[] { E.EnemyCall },
        [E.EnemyAlwaysSeePlayer] = new[] { E.EnemyAlwaysSeePlayer },
        [E.UnlimitedStamina] = new[] { E.UnlimitedStamina },
        [E.AddEyePills] = new[] { E.AddEyePills },
        [E.Random] = new[] { E.AddEyePills, E.EnemyAlwaysSeePlayer, E.EnemyCall, E.UnlimitedStamina },
        [E.RandomBad] = new[] { E.EnemyAlwaysSeePlayer, E.EnemyCall },
    };

    [Theory, MemberData(nameof(PictureTemplates))]
    public void Each_picture_is_read_where_it_is_picked_and_applies_its_own_effect(string template)
    {
        using var run = new Level1Run(seed: 4);
        run.SkipIntro();
        var game = run.Game;
        var interact = run.Scene.FindComponent<Interact>();
        var walker = game.enemy.Single();
        // laid on the lobby floor a step ahead of the player, the way the spawner lays one on a place
        var body = run.Player.SceneObject;
        var at = body.Position + body.Forward * 1.6f;
        var paper = run.Engine.Assets.Get<ObjectTemplate>(template).Instantiate(run.Scene, new Vector3(at.X, 0.02f, at.Z), body.Rotation)
            .GetComponent<PicturePaper>();
        var sheet = paper.SceneObject.GetChild(0).GetChild(0);
        var drawing = sheet.GetComponent<MeshRenderer>().material.Name;
        Assert.Equal(GameLayer.Interact, sheet.Layer);
        Assert.Equal(drawing.Replace("picture_", "picture_icon_"), paper.m_pictureIconUI.Name);
        int pills = game.m_eyesCount;

        var me = new ScriptedPlayer(run);
        Assert.True(me.Fetch(paper.SceneObject), me.Trail);
        Assert.Equal(GameLayer.Picture, sheet.Layer);   // drawn over the world on its way to the eyes
        Assert.True(run.RunUntil(() => interact.m_readState == 1, 5f), "never reached the examine point");
        var effect = game.m_currentEffect;
        Assert.Contains(effect, Outcomes[paper.m_pictureEffectType]);
        Assert.True(paper.m_paperAnimation.IsPlaying(paper.m_readAnimationName));
        Assert.Equal(0, game.m_currenPicturestCount);   // read, not yet counted
        // what the effect did
        Assert.Equal(effect == E.AddEyePills ? pills + 1 : pills, game.m_eyesCount);
        Assert.Equal(effect == E.UnlimitedStamina, run.Player.m_unlimitedStamina);
        Assert.Equal(effect == E.EnemyAlwaysSeePlayer, walker.alwaysSeePlayer);
        if (effect == E.EnemyCall) Assert.True(walker.seePlayer || (walker.searchPlayer && Vector3.Distance(walker.lastSawPoint, body.Position) < 0.5f));

        Assert.True(run.RunUntil(() => !interact.m_readPaper, 8f), "never counted");
        Assert.Equal(1, game.m_currenPicturestCount);
        Assert.Equal($"1/{game.m_needPicturesCount}", run.Find("UI/Controls/Pictures/Count").GetComponent<Label>().text);
        run.Run(0.3f);
        Assert.Same(paper.m_pictureIconUI, run.Find("UI/Controls/Pictures/Icon").GetComponent<Image>().sprite);
    }

    [Fact]
    public void The_level_offers_every_effect_in_distinct_drawings_on_more_places_than_it_needs()
    {
        using var run = new Level1Run(seed: 5);
        var game = run.Game;
        var spawner = run.Scene.FindComponent<ItemsSpawner>();
        // the spawner has used up the five it placed; together with those left they are the level's pictures
        var placed = run.Scene.FindComponents<PicturePaper>();
        var names = placed.Select(p => p.SceneObject.Name).Concat(spawner.m_picturesTemplates.Select(t => t.Name)).Order(StringComparer.Ordinal).ToList();
        // its own drawings, each once, out of all the levels' pictures
        Assert.Subset(PictureTemplates.Select(r => (string)r[0]).ToHashSet(), names.ToHashSet());
        Assert.Equal(names.Count, names.Distinct().Count());
        var papers = names.Select(n => run.Engine.Assets.Get<ObjectTemplate>(n).Prototype.GetComponent<PicturePaper>()).ToList();
        Assert.Equal(Enum.GetValues<E>().Order(), papers.Select(p => p.m_pictureEffectType).Distinct().Order());
        Assert.Equal(papers.Count, papers.Select(p => p.m_pictureIconUI?.Name).Distinct().Count());
        var drawings = papers.Select(p => p.SceneObject.GetChild(0).GetChild(0).GetComponent<PaperSheet>().material).ToList();
        Assert.Equal(papers.Count, drawings.Distinct().Count());
        Assert.All(drawings, d => Assert.StartsWith("picture_", d));
        Assert.True(game.m_needPicturesCount >= 5);
        Assert.True(names.Count > game.m_needPicturesCount);
        int places = run.Scene.FindComponents<ItemSpawnPlace>().Count(p => p.m_paperSpawnPoint);
        Assert.True(places > names.Count, $"{places} picture places for {names.Count} pictures");
        // the database: entry n has id n, the eye pill first, and every pick-up of the level has an entry with an icon
        var items = run.Scene.FindComponent<ItemsDatabase>().Items;
        Assert.All(items, e => Assert.Equal(items.IndexOf(e), e.id));
        Assert.Equal("Eye Pill", items[0].name);
        foreach (var item in run.Scene.FindComponents<Item>().Append(spawner.m_eyePillsTemplate.Prototype.GetComponent<Item>()))
            Assert.NotNull(items[run.Scene.FindComponent<ItemsDatabase>().GetItemInDatabaseByID(item.itemID)].m_itemIcon);
        Assert.Contains(run.Scene.FindComponents<Item>(), i => i.itemID == 1 && i.SceneObject.Parent?.Name == "Items");
    }

    [Fact]
    public void The_stores_key_goes_to_a_slot_with_its_icon_and_an_eye_pill_to_the_counter()
    {
        using var run = new Level1Run(seed: 5);
        run.SkipIntro();
        foreach (var e in run.Game.enemy) e.SceneObject.SetActive(false);
        var interact = run.Scene.FindComponent<Interact>();
        var inventory = run.Game.inventory;
        var tip = run.Find("UI/Controls/Tip").GetComponent<Label>();
        var me = new ScriptedPlayer(run);

        // the key lies behind the washroom's jammed door: free it as the security room's scare does
        run.Find("Doors/WashroomDoor").GetComponent<AutomaticDoor>().Unlock();
        run.Run(1.1f);
        var key = run.Find("Items/StoresKey");
        Assert.True(me.Fetch(key), me.Trail);
        Assert.True(run.RunUntil(() => interact.m_itemTakeState == 1, 5f));
        Assert.Equal("You take a Key", tip.text);
        Assert.Empty(inventory.m_slots);   // not before it reaches the slot row
        Assert.True(run.RunUntil(() => !interact.m_takeItem, 6f));
        var slot = Assert.Single(inventory.m_slots);
        Assert.Equal((1, 1), (slot.m_itemID, slot.m_itemCount));
        Assert.Equal("icon_key", slot.m_icon.sprite?.Name);
        Assert.Equal("1", slot.m_countText.text);
        Assert.Same(run.Find("UI/Controls/Slots"), slot.SceneObject.Parent);
        Assert.True(inventory.CheckIfItemPresnt(1));

        var pill = run.Scene.FindComponents<Item>().Where(i => i.itemID == 0).MinBy(i => me.PathLength(i.SceneObject.Position));
        int eyes = run.Game.m_eyesCount;
        Assert.True(me.Fetch(pill.SceneObject), me.Trail);
        Assert.True(run.RunUntil(() => !interact.m_takeItem, 8f));
        Assert.Equal(eyes + 1, run.Game.m_eyesCount);
        Assert.Single(inventory.m_slots);
        run.Step();
        Assert.Equal((eyes + 1).ToString(), run.Find("UI/Controls/Pills/Count").GetComponent<Label>().text);
    }
}
