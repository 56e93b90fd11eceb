/*
 * Checks that TemplateParts can swap or remove a component while its scene has not started, and
 * refuses once it has. The tests share the tree built by Tower, where a Ringer on a child object
 * refers to the Bell both by a field and by a list, so both forms of reference are covered. Start
 * is called only after the change under test, or before it when the refusal is what is wanted.
 */
namespace QuietHalls.Platform.Tests.Core;

/// <summary>The harness's way to change one part of a template instance before its scene starts.</summary>
public class TemplatePartsTests
{
    public class Bell : Component
    {
        public float pitch = 1f;
        public int rings;
        public float Loudness { get; set; } = 0.5f;
        public virtual void Ring() => rings++;
    }

    /// <summary>
    /// Derives from Bell so that it still fits the references typed as Bell; the counter shows how
    /// often onCreate ran.
    /// </summary>
    public sealed class CountingBell : Bell
    {
        public int created;
        public override void onCreate() => created++;
    }

    public sealed class Ringer : Component
    {
        public Bell bell;
        public List<Bell> spares = new();
    }

    /// <summary>
    /// Returns a world that is not started, and the caller has to dispose it.
    /// </summary>
    static (TestWorld w, SceneObject tower, Ringer ringer) Tower()
    {
        var w = new TestWorld();
        var tower = w.Scene.CreateObject("Tower");
        var bell = tower.AddComponent<Bell>();
        // Both settings differ from their defaults of 1 and 0.5, so values that were not carried
        // over would show.
        bell.pitch = 0.7f;
        bell.Loudness = 0.9f;
        var ringer = w.Scene.CreateObject("Ringer", tower).AddComponent<Ringer>();
        ringer.bell = bell;
        ringer.spares.Add(bell);
        return (w, tower, ringer);
    }

    [Fact]
    public void A_replacement_keeps_the_settings_takes_the_references_and_is_the_one_brought_to_life()
    {
        var (w, tower, ringer) = Tower();
        using var _ = w;
        var now = TemplateParts.Replace<Bell, CountingBell>(tower);
        Assert.Equal((0.7f, 0.9f), (now.pitch, now.Loudness));
        Assert.Same(now, tower.GetComponent<Bell>());
        Assert.Same(now, ringer.bell);
        Assert.Same(now, ringer.spares[0]);
        w.Start();
        Assert.Equal(1, now.created);
        Assert.Single(tower.GetComponents<Bell>());
    }

    [Fact]
    public void A_removed_part_is_gone_and_its_references_are_empty()
    {
        var (w, tower, ringer) = Tower();
        using var _ = w;
        TemplateParts.Remove<Bell>(tower);
        Assert.Null(tower.GetComponent<Bell>());
        Assert.Null(ringer.bell);
        // The list entry is emptied, not taken out: a shortened list would throw at this index.
        Assert.Null(ringer.spares[0]);
    }

    [Fact]
    public void A_live_part_or_one_that_is_not_there_is_refused_with_what_and_where()
    {
        var (w, tower, _) = Tower();
        using var __ = w;
        w.Start();
        var live = Assert.Throws<InvalidOperationException>(() => TemplateParts.Replace<Bell, CountingBell>(tower));
        Assert.Contains("live already", live.Message);
        Assert.Contains("Tower", live.Message);
        // The Ringer sits on the tower's child, so this also shows that children are not searched.
        var missing = Assert.Throws<InvalidOperationException>(() => TemplateParts.Remove<Ringer>(tower));
        Assert.Contains("'Tower' has no Ringer", missing.Message);
    }
}
