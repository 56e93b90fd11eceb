using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>The pictures, pills and key of the shipped "Level1", and a whole winning run of it.</summary>
public class Level1PicturesTests
{
    /// <summary>
    /// Seeded runs of the whole level loop. With seed 2 the walker of enemy mode 0 is out and never reaches
    /// the scripted player, who walks in the open and does not hide (most seeds end in a catch, and a change
    /// to how enemies hunt may need another seed). The other runs send the walker away after the intro, so
    /// that they can reach their layouts: seed 6 puts a picture in the crawl-only back room and one beside
    /// the exit hall's bench, seed 8 two in the back room. The effects still reach a switched-off walker.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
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
}
