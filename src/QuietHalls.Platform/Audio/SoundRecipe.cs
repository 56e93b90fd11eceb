using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>One voice of a recipe: a noise or a tone, shaped by an envelope and a filter.</summary>
public sealed class SoundLayer
{
    /// <summary>"white", "pink" or "brown" for noise; "sine", "square", "saw" or "triangle" for tones.</summary>
    public string Source = "white";
    public bool IsNoise => Source is "white" or "pink" or "brown";
    /// <summary>Tone pitch in Hz, swept exponentially from the first to the second over the layer.</summary>
    public (float From, float To) Pitch = (440, 440);
    /// <summary>Seconds from the sound's start, and the layer's length (0 = to the end of the sound).</summary>
    public float Start, Length;
    public float Attack = 0.002f, Decay = 0.1f, Sustain = 0f, Release = 0.01f;
    /// <summary>Exponential decay and release (percussive) instead of straight lines.</summary>
    public bool Exponential = true;
    /// <summary>"", "lowpass", "highpass" or "bandpass"; the cutoff (Hz) sweeps like the pitch.</summary>
    public string Filter = "";
    public (float From, float To) Cutoff = (1000, 1000);
    public float Q = 0.707f;
    /// <summary>Amplitude wobble: rate in Hz and depth 0..1 (creaks, rustle, breath).</summary>
    public float TremoloRate, TremoloDepth;
    /// <summary>Pitch wobble: rate in Hz and depth in semitones.</summary>
    public float VibratoRate, VibratoDepth;
    /// <summary>Soft clipping drive (1 = none); grit for stings and creaks.</summary>
    public float Drive = 1f;
    public float Gain = 1f;
}

/// <summary>
/// A sound made by code from a recipe file in content/sounds: layers of noise and tones with envelopes
/// and filters, repeats, echo, reverb and a final level. Rendering is deterministic: the same recipe and
/// variant give the same samples on every run.
/// </summary>
public sealed class SoundRecipe
{
    public string Name = "";
    public int SampleRate = 22050;
    /// <summary>Seconds; 0 = as long as the layers (and their repeats) need.</summary>
    public float Length;
    public bool Loop;
    /// <summary>How many takes of the sound exist (footsteps never sound twice the same).</summary>
    public int Variants = 1;
    /// <summary>Per-variant spread: pitch ratio ± this share, start times ± this many seconds, level ± this share.</summary>
    public float PitchSpread, TimeSpread, GainSpread;
    public int Repeats = 1;
    public float RepeatSpacing = 0.1f, RepeatGain = 1f;
    public float EchoDelay, EchoFeedback, EchoMix;
    public float ReverbSize, ReverbMix;
    /// <summary>Peak level of the finished sound, 0..1.</summary>
    public float Peak = 0.8f;
    public List<SoundLayer> Layers = new();
    /// <summary>The caption's words, how much the caption matters, and the mix it plays in.</summary>
    public string Caption;
    public int Priority;
    public SoundGroup Group;

    /// <summary>Name of variant i (0-based): the recipe name for the first, then name_2, name_3...</summary>
    public string VariantName(int i) => i == 0 ? Name : $"{Name}_{i + 1}";

    // ----- reading -----

    /// <summary>
    /// Reads a recipe. Shape (YAML):
    ///   rate: 22050            or 44100
    ///   length: 0.3            seconds (optional)
    ///   loop: true             the end joins the start without a click
    ///   variants: 4            takes: name, name_2, name_3, name_4
    ///   spread: {pitch: 0.06, time: 0.004, gain: 0.15}
    ///   repeat: {count: 2, spacing: 0.12, gain: 0.7}
    ///   echo: {delay: 0.12, feedback: 0.3, mix: 0.3}
    ///   reverb: {size: 0.5, mix: 0.25}
    ///   peak: 0.8
    ///   caption: heavy footsteps    what the captions show while it sounds (optional)
    ///   priority: 8                 0..10, the higher wins a crowded caption line
    ///   group: effects              effects | ambience | voice | interface (the volume it follows)
    ///   layers:
    ///     - noise: pink        (or tone: sine|square|saw|triangle with pitch: 80 or [120, 60])
    ///       start: 0
    ///       length: 0.1
    ///       envelope: {attack: 0.002, decay: 0.08, sustain: 0, release: 0.02, shape: exp|linear}
    ///       filter: {type: lowpass, cutoff: [2000, 400], q: 0.7}
    ///       tremolo: {rate: 30, depth: 0.6}
    ///       vibrato: {rate: 5, depth: 0.3}
    ///       drive: 2
    ///       gain: 1
    /// </summary>
    public static SoundRecipe Parse(string text, string name, string source)
    {
        var root = RecipeYaml.ParseRoot(text, source);
        RecipeYaml.OnlyKeys(root, source, "a sound recipe", "rate", "length", "loop", "variants", "spread", "repeat", "echo", "reverb", "peak", "caption", "priority", "group", "layers");
        var r = new SoundRecipe
        {
            Name = name,
            SampleRate = RecipeYaml.Int(root, "rate", 22050, source),
            Length = RecipeYaml.Float(root, "length", 0f, source),
            Loop = RecipeYaml.Bool(root, "loop", false, source),
            Variants = RecipeYaml.Int(root, "variants", 1, source),
            Peak = RecipeYaml.Float(root, "peak", 0.8f, source),
            Caption = RecipeYaml.Str(root, "caption", null, source),
            Priority = RecipeYaml.Int(root, "priority", 0, source),
        };
        if (r.Caption != null && string.IsNullOrWhiteSpace(r.Caption)) r.Caption = null;
        if (r.Priority is < 0 or > 10) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "priority"))}: priority must be 0 to 10");
        var group = RecipeYaml.Str(root, "group", "effects", source);
        if (!Enum.TryParse(group, ignoreCase: true, out r.Group) || int.TryParse(group, out _))
            throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "group"))}: group must be effects, ambience, voice or interface, not '{group}'");
        if (r.SampleRate is not (22050 or 44100)) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "rate"))}: rate must be 22050 or 44100");
        if (r.Variants is < 1 or > 16) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "variants"))}: variants must be 1 to 16");
        if (r.Length is < 0 or > MaxLength) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "length"))}: length must be 0 to {MaxLength} seconds");
        if (r.Peak is <= 0 or > 1) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(root, "peak"))}: peak must be above 0 and at most 1");
        if (Block(root, "spread", source, "pitch", "time", "gain") is { } sp)
        {
            r.PitchSpread = RecipeYaml.Float(sp, "pitch", 0f, source);
            r.TimeSpread = RecipeYaml.Float(sp, "time", 0f, source);
            r.GainSpread = RecipeYaml.Float(sp, "gain", 0f, source);
        }
        if (Block(root, "repeat", source, "count", "spacing", "gain") is { } rp)
        {
            r.Repeats = RecipeYaml.Int(rp, "count", 1, source);
            r.RepeatSpacing = RecipeYaml.Float(rp, "spacing", 0.1f, source);
            r.RepeatGain = RecipeYaml.Float(rp, "gain", 1f, source);
            if (r.Repeats is < 1 or > 64) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, rp)}: repeat count must be 1 to 64");
        }
        if (Block(root, "echo", source, "delay", "feedback", "mix") is { } ec)
        {
            r.EchoDelay = RecipeYaml.Float(ec, "delay", 0.1f, source);
            r.EchoFeedback = Math.Clamp(RecipeYaml.Float(ec, "feedback", 0.3f, source), 0f, 0.95f);
            r.EchoMix = RecipeYaml.Float(ec, "mix", 0.3f, source);
            if (r.EchoDelay is <= 0 or > MaxEchoDelay) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, ec)}: echo delay must be above 0 and at most {MaxEchoDelay} seconds");
        }
        if (Block(root, "reverb", source, "size", "mix") is { } rv)
        {
            r.ReverbSize = Math.Clamp(RecipeYaml.Float(rv, "size", 0.5f, source), 0f, 1f);
            r.ReverbMix = RecipeYaml.Float(rv, "mix", 0.25f, source);
        }
        var layers = RecipeYaml.Get(root, "layers") ?? throw new RecipeYaml.Error($"{source}:1: a sound recipe needs 'layers'");
        foreach (var ln in RecipeYaml.Seq(layers, source, "layers").Children)
            r.Layers.Add(ParseLayer(RecipeYaml.Map(ln, source, "a layer"), source));
        if (r.Layers.Count == 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, layers)}: a sound recipe needs at least one layer");
        // the layers decide how long a sound without its own length runs: they keep to the same bound
        if (r.Length <= 0 && r.BodyLength() > MaxLength)
            throw new RecipeYaml.Error(FormattableString.Invariant($"{RecipeYaml.Where(source, layers)}: the layers run {r.BodyLength():0.#} seconds (with their repeats); a sound is at most {MaxLength} seconds"));
        return r;
    }

    /// <summary>The longest sound a recipe makes, seconds (its own length, and what its layers run to).</summary>
    public const float MaxLength = 60;
    const float MaxEchoDelay = 5;

    /// <summary>How long the sound runs before its tail: its length, or else what its layers and repeats run to.</summary>
    float BodyLength()
    {
        float body = Length;
        if (body <= 0)
            foreach (var l in Layers)
                body = Math.Max(body, l.Start + (l.Length > 0 ? l.Length : l.Attack + l.Decay + l.Release) + (Repeats - 1) * RepeatSpacing);
        return Math.Max(body, 0.01f);
    }

    static YamlMappingNode Block(YamlMappingNode map, string key, string source, params string[] known)
    {
        if (RecipeYaml.Get(map, key) is not { } n) return null;
        var m = RecipeYaml.Map(n, source, key);
        RecipeYaml.OnlyKeys(m, source, $"'{key}'", known);
        return m;
    }

    static SoundLayer ParseLayer(YamlMappingNode m, string source)
    {
        RecipeYaml.OnlyKeys(m, source, "a layer", "noise", "tone", "pitch", "start", "length", "envelope", "filter", "tremolo", "vibrato", "drive", "gain");
        var l = new SoundLayer();
        bool noise = RecipeYaml.Has(m, "noise"), tone = RecipeYaml.Has(m, "tone");
        if (noise == tone) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, m)}: a layer is either 'noise: white|pink|brown' or 'tone: sine|square|saw|triangle'");
        l.Source = RecipeYaml.Str(m, noise ? "noise" : "tone", "", source);
        if (noise ? l.Source is not ("white" or "pink" or "brown") : l.Source is not ("sine" or "square" or "saw" or "triangle"))
            throw new RecipeYaml.Error($"{RecipeYaml.Where(source, RecipeYaml.Get(m, noise ? "noise" : "tone"))}: unknown {(noise ? "noise" : "tone")} '{l.Source}'");
        if (RecipeYaml.Get(m, "pitch") is { } pn) l.Pitch = RecipeYaml.Range(pn, source, "pitch");
        if (l.Pitch.From <= 0 || l.Pitch.To <= 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, m)}: pitch must be above 0 Hz");
        l.Start = RecipeYaml.Float(m, "start", 0f, source);
        l.Length = RecipeYaml.Float(m, "length", 0f, source);
        l.Drive = Math.Max(1f, RecipeYaml.Float(m, "drive", 1f, source));
        l.Gain = RecipeYaml.Float(m, "gain", 1f, source);
        if (l.Start is < 0 or > MaxLength || l.Length is < 0 or > MaxLength)
            throw new RecipeYaml.Error($"{RecipeYaml.Where(source, m)}: a layer's start and length must be 0 to {MaxLength} seconds");
        if (Block(m, "envelope", source, "attack", "decay", "sustain", "release", "shape") is { } en)
        {
            l.Attack = Math.Max(0f, RecipeYaml.Float(en, "attack", l.Attack, source));
            l.Decay = Math.Max(0.0005f, RecipeYaml.Float(en, "decay", l.Decay, source));
            l.Sustain = Math.Clamp(RecipeYaml.Float(en, "sustain", 0f, source), 0f, 1f);
            l.Release = Math.Max(0f, RecipeYaml.Float(en, "release", l.Release, source));
            if (l.Attack > MaxLength || l.Decay > MaxLength || l.Release > MaxLength)
                throw new RecipeYaml.Error($"{RecipeYaml.Where(source, en)}: attack, decay and release must each be at most {MaxLength} seconds");
            var shape = RecipeYaml.Str(en, "shape", "exp", source);
            if (shape is not ("exp" or "linear")) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, en)}: envelope shape must be exp or linear");
            l.Exponential = shape == "exp";
        }
        if (Block(m, "filter", source, "type", "cutoff", "q") is { } fi)
        {
            l.Filter = RecipeYaml.Str(fi, "type", "", source);
            if (l.Filter is not ("lowpass" or "highpass" or "bandpass")) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, fi)}: filter type must be lowpass, highpass or bandpass");
            l.Cutoff = RecipeYaml.Get(fi, "cutoff") is { } cn ? RecipeYaml.Range(cn, source, "cutoff") : (1000, 1000);
            l.Q = Math.Max(0.1f, RecipeYaml.Float(fi, "q", 0.707f, source));
            if (l.Cutoff.From <= 0 || l.Cutoff.To <= 0) throw new RecipeYaml.Error($"{RecipeYaml.Where(source, fi)}: cutoff must be above 0 Hz");
        }
        if (Block(m, "tremolo", source, "rate", "depth") is { } tr)
        {
            l.TremoloRate = RecipeYaml.Float(tr, "rate", 5f, source);
            l.TremoloDepth = Math.Clamp(RecipeYaml.Float(tr, "depth", 0.5f, source), 0f, 1f);
        }
        if (Block(m, "vibrato", source, "rate", "depth") is { } vb)
        {
            l.VibratoRate = RecipeYaml.Float(vb, "rate", 5f, source);
            l.VibratoDepth = RecipeYaml.Float(vb, "depth", 0.5f, source);
        }
        return l;
    }

    // ----- rendering -----

    /// <summary>Renders one variant (0-based) into a clip named after it.</summary>
    public SoundClip Render(int variant = 0)
    {
        variant = Math.Clamp(variant, 0, Variants - 1);
        var rng = new Random(StableHash(Name) * 31 + variant);
        float pitchMul = 1f + PitchSpread * (float)(rng.NextDouble() * 2 - 1);
        float gainMul = 1f + GainSpread * (float)(rng.NextDouble() * 2 - 1);

        float body = BodyLength();
        // room for what rings on after the body: echoes and reverb (folded over the start when looping)
        float tail = (EchoMix > 0 ? EchoDelay * 6 : 0) + (ReverbMix > 0 ? 0.3f + ReverbSize * 1.2f : 0);
        float joint = Loop ? Math.Min(0.08f, body / 4) : 0f;
        int rate = SampleRate;
        int bodyN = (int)(body * rate), total = (int)((body + tail + joint) * rate) + 1;
        var mix = new float[total];
        var layerBuf = new float[total];

        int j = (int)(joint * rate);
        for (int rep = 0; rep < Repeats; rep++)
        {
            float repGain = MathF.Pow(RepeatGain, rep);
            foreach (var l in Layers)
            {
                float start = l.Start + rep * RepeatSpacing + TimeSpread * (float)(rng.NextDouble() * 2 - 1);
                bool continuous = l.Length <= 0;
                float len = continuous ? body + joint - l.Start : l.Length;
                int s0 = Math.Max(0, (int)(start * rate));
                int n = Math.Min(total - s0, (int)(len * rate));
                if (n <= 0) continue;
                RenderLayer(l, layerBuf, n, rate, pitchMul, rng);
                float g = l.Gain * repGain;
                if (Loop && continuous && s0 == 0 && n >= bodyN + j)
                {
                    // a layer that runs the whole loop: its start blends (equal power) with what follows its
                    // end, so the join is seamless however the noise or tone stood there
                    for (int i = 0; i < j; i++)
                    {
                        float t = (i + 0.5f) / j;
                        mix[i] += (layerBuf[i] * MathF.Sqrt(t) + layerBuf[bodyN + i] * MathF.Sqrt(1 - t)) * g;
                    }
                    for (int i = j; i < bodyN; i++) mix[i] += layerBuf[i] * g;
                }
                else
                    for (int i = 0; i < n; i++) mix[s0 + i] += layerBuf[i] * g;
            }
        }
        if (EchoMix > 0) Echo(mix, (int)(EchoDelay * rate), EchoFeedback, EchoMix);
        if (ReverbMix > 0) Reverb(mix, rate, ReverbSize, ReverbMix);

        float[] result;
        if (Loop)
        {
            // whatever rings on past the end (a late layer, the echo, the room) wraps round to the start
            result = new float[bodyN];
            for (int i = 0; i < total; i++) result[i % bodyN] += mix[i];
        }
        else result = mix;
        Normalise(result, Peak * Math.Clamp(gainMul, 0.1f, 1f / Peak));
        if (!Loop) TrimSilentEnd(ref result);
        return new SoundClip(VariantName(variant), rate, result) { Loop = Loop, Caption = Caption, Priority = Priority, Group = Group };
    }

    static void RenderLayer(SoundLayer l, float[] buf, int n, int rate, float pitchMul, Random rng)
    {
        float len = n / (float)rate;
        double phase = 0;
        float pink0 = 0, pink1 = 0, pink2 = 0, brown = 0;
        var filter = new Biquad();
        float lnP0 = MathF.Log(l.Pitch.From * pitchMul), lnP1 = MathF.Log(l.Pitch.To * pitchMul);
        float lnC0 = MathF.Log(l.Cutoff.From * pitchMul), lnC1 = MathF.Log(l.Cutoff.To * pitchMul);
        float nyquist = rate * 0.45f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate, u = t / len;
            float v;
            if (l.IsNoise)
            {
                float white = (float)(rng.NextDouble() * 2 - 1);
                switch (l.Source)
                {
                    case "pink":   // three one-pole stages: close to -3 dB per octave over the audible band
                        pink0 = 0.997f * pink0 + 0.029591f * white;
                        pink1 = 0.985f * pink1 + 0.032534f * white;
                        pink2 = 0.950f * pink2 + 0.048056f * white;
                        v = (pink0 + pink1 + pink2 + 0.1848f * white) * 2.2f;
                        break;
                    case "brown":  // leaky integral of white noise: -6 dB per octave
                        brown = 0.996f * brown + 0.06f * white;
                        v = brown * 2.5f;
                        break;
                    default: v = white; break;
                }
            }
            else
            {
                float f = MathF.Exp(lnP0 + (lnP1 - lnP0) * u);
                if (l.VibratoDepth != 0) f *= MathF.Pow(2f, l.VibratoDepth / 12f * MathF.Sin(MathF.Tau * l.VibratoRate * t));
                phase += f / rate;
                phase -= Math.Floor(phase);
                float p = (float)phase;
                v = l.Source switch
                {
                    "square" => p < 0.5f ? 1f : -1f,
                    "saw" => 2f * p - 1f,
                    "triangle" => 1f - 4f * MathF.Abs(p - 0.5f),
                    _ => MathF.Sin(MathF.Tau * p),
                };
            }
            if (l.Filter.Length > 0)
            {
                if ((i & 31) == 0) filter.Set(l.Filter, Math.Min(MathF.Exp(lnC0 + (lnC1 - lnC0) * u), nyquist), l.Q, rate);
                v = filter.Step(v);
            }
            if (l.Drive > 1f) v = MathF.Tanh(v * l.Drive) / MathF.Tanh(l.Drive);
            if (l.TremoloDepth > 0) v *= 1f - l.TremoloDepth * 0.5f * (1f + MathF.Sin(MathF.Tau * l.TremoloRate * t));
            buf[i] = v * Envelope(l, t, len);
        }
    }

    /// <summary>Attack rises in a straight line; decay falls to the sustain level; release ends at the layer's end.</summary>
    static float Envelope(SoundLayer l, float t, float len)
    {
        float level;
        if (t < l.Attack) level = t / l.Attack;
        else
        {
            float d = t - l.Attack;
            level = l.Exponential
                ? l.Sustain + (1 - l.Sustain) * MathF.Exp(-5f * d / l.Decay)      // -43 dB at the decay time
                : d >= l.Decay ? l.Sustain : 1 - (1 - l.Sustain) * d / l.Decay;
        }
        float untilEnd = len - t;
        if (l.Release > 0 && untilEnd < l.Release) level *= l.Exponential ? (MathF.Exp(5f * untilEnd / l.Release) - 1) / (MathF.Exp(5f) - 1) : untilEnd / l.Release;
        return level;
    }

    static void Echo(float[] x, int delay, float feedback, float mix)
    {
        if (delay <= 0) return;
        var wet = new float[x.Length];
        for (int i = delay; i < x.Length; i++) wet[i] = (x[i - delay] + wet[i - delay]) * feedback;
        for (int i = 0; i < x.Length; i++) x[i] += wet[i] * mix / Math.Max(feedback, 0.01f) * 0.5f;
    }

    /// <summary>A small Schroeder room: four damped combs in parallel, then two all-passes.</summary>
    static void Reverb(float[] x, int rate, float size, float mix)
    {
        float scale = rate / 44100f;
        int[] combs = { 1557, 1617, 1491, 1422 };
        int[] alls = { 225, 556 };
        float fb = 0.7f + 0.27f * size, damp = 0.3f;
        var wet = new float[x.Length];
        foreach (var c in combs)
        {
            int d = Math.Max(1, (int)(c * scale * (0.6f + 0.8f * size)));
            var buf = new float[d];
            float low = 0;
            for (int i = 0, k = 0; i < x.Length; i++, k = (k + 1) % d)
            {
                float o = buf[k];
                low = o * (1 - damp) + low * damp;
                buf[k] = x[i] + low * fb;
                wet[i] += o * 0.25f;
            }
        }
        foreach (var a in alls)
        {
            int d = Math.Max(1, (int)(a * scale));
            var buf = new float[d];
            for (int i = 0, k = 0; i < x.Length; i++, k = (k + 1) % d)
            {
                float o = buf[k];
                buf[k] = wet[i] + o * 0.5f;
                wet[i] = o - wet[i] * 0.5f;
            }
        }
        for (int i = 0; i < x.Length; i++) x[i] += wet[i] * mix;
    }

    static void TrimSilentEnd(ref float[] x)
    {
        int end = x.Length;
        // below -60 dB of full scale the ring of the room is inaudible in the game's mix
        while (end > 1 && MathF.Abs(x[end - 1]) < 1e-3f) end--;
        if (end < x.Length) Array.Resize(ref x, end);
    }

    static void Normalise(float[] x, float peak)
    {
        float max = 0;
        foreach (var v in x) max = Math.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>A hash of a text that is the same on every run (string.GetHashCode is not).</summary>
    internal static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (var ch in s) h = (h ^ ch) * 16777619;
            return h & 0x7fffffff;
        }
    }

    /// <summary>RBJ cookbook biquad (direct form 1).</summary>
    struct Biquad
    {
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void Set(string type, float f, float q, int rate)
        {
            float w = MathF.Tau * f / rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * q);
            float a0;
            switch (type)
            {
                case "highpass": b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = b0; break;
                case "bandpass": b0 = alpha; b1 = 0; b2 = -alpha; break;
                default: b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = b0; break;
            }
            a0 = 1 + alpha;
            a1 = -2 * cs / a0; a2 = (1 - alpha) / a0;
            b0 /= a0; b1 /= a0; b2 /= a0;
        }

        public float Step(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
