namespace QuietHalls.Platform.Tests.Hosting;

public class DisplayTests
{
    [Fact]
    public void ADisplayNamedButNotAnsweringIsNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        // raylib would crash opening a window there; the probe must say so before any window exists
        Assert.False(Display.Answers(":777", out var why));
        Assert.Contains(":777", why);
        Assert.Contains("nothing answers", why);
    }
}
