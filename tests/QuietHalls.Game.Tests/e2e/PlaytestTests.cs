using System.Text.Json;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.E2E;

/// <summary>The play-testing bot on the shipped levels: each can still be won, and the command reports what it ran.</summary>
public class PlaytestTests
{
    [Fact]
    public void A_run_writes_every_seed_and_a_summary_and_ends_with_zero_whatever_the_results()
    {
        var json = Path.Combine(Path.GetTempPath(), $"playtest-{Guid.NewGuid():N}.json");
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            var options = new PlaytestOptions { ContentRoot = ContentFolder.Require(), Scene = "Level2", Mode = 3, Difficulty = 2, FirstSeed = 3, LastSeed = 4, Json = json, MaxSeconds = 4f };
            Assert.Equal(0, Playtest.Run(options, output, errors));
            Assert.Equal("", errors.ToString());
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var runs = doc.RootElement.GetProperty("runs").EnumerateArray().ToList();
            Assert.Equal(new[] { 3, 4 }, runs.Select(r => r.GetProperty("seed").GetInt32()));
            Assert.All(runs, r =>
            {
                Assert.Equal("Level2", r.GetProperty("scene").GetString());
                Assert.Equal((3, 2), (r.GetProperty("mode").GetInt32(), r.GetProperty("difficulty").GetInt32()));
                Assert.Contains(r.GetProperty("result").GetString(), new[] { "won", "caught", "timeout" });
                Assert.True(r.GetProperty("seconds").GetDouble() <= 4.1);
                r.GetProperty("pictures").GetInt32();
                r.GetProperty("sightings").GetInt32();
                // a run that was not won says where it ended, for the designer to look at
                if (r.GetProperty("result").GetString() != "won") Assert.StartsWith("near ", r.GetProperty("where").GetString());
            });
            var summary = doc.RootElement.GetProperty("summary").EnumerateArray().Single();
            Assert.Equal(2, summary.GetProperty("runs").GetInt32());
            Assert.Contains("Level2 mode 3 difficulty 2 seed 4:", output.ToString());
            Assert.Contains("Level2 mode 3 difficulty 2: ", output.ToString());
        }
        finally { File.Delete(json); }
    }

    [Fact]
    public void A_run_stops_at_its_time_limit_and_says_where_the_bot_stood()
    {
        var run = Playtest.Play(ContentFolder.Require(), "Level1", mode: -1, difficulty: 0, seed: 1, maxSeconds: 3f);
        Assert.Equal("timeout", run.Result);
        Assert.InRange(run.Seconds, 2.9, 3.1);
        Assert.StartsWith("near ", run.Where);
        Assert.Contains("timed out after 3.0 s near ", Playtest.Line(run));
    }

    [Theory]
    [InlineData("Nowhere", null, null, "'Nowhere' is not a level here; the levels are Level1, Level2, Level3")]
    [InlineData("Menu", null, null, "'Menu' is not a level here")]
    [InlineData("Level2", 9, null, "Level2 has no enemy mode 9; its modes are 0, 1, 2, 3")]
    [InlineData("Level1", 0, 7, "Level1 has no difficulty 7; its difficulties are 0, 1, 2")]
    public void What_is_not_there_is_named_and_nothing_runs(string scene, int? mode, int? difficulty, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new PlaytestOptions { ContentRoot = ContentFolder.Require(), Scene = scene, Mode = mode, Difficulty = difficulty };
        Assert.Equal(2, Playtest.Run(options, output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Equal("", output.ToString());
    }
}

/// <summary>
/// Each level can still be finished: with no enemy about (a mode id no level has), the bot finds the
/// pictures the exit asks for, works through what stands in the way (keys, jammed and unpowered doors,
/// crawl spaces) and gets out. How often it wins against the enemies is what `quiethalls playtest`
/// measures; it is not asserted here. One class per level, so the levels run side by side.
/// </summary>
public abstract class LevelFinishTest
{
    protected static void BotFinishes(string level, int seed)
    {
        var run = Playtest.Play(ContentFolder.Require(), level, mode: -1, difficulty: 0, seed, maxSeconds: 900f);
        Assert.True(run.Result == "won", Playtest.Line(run));
        Assert.Equal(0, run.Sightings);
    }
}

public class Level1FinishTests : LevelFinishTest
{
    [Fact] public void The_bot_can_still_finish_the_clinic() => BotFinishes("Level1", 1);
}

public class Level2FinishTests : LevelFinishTest
{
    [Fact] public void The_bot_can_still_finish_the_hotel() => BotFinishes("Level2", 3);
}


public class Level3FinishTests : LevelFinishTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_can_still_finish_the_house_upstairs_and_down(int seed) => BotFinishes("Level3", seed);
}
