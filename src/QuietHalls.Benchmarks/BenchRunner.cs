using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// Runs the <see cref="BenchmarkAttribute"/> methods of the assemblies it is handed and prints each one as
/// "name: median unit (min–max)". Names given on the command line pick benchmarks by prefix
/// ("core." runs every core benchmark). A benchmark that needs a window is skipped, with a line saying
/// so, when there is no display. A benchmark may take a <see cref="BenchContext"/> to print its details
/// (with <c>--verbose</c>).
/// </summary>
public static class BenchRunner
{
    public sealed record Bench(string Name, string Unit, bool NeedsWindow, MethodInfo Method);
    public sealed record Result(string Name, string Unit, double Median, double Min, double Max);

    /// <summary>Every benchmark in the given assemblies, by name.</summary>
    public static List<Bench> Find(IEnumerable<Assembly> assemblies)
    {
        var list = new List<Bench>();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
                {
                    var a = m.GetCustomAttribute<BenchmarkAttribute>();
                    if (a == null) continue;
                    var ps = m.GetParameters();
                    bool takes = ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(BenchContext));
                    if (!takes || !typeof(IEnumerable<double>).IsAssignableFrom(m.ReturnType))
                        throw new InvalidOperationException($"benchmark '{a.Name}' ({t.FullName}.{m.Name}) must take no arguments (or a BenchContext) and return IReadOnlyList<double>");
                    list.Add(new Bench(a.Name, a.Unit, a.NeedsWindow, m));
                }
        }
        var twice = list.GroupBy(b => b.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"two benchmarks are named '{twice.Key}': {string.Join(", ", twice.Select(b => b.Method.DeclaringType!.FullName + "." + b.Method.Name))}");
        return list.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>The engine's own benchmarks (a game adds the assemblies of its own).</summary>
    public static Assembly EngineBenchmarks => typeof(BenchRunner).Assembly;

    /// <summary>Runs the benchmarks whose names start with one of the prefixes (all when none); returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> prefixes, string jsonFile, TextWriter output, TextWriter errors,
        IEnumerable<Assembly> assemblies, bool? hasDisplay = null, bool verbose = false, string screenshots = null)
    {
        var context = new BenchContext(verbose ? output : null, screenshots);
        List<Bench> all;
        try { all = Find(assemblies); }
        catch (InvalidOperationException e) { errors.WriteLine($"quiethalls bench: {e.Message}"); return 1; }

        var chosen = prefixes.Count == 0 ? all : all.Where(b => prefixes.Any(p => b.Name.StartsWith(p, StringComparison.Ordinal))).ToList();
        var unmatched = prefixes.Where(p => !all.Any(b => b.Name.StartsWith(p, StringComparison.Ordinal))).ToList();
        if (unmatched.Count > 0)
        {
            errors.WriteLine($"quiethalls bench: no benchmark name starts with {string.Join(", ", unmatched.Select(u => $"'{u}'"))}; there are: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }

        string noDisplay = "there is no display";
        bool display = hasDisplay ?? Display.IsAvailable(out noDisplay);
        var results = new List<Result>();
        // an unwritable file shows before the first benchmark runs, not minutes later
        if (jsonFile != null && !WriteJson(jsonFile, results, errors)) return 1;
        bool failed = false;
        foreach (var b in chosen)
        {
            if (b.NeedsWindow && !display) { output.WriteLine($"{b.Name}: skipped (needs a window: {noDisplay})"); continue; }
            IReadOnlyList<double> samples;
            var args = b.Method.GetParameters().Length == 0 ? null : new object[] { context };
            try { samples = ((IEnumerable<double>)b.Method.Invoke(null, args))?.ToList() ?? new List<double>(); }
            catch (TargetInvocationException e) when (e.InnerException is BenchmarkSkippedException skip)
            {
                output.WriteLine($"{b.Name}: skipped ({skip.Message})");
                continue;
            }
            catch (TargetInvocationException e)
            {
                failed = true;
                errors.WriteLine($"{b.Name}: failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
                continue;
            }
            if (samples.Count == 0) { failed = true; errors.WriteLine($"{b.Name}: failed: no samples"); continue; }
            var r = Summarise(b, samples);
            results.Add(r);
            output.WriteLine(Format(r));
            // written after every figure, so a benchmark that takes the process down keeps the ones before it
            if (jsonFile != null && !WriteJson(jsonFile, results, errors)) return 1;
        }
        return failed ? 1 : 0;
    }

    /// <summary>Replaces the JSON file with the figures so far (through a temp file: a crash mid-write keeps the last one whole).</summary>
    static bool WriteJson(string jsonFile, List<Result> results, TextWriter errors)
    {
        var o = new JsonObject();
        foreach (var r in results)
            o[r.Name] = new JsonObject { ["median"] = r.Median, ["min"] = r.Min, ["max"] = r.Max, ["unit"] = r.Unit };
        var tmp = jsonFile + ".tmp";
        try
        {
            File.WriteAllText(tmp, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(tmp, jsonFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"quiethalls bench: cannot write {jsonFile}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    public static Result Summarise(Bench b, IReadOnlyList<double> samples)
    {
        var s = samples.OrderBy(x => x).ToArray();
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Result(b.Name, b.Unit, median, s[0], s[^1]);
    }

    public static string Format(Result r) => $"{r.Name}: {Num(r.Median)} {r.Unit} ({Num(r.Min)}–{Num(r.Max)})";

    /// <summary>Up to four decimals; tiny values keep four significant digits.</summary>
    static string Num(double x)
    {
        var s = x.ToString(Math.Abs(x) >= 1000 ? "0" : "0.####", CultureInfo.InvariantCulture);
        return s == "0" && x != 0 ? x.ToString("G4", CultureInfo.InvariantCulture) : s;
    }
}

/// <summary>What a running benchmark may use besides its samples: where its details and pictures go.</summary>
public sealed class BenchContext(TextWriter verbose, string screenshots = null)
{
    /// <summary>Where per-case details go; null unless the run asked for them (--verbose).</summary>
    public TextWriter Verbose { get; } = verbose;
    /// <summary>Folder for a picture of each case drawn (--screenshots DIR); null for none.</summary>
    public string Screenshots { get; } = screenshots;

    public static readonly BenchContext Quiet = new(null);

    /// <summary>Writes a detail line when the run is verbose.</summary>
    public void Detail(string line) => Verbose?.WriteLine(line);
}
