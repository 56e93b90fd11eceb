namespace QuietHalls.Platform;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in the rectangle: size in reference pixels, wrapped at the rectangle's width when asked.</summary>
public class Label : Component
{
    public string text = "";
    public float fontSize = 24f;
    public Colour colour = Colour.White;
    public TextAlign alignment = TextAlign.Left;
    public bool wrap = true;
    public VerticalAlign verticalAlignment = VerticalAlign.Top;
    /// <summary>A font shipped in content/fonts, by file name without ".ttf" ("DejaVuSans", "DejaVuSansMono").</summary>
    public string font = UIFonts.Sans;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>The whole text a typewriter is typing into this label, if any. While the shown text is the
    /// start of it, lines break and align as they will for the whole, so typed words never jump lines.</summary>
    public string layoutText;

    // the lines last drawn and what they were placed from (the UI renderer's)
    internal ArrangedLines arranged;
}
