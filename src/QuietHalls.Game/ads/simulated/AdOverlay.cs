using System.Globalization;
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Draws what the simulated networks show, as plainly marked placeholders in the game's own window:
/// banners in their slots, a full-screen ad with its format, unit id and a close button (a rewarded
/// one counts down to its reward first), and the consent dialog. It lives in one UI tree of its own
/// ("AdNetwork") above every other canvas, carried across scene loads. While a full-screen ad or the
/// dialog is up the game holds its time, as a phone's game stops under an ad, and the mouse is free.
/// </summary>
public sealed class AdOverlay
{
    public const string RootName = "AdNetwork";
    public const string Heading = "Advertisement \u2014 test network";
    const int SortOrder = 30000;

    readonly Engine engine;
    SceneObject root;
    FullScreen current;
    int holds;
    float heldScale;
    long writesAtHold;
    bool captureWas;

    public AdOverlay(Engine engine)
    {
        this.engine = engine;
        engine.MainThread.Pumping += Tick;
    }

    /// <summary>The full-screen ad or dialog on screen, if any.</summary>
    public bool FullScreenOpen => current != null;
    public SceneObject Root => root != null && !root.IsDestroyed ? root : null;

    sealed class FullScreen
    {
        public SceneObject Object;
        public Label Countdown;
        /// <summary>The whole seconds the countdown shows (NaN before its first tick).</summary>
        public double CountdownShown = double.NaN;
        public double RewardAt = double.NaN;
        public Action OnReward;
        public Action OnClosed;
    }

    // ----- banners -----

    /// <summary>Makes the (hidden) slot of a banner view.</summary>
    public SceneObject CreateBannerSlot(string unitId, AdSize size, AdPosition position)
    {
        var parent = EnsureRoot();
        if (parent == null) return null;
        var slot = Rect(parent, $"Banner {size}", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(size.Width, size.Height));
        slot.AddComponent<Panel>().colour = new Colour(0.93f, 0.9f, 0.8f, 0.96f);
        slot.GetComponent<Panel>().borderColour = new Colour(0.2f, 0.2f, 0.22f, 1);
        slot.GetComponent<Panel>().borderWidth = 2;
        bool tall = size.Height >= 120;
        Text(slot, "Heading", Heading, tall ? 20 : 13, new Vector2(0, tall ? 70 : 11), new Vector2(size.Width - 12, 24), Colour.Black);
        Text(slot, "Format", $"Banner {size}", tall ? 18 : 11, new Vector2(0, tall ? 25 : -4), new Vector2(size.Width - 12, 22), new Colour(0.25f, 0.25f, 0.3f, 1));
        Text(slot, "Unit", unitId, tall ? 15 : 10, new Vector2(0, tall ? -15 : -16), new Vector2(size.Width - 12, 20), new Colour(0.35f, 0.35f, 0.4f, 1));
        Place(slot, position);
        slot.SetActive(false);
        return slot;
    }

    /// <summary>Puts a banner slot at one of the screen's edges or corners.</summary>
    public static void Place(SceneObject slot, AdPosition position)
    {
        var rect = slot?.GetComponent<UIRect>();
        if (rect == null) return;
        var a = position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1),
            AdPosition.Bottom => new Vector2(0.5f, 0),
            AdPosition.TopLeft => new Vector2(0, 1),
            AdPosition.TopRight => new Vector2(1, 1),
            AdPosition.BottomLeft => new Vector2(0, 0),
            AdPosition.BottomRight => new Vector2(1, 0),
            _ => new Vector2(0.5f, 0.5f),
        };
        rect.anchorMin = rect.anchorMax = rect.pivot = a;
        rect.anchoredPosition = Vector2.Zero;
    }

    // ----- full-screen ads -----

    /// <summary>Opens a full-screen ad; false when one is already up (the network then fails the show).
    /// rewardSeconds ≥ 0 makes it a rewarded ad whose onReward runs after that much real time.</summary>
    public bool OpenFullScreen(string format, string unitId, float rewardSeconds, Action onReward, Action onClosed)
    {
        if (current != null) return false;
        var parent = EnsureRoot();
        if (parent == null) return false;
        var screen = Rect(parent, "FullScreen", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screen.AddComponent<Panel>().colour = new Colour(0.04f, 0.05f, 0.07f, 0.97f);
        var frame = Rect(screen, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 420));
        var fp = frame.AddComponent<Panel>();
        fp.colour = new Colour(0.86f, 0.84f, 0.78f, 1);
        fp.borderColour = new Colour(0.95f, 0.75f, 0.2f, 1);
        fp.borderWidth = 4;
        Text(frame, "Heading", Heading, 36, new Vector2(0, 140), new Vector2(700, 50), new Colour(0.1f, 0.1f, 0.12f, 1));
        Text(frame, "Format", format, 28, new Vector2(0, 70), new Vector2(700, 40), new Colour(0.2f, 0.2f, 0.3f, 1));
        Text(frame, "Unit", "Ad unit: " + unitId, 20, new Vector2(0, 20), new Vector2(700, 30), new Colour(0.3f, 0.3f, 0.36f, 1));
        Text(frame, "Note", "A placeholder: no real ad network is built into this game.", 18, new Vector2(0, -30), new Vector2(700, 30), new Colour(0.35f, 0.35f, 0.4f, 1));
        var fs = new FullScreen { Object = screen, OnReward = onReward, OnClosed = onClosed };
        if (rewardSeconds >= 0)
        {
            fs.RewardAt = engine.Time.RealTime + rewardSeconds;
            fs.Countdown = Text(frame, "Countdown", CountdownText(rewardSeconds), 26, new Vector2(0, -100), new Vector2(700, 40), new Colour(0.55f, 0.1f, 0.05f, 1));
        }
        MakeButton(screen, "Close", "Close", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(160, 56), () => CloseFullScreen(fs));
        current = fs;
        Hold();
        if (rewardSeconds == 0) Tick();
        return true;
    }

    static string CountdownText(double seconds) => seconds <= 0
        ? "Reward earned. Close the ad to go on."
        : $"Reward in {Math.Ceiling(seconds - 1e-6).ToString(CultureInfo.InvariantCulture)} s \u2014 closing now earns nothing";

    /// <summary>The viewer closes the full-screen ad (its Close button).</summary>
    public void CloseFullScreen() { if (current != null) CloseFullScreen(current); }

    void CloseFullScreen(FullScreen fs)
    {
        if (current != fs) return;
        current = null;
        fs.Object.Destroy();
        Release();
        fs.OnClosed?.Invoke();
    }

    void Tick()
    {
        var fs = current;
        if (fs == null || double.IsNaN(fs.RewardAt)) return;
        double left = fs.RewardAt - engine.Time.RealTime;
        // the words change once a second: written then, not formatted every frame
        double shown = left <= 0 ? 0 : Math.Ceiling(left - 1e-6);
        if (fs.Countdown != null && shown != fs.CountdownShown) { fs.Countdown.text = CountdownText(left); fs.CountdownShown = shown; }
        if (left <= 1e-9 && fs.OnReward != null)
        {
            var reward = fs.OnReward;
            fs.OnReward = null;
            reward();
        }
    }

    // ----- consent dialog -----

    /// <summary>Opens the consent dialog; onAnswer gets true for accept, false for refuse.</summary>
    public bool OpenConsent(string privacyLine, Action<bool> onAnswer)
    {
        if (current != null) return false;
        var parent = EnsureRoot();
        if (parent == null) return false;
        var screen = Rect(parent, "Consent", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screen.AddComponent<Panel>().colour = new Colour(0, 0, 0, 0.75f);
        var dialog = Rect(screen, "Dialog", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 340));
        var dp = dialog.AddComponent<Panel>();
        dp.colour = new Colour(0.08f, 0.08f, 0.09f, 1);
        dp.borderColour = new Colour(0.45f, 0.42f, 0.38f, 1);
        dp.borderWidth = 2;
        Text(dialog, "Title", "Your privacy", 34, new Vector2(0, 115), new Vector2(660, 46), new Colour(0.9f, 0.86f, 0.78f, 1));
        Text(dialog, "Question", "May the ad network use data about this device to choose the ads you see?", 22, new Vector2(0, 50), new Vector2(640, 60), new Colour(0.82f, 0.78f, 0.72f, 1));
        Text(dialog, "Privacy", privacyLine, 17, new Vector2(0, -15), new Vector2(640, 50), new Colour(0.6f, 0.58f, 0.55f, 1));
        var fs = new FullScreen { Object = screen };
        MakeButton(dialog, "Accept", "Accept", new Vector2(0.5f, 0), new Vector2(-140, 40), new Vector2(240, 56), () => Answer(fs, true, onAnswer));
        MakeButton(dialog, "Refuse", "Refuse", new Vector2(0.5f, 0), new Vector2(140, 40), new Vector2(240, 56), () => Answer(fs, false, onAnswer));
        current = fs;
        Hold();
        return true;
    }

    void Answer(FullScreen fs, bool accepted, Action<bool> onAnswer)
    {
        if (current != fs) return;
        current = null;
        fs.Object.Destroy();
        Release();
        onAnswer?.Invoke(accepted);
    }

    // ----- holding the game -----

    void Hold()
    {
        if (holds++ > 0) return;
        heldScale = engine.Time.TimeScale;
        engine.Time.TimeScale = 0f;
        writesAtHold = engine.Time.TimeScaleWrites;
        var input = engine.GetService<WindowInput>();
        if (input != null) { captureWas = input.AllowCapture; input.AllowCapture = false; }
    }

    void Release()
    {
        if (holds == 0 || --holds > 0) return;
        // the game set its own time meanwhile (it paused under the ad, a new scene started): keep the game's
        if (engine.Time.TimeScaleWrites == writesAtHold) engine.Time.TimeScale = heldScale;
        var input = engine.GetService<WindowInput>();
        if (input != null) input.AllowCapture = captureWas;
    }

    // ----- building the UI -----

    SceneObject EnsureRoot()
    {
        if (root != null && !root.IsDestroyed && root.Scene != null) return root;
        var scene = engine.ActiveScene;
        if (scene == null) return null;
        root = scene.CreateObject(RootName);
        root.Layer = Layers.UI;
        root.AddComponent<Canvas>().sortOrder = SortOrder;
        engine.Scenes.KeepAcrossLoads(root);
        return root;
    }

    static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.Layer = Layers.UI;
        var r = o.AddComponent<UIRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return o;
    }

    static Label Text(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box, Colour colour)
    {
        var o = Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box);
        o.GetComponent<UIRect>().raycastTarget = false;
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.colour = colour;
        l.alignment = TextAlign.Center;
        l.verticalAlignment = VerticalAlign.Middle;
        return l;
    }

    static void MakeButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var o = Rect(parent, name, anchor, anchor, new Vector2(anchor.X == 1 ? 1 : 0.5f, anchor.Y == 1 ? 1 : 0), position, size);
        o.AddComponent<Image>().colour = new Colour(0.3f, 0.28f, 0.27f, 0.95f);
        var b = o.AddComponent<Button>();
        b.normalColour = new Colour(0.55f, 0.52f, 0.5f, 1);
        b.hoverColour = new Colour(1, 0.88f, 0.82f, 1);
        b.pressedColour = new Colour(0.35f, 0.3f, 0.3f, 1);
        b.onClick.AddListener(onClick);
        var label = Text(o, "Text", text, 24, Vector2.Zero, size, new Colour(0.95f, 0.92f, 0.86f, 1));
        var lr = label.GetComponent<UIRect>();
        lr.anchorMin = Vector2.Zero; lr.anchorMax = Vector2.One; lr.sizeDelta = Vector2.Zero;
    }
}
