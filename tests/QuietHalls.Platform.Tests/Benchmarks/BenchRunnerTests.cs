/*
 * Checks how BenchRunner picks benchmarks by name prefix, prints their figures, writes its JSON
 * file and chooses an exit code. The static classes at the top hold small benchmarks with fixed
 * samples or fixed failures, so the expected text can be written out exactly. The runner finds
 * them by scanning this test assembly, and each test names a prefix so that only the benchmarks it
 * needs are run. Most tests go through the Run helper, which captures output and errors as strings
 * and says that there is no display.
 */
using QuietHalls.Benchmarks;
using System.Text.Json.Nodes;

namespace QuietHalls.Platform.Tests.Benchmarks;

public static class FakeBenchmarks
{
    /// <summary>
    /// The samples are out of order on purpose: sorted they are 1, 2, 3, 4, 10, so the median is 3,
    /// while the middle element as listed is 2.
    /// </summary>
    [Benchmark("fake.sorted_ms", "ms")]
    public static IReadOnlyList<double> Sorted() => new double[] { 3, 1, 2, 10, 4 };

    /// <summary>
    /// With an even count the median is the mean of the two middle samples: 1, 2, 3, 4 gives (2 +
    /// 3) / 2 = 2.5.
    /// </summary>
    [Benchmark("fake.even_us", "us")]
    public static IReadOnlyList<double> Even() => new double[] { 4, 1, 2, 3 };

    [Benchmark("missing.level_ms", "ms")]
    public static IReadOnlyList<double> Missing() => throw new BenchmarkSkippedException("there is no level yet");

    [Benchmark("detail.cases_ms", "ms")]
    public static IReadOnlyList<double> Detailed(BenchContext context)
    {
        context.Detail("  case a: 1 ms");
        return new double[] { 1, 2 };
    }

    /// <summary>
    /// The body throws so that running it without a display would show up as a failed run instead
    /// of a skip line.
    /// </summary>
    [Benchmark("window.draw_ms", "ms", NeedsWindow = true)]
    public static IReadOnlyList<double> Window() => throw new InvalidOperationException("must not run without a display");
}

public static class BrokenBenchmarks
{
    [Benchmark("broken.throws_ms", "ms")]
    public static IReadOnlyList<double> Throws() => throw new InvalidOperationException("exploded");
}

/// <summary>The second benchmark reads the JSON file while the run is still going.</summary>
public static class WatchingBenchmarks
{
    /// <summary>
    /// Must be set before a run that includes the "watch." benchmarks, because Second reads this
    /// path while the runner is still working.
    /// </summary>
    public static string JsonFile;
    public static string SeenMidRun;

    [Benchmark("watch.a_ms", "ms")]
    public static IReadOnlyList<double> First() => new double[] { 7 };

    [Benchmark("watch.b_ms", "ms")]
    public static IReadOnlyList<double> Second()
    {
        // At this point First has its figure and Second has none, so the text read here should
        // name watch.a_ms only.
        SeenMidRun = File.ReadAllText(JsonFile);
        return new double[] { 8 };
    }
}

public class BenchRunnerTests
{
    static readonly System.Reflection.Assembly Tests = typeof(BenchRunnerTests).Assembly;

    /// <summary>
    /// A null json means that no JSON file is asked for; names are prefixes, not full names.
    /// </summary>
    static (int code, string output, string errors) Run(string json, params string[] names)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BenchRunner.Run(names, json, o, e, new[] { Tests }, hasDisplay: false);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void PrefixesPickBenchmarksAndEachPrintsMedianAndRange()
    {
        var (code, output, _) = Run(null, "fake.");
        Assert.Equal(0, code);
        // The lines come in name order, even before sorted, although the class declares them the
        // other way round.
        Assert.Equal(new[] { "fake.even_us: 2.5 us (1–4)", "fake.sorted_ms: 3 ms (1–10)" }, output.Trim().Split('\n'));
    }

    [Fact]
    public void JsonHoldsTheSameFiguresByName()
    {
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal(0, Run(file, "fake.sorted").code);
            var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            Assert.Equal(new[] { "fake.sorted_ms" }, json.Select(kv => kv.Key));
            // Comparing the raw text also pins the order of the properties and that whole numbers
            // are written without decimals.
            Assert.Equal("{\"median\":3,\"min\":1,\"max\":10,\"unit\":\"ms\"}", json["fake.sorted_ms"]!.ToJsonString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void JsonIsWrittenAfterEveryFigureSoACrashLaterKeepsTheOnesMeasured()
    {
        var file = Path.GetTempFileName();
        try
        {
            WatchingBenchmarks.JsonFile = file;
            Assert.Equal(0, Run(file, "watch.").code);
            Assert.Equal(new[] { "watch.a_ms" }, JsonNode.Parse(WatchingBenchmarks.SeenMidRun)!.AsObject().Select(kv => kv.Key));
            Assert.Equal(new[] { "watch.a_ms", "watch.b_ms" }, JsonNode.Parse(File.ReadAllText(file))!.AsObject().Select(kv => kv.Key));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void AWindowBenchmarkWithoutADisplayPrintsASkipLine()
    {
        var (code, output, _) = Run(null, "window.");
        Assert.Equal(0, code);
        Assert.Equal("window.draw_ms: skipped (needs a window: there is no display)", output.Trim());
    }

    [Fact]
    public void ABenchmarkWhoseSubjectIsMissingIsSkippedWithItsReasonAndTheRunSucceeds()
    {
        var (code, output, errors) = Run(null, "missing.", "fake.even");
        Assert.Equal(0, code);
        // Sorting the lines keeps this check independent of the order in which the benchmarks were
        // run.
        Assert.Equal(new[] { "fake.even_us: 2.5 us (1–4)", "missing.level_ms: skipped (there is no level yet)" }, output.Trim().Split('\n').Order());
        Assert.Equal("", errors);
    }

    [Fact]
    public void AnUnknownNameIsABadArgumentAndAThrowingBenchmarkFailsTheRun()
    {
        // Exit codes checked here: 2 when a prefix matches nothing, 1 when a benchmark throws. A
        // skip, as the tests above show, still ends with 0.
        var unknown = Run(null, "nothing.");
        Assert.Equal(2, unknown.code);
        Assert.Contains("no benchmark name starts with 'nothing.'", unknown.errors);

        var broken = Run(null, "broken.", "fake.even");
        Assert.Equal(1, broken.code);
        Assert.Contains("broken.throws_ms: failed: InvalidOperationException: exploded", broken.errors);
        Assert.Contains("fake.even_us: 2.5 us", broken.output); // the others still run
    }

    [Fact]
    public void DetailLinesShowOnlyWhenTheRunIsVerbose()
    {
        // BenchRunner is called directly because the Run helper has no way to pass verbose.
        var quiet = new StringWriter();
        Assert.Equal(0, BenchRunner.Run(new[] { "detail." }, null, quiet, new StringWriter(), new[] { Tests }, hasDisplay: false));
        Assert.Equal("detail.cases_ms: 1.5 ms (1–2)", quiet.ToString().Trim());

        var loud = new StringWriter();
        Assert.Equal(0, BenchRunner.Run(new[] { "detail." }, null, loud, new StringWriter(), new[] { Tests }, hasDisplay: false, verbose: true));
        // TrimEnd, not Trim: the detail line starts with two spaces that belong to the expected
        // text.
        Assert.Equal(new[] { "  case a: 1 ms", "detail.cases_ms: 1.5 ms (1–2)" }, loud.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void TheExecutableHandsTheRunnerTheEnginesBenchmarksAndTheGames()
    {
        // Find only lists the benchmarks, so this looks at their names without running any.
        var names = BenchRunner.Find(QuietHalls.Boot.Benchmarks).Select(b => b.Name).ToList();
        Assert.Contains("core.frame_1000objects_ms", names);
        Assert.Contains("sim.level1_ms", names);
    }
}
