using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void ALogPathThatIsADeviceOrPipeIsLeftAlone()
    {
        using var dir = new TempFolder();
        var path = dir.File("quiethalls.log");
        if (!QuietHalls.Platform.Tests.Persistence.PrefsStoreTests.MakePipe(path)) return;
        using var log = new Log { Echo = false };
        var open = Task.Run(() => log.OpenFile(path));
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening a pipe as the log hangs");
        Assert.True(PlainFile.IsSpecial(path), "the pipe was moved aside or replaced");
        Assert.False(File.Exists(Log.PreviousPath(path)));
        Assert.Null(log.FilePath);
        Assert.Contains(log.Lines, l => l.Text.Contains("is not a plain file"));
    }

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
