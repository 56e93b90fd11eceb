using System.Text.RegularExpressions;
using Xunit;

namespace QuietHalls.Game.Tests;

/// <summary>
/// The game's folders lean one way (docs/architecture.md): contracts at the bottom, the level on top,
/// nothing reaching up into the level. The whole game shares one namespace, so the compiler does not
/// keep a folder to its neighbours; this reads the sources and names every reach the map forbids.
/// </summary>
public class FolderImportTests
{
    // folder → the game folders its code may name types of (its own always)
    static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["contracts"] = [],
        ["figures"] = [],
        ["ads"] = [],
        ["world"] = ["contracts"],
        ["enemy"] = ["contracts", "figures"],
        ["settings"] = ["contracts"],
        ["player"] = ["contracts", "figures", "world", "settings"],
        ["menu"] = ["contracts", "settings", "ads"],
        ["level"] = ["contracts", "figures", "world", "enemy", "settings", "player", "ads"],
        ["playtest"] = ["contracts", "figures", "world", "enemy", "settings", "player", "ads", "level"],
    };

    static readonly Regex Declared = new(@"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)", RegexOptions.Compiled);
    // a capitalised word that is not a member: not after a dot, not a call or a method, not a field or enum value being set
    static readonly Regex Word = new(@"(?<![.\w])[A-Z]\w*\b(?!\s*\()(?!\s*=(?![=>]))|(?<=\bnew\s+)[A-Z]\w*", RegexOptions.Compiled);
    // a member the file declares or calls by its bare name (a method, a field or constant being set)
    static readonly Regex Member = new(@"(?<![.\w])(?<!\bnew\s+)([A-Z]\w*)\s*(?:\(|=(?![=>]))", RegexOptions.Compiled);
    // comments, then string and char literals (verbatim, interpolated or plain)
    static readonly Regex NotCode = new(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Compiled | RegexOptions.Singleline);

    static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QuietHalls.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, $"no QuietHalls.slnx above {AppContext.BaseDirectory}");
        return Path.Combine(dir!.FullName, "src", "QuietHalls.Game");
    }

    static IEnumerable<(string folder, string file, string code)> Sources(string root)
    {
        foreach (var dir in Directory.GetDirectories(root))
        {
            var folder = Path.GetFileName(dir);
            if (folder is "bin" or "obj") continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                yield return (folder, Path.GetRelativePath(root, file), NotCode.Replace(File.ReadAllText(file), " "));
        }
    }

    [Fact]
    public void Every_folder_names_only_types_of_the_folders_below_it()
    {
        var sources = Sources(GameSources()).ToList();
        Assert.All(sources.Select(s => s.folder).Distinct(), f =>
            Assert.True(MayUse.ContainsKey(f), $"src/QuietHalls.Game/{f} is a new folder: give it its place in docs/architecture.md and here"));

        // a type's home is the folder that declares it; a name two folders declare tells nothing
        var home = new Dictionary<string, string>();
        var twice = new HashSet<string>();
        foreach (var (folder, _, code) in sources)
            foreach (Match m in Declared.Matches(code))
            {
                var name = m.Groups[1].Value;
                if (home.TryGetValue(name, out var other) && other != folder) twice.Add(name);
                else home[name] = folder;
            }

        var wrong = new List<string>();
        foreach (var (folder, file, code) in sources)
        {
            var members = Member.Matches(code).Select(m => m.Groups[1].Value).ToHashSet();
            foreach (var name in Word.Matches(code).Select(m => m.Value).Distinct().Where(n => !members.Contains(n)))
                if (!twice.Contains(name) && home.TryGetValue(name, out var of) && of != folder && !MayUse[folder].Contains(of))
                    wrong.Add($"{file} names {name} ({of})");
        }

        Assert.True(wrong.Count == 0, "reaches the folder map forbids:\n" + string.Join("\n", wrong));
    }
}
