/*
 * Turns the program's arguments into a Command and hands it to the part of the program that
 * carries it out. Run calls Parse first. Parse picks the verb from the first argument, then walks
 * the rest with one shared index, filling the play options, the playtest options or the verb's own
 * fields. A bad argument leaves Parse as a UsageException, which Run turns into a message, the
 * usage text and exit code 2 before any host has started. Checks that need two options together
 * wait until all arguments are read, so the order of options on the line does not matter.
 */
using System.Globalization;
using QuietHalls.Benchmarks;
using QuietHalls.Platform;

namespace QuietHalls;

/// <summary>What to do: play (window or headless), validate content, run benchmarks, or show help.</summary>
public enum Verb { Play, Validate, Bench, Playtest, InstallDesktop, Help }

/// <summary>A parsed command line.</summary>
public sealed class Command
{
    /// <summary>
    /// A line with no verb word plays the game, because Parse changes this only for a known first
    /// word or a help request.
    /// </summary>
    public Verb Verb = Verb.Play;
    /// <summary>
    /// Parse fills these only for play. Validate hands them on with their defaults, since it
    /// accepts no options of its own.
    /// </summary>
    public HostOptions Options = new();
    /// <summary>validate: files or folders to check (empty = the game's own content).</summary>
    public List<string> Paths = new();
    /// <summary>bench: name prefixes to run (empty = all).</summary>
    public List<string> BenchNames = new();
    /// <summary>bench: where to write the figures as JSON.</summary>
    public string BenchJson;
    /// <summary>bench: print each benchmark's details (per case) as well as its figure.</summary>
    public bool BenchVerbose;
    /// <summary>bench: folder for a screenshot of each view a benchmark draws.</summary>
    public string BenchScreenshots;
    /// <summary>playtest: what to play.</summary>
    public QuietHalls.Game.PlaytestOptions Playtest = new();
    /// <summary>install-desktop: the folder for the entry and icon (null = the desktop's own folders).</summary>
    public string DesktopFolder;
}

/// <summary>A command line that cannot be used; the message says what is wrong.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line and runs the chosen host. Bad arguments: usage on stderr, exit 2.</summary>
public static class CommandLine
{
    /// <summary>
    /// Printed to the output for --help and to the errors writer after a bad argument. The limits
    /// and defaults quoted here are plain text, while the checks stand in Parse (such as 0.1 for
    /// --fixed-dt), so a change to one needs the same change in the other. The indentation of the
    /// closing quotes is stripped from every line.
    /// </summary>
    public const string Usage = """
        usage:
          quiethalls [options]                 play in a window, from the start scene
          quiethalls --headless --frames N     run without a window for N frames (0 = until the game quits)
          quiethalls validate [FILE|DIR...]    check content files (default: the game's content)
          quiethalls bench [NAME...] [--json FILE] [--verbose] [--screenshots DIR]
                                               run benchmarks (names pick by prefix; all by default;
                                               --verbose prints the details of each, such as per view;
                                               --screenshots saves a PNG of each view drawn)
          quiethalls playtest [--scene NAME] [--mode ID] [--difficulty ID] [--seeds A-B] [--json FILE] [--time-limit S] [--verbose]
                                               play levels headless with a bot, seed by seed (default: every
                                               level, mode and difficulty, seeds 1-10, 600 s a run) and say
                                               which were won, caught (where, by whom) or timed out (where
                                               it stood); --verbose adds each time the bot was seen
          quiethalls install-desktop [DIR]     add the game to the desktop's menu (entry and icon; DIR: write them there)
          quiethalls --help

        options:
          --scene NAME            start in this scene instead of the start scene
          --headless              no window and no sound; fixed frame time
          --frames N              stop after N frames (with --screenshot: the frame to save)
          --fixed-dt S            headless frame time in seconds (default 1/60, at most 0.1)
          --script FILE           feed a timed input script (see README)
          --dump FILE             write the objects' state and the prefs as JSON at the end
          --dump-objects P1,P2    dump only the objects at these paths (needs --dump)
          --screenshot FILE       save the window as PNG at frame N (needs --frames, not --headless)
          --frame-times FILE      write each frame's time to FILE, one line a frame, to find hitches
                                  (headless: the update's own time)
          --prefs FILE            keep the settings in this file (the log goes beside it)
          --seed N                seed the random draw for a reproducible run
          --fullscreen            open the window fullscreen
          --size WxH              open the window at this size, such as 1920x1080 (default: the
                                  saved Video.WindowSize, else 1280x720)
          --ads on|off            run with or without ads (default: content/ads.yaml)
        """;

    /// <summary>
    /// Binds the run to the process's own streams; the overload below does the work on whichever
    /// writers it is given.
    /// </summary>
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns the exit code: 0 for help, 2 for a line that cannot be parsed, 1 when playtest finds
    /// no content folder, otherwise whatever the chosen runner returns.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        Command cmd;
        // Only parsing is inside the try, so exit code 2 means a bad command line and nothing
        // else. The catch returns, which is why cmd is certain to be set below.
        try { cmd = Parse(args); }
        catch (UsageException e)
        {
            errors.WriteLine($"quiethalls: {e.Message}");
            errors.WriteLine(Usage);
            return 2;
        }
        // Play has no case here and falls through to the call after the switch. A new verb without
        // a case would therefore start the game.
        switch (cmd.Verb)
        {
            case Verb.Help: output.WriteLine(Usage); return 0;
            // Validate gets a single writer, so a missing content folder is reported on the normal
            // output together with the findings.
            case Verb.Validate: return Boot.Validate(cmd.Paths, cmd.Options, output);
            case Verb.Bench: return BenchRunner.Run(cmd.BenchNames, cmd.BenchJson, output, errors, Boot.Benchmarks, verbose: cmd.BenchVerbose, screenshots: cmd.BenchScreenshots);
            case Verb.Playtest:
                // Playtest does not pass through Boot.Prepare, which finds the content folder for
                // play and validate, so the folder is settled here before the runs begin.
                try { cmd.Playtest.ContentRoot = ContentFolder.Require(cmd.Playtest.ContentRoot); }
                catch (ContentException e) { errors.WriteLine($"quiethalls: playtest: {e.Message}"); return 1; }
                return QuietHalls.Game.Playtest.Run(cmd.Playtest, output, errors);
            case Verb.InstallDesktop: return DesktopEntry.Install(cmd.DesktopFolder, output, errors);
        }
        return Boot.Play(cmd.Options, errors);
    }

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> naming the bad one.</summary>
    public static Command Parse(IReadOnlyList<string> args)
    {
        var cmd = new Command();
        // The position is shared by the loop and by Value, which moves it past each value it
        // takes.
        int i = 0;
        // A verb counts only as the very first argument, and i = 1 then skips it. In "--headless
        // bench" the word bench is read as a stray argument and refused.
        if (args.Count > 0 && args[0] == "validate") { cmd.Verb = Verb.Validate; i = 1; }
        else if (args.Count > 0 && args[0] == "bench") { cmd.Verb = Verb.Bench; i = 1; }
        else if (args.Count > 0 && args[0] == "playtest") { cmd.Verb = Verb.Playtest; i = 1; }
        else if (args.Count > 0 && args[0] == "install-desktop")
        {
            cmd.Verb = Verb.InstallDesktop;
            // This verb is parsed whole here and never reaches the loop. The count is checked
            // first, so "install-desktop --help x" is an error, while "install-desktop --help"
            // shows the help.
            if (args.Count > 2) throw new UsageException($"install-desktop takes one folder at most, not '{args[2]}'");
            if (args.Count == 2)
            {
                if (args[1] is "--help" or "-h") { cmd.Verb = Verb.Help; return cmd; }
                if (args[1].StartsWith('-') || args[1].Trim().Length == 0) throw new UsageException($"install-desktop takes a folder, not '{args[1]}'");
                cmd.DesktopFolder = args[1];
            }
            return cmd;
        }
        var o = cmd.Options;
        // Holds the names of the options met so far, to refuse a repeat and, after the loop, to
        // tell whether an option was typed at all.
        var seen = new HashSet<string>();

        string Value(string name)
        {
            // A following argument that starts with "--" is taken as the next option, so "--scene
            // --headless" reports a missing value. A single dash passes, which lets "--seed -5"
            // work.
            if (i + 1 >= args.Count || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2))
                throw new UsageException($"{name} needs a value");
            // an empty value ("--prefs \"\"", an unset shell variable) names no file or scene
            if (args[i + 1].Trim().Length == 0) throw new UsageException($"{name} needs a value, not an empty text");
            // Stepping i here makes the loop's own i++ land on the argument after the value.
            return args[++i];
        }

        // a file the run reads or writes: a folder there ("/", "out/", an existing folder) names none
        string FileValue(string name)
        {
            var v = Value(name);
            // For "out/" the file name part is empty, so it is refused even when no such folder
            // exists. "out" is refused only if it is an existing folder. Trimming serves the check
            // alone; the value is returned as typed.
            if (Path.GetFileName(v.TrimEnd()).Length == 0 || Directory.Exists(v))
                throw new UsageException($"{name} needs a file, and '{v}' is a folder");
            return v;
        }

        for (; i < args.Count; i++)
        {
            var a = args[i];
            // Help wins over everything that follows it, for any verb, but a bad argument before
            // it has already thrown.
            if (a is "--help" or "-h") { cmd.Verb = Verb.Help; return cmd; }
            if (cmd.Verb == Verb.Validate)
            {
                // Only the form is checked; whether the path exists is not looked at here.
                if (a.StartsWith('-')) throw new UsageException($"validate takes files and folders, not '{a}'");
                cmd.Paths.Add(a);
                continue;
            }
            if (cmd.Verb == Verb.Bench)
            {
                // Bench leaves the loop body before the shared check for repeats, so its two
                // options with values detect one by their field being set already. --screenshots
                // uses Value because it names a folder, which FileValue would refuse.
                if (a == "--json") { if (cmd.BenchJson != null) throw new UsageException("--json is given twice"); cmd.BenchJson = FileValue(a); }
                else if (a == "--verbose") cmd.BenchVerbose = true;
                else if (a == "--screenshots") { if (cmd.BenchScreenshots != null) throw new UsageException("--screenshots is given twice"); cmd.BenchScreenshots = Value(a); }
                else if (a.StartsWith('-')) throw new UsageException($"bench takes benchmark names, --json FILE, --verbose and --screenshots DIR, not '{a}'");
                else cmd.BenchNames.Add(a);
                continue;
            }
            // Values never arrive here, since Value has stepped over them, so only option names
            // are compared.
            if (a.StartsWith("--") && !seen.Add(a)) throw new UsageException($"{a} is given twice");
            if (cmd.Verb == Verb.Playtest)
            {
                var p = cmd.Playtest;
                switch (a)
                {
                    case "--scene": p.Scene = Value(a); break;
                    case "--mode": p.Mode = Int(a, Value(a), min: 0); break;
                    case "--difficulty": p.Difficulty = Int(a, Value(a), min: 0); break;
                    case "--seeds":
                    {
                        var v = Value(a);
                        var parts = v.Split('-');
                        // "1-20" splits into 1 and 20. "7" gives one part that is both first and
                        // last, so a single seed is run. "1-2-3" has too many parts, and "-5" has
                        // an empty first part that does not parse. Both numbers are digits only
                        // and so never negative, which keeps last - first from overflowing. The
                        // span is capped at 10000 seeds: 1-10000 passes and 1-10001 does not.
                        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
                            || !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < first || last - first >= 10000)
                            throw new UsageException($"--seeds needs A-B, whole numbers with A at most B (such as 1-20), or one seed, not '{v}'");
                        (p.FirstSeed, p.LastSeed) = (first, last);
                        break;
                    }
                    case "--json": p.Json = Value(a); break;
                    case "--verbose": p.Verbose = true; break;
                    case "--time-limit":
                    {
                        var v = Value(a);
                        // Written as !(s >= 1) rather than s < 1 because "NaN" parses as a float
                        // and every comparison with it is false; this form refuses it. Infinity
                        // fails the upper limit.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 1) || s > 36000)
                            throw new UsageException($"--time-limit needs seconds of play, 1 to 36000, not '{v}'");
                        p.MaxSeconds = s;
                        break;
                    }
                    default: throw new UsageException($"playtest takes --scene, --mode, --difficulty, --seeds, --json, --time-limit and --verbose, not '{a}'");
                }
                continue;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--scene":
                    // Not checked here: Boot.Setup takes either a scene name or the path of a
                    // scene file, and logs an error for one it cannot load.
                    o.Scene = Value(a);
                    break;
                case "--frames": o.Frames = Int(a, Value(a), min: 0); break;
                // The lowest int as minimum means no lower limit, so negative seeds are accepted.
                // Without this option Boot.CreateEngine leaves the engine's random draw unseeded.
                case "--seed": o.Seed = Int(a, Value(a), min: int.MinValue); break;
                case "--fixed-dt":
                {
                    var v = Value(a);
                    // As with --time-limit, the negated comparison also refuses NaN, besides zero
                    // and negative times.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0) || dt > 0.1f)
                        throw new UsageException($"--fixed-dt needs seconds above 0 and at most 0.1, not '{v}'");
                    o.FixedFrameTime = dt;
                    break;
                }
                case "--script": o.ScriptFile = FileValue(a); break;
                case "--dump": o.DumpFile = FileValue(a); break;
                case "--dump-objects":
                {
                    // Blank entries are dropped and the rest trimmed: "A, ,B" gives A and B, while
                    // "," gives nothing and is refused below.
                    var paths = Value(a).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    if (paths.Length == 0) throw new UsageException("--dump-objects needs object paths, separated by commas");
                    o.DumpObjects.AddRange(paths);
                    break;
                }
                case "--screenshot": o.ScreenshotFile = FileValue(a); break;
                case "--frame-times": o.FrameTimesFile = FileValue(a); break;
                case "--prefs": o.PrefsFile = FileValue(a); break;
                case "--size":
                {
                    var v = Value(a);
                    // Writes straight into the options' width and height; a failed parse throws,
                    // so half-set values are never used.
                    if (!HostOptions.TryParseSize(v, out o.Width, out o.Height))
                        throw new UsageException($"--size needs WIDTHxHEIGHT in pixels, each {HostOptions.MinSide} to {HostOptions.MaxSide} (such as 1920x1080), not '{v}'");
                    o.SizeGiven = true;
                    break;
                }
                case "--ads":
                {
                    var v = Value(a);
                    // The words are matched exactly, so "On" is refused.
                    o.Ads = v switch { "on" => true, "off" => false, _ => throw new UsageException($"--ads takes on or off, not '{v}'") };
                    break;
                }
                default:
                    throw new UsageException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }

        // From here on, rules between options, checked once all are known: "--screenshot" before
        // or after "--headless" is refused alike.
        if (o.DumpObjects.Count > 0 && o.DumpFile == null) throw new UsageException("--dump-objects needs --dump FILE");
        if (o.ScreenshotFile != null && o.Headless) throw new UsageException("--screenshot needs the window; leave out --headless");
        // An explicit --frames 0 is refused too, as a run without an end has no last frame to
        // save.
        if (o.ScreenshotFile != null && o.Frames == 0) throw new UsageException("--screenshot needs --frames N (the frame to save)");
        // Asks seen rather than the stored time, so the option is refused in a window whatever
        // value it was given.
        if (seen.Contains("--fixed-dt") && !o.Headless) throw new UsageException("--fixed-dt is for --headless runs (the window runs in real time)");
        return cmd;
    }

    /// <summary>
    /// Parses independently of the user's locale. A number too large for an int, such as
    /// 99999999999, fails to parse and becomes the same usage error as a word. The message knows
    /// two cases, a minimum of 0 and no minimum, so another bound would go unmentioned.
    /// </summary>
    static int Int(string name, string value, int min)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new UsageException(min == 0 ? $"{name} needs a whole number, 0 or more, not '{value}'" : $"{name} needs a whole number, not '{value}'");
        return n;
    }
}
