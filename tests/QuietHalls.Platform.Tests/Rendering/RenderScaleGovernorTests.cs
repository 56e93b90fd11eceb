using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

/// <summary>
/// The automatic render scale against a modelled machine: a frame costs a fixed part plus a part that
/// grows with the pixels drawn (the scale squared), and a frame-rate cap, when there is one, holds
/// every frame to at least its time.
/// </summary>
public class RenderScaleGovernorTests
{
    sealed class Machine
    {
        public float FixedMs = 2, FullPixelsMs, CapMs;
        public float Cost(float scale) => FixedMs + FullPixelsMs * scale * scale;
        public float Frame(float scale) => MathF.Max(CapMs, Cost(scale));
    }

    /// <summary>Runs the governor for some seconds of frames; returns the scales it chose, one per frame.</summary>
    static List<float> Run(RenderScaleGovernor g, Machine m, float seconds, Func<int, float> spike = null)
    {
        var scales = new List<float>();
        float t = 0;
        for (int i = 0; t < seconds * 1000; i++)
        {
            float ms = m.Frame(g.Scale) + (spike?.Invoke(i) ?? 0);
            t += ms;
            scales.Add(g.Feed(ms));
        }
        return scales;
    }

    static int Changes(List<float> s) => s.Zip(s.Skip(1)).Count(p => p.First != p.Second);

    public static TheoryData<string, float, float, float> Machines => new()
    {
        // name, full-scale pixel cost ms, cap ms (0 = none), the scale it should hold
        { "fast enough at full scale, uncapped", 8, 0, 1f },
        { "fast enough at full scale, capped at 60", 8, 1000f / 60, 1f },
        { "twice too slow, uncapped", 26, 0, 0.75f },
        { "twice too slow, capped at 60", 26, 1000f / 60, 0.75f },
        { "far too slow: the floor", 200, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Settles_on_the_largest_scale_that_keeps_the_frame_time(string name, float pixelsMs, float capMs, float expected)
    {
        var g = new RenderScaleGovernor();
        var m = new Machine { FullPixelsMs = pixelsMs, CapMs = capMs };
        Run(g, m, 30);
        var late = Run(g, m, 120);
        // most of the time at the scale that fits; a capped one tries a step up now and then, ever more rarely
        float share = late.Count(s => s == expected) / (float)late.Count;
        Assert.True(share > 0.95f, $"{name}: {share:P0} of the frames at {expected}, ends at {g.Scale}");
        Assert.True(Changes(late) <= 8, $"{name}: {Changes(late)} changes in two minutes");
        Assert.True(late.All(s => s is >= RenderScaleGovernor.MinScale and <= RenderScaleGovernor.MaxScale), name);
    }

    [Fact]
    public void Comes_back_up_when_the_machine_frees_up_and_shrugs_off_single_long_frames()
    {
        var g = new RenderScaleGovernor();
        var m = new Machine { FullPixelsMs = 30, CapMs = 1000f / 60 };
        Run(g, m, 20);
        Assert.True(g.Scale < 1f);

        // another program stopped: the same frames cost a third
        m.FullPixelsMs = 10;
        Run(g, m, 150);
        Assert.Equal(1f, g.Scale);

        // a long frame every second (a save, a collection) is not a slow machine
        var spiky = Run(g, m, 60, i => i % 60 == 59 ? 120 : 0);
        Assert.All(spiky, s => Assert.Equal(1f, s));

        // gaps (a load, a menu drawing no world) are left out, and broken times are ignored
        foreach (var ms in new[] { 2000.0, double.NaN, -1, 0, double.PositiveInfinity })
            Assert.Equal(1f, g.Feed(ms));
        Assert.Equal(1f, Run(g, m, 3).Last());
    }

    [Fact]
    public void A_broken_target_counts_as_sixty_a_second_and_reset_starts_at_full_scale()
    {
        var g = new RenderScaleGovernor { TargetMs = float.NaN };
        var m = new Machine { FullPixelsMs = 26 };
        Run(g, m, 30);
        Assert.Equal(0.75f, g.Scale);
        g.Reset();
        Assert.Equal(1f, g.Scale);
    }
}
