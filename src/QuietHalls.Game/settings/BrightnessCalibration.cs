using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The first start's picture check, before the menu loads: three marks on black, the faintest of which
/// should be barely visible. Left and right (or the arrows beside the value) set the brightness, which
/// the picture follows at once; the sound captions can be switched on here too, for a player who cannot
/// hear the danger. Continue (Enter) keeps the choice; afterwards both live on the settings screen.
/// Shown once: it comes back only after the saves are cleared. Runs without a window never show it.
/// </summary>
public class BrightnessCalibration : Component
{
    /// <summary>Set once the player has confirmed a brightness.</summary>
    public const string Done = GameSettings.Prefix + "BrightnessChecked";
    /// <summary>The marks' grey levels: the faintest is the one to make barely visible.</summary>
    public static readonly float[] MarkLevels = { 0.015f, 0.04f, 0.1f };

    /// <summary>Show even without a window (tests); otherwise only a drawn window shows it.</summary>
    public bool showWithoutWindow;

    SceneObject window;
    Label value, captions;
    Button brightnessRow, captionsRow;
    bool isOpen;

    public bool IsOpen => isOpen;

    /// <summary>True while a calibration of the scene waits for the player (the start screen holds its loading).</summary>
    public static bool HoldsIn(Scene scene) => scene != null && scene.FindComponents<BrightnessCalibration>().Any(c => c.IsLive && c.isOpen);

    Settings Settings => GameSettings.For(Engine);

    public override void onCreate()
    {
        if (GetComponent<Canvas>() == null) SceneObject.AddComponent<Canvas>().sortOrder = 300;
        Build();
        window.SetActive(false);
        bool drawn = Engine.GetService<UIRenderer>() != null;
        if (!Engine.Prefs.HasKey(Done) && (drawn || showWithoutWindow)) Open();
    }

    public void Open()
    {
        isOpen = true;
        window.SetActive(true);
        Refresh();
        Engine.GetService<UIEventSystem>()?.Select(brightnessRow);
    }

    /// <summary>Keeps the brightness chosen and lets the start screen go on.</summary>
    public void Confirm()
    {
        Engine.Prefs.SetInt(Done, 1);
        isOpen = false;
        window.SetActive(false);
    }

    public void Step(string key, int direction)
    {
        Settings.Step(key, direction);
        Refresh();
    }

    bool covered;

    /// <summary>True while a window of a higher canvas is up (the consent form): the check waits under it,
    /// hidden, so the two never stand one over the other.</summary>
    bool Covered()
    {
        int mine = GetComponent<Canvas>()?.sortOrder ?? 0;
        foreach (var c in UILayout.Canvases(Scene))
            if (c.sortOrder > mine && c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponentInChildren<Panel>() != null) return true;
        return false;
    }

    public override void onFrame()
    {
        if (!isOpen) return;
        bool now = Covered();
        if (now != covered)
        {
            covered = now;
            window.SetActive(!covered);
            if (!covered) Engine.GetService<UIEventSystem>()?.Select(brightnessRow);
        }
        if (covered) return;
        var input = Engine.Input;
        int direction = input.GetButtonDown(UIEventSystem.NavRightButton) ? 1 : input.GetButtonDown(UIEventSystem.NavLeftButton) ? -1 : 0;
        if (direction == 0) return;
        if (brightnessRow.IsSelected) Step(GameSettings.Brightness, direction);
        else if (captionsRow.IsSelected) Step(GameSettings.Captions, direction);
    }

    void Refresh()
    {
        value.text = Settings.Def(GameSettings.Brightness).Show(Settings.Get(GameSettings.Brightness));
        captions.text = Settings.Def(GameSettings.Captions).Show(Settings.Get(GameSettings.Captions));
    }

    /// <summary>What the brightness row shows (tests read what the player reads).</summary>
    public string BrightnessText => value.text;

    void Build()
    {
        window = UIBuild.Child(SceneObject, "Window", Vector2.Zero, Vector2.Zero, stretch: true);
        window.AddComponent<Panel>().colour = new Colour(0, 0, 0, 1);
        UIBuild.Text(UIBuild.Child(window, "Title", new Vector2(0, 270), new Vector2(1000, 50)), "Adjust the brightness until the left mark is barely visible",
            28, TextAlign.Center, new Colour(0.8f, 0.76f, 0.7f, 1));
        for (int i = 0; i < MarkLevels.Length; i++)
        {
            var mark = UIBuild.Child(window, "Mark" + i, new Vector2(-220 + 220 * i, 110), new Vector2(150, 150));
            mark.GetComponent<UIRect>().raycastTarget = false;
            // drawn through the same brightness as the world, so the marks answer the setting
            mark.AddComponent<Image>().colour = new Colour(MarkLevels[i], MarkLevels[i], MarkLevels[i], 1);
        }
        brightnessRow = Row("Brightness", -40, GameSettings.Brightness, out value);
        captionsRow = Row("Sound captions (what is heard, and from where)", -96, GameSettings.Captions, out captions);
        UIBuild.Text(UIBuild.Child(window, "Hint", new Vector2(0, -170), new Vector2(1000, 30)), "Left and right change; Continue or Esc keeps it; both stay on the settings screen",
            18, TextAlign.Center, new Colour(0.5f, 0.48f, 0.45f, 1));
        // Esc keeps what is set and goes on, like Continue
        UIBuild.Button(window, "Continue", new Vector2(0, -250), new Vector2(260, 52), "Continue", Confirm).cancel = true;
    }

    Button Row(string label, float y, string key, out Label shown)
    {
        // Enter (or a click) on the row flips a switch; the brightness changes with left and right or the arrows
        var b = UIBuild.Button(window, "Row_" + key, new Vector2(0, y), new Vector2(780, 46), null, () => { if (Settings.Def(key).Kind == SettingKind.Toggle) Step(key, 1); });
        b.holdsLeftRight = true;
        b.GetComponent<Image>().colour = new Colour(0.14f, 0.13f, 0.13f, 0.95f);
        UIBuild.Text(UIBuild.Child(b.SceneObject, "Name", new Vector2(-370, 0), new Vector2(520, 40), pivot: new Vector2(0, 0.5f)), label, 21, TextAlign.Left, new Colour(0.86f, 0.82f, 0.76f, 1));
        shown = UIBuild.Text(UIBuild.Child(b.SceneObject, "Value", new Vector2(260, 0), new Vector2(160, 40)), "", 22, TextAlign.Center, new Colour(0.95f, 0.9f, 0.8f, 1));
        UIBuild.Arrow(b.SceneObject, -1, new Vector2(150, 0), new Vector2(40, 40), d => Step(key, d));
        UIBuild.Arrow(b.SceneObject, +1, new Vector2(370, 0), new Vector2(40, 40), d => Step(key, d));
        return b;
    }
}
