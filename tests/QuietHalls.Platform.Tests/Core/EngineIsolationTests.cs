using QuietHalls.Platform.Tests.Serialization;

namespace QuietHalls.Platform.Tests.Core;

/// <summary>
/// Two engines in one process (two tests at once, a validator beside a run): what one registers or
/// loads, the other must not see.
/// </summary>
public class EngineIsolationTests
{
    const string UsesGadget = "objects:\n  - name: Thing\n    components:\n      - type: Gadget\n";

    [Fact]
    public void Component_types_registered_on_one_engine_are_unknown_to_another()
    {
        // the fixture registers this assembly on its own engine only
        using var registered = new ContentFixture().Scene("Room", UsesGadget);
        Assert.NotNull(registered.Load("Room").Find("Thing").GetComponent<Gadget>());

        using var bare = new Engine(new Log { Echo = false });
        var source = new ContentSceneSource(registered.Root, bare);
        var errors = source.CheckFile(source.ScenePath("Room"));
        Assert.Contains(errors, e => e.Contains("unknown component type 'Gadget'"));
        Assert.Null(bare.ComponentTypes.Find(nameof(Gadget)));
        Assert.NotNull(bare.ComponentTypes.Find(nameof(Light)));   // the platform's own are always there
    }
}
