/*
 * Turns YAML text into nodes and reads typed values out of them, as SoundRecipe.Parse does for its
 * recipes. ParseRoot yields the top mapping, OnlyKeys then refuses unknown keys, and the typed
 * readers look keys up through Get. An absent key gives the caller's fallback, while a key that is
 * present with an unusable value throws Error, so a mistake in a file does not turn into a
 * default. No state is kept between calls; source serves only as the prefix of error messages.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Reading helpers for the small content files of clips, controller graphs and sound recipes: every
/// error names the file and the line, so a designer finds the broken key at once.
/// </summary>
internal static class RecipeYaml
{
    public sealed class Error(string message) : Exception(message);

    /// <summary>Parses YAML (JSON reads the same) and returns the root mapping.</summary>
    public static YamlMappingNode ParseRoot(string text, string source)
    {
        var stream = YamlLimits.Load(text, out var broken) ?? throw new Error($"{source}:{broken}");
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new Error($"{source}:1: expected a mapping of keys at the top of the file");
        return root;
    }

    public static string Where(string source, YamlNode node) => $"{source}:{node.Start.Line}";

    /// <summary>
    /// Null means the key is absent. A key written with nothing after it still has a scalar node,
    /// so callers see it as present. Matching is case-sensitive.
    /// </summary>
    public static YamlNode Get(YamlMappingNode map, string key)
    {
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode k && k.Value == key) return kv.Value;
        return null;
    }

    public static bool Has(YamlMappingNode map, string key) => Get(map, key) != null;

    public static IEnumerable<(string Key, YamlNode Value)> Pairs(YamlMappingNode map)
    {
        foreach (var kv in map.Children)
            yield return (((YamlScalarNode)kv.Key).Value ?? "", kv.Value);
    }

    public static string Str(YamlMappingNode map, string key, string fallback, string source)
    {
        var n = Get(map, key);
        if (n == null) return fallback;
        if (n is not YamlScalarNode s) throw new Error($"{Where(source, n)}: '{key}' must be a plain value");
        // A key left empty gives "" rather than the fallback, which is kept for absent keys.
        return s.Value ?? "";
    }

    public static float Float(YamlMappingNode map, string key, float fallback, string source)
    {
        var n = Get(map, key);
        return n == null ? fallback : Float(n, source, key);
    }

    public static float Float(YamlNode n, string source, string what)
    {
        // The invariant culture makes "0.5" read the same on every machine; a comma is refused,
        // since this style allows no thousands separators.
        if (n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new Error($"{Where(source, n)}: '{what}' must be a number, not '{(n as YamlScalarNode)?.Value ?? n.NodeType.ToString()}'");
    }

    public static int Int(YamlMappingNode map, string key, int fallback, string source)
    {
        var n = Get(map, key);
        if (n == null) return fallback;
        // Digits with an optional sign only: "4" reads, "4.0" throws.
        if (n is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw new Error($"{Where(source, n)}: '{key}' must be a whole number");
    }

    public static bool Bool(YamlMappingNode map, string key, bool fallback, string source)
    {
        var n = Get(map, key);
        if (n == null) return fallback;
        return Bool(n, source, key);
    }

    public static bool Bool(YamlNode n, string source, string what)
    {
        // Case is ignored, so "Yes" and "ON" read as true; an empty value matches no case and
        // falls through to the error.
        if (n is YamlScalarNode s)
            switch (s.Value?.ToLowerInvariant())
            {
                case "true": case "yes": case "on": case "1": return true;
                case "false": case "no": case "off": case "0": return false;
            }
        throw new Error($"{Where(source, n)}: '{what}' must be true or false");
    }

    /// <summary>A number or a [from, to] pair (a sweep over the sound's length).</summary>
    public static (float From, float To) Range(YamlNode n, string source, string what)
    {
        if (n is YamlSequenceNode seq)
        {
            if (seq.Children.Count != 2) throw new Error($"{Where(source, n)}: '{what}' must be a number or [from, to]");
            return (Float(seq.Children[0], source, what), Float(seq.Children[1], source, what));
        }
        var v = Float(n, source, what);
        // A single number becomes a sweep that stays put: 80 gives (80, 80), while [120, 60] gives
        // (120, 60), its order kept so that a sweep can fall.
        return (v, v);
    }

    /// <summary>
    /// Unlike Range, a lone number is refused here; an empty list gives an empty array.
    /// </summary>
    public static float[] Numbers(YamlNode n, string source, string what)
    {
        if (n is not YamlSequenceNode seq) throw new Error($"{Where(source, n)}: '{what}' must be a list of numbers");
        var r = new float[seq.Children.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Float(seq.Children[i], source, what);
        return r;
    }

    public static YamlMappingNode Map(YamlNode n, string source, string what)
        => n as YamlMappingNode ?? throw new Error($"{Where(source, n)}: '{what}' must be a mapping of keys");

    public static YamlSequenceNode Seq(YamlNode n, string source, string what)
        => n as YamlSequenceNode ?? throw new Error($"{Where(source, n)}: '{what}' must be a list");

    /// <summary>Fails on keys the reader does not know (a typo would otherwise be silently ignored).</summary>
    public static void OnlyKeys(YamlMappingNode map, string source, string what, params string[] known)
    {
        foreach (var kv in map.Children)
        {
            var k = ((YamlScalarNode)kv.Key).Value;
            // The match is exact, case included, and the first stranger throws. A key newly read
            // by a caller must also join its known list, or files using it are rejected.
            if (Array.IndexOf(known, k) < 0)
                throw new Error($"{Where(source, kv.Key)}: unknown key '{k}' in {what} (known: {string.Join(", ", known)})");
        }
    }
}
