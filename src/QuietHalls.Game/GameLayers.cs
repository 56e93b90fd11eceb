using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Plugs the platform layers into an engine the way every run of the game needs them: the game's
/// component types, scenes and templates read from a content folder, textures, materials, sprites and
/// pictures, clips and controller graphs, sounds and the audio device, and the UI event system.
/// The executable, the benchmarks and the end-to-end tests all go through here.
/// </summary>
public static class GameLayers
{
    /// <param name="openSoundDevice">Open the real sound device (window runs); otherwise the game plays silently.</param>
    /// <param name="drawUI">Install the UI drawer (window runs).</param>
    /// <param name="ads">Ads on or off for this run (null: content/ads.yaml decides).</param>
    /// <param name="seed">The run's seed, which the simulated ad networks' draws follow too.</param>
    public static void Install(Engine engine, string contentRoot, bool openSoundDevice, bool drawUI, bool? ads = null, int? seed = null)
    {
        engine.ComponentTypes.Register(typeof(GameLayers).Assembly);
        ContentValidator.AddNamedFile(engine, new ContentValidator.NamedFile(AdSettings.FileName, "ad settings file", "ad settings files", AdSettings.Check));
        var scenes = new ContentSceneSource(contentRoot, engine);
        engine.SetService(scenes);
        engine.Scenes.AddSource(scenes);
        foreach (var problem in GameLayer.Check(engine.LayerNames)) engine.Log.Error(problem);
        RenderAssets.Register(engine, contentRoot);
        PictureAssets.Register(engine);
        ClipLibrary.Install(engine, contentRoot);
        HumanoidClips.Register(engine);
        AudioDevice.Install(engine, tryOpen: openSoundDevice);
        SoundLibrary.Install(engine, contentRoot);
        UIEventSystem.Install(engine);
        if (drawUI) UIRenderer.Install(engine, contentRoot);
        SettingsApplier.Install(engine);
        AdServices.Install(engine, contentRoot, ads, seed);
    }
}
