using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void ANewRunKeepsTheLogOfTheRunBeforeBesideItsOwn()
    {
        using var dir = new TempFolder();
        var path = dir.File("quiethalls.log");
        // the run before died at start: its log is all that tells why
        using (var first = new Log { Echo = false }) { first.OpenFile(path); first.Error("crashed while loading"); }
        using (var second = new Log { Echo = false }) { second.OpenFile(path); second.Debug("started"); }

        Assert.Equal("started", File.ReadAllText(path).Trim());
        Assert.Equal("error: crashed while loading", File.ReadAllText(Log.PreviousPath(path)).Trim());
        Assert.Equal(dir.File("quiethalls.previous.log"), Log.PreviousPath(path));
    }
}
