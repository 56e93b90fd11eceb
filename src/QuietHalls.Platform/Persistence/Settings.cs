namespace QuietHalls.Platform;

/// <summary>How a setting is shown and stored: a switch (int 0/1), a slider (float), or one of a list (int index).</summary>
public enum SettingKind { Toggle, Slider, Choice }

/// <summary>
/// One player setting: its prefs key, what the settings screen shows, its default and range. The key is
/// the one in the prefs file; a game prefixes its own so they cannot meet the keys its levels write.
/// </summary>
public sealed record SettingDef(string Key, string Label, string Group, SettingKind Kind, float Default,
    float Min = 0f, float Max = 1f, float Step = 0.05f, string[] Choices = null, string Format = null, bool StoredAsText = false)
{
    /// <summary>One of a list of choices kept in the prefs as the choice's own text (a key other parts of
    /// the game read as text, like the window size); a stored text not in the list reads as the default.</summary>
    public static SettingDef TextChoice(string key, string label, string group, int index, params string[] choices)
        => Choice(key, label, group, index, choices) with { StoredAsText = true };

    /// <summary>A switch, on or off by default.</summary>
    public static SettingDef Toggle(string key, string label, string group, bool on) => new(key, label, group, SettingKind.Toggle, on ? 1 : 0, 0, 1, 1);

    /// <summary>A slider between min and max in steps; format shapes the value on screen ("{0:0}°", "{0:P0}").</summary>
    public static SettingDef Slider(string key, string label, string group, float value, float min, float max, float step, string format = "{0:0.00}")
        => new(key, label, group, SettingKind.Slider, value, min, max, step, null, format);

    /// <summary>One of a list of named choices, by index.</summary>
    public static SettingDef Choice(string key, string label, string group, int index, params string[] choices)
        => new(key, label, group, SettingKind.Choice, index, 0, choices.Length - 1, 1, choices);

    /// <summary>Brings any value into the setting's range: clamped, snapped to a whole step for toggles and choices.</summary>
    public float Clamp(float v)
    {
        if (!float.IsFinite(v)) return Default;
        v = Math.Clamp(v, Min, Max);
        return Kind == SettingKind.Slider ? v : MathF.Round(v);
    }

    /// <summary>The value as the settings screen shows it.</summary>
    public string Show(float v) => Kind switch
    {
        SettingKind.Toggle => v >= 0.5f ? "On" : "Off",
        SettingKind.Choice => Choices[(int)Clamp(v)],
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, Format ?? "{0:0.00}", v),
    };
}

/// <summary>
/// The player's settings, kept in the prefs store and read by every system that acts on them and by the
/// settings screen that changes them. Values are read from the store on every call, so what the store
/// holds is the truth: a cleared store reads the defaults at once, and nothing here can fall out of step.
/// A stored value of the wrong type or out of range (a hand edit) reads as the nearest allowed value.
/// </summary>
public sealed class Settings
{
    readonly PrefsStore prefs;
    readonly List<SettingDef> order = new();
    readonly Dictionary<string, SettingDef> byKey = new(StringComparer.Ordinal);

    public Settings(PrefsStore prefs) { this.prefs = prefs ?? throw new ArgumentNullException(nameof(prefs)); }

    /// <summary>The engine's settings, made on first use over its prefs store.</summary>
    public static Settings For(Engine engine)
    {
        var s = engine.GetService<Settings>();
        if (s == null) { s = new Settings(engine.Prefs); engine.SetService(s); }
        return s;
    }

    /// <summary>Every setting in the order it was defined (the order the screen lists them).</summary>
    public IReadOnlyList<SettingDef> All => order;

    /// <summary>Adds a setting; defining the same key again with the same definition is allowed (a second scene load).</summary>
    public void Define(SettingDef def)
    {
        if (byKey.TryGetValue(def.Key, out var old))
        {
            if (old == def || (old.Kind == def.Kind && old.Default == def.Default && old.Min == def.Min && old.Max == def.Max)) return;
            throw new ArgumentException($"setting '{def.Key}' is defined twice, differently");
        }
        byKey[def.Key] = def;
        order.Add(def);
    }

    public bool IsDefined(string key) => byKey.ContainsKey(key);

    public SettingDef Def(string key)
        => byKey.TryGetValue(key, out var d) ? d : throw new KeyNotFoundException($"no setting named '{key}'");

    /// <summary>The value in range: the stored one, or the default when the store has none of the right type.</summary>
    public float Get(string key)
    {
        var d = Def(key);
        if (!prefs.HasKey(key)) return d.Default;
        if (d.StoredAsText)
        {
            int at = Array.IndexOf(d.Choices, prefs.GetString(key, null));
            return at < 0 ? d.Default : at;
        }
        float v = d.Kind == SettingKind.Slider
            ? prefs.GetFloat(key, float.NaN)
            : prefs.GetInt(key, int.MinValue) is var i && i != int.MinValue ? i : float.NaN;
        return d.Clamp(v);
    }

    public bool IsOn(string key) => Get(key) >= 0.5f;
    public int Index(string key) => (int)Get(key);

    /// <summary>Stores a value, brought into range first; returns what was stored.</summary>
    public float Set(string key, float value)
    {
        var d = Def(key);
        float v = d.Clamp(value);
        if (d.StoredAsText) prefs.SetString(key, d.Choices[(int)v]);
        else if (d.Kind == SettingKind.Slider) prefs.SetFloat(key, v);
        else prefs.SetInt(key, (int)v);
        return v;
    }

    /// <summary>One step up or down (sliders by their step, choices and toggles by one, wrapping choices round).</summary>
    public float Step(string key, int direction)
    {
        var d = Def(key);
        float v = Get(key);
        return d.Kind switch
        {
            SettingKind.Toggle => Set(key, v >= 0.5f ? 0 : 1),
            SettingKind.Choice => Set(key, ((int)v + direction + d.Choices.Length) % d.Choices.Length),
            _ => Set(key, MathF.Round((v + direction * d.Step) / d.Step) * d.Step),
        };
    }

    /// <summary>Every setting back to its default (keys leave the store, so the defaults read through).</summary>
    public void ResetAll()
    {
        foreach (var d in order) prefs.DeleteKey(d.Key);
    }
}
