using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The ad networks and the consent service of a run, as engine services (absent when ads are off).</summary>
public static class AdNetworks
{
    public static IAdsNetwork First(Engine engine) => engine?.GetService<IAdsNetwork>();
    public static ISecondaryAdsNetwork Secondary(Engine engine) => engine?.GetService<ISecondaryAdsNetwork>();
    public static IConsentService Consent(Engine engine) => engine?.GetService<IConsentService>();
}
