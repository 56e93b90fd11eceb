using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>The fonts shipped in content/fonts and how a font name finds its file.</summary>
public static class UIFonts
{
    public const string Sans = "DejaVuSans";
    public const string Mono = "DejaVuSansMono";

    /// <summary>The file of a font by name, or null when the name is not a plain file name or the file is missing.</summary>
    public static string FindFile(string folder, string fontName)
    {
        // scene data names the font: keep it to a bare name inside the folder
        if (folder == null || string.IsNullOrEmpty(fontName) || fontName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || fontName.Contains("..")) return null;
        var path = Path.Combine(folder, fontName + ".ttf");
        return File.Exists(path) ? path : null;
    }
}

/// <summary>One placed line of a label: its text and the top-left corner of its box in screen pixels (y up).</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>Wraps and places label text; the measure function gives a string's width at the drawn size.</summary>
public static class TextLayout
{
    /// <summary>Splits text into lines at line breaks and, when wrapping, at spaces before maxWidth; a word
    /// longer than a whole line is cut between characters.</summary>
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var normal = Normalise(text);
        return Spans(normal, maxWidth, measure, wrap).Select(l => normal.Substring(l.Start, l.Length)).ToList();
    }

    /// <summary>One line of wrapped text as a run of characters of the (line-break normalised) text: the
    /// break's own space or line break belongs to no line.</summary>
    readonly record struct Span(int Start, int Length)
    {
        public int End => Start + Length;
    }

    static string Normalise(string text) => (text ?? "").Replace("\r\n", "\n");

    static List<Span> Spans(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var lines = new List<Span>();
        for (int p = 0; ; )
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            WrapParagraph(text, p, end, maxWidth, measure, wrap, lines);
            if (end >= text.Length) return lines;
            p = end + 1;
        }
    }

    static void WrapParagraph(string text, int start, int end, float maxWidth, Func<string, float> measure, bool wrap, List<Span> lines)
    {
        if (!wrap || maxWidth <= 0 || measure(text[start..end]) <= maxWidth) { lines.Add(new Span(start, end - start)); return; }
        // the line so far is text[from..to]; words follow it one space on, so a candidate is one run too
        int from = start, to = start;
        for (int w = start; ; )
        {
            int wordEnd = text.IndexOf(' ', w, end - w);
            if (wordEnd < 0) wordEnd = end;
            int candidateFrom = to == from ? w : from;
            if (measure(text[candidateFrom..wordEnd]) <= maxWidth) { from = candidateFrom; to = wordEnd; }
            else
            {
                if (to > from) lines.Add(new Span(from, to - from));
                from = w; to = wordEnd;
                while (to - from > 1 && measure(text[from..to]) > maxWidth)
                {
                    int fit = 1;
                    while (fit < to - from && measure(text.Substring(from, fit + 1)) <= maxWidth) fit++;
                    lines.Add(new Span(from, fit));
                    from += fit;
                }
            }
            if (wordEnd >= end) break;
            w = wordEnd + 1;
        }
        lines.Add(new Span(from, to - from));
    }

    /// <summary>
    /// Places a label's lines in a screen rectangle at a scale (screen pixels per reference pixel). When
    /// the label's text is the start of its <see cref="Label.layoutText"/>, the whole layout text is laid
    /// out and only the shown characters are kept, so every character sits where it will sit once the
    /// rest has arrived: a word being typed starts on the line it ends on.
    /// </summary>
    public static List<TextLine> Arrange(Label label, ScreenRect rect, float scale, Func<string, float, float> measure)
    {
        float size = label.fontSize * scale;
        var placed = new List<TextLine>();
        if (size <= 0 || string.IsNullOrEmpty(label.text)) return placed;
        var text = LaidOutText(label.text, label.layoutText, out int shown);
        var lines = Spans(text, rect.Width, s => measure(s, size), label.wrap);
        float lineHeight = size * MathF.Max(label.lineSpacing, 0f);
        float blockHeight = (lines.Count - 1) * lineHeight + size;
        float top = label.verticalAlignment switch
        {
            VerticalAlign.Middle => rect.Y + rect.Height / 2 + blockHeight / 2,
            VerticalAlign.Bottom => rect.Y + blockHeight,
            _ => rect.Y + rect.Height,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Start > shown || (line.Start == shown && line.Length > 0)) break;
            string full = text.Substring(line.Start, line.Length);
            float w = measure(full, size);
            float x = label.alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - w) / 2,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X,
            };
            string part = line.End <= shown ? full : full[..(shown - line.Start)];
            placed.Add(new TextLine(part, new Vector2(x, top - i * lineHeight), part.Length == full.Length ? w : measure(part, size)));
        }
        return placed;
    }

    /// <summary>
    /// The label's lines as <see cref="Arrange"/> places them, kept on the label and placed again only when
    /// the text, the rectangle, the scale, the font or a setting of the label changed since: a HUD whose
    /// words stand still measures and cuts nothing. fontKey tells the measuring fonts apart; the measure
    /// gets the state, so the caller need make no closure each frame.
    /// </summary>
    internal static List<TextLine> ArrangeKept<TState>(Label label, ScreenRect rect, float scale, long fontKey, TState state, Func<TState, string, float, float> measure)
    {
        var kept = label.arranged ??= new ArrangedLines();
        if (kept.Lines != null && kept.Matches(label, rect, scale, fontKey)) return kept.Lines;
        kept.Lines = ArrangeWith(label, rect, scale, state, measure);
        kept.Remember(label, rect, scale, fontKey);
        return kept.Lines;
    }

    // apart, so the closure over the state is made only when the lines are placed again
    static List<TextLine> ArrangeWith<TState>(Label label, ScreenRect rect, float scale, TState state, Func<TState, string, float, float> measure)
        => Arrange(label, rect, scale, (s, size) => measure(state, s, size));

    /// <summary>The text to lay out and how many of its characters are shown: the layout text when the
    /// shown text is its start, else the shown text itself.</summary>
    static string LaidOutText(string shownText, string layoutText, out int shown)
    {
        var text = Normalise(shownText);
        shown = text.Length;
        if (string.IsNullOrEmpty(layoutText)) return text;
        var layout = Normalise(layoutText);
        // a typed "\r" whose "\n" has not come yet is the start of a line break
        var start = text.EndsWith('\r') ? text[..^1] : text;
        if (!layout.StartsWith(start, StringComparison.Ordinal)) return text;
        shown = start.Length;
        return layout;
    }
}

/// <summary>A label's placed lines and what they were placed from.</summary>
internal sealed class ArrangedLines
{
    public List<TextLine> Lines;
    string text, layoutText;
    ScreenRect rect;
    float scale, fontSize, lineSpacing;
    long fontKey;
    TextAlign alignment;
    VerticalAlign verticalAlignment;
    bool wrap;

    public bool Matches(Label l, ScreenRect r, float s, long font)
        => string.Equals(text, l.text, StringComparison.Ordinal) && string.Equals(layoutText, l.layoutText, StringComparison.Ordinal)
           && rect == r && scale.Equals(s) && fontKey == font && fontSize.Equals(l.fontSize) && lineSpacing.Equals(l.lineSpacing)
           && alignment == l.alignment && verticalAlignment == l.verticalAlignment && wrap == l.wrap;

    public void Remember(Label l, ScreenRect r, float s, long font)
    {
        text = l.text; layoutText = l.layoutText; rect = r; scale = s; fontKey = font;
        fontSize = l.fontSize; lineSpacing = l.lineSpacing; alignment = l.alignment; verticalAlignment = l.verticalAlignment; wrap = l.wrap;
    }
}
