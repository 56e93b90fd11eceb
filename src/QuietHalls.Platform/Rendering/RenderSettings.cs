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
    /// <summary>
    /// Fraction of the window's resolution the world is drawn at (0.25..1; 1 = full). Below 1 the view
    /// is drawn small and stretched onto the window, which costs far less on a slow machine.
    /// </summary>
    public float renderScale = 1f;

    /// <summary>The lowest render scale honoured: below a quarter the picture is mush.</summary>
    public const float MinRenderScale = 0.25f;

    /// <summary>
    /// The size the world is drawn at for a window of this size, with the player's own scale on top of the
    /// level's (a broken scale counts as full).
    /// </summary>
    public (int width, int height) ViewSize(int windowWidth, int windowHeight, float playerScale = 1f)
    {
        float level = float.IsFinite(renderScale) ? renderScale : 1f;
        float player = float.IsFinite(playerScale) ? Math.Min(playerScale, 1f) : 1f;
        float s = Math.Clamp(level * player, MinRenderScale, 1f);
        return (Math.Max(1, (int)MathF.Round(windowWidth * s)), Math.Max(1, (int)MathF.Round(windowHeight * s)));
    }

    internal static readonly RenderSettings Defaults = new();

    /// <summary>The first switched-on settings of a scene, or the defaults.</summary>
    public static RenderSettings For(Scene scene)
    {
        if (scene == null) return Defaults;
        // asked several times a frame: the walk is kept until the scene's structure changes, while what it
        // found is still switched on
        if (scene.SettingsLookup is not Found found || found.Version != scene.StructureVersion
            || (found.Settings != null && (found.Settings.LifeState == State.Removed || !found.Settings.SceneObject.ActiveInHierarchy)))
        {
            found = new Found(scene.StructureVersion, scene.FindComponent<RenderSettings>());
            scene.SettingsLookup = found;
        }
        return found.Settings ?? Defaults;
    }

    sealed record Found(int Version, RenderSettings Settings);
}
