/*
 * Checks what showing and reading a PicturePaper do to its layers, clips and sounds. Papers come
 * from PickupKit, whose shape matters here: a holder child with Front and Back, and a Tape below
 * Back. The tests call ShowPaper or ReadPaper directly, without stepping the world, and read the
 * effects from the fake clip player, the fixture's recorded sounds and the log.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class PicturePaperTests
{
    static FakeClipPlayer Clips(PicturePaper p) => (FakeClipPlayer)p.m_paperAnimation;

    [Fact]
    public void Showing_moves_only_the_visible_parts_to_the_picture_layer_and_plays_the_show_clip()
    {
        using var f = new LevelFixture();
        var paper = PickupKit.Paper(f.Scene, "Paper", new Vector3(0, 1, 3));
        Assert.IsType<FakeClipPlayer>(paper.m_paperAnimation);   // taken from its own object at creation

        paper.ShowPaper();

        var holder = paper.SceneObject.GetChild(0);
        Assert.Equal(GameLayer.Interact, paper.SceneObject.Layer);
        Assert.Equal(GameLayer.Interact, holder.Layer);
        // The kit does not set pictureLayer, so 12 is the component's own default. The move goes
        // one level deep, which is why Tape, a grandchild of the holder, keeps its layer.
        Assert.All(holder.Children, part => Assert.Equal(12, part.Layer));
        Assert.Equal(GameLayer.Interact, holder.Find("Back/Tape").Layer);
        Assert.Equal(new[] { "PaperShow" }, Clips(paper).Played);
    }

    /// <summary>
    /// Each action uses o.Scene, so it can run only on a paper already placed in a scene. The
    /// children are copied with ToArray first because SetParent changes the list being walked.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> OddShapes => new()
    {
        { "holder without parts", o => { foreach (var c in o.GetChild(0).Children.ToArray()) c.SetParent(o.Scene.CreateObject("Elsewhere")); } },
        { "no child at all", o => o.GetChild(0).SetParent(o.Scene.CreateObject("Elsewhere")) },
    };

    [Theory, MemberData(nameof(OddShapes))]
    public void A_paper_with_nothing_to_move_still_plays_its_show_clip(string shape, Action<SceneObject> strip)
    {
        using var f = new LevelFixture();
        var paper = PickupKit.Paper(f.Scene, "Paper", Vector3.Zero);
        strip(paper.SceneObject);
        paper.ShowPaper();
        Assert.True(Clips(paper).Played.SequenceEqual(new[] { "PaperShow" }), shape);
        // Skip(1) leaves out Elsewhere itself, which was never given the interaction layer; what
        // was moved under it must still have it.
        Assert.All(f.Scene.Find("Elsewhere").SelfAndDescendants().Skip(1), o => Assert.Equal(GameLayer.Interact, o.Layer));
    }

    [Fact]
    public void A_picture_layer_outside_0_to_31_is_reported_and_changes_nothing()
    {
        using var f = new LevelFixture();
        var paper = PickupKit.Paper(f.Scene, "Paper", Vector3.Zero);
        // Layers 0 to 31 are the ones that fit a 32-bit mask. The bad value stops only the layer
        // change, and the show clip plays regardless.
        paper.pictureLayer = 40;
        paper.ShowPaper();
        Assert.All(paper.SceneObject.GetChild(0).Children, part => Assert.Equal(GameLayer.Interact, part.Layer));
        Assert.True(f.Engine.Log.ErrorMentions("Paper", "pictureLayer 40"));
        Assert.Equal(new[] { "PaperShow" }, Clips(paper).Played);
    }

    [Fact]
    public void Reading_plays_the_read_clip_and_a_read_sound_at_the_paper()
    {
        using var f = new LevelFixture();
        var only = LevelFixture.Clip("only");
        var paper = PickupKit.Paper(f.Scene, "Paper", new Vector3(1, 2, 3), readSounds: only);
        for (int i = 0; i < 5; i++) paper.ReadPaper();
        Assert.Equal(Enumerable.Repeat("PaperRead", 5), Clips(paper).Played);
        Assert.All(f.Audio.AtPoint, s => Assert.Equal((only, new Vector3(1, 2, 3)), s));   // one sound: always that one
        Assert.Equal(5, f.Audio.AtPoint.Count);
    }

    [Fact]
    public void Every_read_sound_gets_its_turn_and_a_paper_without_sounds_reads_silently()
    {
        using var f = new LevelFixture();
        // The fixed seed makes the sixty random picks the same on each run, so the test cannot
        // fail by chance.
        f.Engine.Random.Seed(7);
        var sounds = new[] { LevelFixture.Clip("a"), LevelFixture.Clip("b"), LevelFixture.Clip("c") };
        var paper = PickupKit.Paper(f.Scene, "Paper", Vector3.Zero, readSounds: sounds);
        for (int i = 0; i < 60; i++) paper.ReadPaper();
        // Compared as sets, since neither the order nor the share of each clip matters, only that
        // none is left out.
        Assert.Equal(sounds.ToHashSet(), f.Audio.AtPoint.Select(s => s.clip).ToHashSet());

        f.Audio.AtPoint.Clear();
        var silent = PickupKit.Paper(f.Scene, "Silent", Vector3.Zero);
        // Emptied after building, because the kit puts in a default clip when it is given no read
        // sounds.
        silent.m_readSound = Array.Empty<SoundClip>();
        silent.ReadPaper();
        Assert.Empty(f.Audio.AtPoint);
        Assert.Equal(new[] { "PaperRead" }, Clips(silent).Played);
    }
}
