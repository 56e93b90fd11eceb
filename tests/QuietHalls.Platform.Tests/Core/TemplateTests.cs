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
        typeof(SceneObject).GetMethod("AddChildRaw", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(proto, new object[] { child });
        protoLinker.target = child; protoLinker.other = childLinker; childLinker.target = outside;
        var copy = t.Instantiate(w.Scene, outside);
        var cl = copy.GetComponent<Linker>();
        Assert.Same(copy.Find("Child"), cl.target);
        Assert.Same(copy.Find("Child").GetComponent<Linker>(), cl.other);
        Assert.Same(outside, cl.other.target);
        Assert.NotSame(protoLinker.names, cl.names);
        Assert.True(cl.IsCreated);
        Assert.Equal("Outside/Proto/Child", copy.Find("Child").Path);
    }
}
