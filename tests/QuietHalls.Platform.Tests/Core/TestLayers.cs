using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

/// <summary>
/// Layers the engine tests give their objects, beyond the engine's own: the numbers a game would name
/// in its project settings. <see cref="Name"/> gives an engine those names, the overlay layer and the
/// walkable grid's solid layers, as a game's project settings do.
/// </summary>
public static class TestLayers
{
    public const int Walls = 8, Player = 9, Enemy = 10, Interact = 11, Picture = 12, Door = 13, Item = 14, Props = 15;

    public static Engine Name(Engine engine)
    {
        var n = engine.LayerNames;
        foreach (var (name, layer) in new[] { ("Walls", Walls), ("Player", Player), ("Enemy", Enemy), ("Interact", Interact), ("Picture", Picture), ("Door", Door), ("Item", Item), ("Props", Props) })
            n.Define(name, layer);
        n.Overlay = Picture;
        n.NavigationMask = Layers.Mask(Layers.Default, Walls, Props);
        return engine;
    }
}
