/*
 * Checks the game's sound recipes and the parser and renderer behind them. Most tests take clips
 * from one shared SoundLibrary over the content folder and judge the samples by measures defined
 * here: Rms for level and Brightness for the rate of zero crossings. The others parse short recipe
 * texts with SoundRecipe.Parse and look at the error, the rendered samples or the caption,
 * priority and group. A change to a recipe file can therefore fail a test here without any change
 * of code, since lengths, bursts and brightness are compared with fixed limits.
 */
namespace QuietHalls.Platform.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Each name is also the name of a recipe file in the sounds folder, which the rendering test
    /// opens itself.
    /// </summary>
    public static readonly string[] GameSounds =
    {
        "footstep_concrete", "footstep_wood", "footstep_tile", "footstep_metal", "footstep_carpet", "enemy_step",
        "breathing", "heartbeat", "door_open", "door_close", "door_unlock", "door_locked", "typewriter_click",
        "typewriter_space", "camera_on", "camera_off", "camera_switch", "pickup", "paper_read", "catch_sting",
        "kill_sting", "drone_ambience", "ui_click",
    };

    public static TheoryData<string> Names() => new(GameSounds);

    /// <summary>The game's sounds, as the content beside the tests has them.</summary>
    static readonly SoundLibrary Sounds = new(new ContentFiles());

    /// <summary>
    /// A negative end stands for the end of the array. An empty range divides by 1 and gives 0
    /// instead of NaN.
    /// </summary>
    static float Rms(float[] x, int from = 0, int to = -1)
    {
        if (to < 0) to = x.Length;
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * x[i];
        return (float)Math.Sqrt(s / Math.Max(1, to - from));
    }

    /// <summary>Share of sample steps that cross zero: high for hiss and clicks, low for thuds and hums.</summary>
    static float Brightness(float[] x)
    {
        int c = 0;
        // A pure tone crosses zero twice per wave, so 440 Hz at 22050 samples a second gives 880 /
        // 22050, about 0.04.
        for (int i = 1; i < x.Length; i++) if ((x[i - 1] < 0) != (x[i] < 0)) c++;
        return c / (float)x.Length;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_game_sound_renders_audible_within_range_and_the_same_every_time(string name)
    {
        Assert.Empty(Sounds.CheckAll());
        var clip = Sounds.Find(name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.02f, 10f);
        Assert.True(Rms(clip.Samples) > 0.01f, $"{name} is silent");
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 1f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        // The recipe is read and rendered a second time apart from the library, so equal samples
        // show that even its noise comes out the same on each run.
        var recipe = SoundRecipe.Parse(File.ReadAllText(Path.Combine(ContentFolder.Require(), "sounds", name + ".yaml")), name, name);
        Assert.Equal(clip.Samples, recipe.Render(0).Samples);
    }

    [Fact]
    public void Variants_are_distinct_takes_of_one_sound()
    {
        var takes = Sounds.Variants("footstep_concrete");
        Assert.Equal(4, takes.Count);
        // The first take goes by the plain name and later ones count from 2, so with four takes _4
        // is the last and _5 finds nothing.
        Assert.Equal(new[] { "footstep_concrete", "footstep_concrete_2", "footstep_concrete_3", "footstep_concrete_4" }, takes.Select(t => t.Name));
        for (int i = 1; i < takes.Count; i++) Assert.NotEqual(takes[0].Samples, takes[i].Samples);
        Assert.Null(Sounds.Find("footstep_concrete_5"));
        Assert.Null(Sounds.Find("no_such_sound"));
    }

    [Theory]
    [InlineData("breathing", false)]
    [InlineData("heartbeat", false)]
    [InlineData("drone_ambience", true)]
    public void Loops_join_their_end_to_their_start_without_a_click(string name, bool continuous)
    {
        var x = Sounds.Find(name).Samples;
        Assert.True(Sounds.Find(name).Loop);
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // The join is measured against the sound itself: the step from last sample to first may be
        // no larger than the step that 99% of the steps inside the clip stay within.
        float typicalLoudStep = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= typicalLoudStep, $"{name} jumps by {MathF.Abs(x[0] - x[^1])} at its join");
        // The level may differ on the two sides of the join in a sound not marked continuous, so
        // only the step is checked there.
        if (!continuous) return;
        // This is one fortieth of the clip, 2.5%, taken at each end.
        int tenth = x.Length / 40;
        float end = Rms(x, x.Length - tenth, x.Length), start = Rms(x, 0, tenth);
        // The level may differ by a factor of 2.5 either way; the added 0.01 keeps very quiet ends
        // from failing on tiny differences.
        Assert.InRange(start, end / 2.5f, end * 2.5f + 0.01f);   // no swell or drop of level across the join
    }

    [Theory]
    [InlineData("footstep_tile", "footstep_carpet")]     // a hard click against a muffled pad
    [InlineData("footstep_concrete", "enemy_step")]      // the enemy's tread is deeper
    [InlineData("typewriter_click", "typewriter_space")] // the key clacks, the space bar thumps
    [InlineData("camera_switch", "heartbeat")]           // static against a deep pulse
    [InlineData("paper_read", "door_close")]             // rustle against a slam
    public void Bright_sounds_are_brighter_than_dull_ones(string bright, string dull)
        => Assert.True(Brightness(Sounds.Find(bright).Samples) > 1.5f * Brightness(Sounds.Find(dull).Samples));

    [Theory]
    [InlineData("ui_click", 0f, 0.1f)]
    [InlineData("typewriter_click", 0f, 0.15f)]
    [InlineData("footstep_carpet", 0.05f, 0.3f)]
    [InlineData("door_open", 1f, 2.2f)]
    [InlineData("catch_sting", 1.5f, 3.5f)]
    [InlineData("kill_sting", 2.5f, 5f)]
    public void Sounds_last_as_long_as_what_they_name(string name, float min, float max)
        => Assert.InRange(Sounds.Find(name).Length, min, max);

    [Theory]
    [InlineData("door_unlock", 2)]
    [InlineData("door_locked", 3)]
    [InlineData("heartbeat", 2)]
    public void Repeated_and_double_sounds_have_that_many_bursts(string name, int bursts)
    {
        var x = Sounds.Find(name).Samples;
        int win = Sounds.Find(name).SampleRate / 200;   // 5 ms windows
        // Whole windows only: at 22050 samples a second each has 110 samples, and a shorter rest
        // at the end is left out.
        var env = Enumerable.Range(0, x.Length / win).Select(w => Rms(x, w * win, (w + 1) * win)).ToArray();
        float peak = env.Max();
        int count = 0;
        bool above = false;
        foreach (var e in env)
        {
            // Two limits keep a ripple within one burst from counting twice: after a burst the
            // level must fall below 15% of the peak before another can count. Levels of 0.5, 0.3,
            // 0.5, 0.1 and 0.6 of the peak make two bursts, not three.
            if (!above && e > peak * 0.45f) { count++; above = true; }
            else if (above && e < peak * 0.15f) above = false;
        }
        Assert.Equal(bursts, count);
    }

    [Theory]
    [InlineData("layers: []", ":1", "at least one layer")]
    [InlineData("rate: 8000\nlayers: [{noise: white}]", ":1", "22050 or 44100")]
    [InlineData("layers:\n  - {noise: purple}", ":2", "unknown noise 'purple'")]
    [InlineData("layers:\n  - {tone: sine, noise: white}", ":2", "either")]
    [InlineData("layers:\n  - tone: sine\n    filter: {type: notch}", ":3", "lowpass, highpass or bandpass")]
    [InlineData("layers:\n  - tone: sine\n    pitch: [100, 0]", ":2", "above 0 Hz")]
    [InlineData("layers:\n  - tone: sine\n    envelop: {decay: 1}", ":3", "unknown key 'envelop'")]
    [InlineData("peak: 2\nlayers: [{noise: white}]", ":1", "peak")]
    [InlineData("priority: 11\nlayers: [{noise: white}]", ":1", "priority must be 0 to 10")]
    [InlineData("caption: x\ngroup: music\nlayers: [{noise: white}]", ":2", "group must be effects, ambience, voice or interface")]
    public void Broken_recipes_are_refused_with_file_and_line(string text, string line, string message)
    {
        var e = Assert.Throws<RecipeYaml.Error>(() => SoundRecipe.Parse(text, "bad", "sounds/bad.yaml"));
        Assert.StartsWith("sounds/bad.yaml" + line, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_recipe_hands_its_caption_priority_and_group_to_every_take()
    {
        // The group is written with a capital here, while the error message lists the names in
        // lower case; this spelling must be accepted too.
        var r = SoundRecipe.Parse("caption: a door slams\npriority: 6\ngroup: Ambience\nvariants: 2\nlayers: [{noise: white, length: 0.1}]", "slam", "t");
        foreach (var clip in new[] { r.Render(0), r.Render(1) })
            Assert.Equal(("a door slams", 6, SoundGroup.Ambience), (clip.Caption, clip.Priority, clip.Group));
        var plain = SoundRecipe.Parse("layers: [{noise: white, length: 0.1}]", "tick", "t").Render();
        // What a recipe leaves out becomes no caption, priority 0 and the effects group.
        Assert.Equal((null, 0, SoundGroup.Effects), (plain.Caption, plain.Priority, plain.Group));
    }

    [Fact]
    public void Filters_and_envelopes_shape_the_sound_as_written()
    {
        var low = SoundRecipe.Parse("length: 0.5\nlayers: [{noise: white, filter: {type: lowpass, cutoff: 300}}]", "lp", "t").Render();
        var high = SoundRecipe.Parse("length: 0.5\nlayers: [{noise: white, filter: {type: highpass, cutoff: 5000}}]", "hp", "t").Render();
        // Both clips start from white noise, so the filters alone make the difference in
        // brightness.
        Assert.True(Brightness(high.Samples) > 4 * Brightness(low.Samples));
        var hit = SoundRecipe.Parse("layers: [{tone: sine, pitch: 200, length: 0.4, envelope: {attack: 0.001, decay: 0.2}}]", "hit", "t").Render();
        int q = hit.Samples.Length / 4;
        // A quarter is 0.1 s. The third one, from 0.2 to 0.3 s, begins when the 0.2 s decay has
        // about run out, so it must be far quieter than the first.
        Assert.True(Rms(hit.Samples, 0, q) > 5 * Rms(hit.Samples, 2 * q, 3 * q));   // a percussive decay
        Assert.Equal(22050, hit.SampleRate);
    }
}
