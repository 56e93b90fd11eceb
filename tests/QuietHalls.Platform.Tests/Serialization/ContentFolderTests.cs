using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests;

/// <summary>Which content folder a run reads, from where the program sits and where it was started.</summary>
public class ContentFolderTests
{
    // an installed game beside its content, a source tree with a build deep inside it, a modder's
    // own folder, and a folder with no content anywhere near
    static readonly string[] Tree = { "app/content", "repo/content", "repo/src/deep", "repo/bin/Release", "mod", "bare" };

    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // case, given, program folder, working folder, folder found
        { "beside the program, over one above the working folder", null, "app", "repo/src/deep", "app/content" },
        { "up from a nested working folder", null, "bare", "repo/src/deep", "repo/content" },
        { "up from the program when the working folder has none", null, "repo/bin/Release", "bare", "repo/content" },
        { "the given folder over every other", "mod", "app", "repo", "mod" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds(string name, string given, string program, string working, string expected)
    {
        using var dir = MakeTree();
        var found = ContentFolder.Require(At(dir, given), At(dir, program), At(dir, working));
        Assert.True(At(dir, expected) == found, $"{name}: found {found}");
    }

    [Fact]
    public void None_found_says_where_it_looked()
    {
        using var dir = MakeTree();
        var e = Assert.Throws<ContentException>(() => ContentFolder.Require(null, At(dir, "bare"), At(dir, "bare")));
        Assert.Contains($"beside the program ({At(dir, "bare")})", e.Message);
        Assert.Contains($"in the working folder ({At(dir, "bare")}) or in a folder above", e.Message);
        Assert.Null(ContentFolder.Find(null, At(dir, "bare"), At(dir, "bare")));

        var gone = At(dir, "mod/gone");
        e = Assert.Throws<ContentException>(() => ContentFolder.Require(gone, At(dir, "app"), At(dir, "repo")));
        Assert.Equal($"the content folder {gone} does not exist", e.Message);
    }

    static TempFolder MakeTree()
    {
        var dir = new TempFolder();
        foreach (var folder in Tree) Directory.CreateDirectory(dir.File(folder));
        return dir;
    }

    static string At(TempFolder dir, string relative) => relative == null ? null : Path.GetFullPath(dir.File(relative));
}
