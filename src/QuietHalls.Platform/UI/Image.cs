namespace QuietHalls.Platform;

public enum FillMethod { None, Horizontal }

/// <summary>A sprite (or a plain colour when it has none) stretched over the rectangle, tinted by colour.</summary>
public class Image : Component
{
    public Sprite sprite;
    public Colour colour = Colour.White;
    public FillMethod fillMethod = FillMethod.None;
    float fill = 1f;
    /// <summary>0..1 share of the image drawn (horizontal fill).</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The share of the rectangle drawn and the matching region of the sprite (0..1, v down from
    /// the top). Horizontal fill keeps the left share, cutting the sprite rather than squeezing it.</summary>
    public (ScreenRect area, ScreenRect uv) FillRegion(ScreenRect rect)
    {
        if (fillMethod != FillMethod.Horizontal) return (rect, new ScreenRect(0, 0, 1, 1));
        return (new ScreenRect(rect.X, rect.Y, rect.Width * fill, rect.Height), new ScreenRect(0, 0, fill, 1));
    }
}
