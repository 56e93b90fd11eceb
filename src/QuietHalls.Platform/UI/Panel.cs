namespace QuietHalls.Platform;

/// <summary>A plain coloured rectangle (a panel's background), with an optional border.</summary>
public class Panel : Component
{
    public Colour colour = new(0.05f, 0.05f, 0.06f, 0.85f);
    public Colour borderColour = new(0.35f, 0.32f, 0.3f, 1f);
    /// <summary>Border width in reference pixels; 0 draws none.</summary>
    public float borderWidth;
}
