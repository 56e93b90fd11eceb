namespace QuietHalls.Platform;

/// <summary>
/// The scene's air: ambient light, fog and the film look. A scene without one gets the defaults,
/// which are the game's look: near-black ambient, dense dark fog, grain and vignette.
/// </summary>
public class RenderSettings : Component
{
    /// <summary>Light every surface gets with no lamp near it; kept near black so darkness is real.</summary>
    public Colour ambient = new(0.018f, 0.018f, 0.024f);
    public Colour fogColour = new(0.008f, 0.008f, 0.011f);
    /// <summary>Exponential fog per metre: the fraction of a surface left at d metres is exp(−density·d).</summary>
    public float fogDensity = 0.09f;
    /// <summary>Darkening at the screen corners, 0..1.</summary>
    public float vignette = 0.55f;
    /// <summary>Film grain strength, 0..1.</summary>
    public float grain = 0.06f;

    internal static readonly RenderSettings Defaults = new();

    /// <summary>The first switched-on settings of a scene, or the defaults.</summary>
    public static RenderSettings For(Scene scene) => scene?.FindComponent<RenderSettings>() ?? Defaults;
}
