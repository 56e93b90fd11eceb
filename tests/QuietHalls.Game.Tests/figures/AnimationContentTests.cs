using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.Figures;

public class AnimationContentTests
{
    [Fact]
    public void Every_clip_and_graph_of_the_game_reads_and_every_graph_clip_exists()
    {
        HumanoidClips.Register();
        Assert.Empty(ClipLibrary.CheckAll());
        foreach (var name in new[] { "enemy", "player" }) Assert.NotNull(ClipLibrary.FindGraph(name));
        foreach (var name in HumanoidClips.Names)
        {
            Assert.True(ClipLibrary.FindClip(name).Length > 0);
            Assert.Contains(name, ClipLibrary.ClipNames());
        }
    }
}
