using System.Numerics;
using QuietHalls.Benchmarks;
using QuietHalls.Platform;
using static QuietHalls.Platform.Tests.WindowShots;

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

    [WindowFact]
    public void LowerRenderScaleStillFillsTheWindowWithTheSameRoom()
    {
        var full = WindowShots.Run("room_full_scale", s => DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false }));
        var half = WindowShots.Run("room_half_scale", s =>
        {
            DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false });
            s.CreateObject("Air").AddComponent<RenderSettings>().renderScale = 0.5f;
        });
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
        Assert.True(half.Spread() > 0.04, "the half-scale frame looks blank");
        // the same room, only softer: brightness close to the full frame's, lit parts where they were
        Assert.InRange(half.Mean(), full.Mean() * 0.8, full.Mean() * 1.25);
        Assert.True(half.DifferenceTo(full) < 0.04, $"half scale differs too much: {half.DifferenceTo(full):F3}");
        Assert.True(half.MeanOf(0.4, 0.4, 0.6, 0.6) > half.MeanOf(0, 0, 0.08, 0.08), "no vignette or no torch at half scale");
    }

    [WindowFact]
    public void TheWorldFinishedOnTheWindowLooksAsThroughThePostPass()
    {
        // steady lamps and no grain (both follow the clock, which differs between the runs); the vignette and
        // a lifted brightness stay, which the world drawn straight onto the window has to finish itself
        static void Room(Scene s)
        {
            DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false });
            foreach (var l in s.FindComponents<Light>()) l.flicker = 0;
            s.CreateObject("Air").AddComponent<RenderSettings>().grain = 0;
        }
        var direct = WindowShots.Run("room_direct", Room, afterSetup: e => e.GetService<SceneRenderer>().Brightness = 1.3f);
        var viaPost = WindowShots.Run("room_through_post", Room, afterSetup: e =>
        {
            var r = e.GetService<SceneRenderer>();
            r.Brightness = 1.3f;
            r.AlwaysThroughView = true;
        });
        Assert.True(direct.Spread() > 0.04, "the frame drawn straight onto the window looks blank");
        // the lift opens up the post pass's extra rounding in the dark
        AssertSameFrame(direct, viaPost);
    }

    /// <summary>A frame drawn straight onto the window against the same frame through the view and post pass:
    /// the post pass rounds the world to 8 bits once more, so a few steps here and there, and more only at
    /// a stray edge pixel.</summary>
    static void AssertSameFrame(Shot direct, Shot viaPost)
    {
        Assert.True(direct.DifferenceTo(viaPost) < 0.002, $"the two ways differ by {direct.DifferenceTo(viaPost):F4}");
        int far = direct.PixelsFartherThan(viaPost, 4);
        Assert.True(far < direct.Pixels.Length / 10000, $"{far} pixels differ by more than four steps");
    }

    [WindowFact]
    public void TheMonitorsLookFinishedOnTheWindowLooksAsThroughThePostPass()
    {
        // one window and one moment for both ways: the monitor's grain and its rolling band follow the clock
        using var engine = new Engine(new Log { Echo = false });
        RenderAssets.Register(engine);
        engine.Scenes.Register("monitor", s =>
        {
            DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false }).scanLines = true;
            foreach (var l in s.FindComponents<Light>()) l.flicker = 0;
        });
        using var window = new BenchWindow(1280, 720);
        engine.Scenes.LoadNow("monitor");
        engine.Frame(1f / 60f);
        using var renderer = new SceneRenderer { Brightness = 1.3f };
        (Shot, bool) Draw(string name, bool throughView)
        {
            renderer.AlwaysThroughView = throughView;
            var path = Path.Combine(OutputFolder, name + ".png");
            for (int i = 0; i < 3; i++) window.Frame(() => renderer.DrawScene(engine.ActiveScene, 1280, 720, 2.5f), i == 2 ? path : null);
            return (Read(path), renderer.LastDrawnDirect);
        }
        var (direct, wasDirect) = Draw("monitor_direct", throughView: false);
        var (viaPost, _) = Draw("monitor_through_post", throughView: true);
        Assert.True(wasDirect, "a security camera's view at full scale should be finished on the window");
        Assert.True(direct.Spread() > 0.02, "the monitor view drawn straight onto the window looks blank");
        AssertSameFrame(direct, viaPost);
    }

    [WindowFact]
    public void BrightnessMovedDuringPlayLiftsThePictureAndMovedBackRestoresIt()
    {
        using var engine = new Engine(new Log { Echo = false });
        RenderAssets.Register(engine);
        engine.Scenes.Register("room", s =>
        {
            DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false });
            foreach (var l in s.FindComponents<Light>()) l.flicker = 0;
            s.CreateObject("Air").AddComponent<RenderSettings>().grain = 0;
        });
        using var window = new BenchWindow(1280, 720);
        engine.Scenes.LoadNow("room");
        engine.Frame(1f / 60f);
        using var renderer = new SceneRenderer();
        Shot Draw(string name, float brightness)
        {
            renderer.Brightness = brightness;
            var path = Path.Combine(OutputFolder, name + ".png");
            for (int i = 0; i < 2; i++) window.Frame(() => renderer.DrawScene(engine.ActiveScene, 1280, 720, 2.5f), i == 1 ? path : null);
            return Read(path);
        }
        // the level's own brightness draws without the lift, any other with it, and each way keeps its programs
        var plain = Draw("brightness_plain", 1f);
        var lifted = Draw("brightness_lifted", 1.6f);
        var back = Draw("brightness_back", 1f);
        var darker = Draw("brightness_darker", 0.7f);
        Assert.True(lifted.Mean() > plain.Mean() * 1.15, $"brightness 1.6 did not lift the picture ({plain.Mean():F3} -> {lifted.Mean():F3})");
        Assert.True(darker.Mean() < plain.Mean() * 0.95, $"brightness 0.7 did not darken the picture ({plain.Mean():F3} -> {darker.Mean():F3})");
        Assert.True(back.DifferenceTo(plain) < 0.0005, $"moved back to 1 the picture differs by {back.DifferenceTo(plain):F4}");
    }

    [WindowFact]
    public void AChangeOfBrightnessIsReadiedOnlyWhileTheGameStandsStill()
    {
        using var engine = new Engine(new Log { Echo = false });
        RenderAssets.Register(engine);
        engine.Scenes.Register("room", s => DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false }));
        using var window = new BenchWindow(1280, 720);
        engine.Scenes.LoadNow("room");
        engine.Frame(1f / 60f);
        using var renderer = new SceneRenderer();
        void Draw() => window.Frame(() => renderer.DrawScene(engine.ActiveScene, 1280, 720, 2.5f));
        Draw();
        int readied = renderer.ProgramsBuilt;
        // in play: the frame builds only what it draws, the rest waits
        renderer.Brightness = 1.4f;
        for (int i = 0; i < 3; i++) Draw();
        int inPlay = renderer.ProgramsBuilt;
        Assert.True(renderer.Rereadying, "the readying for the new brightness ran, or was never begun, while the game was in play");
        // paused: the rest is readied a budget a frame
        engine.Time.TimeScale = 0;
        for (int i = 0; i < 200 && renderer.Rereadying; i++) Draw();
        Assert.False(renderer.Rereadying, "the readying for the new brightness did not finish in 200 paused frames");
        Assert.True(renderer.ProgramsBuilt > inPlay && inPlay > readied, $"programs built: {readied} readied, {inPlay} after frames in play, {renderer.ProgramsBuilt} after the pause");
        // back to the level's own brightness: its programs are all still there
        renderer.Brightness = 1f;
        int before = renderer.ProgramsBuilt;
        for (int i = 0; i < 200 && (i == 0 || renderer.Rereadying); i++) Draw();
        Assert.Equal(before, renderer.ProgramsBuilt);
    }

    [WindowFact]
    public void SecurityCameraLookDiffersAndTurnsGreenBlue()
    {
        var plain = WindowShots.Run("room_plain", s => DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false }));
        var monitor = WindowShots.Run("room_scanlines", s =>
        {
            var cam = DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false });
            cam.scanLines = true;
        });
        Assert.True(monitor.Spread() > 0.02, "the monitor view is blank");
        Assert.True(monitor.DifferenceTo(plain) > 0.01, "scan lines changed nothing");
        double red = monitor.Pixels.Average(p => p.R), green = monitor.Pixels.Average(p => p.G);
        Assert.True(green > red, $"green {green:F1} should outweigh red {red:F1} on a monitor");
        // neighbouring rows alternate in brightness
        double RowMean(Shot shot, int y) => Enumerable.Range(0, shot.Width).Average(x => shot.At(x, y).G);
        double alternation = Enumerable.Range(300, 40).Average(y => Math.Abs(RowMean(monitor, y) - RowMean(monitor, y + 1)));
        double plainAlternation = Enumerable.Range(300, 40).Average(y => Math.Abs(RowMean(plain, y) - RowMean(plain, y + 1)));
        Assert.True(alternation > plainAlternation, "no scan lines to be seen");
    }

    [WindowFact]
    public void TheEnemysEyesSeeTheDarkRoomBrighterAndRed()
    {
        // the room with its lamps out: the torch alone, as the halls are where an enemy walks
        static Camera Dark(Scene s, bool vision)
        {
            var cam = DemoRoom.Build(s, new DemoRoom.Options { HeldSheet = false });
            foreach (var l in s.FindComponents<Light>()) if (l.SceneObject != cam.SceneObject && !l.SceneObject.IsChildOf(cam.SceneObject)) l.enabled = false;
            cam.creatureVision = vision;
            cam.nightSight = vision ? 0.1f : 0f;
            return cam;
        }
        var plain = WindowShots.Run("dark_room_plain", s => Dark(s, false));
        var eyes = WindowShots.Run("dark_room_enemy_eyes", s => Dark(s, true));
        Assert.True(eyes.Spread() > 0.04, "the enemy's view is blank");
        Assert.True(eyes.Mean() > 3 * plain.Mean() && eyes.Mean() > 0.05, $"the enemy's view ({eyes.Mean():F3}) is hardly brighter than the player's ({plain.Mean():F3})");
        double red = eyes.Pixels.Average(p => p.R), green = eyes.Pixels.Average(p => p.G);
        Assert.True(red > 1.3 * green, $"red {red:F1} should stand well over green {green:F1} in the enemy's eyes");
        // the corners, far from any light, still show something
        Assert.True(eyes.MeanOf(0, 0.3, 0.15, 0.7) > 0.04, "the dark edges of the room stay black to the enemy");
    }

    static void WallAndPaper(Scene s, int paperLayer)
    {
        TestLayers.Name(s.Engine);
        var cam = s.CreateObject("Cam").AddComponent<Camera>();
        var wall = s.CreateObject("Wall");
        wall.Position = new Vector3(0, 0, 0.3f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.mesh = MeshGen.Quad(4, 4);
        wr.material = new Material("red") { colour = new Colour(0.9f, 0.05f, 0.05f), unlit = true };
        var paper = s.CreateObject("Paper");
        paper.Position = new Vector3(0, 0, 0.6f);
        paper.Layer = paperLayer;
        var pr = paper.AddComponent<MeshRenderer>();
        pr.mesh = MeshGen.Quad(0.3f, 0.3f);
        pr.material = new Material("green") { colour = new Colour(0.05f, 0.9f, 0.05f), unlit = true };
        var settings = s.CreateObject("Air").AddComponent<RenderSettings>();
        settings.fogDensity = 0; settings.grain = 0;
    }

    /// <summary>
    /// Four grey tiles a metre in front of the camera, lit by one strong lamp at the camera: the upper two
    /// (albedo 0.5 and 0.9) end up far above 1, the lower two (0.1 and 0.2) well below it.
    /// </summary>
    static void TilesUnderAStrongLamp(Scene s)
    {
        var cam = s.CreateObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var lamp = s.CreateObject("Lamp").AddComponent<Light>();
        lamp.range = 100; lamp.intensity = 3.5f;
        void Tile(float x, float y, float grey)
        {
            var o = s.CreateObject("Tile");
            o.Position = new Vector3(x, y, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Quad(0.2f, 0.2f);
            r.material = new Material($"grey{grey}") { colour = new Colour(grey, grey, grey) };
        }
        Tile(-0.3f, 0.2f, 0.5f); Tile(0.3f, 0.2f, 0.9f);
        Tile(-0.3f, -0.2f, 0.1f); Tile(0.3f, -0.2f, 0.2f);
        var air = s.CreateObject("Air").AddComponent<RenderSettings>();
        air.fogDensity = 0; air.grain = 0; air.vignette = 0; air.ambient = new Colour(0, 0, 0);
    }

    [WindowFact]
    public void OverbrightSurfacesKeepTheirDifferencesAndDarkOnesStayLinear()
    {
        var shot = WindowShots.Run("overbright_tiles", TilesUnderAStrongLamp, frames: 5);
        // a tile centre (x, y metres at 1 m) on the 1280 × 720 window, 60° vertical field of view
        double pxPerMetre = 360 / Math.Tan(30 * Math.PI / 180);
        int G(float x, float y) => shot.At((int)(640 + x * pxPerMetre), (int)(360 - y * pxPerMetre)).G;
        int dullBright = G(-0.3f, 0.2f), paleBright = G(0.3f, 0.2f), dark = G(-0.3f, -0.2f), lessDark = G(0.3f, -0.2f);
        // a hard clip would flatten both bright tiles to 255: a wall in the torch's face would lose its texture
        Assert.True(dullBright < 250, $"the 0.5 tile clipped to {dullBright}");
        Assert.True(paleBright - dullBright >= 8, $"bright tiles {dullBright} and {paleBright} look alike");
        // below the shoulder nothing is bent: twice the albedo is twice the light, as in the lamp's pools
        Assert.InRange(dark, 40, 90);
        Assert.InRange(lessDark / (double)dark, 1.85, 2.15);
    }

    /// <summary>A wall of vertical stripes (albedo 0.45 and 0.6, 10 cm wide) the given metres in front of a
    /// camera that carries the player's torch (a 62° spot of intensity 8 reaching 14 m), nothing else lit.</summary>
    static Action<Scene> StripedWallInTheTorch(float distance) => s =>
    {
        var cam = s.CreateObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        var torch = cam.SceneObject.AddComponent<Light>();
        torch.lightType = LightType.Spot; torch.intensity = 8; torch.range = 14; torch.spotAngle = 62; torch.spotSoftness = 0.75f;
        for (int i = -6; i <= 6; i++)
        {
            var o = s.CreateObject("Stripe" + i);
            o.Position = new Vector3(i * 0.1f, 0, distance);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Quad(0.1f, 1.5f);
            float grey = (i & 1) == 0 ? 0.6f : 0.45f;
            r.material = new Material($"stripe{grey}") { colour = new Colour(grey, grey, grey) };
        }
        var air = s.CreateObject("Air").AddComponent<RenderSettings>();
        air.fogDensity = 0; air.grain = 0; air.vignette = 0; air.ambient = new Colour(0, 0, 0);
    };

    [WindowFact]
    public void AWallAtArmsLengthInTheTorchKeepsItsTexture()
    {
        foreach (float distance in new[] { 0.6f, 1.2f })
        {
            var shot = WindowShots.Run($"torch_wall_{distance:0.0}m", StripedWallInTheTorch(distance), frames: 5);
            double pxPerMetre = 360 / Math.Tan(30 * Math.PI / 180) / distance;
            int G(float x) => shot.At((int)(640 + x * pxPerMetre), 360).G;
            int pale = G(0), dull = G(0.1f);
            // burnt flat white, the two stripes would read alike: a wall in the torch's face must keep its grain
            Assert.True(pale < 235, $"at {distance} m the pale stripe burns to {pale}");
            Assert.True(pale - dull >= 16, $"at {distance} m the stripes read alike: {pale} and {dull}");
            Assert.True(dull > 40, $"at {distance} m the wall in the torch is dark: {dull}");
        }
    }

    static void WallWithLamps(Scene s, int lamps)
    {
        s.CreateObject("Cam").AddComponent<Camera>();
        var wall = s.CreateObject("Wall");
        wall.Position = new Vector3(0, 0, 3);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.mesh = MeshGen.Quad(8, 8);
        wr.material = new Material("plaster") { colour = new Colour(0.7f, 0.7f, 0.7f) };
        wr.isStatic = true;
        for (int i = 0; i < lamps; i++)
        {
            var o = s.CreateObject("Lamp" + i);
            float a = i * MathF.Tau / Math.Max(1, lamps);
            o.Position = new Vector3(MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f, 2);
            var l = o.AddComponent<Light>();
            l.range = 5; l.intensity = 0.15f;
        }
        var settings = s.CreateObject("Air").AddComponent<RenderSettings>();
        settings.fogDensity = 0; settings.grain = 0; settings.vignette = 0;
    }

    [WindowFact]
    public void EveryLampOnAWallAddsItsLight()
    {
        // one lamp, a few, and more than the programs built up front: each draw takes all that reach it
        var counts = new[] { 1, 3, 9 };
        var shots = counts.Select(n => WindowShots.Run($"wall_lamps_{n}", s => WallWithLamps(s, n), frames: 5)).ToList();
        var centres = shots.Select(shot => shot.MeanOf(0.45, 0.45, 0.55, 0.55)).ToList();
        for (int i = 1; i < counts.Length; i++)
            Assert.True(centres[i] > centres[i - 1] * 1.5, $"{counts[i]} lamps ({centres[i]:F3}) should light the wall well above {counts[i - 1]} ({centres[i - 1]:F3})");
    }

    /// <summary>
    /// A row of boxes of one checkered texture in different tints (one channel past 1) and tilings under a
    /// lamp, merged into one draw when static or drawn one by one when not.
    /// </summary>
    static void TintedBoxes(Scene s, bool isStatic)
    {
        var cam = s.CreateObject("Cam").AddComponent<Camera>();
        cam.SceneObject.Position = new Vector3(0, 0.5f, -3);
        var lamp = s.CreateObject("Lamp");
        lamp.Position = new Vector3(0, 1.5f, -1.5f);
        lamp.AddComponent<Light>().intensity = 3;
        var pixels = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            byte v = (byte)(((i % 8) + (i / 8)) % 2 == 0 ? 230 : 60);
            pixels[i * 4] = v; pixels[i * 4 + 1] = v; pixels[i * 4 + 2] = v; pixels[i * 4 + 3] = 255;
        }
        var checks = new Texture("checks", 8, 8, pixels);
        var looks = new[] { (new Colour(0.9f, 0.5f, 0.3f), Vector2.One), (new Colour(1.3f, 0.9f, 0.8f), new Vector2(3, 2)), (new Colour(0.2f, 0.6f, 0.9f), new Vector2(0.5f, 1)) };
        for (int i = 0; i < looks.Length; i++)
        {
            var o = s.CreateObject("Box" + i);
            o.Position = new Vector3(-1.4f + 1.4f * i, 0, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = MeshGen.Cube();
            r.material = new Material("box" + i) { texture = checks, colour = looks[i].Item1, tiling = looks[i].Item2 };
            r.isStatic = isStatic;
        }
        var settings = s.CreateObject("Air").AddComponent<RenderSettings>();
        settings.grain = 0; settings.fogDensity = 0; settings.vignette = 0; settings.ambient = new Colour(0.1f, 0.1f, 0.1f);
    }

    [WindowFact]
    public void StaticsMergedAcrossTintsLookAsDrawnOneByOne()
    {
        var merged = WindowShots.Run("tinted_boxes_merged", s => TintedBoxes(s, isStatic: true), frames: 5);
        var single = WindowShots.Run("tinted_boxes_one_by_one", s => TintedBoxes(s, isStatic: false), frames: 5);
        Assert.True(single.Spread() > 0.04, "the boxes do not show");
        // the tints go through 8-bit vertex colours: a step here and there, no more
        int far = merged.PixelsFartherThan(single, 2);
        Assert.True(far < merged.Pixels.Length / 10000, $"{far} pixels differ by more than two steps ({merged.DifferenceTo(single):F4} on average)");
    }

    [WindowFact]
    public void PictureLayerDrawsOverWallsInFront()
    {
        var normal = WindowShots.Run("paper_behind_wall", s => WallAndPaper(s, Layers.Default), frames: 5);
        var picture = WindowShots.Run("paper_on_picture_layer", s => WallAndPaper(s, TestLayers.Picture), frames: 5);
        var hidden = normal.At(640, 360);
        var shown = picture.At(640, 360);
        Assert.True(hidden.R > 150 && hidden.G < 60, $"the wall should hide the paper: {hidden}");
        Assert.True(shown.G > 150 && shown.R < 60, $"the picture layer should show the paper: {shown}");
        // away from the paper both show the wall
        Assert.True(picture.At(200, 360).R > 150);
    }
}
