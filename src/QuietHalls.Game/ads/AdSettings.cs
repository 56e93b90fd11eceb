using System.Globalization;
using QuietHalls.Platform;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace QuietHalls.Game;

/// <summary>
/// The app's ad settings (content/ads.yaml): whether ads run at all, the ids handed to the networks
/// (live and test), the consent setting and the simulated networks' timing. Read once at start; an
/// engine service, so the facade and the units find the same values.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.yaml";

    public bool Enabled = true;

    public string AppId = "";
    public string LiveAppOpenId = "", LiveBannerId = "", LiveMediumRectangleId = "", LiveInterstitialId = "", LiveRewardedId = "";
    /// <summary>The first network's public test units; the medium rectangle uses the test banner.</summary>
    public string TestAppOpenId = "", TestBannerId = "", TestInterstitialId = "", TestRewardedId = "";

    public string SecondaryAndroidGameId = "";
    public string SecondaryTestAndroidGameId = "", SecondaryTestIosGameId = "";
    public string SecondaryAndroidUnit = "", SecondaryIosUnit = "";

    public bool ConsentRequired = true;
    /// <summary>Hashed id of the device the consent debug settings apply to (32 upper-case hexadecimal characters).</summary>
    public string ConsentTestDeviceId = "";
    public string PrivacyLine = "";

    /// <summary>Seconds a simulated load takes.</summary>
    public float LoadDelay = 1.5f;
    /// <summary>Share of simulated loads that fail, 0..1.</summary>
    public float FailureRate;
    /// <summary>Seconds a simulated rewarded ad runs before the reward is earned.</summary>
    public float RewardedSeconds = 5f;
    public int Seed = 15;

    public static AdSettings For(Engine engine) => engine.GetService<AdSettings>() ?? Empty;
    static readonly AdSettings Empty = new() { Enabled = false };

    /// <summary>Reads the settings file of a content folder. A missing or broken file is reported on the
    /// log with file and line; what could be read is kept, and a missing file turns ads off.</summary>
    public static AdSettings Load(string contentRoot, Log log)
    {
        var path = Path.Combine(contentRoot ?? "", FileName);
        return Read(path, path, log);
    }

    /// <summary>Every error of an ad settings file, each "shownAs:line:col: why" (for `quiethalls validate`).</summary>
    public static IEnumerable<string> Check(string path, string shownAs)
    {
        var log = new Log { Echo = false };
        Read(path, shownAs, log);
        return log.Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text).ToList();
    }

    static AdSettings Read(string path, string shownAs, Log log)
    {
        var settings = new AdSettings();
        if (!File.Exists(path))
        {
            log.Error($"{shownAs}: the ad settings file is missing; the game runs without ads");
            settings.Enabled = false;
            return settings;
        }
        YamlStream stream;
        string broken;
        try { stream = YamlLimits.Load(File.ReadAllText(path), out broken); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { (stream, broken) = (null, $"1:1: {e.Message}"); }
        if (stream == null)
        {
            log.Error($"{shownAs}:{broken}; the ad settings cannot be read and the game runs without ads");
            settings.Enabled = false;
            return settings;
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return settings;
        new Reader(shownAs, log).Fill(settings, root);
        return settings;
    }

    sealed class Reader(string path, Log log)
    {
        public void Fill(AdSettings s, YamlMappingNode root)
        {
            Bool(root, "enabled", v => s.Enabled = v);
            var first = Map(root, "first_network");
            Text(first, "app_id", v => s.AppId = v);
            var live = Map(first, "live");
            Text(live, "app_open", v => s.LiveAppOpenId = v);
            Text(live, "banner", v => s.LiveBannerId = v);
            Text(live, "medium_rectangle", v => s.LiveMediumRectangleId = v);
            Text(live, "interstitial", v => s.LiveInterstitialId = v);
            Text(live, "rewarded", v => s.LiveRewardedId = v);
            var test = Map(first, "test");
            Text(test, "app_open", v => s.TestAppOpenId = v);
            Text(test, "banner", v => s.TestBannerId = v);
            Text(test, "interstitial", v => s.TestInterstitialId = v);
            Text(test, "rewarded", v => s.TestRewardedId = v);
            var second = Map(root, "second_network");
            Text(second, "android_game_id", v => s.SecondaryAndroidGameId = v);
            Text(second, "test_android_game_id", v => s.SecondaryTestAndroidGameId = v);
            Text(second, "test_ios_game_id", v => s.SecondaryTestIosGameId = v);
            Text(second, "android_unit", v => s.SecondaryAndroidUnit = v);
            Text(second, "ios_unit", v => s.SecondaryIosUnit = v);
            var consent = Map(root, "consent");
            Bool(consent, "required", v => s.ConsentRequired = v);
            Text(consent, "test_device_id", v =>
            {
                if (v.Length == 32 && v.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')) s.ConsentTestDeviceId = v;
                else Bad(consent, "test_device_id", "a hashed device id is 32 upper-case hexadecimal characters");
            });
            Text(consent, "privacy_line", v => s.PrivacyLine = v);
            var sim = Map(root, "simulation");
            Number(sim, "load_delay", 0, 60, v => s.LoadDelay = (float)v);
            Number(sim, "failure_rate", 0, 1, v => s.FailureRate = (float)v);
            Number(sim, "rewarded_seconds", 0, 120, v => s.RewardedSeconds = (float)v);
            Number(sim, "seed", int.MinValue, int.MaxValue, v => s.Seed = (int)v);
        }

        YamlMappingNode Map(YamlMappingNode parent, string key)
        {
            if (parent == null || !parent.Children.TryGetValue(new YamlScalarNode(key), out var node)) return null;
            if (node is YamlMappingNode m) return m;
            Bad(parent, key, "expected a group of settings");
            return null;
        }

        YamlScalarNode Scalar(YamlMappingNode parent, string key)
        {
            if (parent == null || !parent.Children.TryGetValue(new YamlScalarNode(key), out var node)) return null;
            if (node is YamlScalarNode s) return s;
            Bad(parent, key, "expected a single value");
            return null;
        }

        void Text(YamlMappingNode parent, string key, Action<string> set)
        {
            var s = Scalar(parent, key);
            if (s != null) set((s.Value ?? "").Trim());
        }

        void Bool(YamlMappingNode parent, string key, Action<bool> set)
        {
            var s = Scalar(parent, key);
            if (s == null) return;
            if (bool.TryParse(s.Value, out var b)) set(b);
            else Bad(parent, key, $"expected true or false, got \"{s.Value}\"");
        }

        void Number(YamlMappingNode parent, string key, double min, double max, Action<double> set)
        {
            var s = Scalar(parent, key);
            if (s == null) return;
            if (double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) set(v);
            else Bad(parent, key, $"expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got \"{s.Value}\"");
        }

        void Bad(YamlMappingNode parent, string key, string what)
        {
            var node = parent.Children[new YamlScalarNode(key)];
            log.Error($"{path}:{node.Start.Line}:{node.Start.Column}: {key}: {what}; the default is kept");
        }
    }
}
