using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The HUD's one style, in the building's own colours: bone-white text and bars on bands of near-black
/// glass, one dull red for warnings. Light enough to read on a dark corridor, set on dark enough to read
/// on a torch-lit wall. HUD.template.yaml and Slot.template.yaml use the same values.
/// </summary>
public static class HudPalette
{
    /// <summary>Words and figures.</summary>
    public static readonly Colour Text = new(0.9f, 0.87f, 0.8f, 1f);
    /// <summary>A full bar: the stamina at rest.</summary>
    public static readonly Colour Bar = new(0.8f, 0.76f, 0.66f, 0.9f);
    /// <summary>Spent, locked, refused.</summary>
    public static readonly Colour Warning = new(0.62f, 0.17f, 0.13f, 0.95f);
    /// <summary>The band behind a HUD element.</summary>
    public static readonly Colour Band = new(0.02f, 0.02f, 0.025f, 0.6f);
    /// <summary>The band of the selected slot.</summary>
    public static readonly Colour Selected = new(0.8f, 0.76f, 0.66f, 0.4f);
}
