using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace QuietHalls.Platform;

/// <summary>An input script that cannot be used; the message names the file and every bad line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A timed input script for the headless host (and bug reports), read by <see cref="Parse"/>.
/// One event per line: the time in seconds, then the action. Blank lines and text after '#' are
/// ignored. Times count the frames the host has run (frame k starts at k times the frame time), not
/// scaled game time, so a script keeps its timing through pauses. An event at time t applies before
/// the first frame that starts at or after t; events of one moment apply in the order of their lines.
/// <code>
///   0.5 press Jump              registry button held from now (a button the bindings feed)
///   0.9 release Jump
///   1.0 tap Use                 pressed this frame, released before the next
///   1.0 axis Horizontal 1       virtual axis (what the on-screen joystick sets)
///   1.2 key W down              desktop key by name, through the desktop bindings (down, up or tap)
///   1.5 mouse move 40 -10       mouse motion in pixels (x right, y up) for the look axes
///   2.0 mouse down 640 360      left button at a screen point (pixels from the bottom-left)
///   2.1 mouse up 640 360
///   2.5 touch 0 began 100 100   finger 0: began, moved, stationary, ended or canceled at a point
///   3.0 click UI/HUD/PauseButton   clicks the UI object at that scene path (spaces allowed)
///   3.5 timescale 0             sets the time scale
///   4.0 log reached the stairs  writes a debug line to the log
///   4.5 pad RightFaceDown down  game pad button (down, up or tap); "stick X Y" sets the left stick
///   9.0 quit                    asks the game to quit (ends a headless run)
/// </code>
/// Buttons and axes are the ones the bindings in force feed (<see cref="BindingMap.Buttons"/>,
/// <see cref="BindingMap.Axes"/>: the game's table the host starts on); another name is an error of its line. Axis and stick
/// values are held to what a stick gives (-1..1) and the time scale to 0..<see cref="MaxTimeScale"/>;
/// each value held back is told in <see cref="Notes"/>.
/// </summary>
public sealed class InputScript
{
    public enum Action { Press, Release, Tap, Axis, KeyDown, KeyUp, PadDown, PadUp, Stick, MouseMove, MouseDown, MouseUp, Touch, Click, TimeScale, Log, Quit }

    /// <summary>One timed event.</summary>
    public sealed record Event
    {
        public int Line { get; init; }
        /// <summary>Seconds of run time at which the event applies.</summary>
        public double Time { get; init; }
        public Action Action { get; init; }
        /// <summary>Button, axis or log text, or the path of a click.</summary>
        public string Name { get; init; }
        public KeyboardKey Key { get; init; }
        public GamepadButton PadButton { get; init; }
        public Vector2 Vector { get; init; }
        public float Value { get; init; }
        public int Finger { get; init; }
        public TouchPhase Phase { get; init; }
        /// <summary>Taps let go on the frame after (a press and release inside one frame would hold nothing).</summary>
        public bool ReleaseNextFrame { get; init; }
    }

    public string SourceName { get; }
    public IReadOnlyList<Event> Events { get; }
    /// <summary>"source:line: what" for each value the script asked for and did not get (clamped).</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>The fastest a script may run game time: beyond it a frame's steps skip whole rooms.</summary>
    public const float MaxTimeScale = 100f;

    InputScript(string source, List<Event> events, List<string> notes) { SourceName = source; Events = events; Notes = notes; }

    /// <param name="bindings">The bindings whose buttons and axes the script may name (null: the menus' alone).</param>
    public static InputScript Load(string path, BindingMap bindings = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path, bindings);
    }

    /// <summary>Reads a whole script; every bad line is reported at once, as "source:line: what".</summary>
    public static InputScript Parse(string text, string sourceName = "script", BindingMap bindings = null)
    {
        bindings ??= BindingMap.Menus;
        var events = new List<Event>();
        var errors = new List<string>();
        var notes = new List<string>();
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try { events.Add(ParseLine(words, i + 1, bindings, note => notes.Add($"{sourceName}:{i + 1}: {note}"))); }
            catch (InputScriptException e) { errors.Add($"{sourceName}:{i + 1}: {e.Message}"); }
        }
        if (errors.Count > 0) throw new InputScriptException(string.Join("\n", errors));
        // stable sort: events of one moment keep the order of their lines
        return new InputScript(sourceName, events.OrderBy(e => e.Time).ToList(), notes);
    }

    const string Actions = "press, release, tap, axis, key, mouse, touch, click, timescale, log, pad, stick, quit";

    static Event ParseLine(string[] w, int line, BindingMap bindings, Action<string> note)
    {
        var time = Number(w[0], $"a time in seconds (a line starts with the time, then one of: {Actions})");
        if (time < 0) throw new InputScriptException($"time {w[0]} is negative");
        if (w.Length < 2) throw new InputScriptException($"an action follows the time ({Actions})");
        var e = new Event { Line = line, Time = time };
        var args = w[2..];
        switch (w[1].ToLowerInvariant())
        {
            case "press": Exactly(args, 1, "press BUTTON"); return e with { Action = Action.Press, Name = Known(args[0], "button", bindings.Buttons) };
            case "release": Exactly(args, 1, "release BUTTON"); return e with { Action = Action.Release, Name = Known(args[0], "button", bindings.Buttons) };
            case "tap": Exactly(args, 1, "tap BUTTON"); return e with { Action = Action.Tap, Name = Known(args[0], "button", bindings.Buttons), ReleaseNextFrame = true };
            case "axis":
                Exactly(args, 2, "axis NAME VALUE");
                return e with { Action = Action.Axis, Name = Known(args[0], "axis", bindings.Axes), Value = StickTravel(args[1], "an axis value", note) };
            case "key":
            {
                Exactly(args, 2, "key KEY down|up|tap");
                if (!DesktopBindings.TryParseKey(args[0], out var key))
                    throw new InputScriptException($"unknown key '{args[0]}' ({Examples(bindings.Keys.Select(k => k.Key))})");
                return DownUpTap(args[1], "key KEY down|up|tap", e with { Key = key }, Action.KeyDown, Action.KeyUp);
            }
            case "pad":
            {
                Exactly(args, 2, "pad BUTTON down|up|tap");
                if (!DesktopBindings.TryParsePadButton(args[0], out var b))
                    throw new InputScriptException($"unknown pad button '{args[0]}' ({Examples(bindings.PadButtons.Select(p => p.PadButton))})");
                return DownUpTap(args[1], "pad BUTTON down|up|tap", e with { PadButton = b }, Action.PadDown, Action.PadUp);
            }
            case "stick":
                Exactly(args, 2, "stick X Y");
                return e with { Action = Action.Stick, Vector = new Vector2(StickTravel(args[0], "a number", note), StickTravel(args[1], "a number", note)) };
            case "mouse":
            {
                if (args.Length == 0) throw new InputScriptException("write 'mouse move DX DY' or 'mouse down|up X Y'");
                var a = args[0].ToLowerInvariant() switch
                {
                    "move" => Action.MouseMove,
                    "down" => Action.MouseDown,
                    "up" => Action.MouseUp,
                    _ => throw new InputScriptException($"mouse '{args[0]}': write move, down or up"),
                };
                return e with { Action = a, Vector = Vec(args[1..], a == Action.MouseMove ? "mouse move DX DY" : $"mouse {args[0].ToLowerInvariant()} X Y") };
            }
            case "touch":
            {
                Exactly(args, 4, "touch ID began|moved|stationary|ended|canceled X Y");
                if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var finger) || finger < 0)
                    throw new InputScriptException($"'{args[0]}' is not a finger id (0 or more)");
                if (int.TryParse(args[1], out _) || !Enum.TryParse<TouchPhase>(args[1], true, out var phase))
                    throw new InputScriptException($"unknown touch phase '{args[1]}' (began, moved, stationary, ended, canceled)");
                return e with { Action = Action.Touch, Finger = finger, Phase = phase, Vector = Vec(args[2..], "touch ID PHASE X Y") };
            }
            case "click":
                // a path may hold spaces ("UI/Main Menu/Play"): the rest of the line is the path
                if (args.Length == 0) throw new InputScriptException("write 'click PATH'");
                return e with { Action = Action.Click, Name = string.Join(' ', args) };
            case "timescale":
            {
                Exactly(args, 1, "timescale S");
                var s = Number(args[0], "a time scale");
                if (s < 0) throw new InputScriptException($"time scale {args[0]} is negative");
                if (s > MaxTimeScale)
                {
                    note($"time scale {args[0]} is more than the game runs at; {MaxTimeScale.ToString(CultureInfo.InvariantCulture)} is used");
                    s = MaxTimeScale;
                }
                return e with { Action = Action.TimeScale, Value = (float)s };
            }
            case "log":
                if (args.Length == 0) throw new InputScriptException("write 'log TEXT'");
                return e with { Action = Action.Log, Name = string.Join(' ', args) };
            case "quit": Exactly(args, 0, "quit"); return e with { Action = Action.Quit };
            default:
                throw new InputScriptException($"unknown action '{w[1]}' ({Actions})");
        }
    }


    static Event DownUpTap(string word, string usage, Event e, Action down, Action up) => word.ToLowerInvariant() switch
    {
        "down" => e with { Action = down },
        "up" => e with { Action = up },
        "tap" => e with { Action = down, ReleaseNextFrame = true },
        _ => throw new InputScriptException($"'{word}': write '{usage}'"),
    };

    /// <summary>The first dozen bound controls, as examples of their names.</summary>
    static string Examples<T>(IEnumerable<T> bound) where T : struct, Enum
        => bound.Any() ? string.Join(", ", bound.Distinct().Take(12)) + "..." : "none is bound";

    /// <summary>A name the game reads, else an error that lists them (and the nearest one).</summary>
    static string Known(string name, string what, IReadOnlyList<string> known)
    {
        if (known.Contains(name, StringComparer.Ordinal)) return name;
        var near = ContentYaml.Nearest(name, known);
        var reads = known.Count > 0 ? $"the game reads {string.Join(", ", known)}" : $"the bindings feed no {what}";
        throw new InputScriptException($"unknown {what} '{name}'{(near != null ? $" (did you mean '{near}'?)" : "")}; {reads}");
    }

    /// <summary>A stick's travel on one axis, held to -1..1 (a note tells when it was more).</summary>
    static float StickTravel(string s, string what, Action<string> note)
    {
        var v = Number(s, what);
        if (Math.Abs(v) <= 1) return (float)v;
        note($"{s} is more than a stick gives; {(v > 0 ? "1" : "-1")} is used");
        return v > 0 ? 1f : -1f;
    }

    static Vector2 Vec(string[] args, string usage)
    {
        Exactly(args, 2, usage);
        return new Vector2((float)Number(args[0], "a number"), (float)Number(args[1], "a number"));
    }

    static double Number(string s, string what)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new InputScriptException($"'{s}' is not {what}");
        return v;
    }

    static void Exactly(string[] args, int n, string usage) { if (args.Length != n) throw new InputScriptException($"write '{usage}'"); }
}
