using QuietHalls.Platform.Tests.Persistence;

namespace QuietHalls.Platform.Tests.Core;

public class PlainFileTests
{
    [Fact]
    public void OnlyDevicesAndPipesAreSpecial()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain.json"), "{}");
        // only looked at, never opened or written: a test must not touch the machine's devices
        Assert.True(PlainFile.IsSpecial("/dev/null"));
        Assert.False(PlainFile.IsSpecial(dir.File("plain.json")));
        Assert.False(PlainFile.IsSpecial(dir.Path));
        Assert.False(PlainFile.IsSpecial(dir.File("missing.json")));
        if (PrefsStoreTests.MakePipe(dir.File("pipe"))) Assert.True(PlainFile.IsSpecial(dir.File("pipe")));
    }
}
