using QuietHalls.Platform;
using Raylib_cs;

namespace QuietHalls.Platform.Tests;

/// <summary>A test that needs a real window; skipped with the reason when this machine has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.IsAvailable(out var why)) Skip = why;
    }
}

/// <summary>Window tests share raylib's one window, so they never run in parallel.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>Runs a scene in a real window for some frames and reads back the last frame.</summary>
public static class WindowShots
{
    public sealed record Shot(string Path, int Width, int Height, Color[] Pixels)
    {
        public Color At(int x, int yFromTop) => Pixels[yFromTop * Width + x];
        public double Mean() => Pixels.Average(p => (p.R + p.G + p.B) / (3 * 255.0));
        public double Spread()
        {
            double m = Mean();
            return Math.Sqrt(Pixels.Average(p => Math.Pow((p.R + p.G + p.B) / (3 * 255.0) - m, 2)));
        }
        /// <summary>Mean brightness of a rectangle (fractions of the frame, from the top-left).</summary>
        public double MeanOf(double x0, double y0, double x1, double y1)
        {
            double sum = 0; int n = 0;
            for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
                for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++) { var p = At(x, y); sum += (p.R + p.G + p.B) / (3 * 255.0); n++; }
            return n == 0 ? 0 : sum / n;
        }
        /// <summary>Mean absolute difference of two frames of one size, 0..1.</summary>
        public double DifferenceTo(Shot o) => Pixels.Zip(o.Pixels, (a, b) => (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / (3 * 255.0)).Average();

        /// <summary>How many pixels differ from the other shot's by more than this many 8-bit steps in any channel.</summary>
        public int PixelsFartherThan(Shot o, int steps) =>
            Pixels.Zip(o.Pixels, (a, b) => Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > steps ? 1 : 0).Sum();
    }

    public static string OutputFolder
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    public static unsafe Shot Run(string name, Action<Scene> build, int frames = 20, Action<Engine> afterSetup = null)
    {
        var path = Path.Combine(OutputFolder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        var options = new HostOptions { Frames = frames, ScreenshotFile = path, Width = 1280, Height = 720 };
        using var engine = new Engine(new Log { Echo = false });
        // the host says why it gave up on stderr (no display, the window did not open): keep a copy for the failure
        var said = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(new Tee(stderr, said));
        int code;
        try
        {
            code = WindowHost.Run(engine, options, e =>
            {
                e.Scenes.Register(name, build);
                e.Scenes.LoadNow(name);
                afterSetup?.Invoke(e);
            });
        }
        finally { Console.SetError(stderr); }
        Assert.True(code == 0, $"window host exited with {code}: {said.ToString().Trim()} | log: {string.Join(" | ", engine.Log.Lines.Select(l => l.Text))}");
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Read(path);
    }

    /// <summary>Writes what it is given to two writers.</summary>
    sealed class Tee(TextWriter a, TextWriter b) : TextWriter
    {
        public override System.Text.Encoding Encoding => a.Encoding;
        public override void Write(char value) { lock (b) { a.Write(value); b.Write(value); } }
        public override void Write(string value) { lock (b) { a.Write(value); b.Write(value); } }
        public override void WriteLine(string value) { lock (b) { a.WriteLine(value); b.WriteLine(value); } }
    }

    /// <summary>Reads a screenshot back.</summary>
    public static unsafe Shot Read(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[img.Width * img.Height];
            var colours = Raylib.LoadImageColors(img);
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colours[i];
            Raylib.UnloadImageColors(colours);
            return new Shot(path, img.Width, img.Height, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
