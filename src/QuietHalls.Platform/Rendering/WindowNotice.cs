using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>
/// What the window host itself has to tell the player, drawn over everything: a short notice at the top
/// for a few seconds (the settings could not be saved), or a full screen that stays when there is no
/// game to show (the start scene could not load). Raylib's built-in font, so it works with no content.
/// </summary>
public sealed class WindowNotice
{
    const int Size = 20;
    string notice;
    double noticeUntil;

    /// <summary>Seconds a notice stays up.</summary>
    public double NoticeSeconds { get; set; } = 8;

    public string Current => notice;

    public void Show(string text, double now) { notice = text; noticeUntil = now + NoticeSeconds; }

    /// <summary>The notice band, while its time lasts.</summary>
    public void Draw(int width, double now)
    {
        if (notice == null) return;
        if (now > noticeUntil) { notice = null; return; }
        var lines = Wrap(notice, width - 40);
        int h = 16 + lines.Count * (Size + 6);
        Raylib.DrawRectangle(0, 0, width, h, new Color(40, 8, 8, 230));
        for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 20, 10 + i * (Size + 6), Size, new Color(255, 225, 200, 255));
    }

    /// <summary>A whole screen of text: a title, then the lines (long ones wrapped).</summary>
    public static void DrawScreen(string title, IEnumerable<string> body, int width, int height)
    {
        Raylib.ClearBackground(new Color(18, 10, 10, 255));
        int y = 40;
        Raylib.DrawText(title, 40, y, 30, new Color(255, 200, 170, 255));
        y += 50;
        foreach (var para in body)
            foreach (var line in Wrap(para, width - 80))
            {
                if (y > height - 30) return;
                Raylib.DrawText(line, 40, y, Size, new Color(230, 220, 210, 255));
                y += Size + 6;
            }
    }

    static List<string> Wrap(string text, int maxWidth)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\t", "    ").Split('\n'))
        {
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureText(next, Size) > maxWidth) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }
}
