using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Sets a run up for ads: reads the app's ad settings from the content folder and, unless ads are off
/// (the settings, or --ads off), installs the simulated networks, the consent service and their overlay
/// as engine services. With ads off only the settings are installed, and the facade removes itself.
/// </summary>
public static class AdServices
{
    /// <param name="enabled">The command line's choice (null: the settings file decides).</param>
    /// <param name="seed">The run's seed (null: the settings file's), so the networks' draws repeat.</param>
    public static AdSettings Install(Engine engine, string contentRoot, bool? enabled = null, int? seed = null)
    {
        if (engine.GetService<AdSettings>() is { } existing) return existing;
        var settings = AdSettings.Load(contentRoot, engine.Log);
        if (enabled is bool on) settings.Enabled = on;
        engine.SetService(settings);
        if (!settings.Enabled) return settings;
        InstallNetworks(engine, settings, seed ?? settings.Seed);
        return settings;
    }

    /// <summary>The simulated networks over one worker thread and one overlay (also for tests with their own settings).</summary>
    public static void InstallNetworks(Engine engine, AdSettings settings, int seed)
    {
        var worker = new NetworkWorker(engine);
        var overlay = new AdOverlay(engine);
        engine.SetService(worker);
        engine.SetService(overlay);
        engine.SetService<IAdsNetwork>(new SimulatedAdsNetwork(engine, worker, overlay, settings, seed));
        engine.SetService<ISecondaryAdsNetwork>(new SimulatedSecondaryNetwork(worker, overlay, settings, seed + 1));
        engine.SetService<IConsentService>(new SimulatedConsent(engine, worker, overlay, settings));
    }
}
