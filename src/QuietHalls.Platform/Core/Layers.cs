namespace QuietHalls.Platform;

/// <summary>
/// The engine's own layers and layer-mask helpers. A game names its other layers (8..31 and the free
/// ones below) in its content's project settings; scene files find both through <see cref="LayerNames"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public const int Everything = -1;
    /// <summary>What a ray cast hits when no mask is given: every layer but IgnoreRaycast.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
}
