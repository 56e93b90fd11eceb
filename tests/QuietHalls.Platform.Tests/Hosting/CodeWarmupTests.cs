using System.Runtime.InteropServices;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

public class CodeWarmupTests
{
    // the kinds of code the warm-up must step past without failing: open generics, abstract and native members
    public abstract class Shapes<T> { public abstract T Make(); public static T Default() => default; }
    public abstract class Abstract { public abstract void Nothing(); public static int Two() => 2; }
    public static class Native
    {
        [DllImport("no-such-library-here")] public static extern void Missing();
        public static int Generic<T>(T t) => t.GetHashCode();
    }

    [Fact]
    public void It_compiles_the_engine_and_steps_past_what_cannot_be_compiled_ahead()
    {
        int engine = CodeWarmup.Prepare(new[] { typeof(Engine).Assembly });
        Assert.True(engine > 1000, $"only {engine} methods of the engine compiled");
        // this assembly holds the odd kinds above (and a native call into a library that does not exist)
        int here = CodeWarmup.Prepare(new[] { typeof(CodeWarmupTests).Assembly });
        Assert.True(here > 0);
    }

    [Fact]
    public async Task Its_background_run_finishes_with_the_count()
    {
        Assert.True(await CodeWarmup.Start(typeof(CodeWarmupTests).Assembly) > 0);
    }
}
