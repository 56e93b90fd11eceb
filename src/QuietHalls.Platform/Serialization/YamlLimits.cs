using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// Bounds on what one content file may hold, checked on the parser's flat event stream before the
/// file is loaded into nodes (the node loader recurses and would overflow the stack on deep nesting,
/// and a few lines of aliases that repeat each other can stand for billions of objects).
/// </summary>
public static class YamlLimits
{
    /// <summary>Lists and mappings inside each other: the deepest scene of the game is far shallower.</summary>
    public const int MaxDepth = 100;

    /// <summary>Values in one file, each alias counted as all it stands for: many times the largest level.</summary>
    public const long MaxNodes = 2_000_000;

    /// <summary>Null when the text keeps within the bounds, else "line:column: why". A syntax error is not
    /// reported here (the loader that follows says it with its own words) unless it trips the parser.</summary>
    public static string Check(string text)
    {
        var parser = new Parser(new StringReader(text ?? ""));
        var open = new Stack<(long Size, string Anchor)>();
        var anchors = new Dictionary<string, long>(StringComparer.Ordinal);
        long expanded = 0;
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current;
                long size;
                switch (e)
                {
                    case Scalar s:
                        size = 1;
                        if (!s.Anchor.IsEmpty) anchors[s.Anchor.Value] = 1;
                        break;
                    case AnchorAlias a:
                        size = anchors.TryGetValue(a.Value.Value, out var n) ? n : 1;
                        break;
                    case MappingStart or SequenceStart:
                        if (open.Count >= MaxDepth)
                            return $"{At(e)}: lists and mappings are nested more than {MaxDepth} deep; no content needs that many";
                        var anchor = ((NodeEvent)e).Anchor;
                        open.Push((1, anchor.IsEmpty ? null : anchor.Value));
                        size = 1;
                        break;
                    case MappingEnd or SequenceEnd:
                        var (done, name) = open.Pop();
                        if (name != null) anchors[name] = done;
                        if (open.Count > 0) { var (s2, a2) = open.Pop(); open.Push((Cap(s2 + done), a2)); }
                        continue; // its values were counted as they came
                    default:
                        continue;
                }
                // a value also counts towards every list or mapping it sits in (aliases copy them whole)
                if (open.Count > 0 && e is not (MappingStart or SequenceStart)) { var (s3, a3) = open.Pop(); open.Push((Cap(s3 + size), a3)); }
                expanded = Cap(expanded + size);
                if (expanded > MaxNodes)
                    return FormattableString.Invariant($"{At(e)}: the file stands for more than {MaxNodes:N0} values once its aliases (*name) are expanded; a content file holds far fewer");
            }
        }
        catch (YamlException) { return null; }
        // the parser itself trips over some broken files (an unclosed '{' before block lines) with an
        // error that is not a YAML one; the loader would trip the same way, so it is said here
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            var at = parser.Current is { } last ? $"{last.End.Line}:{last.End.Column}" : "1:1";
            return $"{at}: YAML syntax error after this point: the file cannot be read from here on (an unclosed '{{' or '['?)";
        }
        return null;
    }

    /// <summary>
    /// Loads a YAML text within the bounds; null with error "line:column: why" when it is too big or
    /// broken. Every way the loader can fail on a broken file comes back as such an error, so no caller
    /// meets one of the loader's own exceptions.
    /// </summary>
    public static YamlStream Load(string text, out string error)
    {
        error = Check(text);
        if (error != null) return null;
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text ?? "")); return stream; }
        catch (YamlException e) { error = $"{e.Start.Line}:{e.Start.Column}: YAML syntax error: {ContentYaml.StripMark(e.Message)}"; }
        catch (ArgumentException e) { error = $"1:1: YAML syntax error: a key appears twice in one mapping, or a value is of a kind the game cannot read ({e.Message})"; }
        catch (InvalidOperationException)
        {
            // YamlDotNet's scanner gives up this way at the end of a text with an unclosed [ or {
            error = $"{(text ?? "").Split('\n').Length}:1: YAML syntax error: the file ends inside a [...] or {{...}} that was never closed";
        }
        return null;
    }

    static long Cap(long n) => Math.Min(n, MaxNodes + 1);

    static string At(ParsingEvent e) => $"{e.Start.Line}:{e.Start.Column}";
}
