using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Platform.Tests;

[Collection("Window")]
public class ScreenshotTests
{
    [WindowFact]
    public void LitRoomIsDarkButReadable()
    {
        var shot = WindowShots.Run("lit_room", s => DemoRoom.Build(s));
        Assert.Equal(1280, shot.Width);
        Assert.Equal(720, shot.Height);
        double mean = shot.Mean(), spread = shot.Spread();
        // a blank or black frame has no spread; a horror room is dark on average but shows its lit parts
        Assert.True(spread > 0.04, $"spread {spread:F3}: the frame looks blank");
        Assert.InRange(mean, 0.02, 0.35);
        // the corners sit in the vignette and the dark: darker than the middle where the torch points
        double centre = shot.MeanOf(0.4, 0.4, 0.6, 0.6);
        double corner = shot.MeanOf(0, 0, 0.08, 0.08);
        Assert.True(centre > corner, $"centre {centre:F3} should be brighter than the corner {corner:F3}");
    }
}
