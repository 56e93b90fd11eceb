using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>The fonts shipped in content/fonts and where to find them.</summary>
public static class UIFonts
{
    public const string Sans = "DejaVuSans";
    public const string Mono = "DejaVuSansMono";

    /// <summary>The content/fonts folder: under the given content root, else the first "content/fonts"
    /// found from the program's folder or the working folder upwards; null when there is none.</summary>
    public static string FindFolder(string contentRoot = null)
    {
        if (!string.IsNullOrEmpty(contentRoot)) return Path.Combine(contentRoot, "fonts");
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts");
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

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
        var lines = new List<string>();
        foreach (var paragraph in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Places a label's lines in a screen rectangle at a scale (screen pixels per reference pixel).</summary>
    public static List<TextLine> Arrange(Label label, ScreenRect rect, float scale, Func<string, float, float> measure)
    {
        float size = label.fontSize * scale;
        var placed = new List<TextLine>();
        if (size <= 0 || string.IsNullOrEmpty(label.text)) return placed;
        var lines = Wrap(label.text, rect.Width, s => measure(s, size), label.wrap);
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
            float w = measure(lines[i], size);
            float x = label.alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - w) / 2,
                TextAlign.Right => rect.X + rect.Width - w,
                _ => rect.X,
            };
            placed.Add(new TextLine(lines[i], new Vector2(x, top - i * lineHeight), w));
        }
        return placed;
    }
}
