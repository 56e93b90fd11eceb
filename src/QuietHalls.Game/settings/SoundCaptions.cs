using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Shows what is heard and from where, for players who cannot hear it: a few short captions low on the
/// screen ("[heavy footsteps, behind you]") and, for each sound with a place, a marker on the edge of the
/// screen in its direction whose strength follows how loud the sound arrives. The most important sounds
/// win the lines; a caption fades out over a second after its sound ends. Made in every scene by the
/// settings while captions are switched on; it hides itself when they are switched off.
/// </summary>
public class SoundCaptions : Component
{
    public const int Lines = 4;
    /// <summary>Seconds a caption stays, fading, after its sound was last heard.</summary>
    public const float FadeSeconds = 1f;
    /// <summary>Arrival loudness above which a sound is "close".</summary>
    public const float CloseLoudness = 0.45f;

    sealed class Entry
    {
        public HeardSound Sound;
        public float Since;   // real seconds since last heard
    }

    readonly List<HeardSound> heard = new();
    readonly List<Entry> entries = new();
    readonly List<Label> labels = new();
    readonly List<Image> backs = new();
    readonly List<Image> markers = new();
    SceneObject root;

    /// <summary>The captions shown now, top line first (tests read what the player reads).</summary>
    public IReadOnlyList<string> Shown => labels.Where(l => l.SceneObject.ActiveInHierarchy).Select(l => l.text).ToList();

    /// <summary>Where the marker of a shown caption sits, in reference pixels from the screen's centre; null when it has none.</summary>
    public Vector2? MarkerOf(string caption)
    {
        for (int i = 0; i < labels.Count; i++)
            if (labels[i].SceneObject.ActiveInHierarchy && labels[i].text.StartsWith("[" + caption, StringComparison.Ordinal))
                return markers[i].SceneObject.ActiveInHierarchy ? markers[i].GetComponent<UIRect>().anchoredPosition : null;
        return null;
    }

    public static SoundCaptions Create(Scene scene)
    {
        var o = scene.CreateObject("Captions");
        o.AddComponent<Canvas>().sortOrder = 150;
        return o.AddComponent<SoundCaptions>();
    }

    public override void onCreate()
    {
        root = SceneObject;
        for (int i = 0; i < Lines; i++)
        {
            var line = Rect("Line" + i, new Vector2(0.5f, 0), new Vector2(0, 150 + i * 40), new Vector2(700, 34));
            var back = line.AddComponent<Image>();
            back.colour = new Colour(0, 0, 0, 0.6f);
            line.GetComponent<UIRect>().raycastTarget = false;
            var text = Rect("Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 34), line);
            text.GetComponent<UIRect>().raycastTarget = false;
            var label = text.AddComponent<Label>();
            label.fontSize = 22; label.alignment = TextAlign.Center; label.verticalAlignment = VerticalAlign.Middle; label.wrap = false;
            var marker = Rect("Marker" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16, 16));
            marker.GetComponent<UIRect>().raycastTarget = false;
            var m = marker.AddComponent<Image>();
            labels.Add(label); backs.Add(back); markers.Add(m); shown.Add(default);
            line.SetActive(false); marker.SetActive(false);
        }
    }

    SceneObject Rect(string name, Vector2 anchor, Vector2 at, Vector2 size, SceneObject parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? root);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = anchor; r.anchoredPosition = at; r.sizeDelta = size;
        return o;
    }

    public override void onFrame()
    {
        bool on = GameSettings.For(Engine).IsOn(GameSettings.Captions);
        var device = Engine.GetService<AudioDevice>();
        if (!on || device == null) { Hide(0); entries.Clear(); return; }
        device.CollectHeard(heard);
        Refresh(heard, Time.UnscaledDeltaTime);
    }

    /// <summary>Takes this frame's heard sounds and lays the captions and markers out.</summary>
    public void Refresh(List<HeardSound> now, float dt)
    {
        foreach (var e in entries) e.Since += dt;
        foreach (var h in now)
        {
            Entry e = null;
            foreach (var x in entries) if (x.Sound.Caption == h.Caption) { e = x; break; }
            if (e == null) entries.Add(e = new Entry());
            e.Sound = h; e.Since = 0;
        }
        entries.RemoveAll(e => e.Since > FadeSeconds);
        entries.Sort((a, b) => b.Sound.Priority != a.Sound.Priority ? b.Sound.Priority.CompareTo(a.Sound.Priority) : b.Sound.Loudness.CompareTo(a.Sound.Loudness));

        var window = Engine?.Touch.ScreenSize ?? new Vector2(1280, 720);
        var screen = window / (root.GetComponent<Canvas>()?.ScaleFactor(window) ?? 1f);
        int n = Math.Min(Lines, entries.Count);
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            float fade = 1f - e.Since / FadeSeconds;
            var line = labels[i].SceneObject.Parent;
            line.SetActive(true);
            // the most important caption sits lowest, nearest the middle of the view
            line.GetComponent<UIRect>().anchoredPosition = new Vector2(0, 150 + i * 40);
            // written again only when its words change, not formatted anew every frame it shows
            var words = (e.Sound.Caption, e.Sound.Bearing is float b ? Direction(b) : null, e.Sound.Loudness >= CloseLoudness);
            if (shown[i] != words) { shown[i] = words; labels[i].text = Text(e.Sound); }
            labels[i].colour = new Colour(0.95f, 0.92f, 0.85f, fade);
            backs[i].colour = new Colour(0, 0, 0, 0.6f * fade);
            PlaceMarker(markers[i], e.Sound, fade, screen);
        }
        Hide(n);
    }

    readonly List<(string caption, string direction, bool close)> shown = new();

    void Hide(int from)
    {
        for (int i = from; i < Lines; i++)
        {
            labels[i].SceneObject.Parent.SetActive(false);
            markers[i].SceneObject.SetActive(false);
        }
    }

    /// <summary>"[heavy footsteps, behind you]", "[a door closes, left]", "[breathing, close]".</summary>
    public static string Text(HeardSound s)
    {
        var where = new List<string>(2);
        if (s.Bearing is float b) where.Add(Direction(b));
        if (s.Loudness >= CloseLoudness) where.Add("close");
        return where.Count == 0 ? $"[{s.Caption}]" : $"[{s.Caption}, {string.Join(", ", where)}]";
    }

    /// <summary>The direction of a bearing in words: ahead, right, behind you, left.</summary>
    public static string Direction(float bearing)
    {
        float b = ((bearing % 360) + 540) % 360 - 180;   // -180..180
        float a = MathF.Abs(b);
        if (a <= 45) return "ahead";
        if (a >= 135) return "behind you";
        return b > 0 ? "right" : "left";
    }

    static void PlaceMarker(Image marker, HeardSound s, float fade, Vector2 screen)
    {
        var o = marker.SceneObject;
        if (s.Bearing is not float b) { o.SetActive(false); return; }
        o.SetActive(true);
        // the point on the screen's edge in the sound's direction: ahead is up, behind is down
        float rad = b * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var half = screen / 2 - new Vector2(30, 30);
        float t = MathF.Min(dir.X == 0 ? float.MaxValue : half.X / MathF.Abs(dir.X), dir.Y == 0 ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
        var rect = o.GetComponent<UIRect>();
        rect.anchoredPosition = dir * t;
        bool sides = MathF.Abs(dir.X) * half.Y > MathF.Abs(dir.Y) * half.X;
        float strength = Math.Clamp(s.Loudness * 2f, 0.2f, 1f);
        rect.sizeDelta = sides ? new Vector2(10, 40 + 80 * strength) : new Vector2(40 + 80 * strength, 10);
        marker.colour = new Colour(0.9f, 0.25f + 0.5f * (1 - strength), 0.2f, (0.35f + 0.65f * strength) * fade);
    }
}
