using QuietHalls.Platform;

namespace QuietHalls.Benchmarks;

/// <summary>
/// Marks a public static method as a benchmark for <c>quiethalls bench</c>. The method takes no
/// arguments and returns the measured samples (each one run of the thing measured, in <see cref="Unit"/>);
/// the runner prints the median and the range. Methods are found by scanning the loaded game assemblies.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute(string name, string unit) : Attribute
{
    public string Name { get; } = name;
    public string Unit { get; } = unit;
    /// <summary>True when the benchmark opens a window (skipped with a note when there is no display).</summary>
    public bool NeedsWindow { get; init; }
}

/// <summary>Thrown by a benchmark that cannot run here (what it measures is not there yet): the runner prints
/// it as skipped with the message, and it does not count as a failure.</summary>
public sealed class BenchmarkSkippedException(string reason) : Exception(reason);
