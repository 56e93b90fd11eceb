/*
 * Turns YAML text into a node tree and answers small questions about its nodes for the content
 * checks. Parse loads through YamlLimits, which calls back into StripMark to tidy the parser's
 * message, and then accepts only a single, non-empty document. Problems go into the caller's error
 * list, with the display name and a position in front, rather than being thrown. Nearest ranks
 * known words by Distance to offer a spelling hint. The helpers keep no state between calls.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>Small helpers over YamlDotNet's node model: reading a file with a clear error, positions, scalars.</summary>
internal static class ContentYaml
{
    /// <summary>The root node of a one-document YAML text, or null with the reason added to errors.</summary>
    public static YamlNode Parse(string text, string display, List<string> errors)
    {
        // Load tests depth and alias expansion before building nodes; its error already starts
        // with "line:column: ", so only the display name is put in front.
        var stream = YamlLimits.Load(text, out var broken);
        if (stream == null)
        {
            errors.Add($"{display}:{broken}");
            return null;
        }
        // The count is tested first because indexing an empty document list would throw. A root
        // written as "" in quotes passes, since IsNull accepts plain scalars only.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode == null || IsNull(stream.Documents[0].RootNode))
        {
            errors.Add($"{display}:1:1: the file is empty");
            return null;
        }
        if (stream.Documents.Count > 1)
        {
            errors.Add($"{display}:{At(stream.Documents[1].RootNode)}: the file holds more than one YAML document ('---'); keep one per file");
            return null;
        }
        return stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Load writes its own position, so the parser's "(Line..) - (Line..): " prefix would repeat
    /// it; a message without that prefix comes back unchanged.
    /// </summary>
    internal static string StripMark(string message) => Regex.Replace(message, @"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ", "");

    /// <summary>"line:column" of a node (1-based).</summary>
    public static string At(YamlNode node) => node == null ? "1:1" : $"{node.Start.Line}:{node.Start.Column}";

    /// <summary>An unquoted ~, null or nothing at all.</summary>
    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    public static bool IsQuoted(YamlNode node) => node is YamlScalarNode s && s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted;

    public static string Scalar(YamlNode node) => (node as YamlScalarNode)?.Value;

    /// <summary>
    /// Invariant culture reads "1.5" alike on every machine; NaN and infinities parse but are
    /// refused.
    /// </summary>
    public static bool TryFloat(string text, out double value)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>
    /// Only a leading sign is allowed, so "1.0", "1,000" and surrounding spaces fail, as does a
    /// number beyond long.
    /// </summary>
    public static bool TryInteger(string text, out long value)
        => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A short description of what a node is, for "expected X, got Y" messages.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"\"{Shorten(s.Value)}\"",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode m => m.Children.Count == 0 ? "an empty mapping {}" : $"a mapping {{{string.Join(", ", m.Children.Keys.Take(3).Select(k => Scalar(k)))}{(m.Children.Count > 3 ? ", ..." : "")}}}",
        _ => "something else",
    };

    static string Shorten(string s) => s == null ? "" : s.Length <= 40 ? s : s[..37] + "...";

    /// <summary>The mapping's entries keyed by their scalar text.</summary>
    public static IEnumerable<(string Key, YamlNode KeyNode, YamlNode Value)> Entries(YamlMappingNode m)
    {
        // A key that is itself a list or mapping yields a null Key; KeyNode still gives its
        // position.
        foreach (var kv in m.Children)
            yield return (Scalar(kv.Key), kv.Key, kv.Value);
    }

    public static YamlNode Get(YamlMappingNode m, string key)
    {
        foreach (var kv in m.Children)
            if (Scalar(kv.Key) == key) return kv.Value;
        return null;
    }

    /// <summary>The closest known word by edit distance, for "did you mean" hints; null when nothing is close.</summary>
    public static string Nearest(string word, IEnumerable<string> known)
    {
        if (string.IsNullOrEmpty(word)) return null;
        string best = null;
        int bestD = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(word.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestD) { bestD = d; best = k; }
        }
        // The limit grows with length: "wals" (4 letters) allows 1 edit, so "walls" is offered; 9
        // letters allow 3. On a tie the earlier word stays.
        return best != null && bestD <= Math.Max(1, word.Length / 3) ? best : null;
    }

    static int Distance(string a, string b)
    {
        // Two rows of the Levenshtein table are enough: prev holds the costs for one letter fewer
        // of a.
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap after each row leaves the last finished one in prev; an empty a gives b.Length.
        return prev[b.Length];
    }
}
