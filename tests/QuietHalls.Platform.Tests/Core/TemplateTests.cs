/*
 * Checks how ObjectTemplate.Instantiate treats what the prototype's components hold. References
 * inside the copied tree must lead to the copies, references to outside objects must stay, and
 * collections must belong to each copy alone. Linker and Tally are the components that carry such
 * fields, and the prototypes are detached objects whose copies go into the test world's scene.
 */
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class Linker : Component
{
    public SceneObject target;
    public Linker other;
    public List<string> names = new() { "x" };
}

public class TemplateTests
{
    [Fact]
    public void InstantiateRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var w = new TestWorld();
        var outside = w.Scene.CreateObject("Outside");
        w.Start();
        var proto = SceneObject.CreateDetached("Proto");
        var child = SceneObject.CreateDetached("Child");
        proto.AddComponent<Linker>();
        var t = new ObjectTemplate("Proto", proto);
        // build the prototype tree by hand
        var childLinker = child.AddComponent<Linker>();
        var protoLinker = proto.GetComponent<Linker>();
        // The method is not public, hence the reflection; if it were renamed, GetMethod would
        // return null and the test would fail here. The child joins after the template was made
        // and must still turn up in the copy.
        typeof(SceneObject).GetMethod("AddChildRaw", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(proto, new object[] { child });
        // One reference of each kind: an inner object, an inner component and an object outside
        // the tree.
        protoLinker.target = child; protoLinker.other = childLinker; childLinker.target = outside;
        var copy = t.Instantiate(w.Scene, outside);
        var cl = copy.GetComponent<Linker>();
        Assert.Same(copy.Find("Child"), cl.target);
        Assert.Same(copy.Find("Child").GetComponent<Linker>(), cl.other);
        Assert.Same(outside, cl.other.target);
        Assert.NotSame(protoLinker.names, cl.names);
        // The world has been started already, so the copy's components must be created by the time
        // Instantiate returns.
        Assert.True(cl.IsCreated);
        Assert.Equal("Outside/Proto/Child", copy.Find("Child").Path);
    }
}

public class Tally : Component
{
    public Dictionary<string, int> counts = new();
    /// <summary>
    /// Private and readonly, so the copying is tried on a field that other classes cannot reach.
    /// </summary>
    readonly HashSet<string> seen = new();
    public bool Seen(string s) => seen.Contains(s);
    public void See(string s) => seen.Add(s);
}

public class TemplateCollectionTests
{
    [Fact]
    public void EachCopyOwnsItsDictionariesAndSetsStartingFromThePrototypes()
    {
        using var w = new TestWorld();
        var proto = SceneObject.CreateDetached("Counter");
        var t = proto.AddComponent<Tally>();
        t.counts["start"] = 1;
        t.See("start");
        var template = new ObjectTemplate("Counter", proto);
        w.Start();
        var a = template.Instantiate(w.Scene, null).GetComponent<Tally>();
        var b = template.Instantiate(w.Scene, null).GetComponent<Tally>();
        a.counts["start"] = 5;
        a.See("only a");
        Assert.Equal(1, b.counts["start"]);
        // The prototype must not change either, or later copies would start from the 5 written
        // into the first one.
        Assert.Equal(1, t.counts["start"]);
        Assert.False(b.Seen("only a"));
        Assert.True(b.Seen("start"));
    }
}
