/*
 * Registers the humanoid clips with a fresh engine and checks that the library's own check reports
 * nothing, that both figure graphs are found, and that each registered name gives a listed clip of
 * positive length.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Figures;

public class AnimationContentTests
{
    [Fact]
    public void Every_clip_and_graph_of_the_game_reads_and_every_graph_clip_exists()
    {
        using var engine = new Engine(new Log { Echo = false });
        HumanoidClips.Register(engine);
        var clips = ClipLibrary.For(engine);
        Assert.Empty(clips.CheckAll());
        foreach (var name in new[] { "enemy", "player" }) Assert.NotNull(clips.FindGraph(name));
        foreach (var name in HumanoidClips.Names)
        {
            Assert.True(clips.FindClip(name).Length > 0);
            Assert.Contains(name, clips.ClipNames());
        }
    }
}
