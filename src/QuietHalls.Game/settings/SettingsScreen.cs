using System.Numerics;
using QuietHalls.Platform;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace QuietHalls.Game;

/// <summary>
/// The settings screen: one page per group of settings (display, controls, audio, comfort) and the key and
/// pad binding pages, a row per setting or action with its name and value. Every change is stored and acts
/// at once; there is nothing to apply.
///
/// Keyboard and pad: up and down move between rows, left and right change the selected row's value
/// (held, they repeat), Enter steps it forward or, on a binding row, waits for the new key (Esc keeps the
/// old one), Tab walks every control, Esc (or the pad's Start or B) goes back. The mouse clicks a row to
/// step it forward, or the arrows either side of the value.
///
/// The screen builds its own widgets from the settings service, so a setting defined in code shows up
/// here without touching a scene. It draws on its own canvas over everything else in the scene, and its
/// buttons are the only ones the keyboard reaches while it is open.
/// </summary>
public class SettingsScreen : Component
{
    public string title = "SETTINGS";
    /// <summary>The canvas order: above the level's panels, the pause panel included.</summary>
    public int sortOrder = 200;
    /// <summary>Called when the screen closes (the pause panel reads the sliders it shows again).</summary>
    public EventHook onClosed = new();

    /// <summary>Seconds a held left or right waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.07f;
    const float RowHeight = 44f, RowWidth = 780f, RowTop = 170f;

    readonly List<string> pages = new();
    readonly List<Row> rows = new();
    SceneObject window, rowsRoot;
    readonly List<Button> tabs = new();
    int page;
    bool isOpen;
    long closedOnFrame = -1;
    float heldFor;
    int heldDirection;
    Row capturing;
    bool captureArmed;
    Button back;

    /// <summary>The pages of key and pad bindings, after the controls.</summary>
    public const string KeysPage = "Keys", PadPage = "Pad";

    enum RowKind { Setting, Key, Pad, ResetBindings }

    sealed class Row
    {
        public string Key;
        public RowKind Kind;
        public SceneObject Object;
        public Button Button;
        public Label Value;
    }

    public bool IsOpen => isOpen;

    /// <summary>The pages in the order they are shown.</summary>
    public IReadOnlyList<string> Pages => pages;

    /// <summary>The page shown now.</summary>
    public string CurrentPage => pages.Count == 0 ? null : pages[page];

    /// <summary>The setting keys of the rows on the current page, top to bottom.</summary>
    public IReadOnlyList<string> RowKeys => rows.Select(r => r.Key).ToList();

    /// <summary>The key of the row the keyboard or pad is on, or null.</summary>
    public string SelectedKey => rows.FirstOrDefault(r => r.Button.IsSelected)?.Key;

    /// <summary>True while the screen is open or has just closed, so the Esc that closed it does not also
    /// work the panel under it (the menu routing that may close it runs before the frame's count moves on).</summary>
    public bool HoldsBack => isOpen || closedOnFrame >= Time.FrameCount - 1;

    /// <summary>True when any settings screen of the scene holds back this frame's Esc.</summary>
    public static bool HoldsBackIn(Scene scene)
        => scene != null && scene.FindComponents<SettingsScreen>().Any(s => s.IsLive && s.HoldsBack);

    Settings Settings => GameSettings.For(Engine);

    public override void onCreate()
    {
        if (GetComponent<Canvas>() == null) SceneObject.AddComponent<Canvas>().sortOrder = sortOrder;
        foreach (var d in Settings.All) if (!pages.Contains(d.Group)) pages.Add(d.Group);
        int controls = pages.IndexOf("Controls");
        pages.InsertRange(controls < 0 ? pages.Count : controls + 1, new[] { KeysPage, PadPage });
        Build();
        window.SetActive(false);
    }

    // ----- opening and closing -----

    /// <summary>Opens the screen on its first page (on the page given by name, when there is one).</summary>
    public void Open() => OpenPage(null);

    public void OpenPage(string pageName)
    {
        int i = pageName == null ? -1 : pages.IndexOf(pageName);
        isOpen = true;
        window.SetActive(true);
        ShowPage(i >= 0 ? i : page);
        // the keyboard and the pad start on the first row, so nothing needs the mouse
        if (rows.Count > 0) Engine.GetService<UIEventSystem>()?.Select(rows[0].Button);
    }

    public void Close()
    {
        if (!isOpen) return;
        EndCapture();
        isOpen = false;
        closedOnFrame = Time.FrameCount;
        window.SetActive(false);
        onClosed.Invoke(Engine?.Log);
    }

    /// <summary>Every setting back to its default, the seed's volume and look speed included.</summary>
    public void ResetToDefaults()
    {
        Settings.ResetAll();
        ControlBindings.ResetAll(Engine.Prefs);
        AfterChange(null);
        Refresh();
    }

    // ----- changing values -----

    /// <summary>Steps a setting up (+1) or down (-1) and shows the new value.</summary>
    public void Step(string key, int direction)
    {
        Settings.Step(key, direction);
        AfterChange(key);
        Refresh();
    }

    /// <summary>The settings that the game keeps outside the settings service act here as soon as they change.</summary>
    void AfterChange(string key)
    {
        if (key == null || key == SavedKeys.Volume) GameAudio.For(Engine).ListenerVolume = Settings.Get(SavedKeys.Volume);
    }

    public override void onFrame()
    {
        if (!isOpen) return;
        if (capturing != null) { Capture(); return; }
        var input = Engine.Input;
        if (input.GetButtonDown(GameBindings.Pause)) { Close(); return; }
        // walking the tabs with the keyboard shows each page as it is reached
        int tab = tabs.FindIndex(t => t.IsSelected);
        if (tab >= 0 && tab != page) ShowPage(tab);
        var row = rows.FirstOrDefault(r => r.Button.IsSelected && r.Kind == RowKind.Setting);
        int direction = input.GetButton(UIEventSystem.NavRightButton) ? 1 : input.GetButton(UIEventSystem.NavLeftButton) ? -1 : 0;
        if (row == null || direction == 0) { heldDirection = 0; return; }
        bool went = input.GetButtonDown(direction > 0 ? UIEventSystem.NavRightButton : UIEventSystem.NavLeftButton);
        if (went || direction != heldDirection)
        {
            heldDirection = direction;
            heldFor = 0;
            Step(row.Key, direction);
            return;
        }
        // a held arrow repeats, in real time: the game under the screen may stand still
        float before = heldFor;
        heldFor += Time.UnscaledDeltaTime;
        if (Settings.Def(row.Key).Kind != SettingKind.Slider || heldFor < RepeatDelay) return;
        int ticksBefore = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatEvery);
        if ((int)((heldFor - RepeatDelay) / RepeatEvery) != ticksBefore)
            Step(row.Key, direction);
    }

    // ----- the widgets -----

    void Build()
    {
        window = Child(SceneObject, "Window", new Vector2(0, 0), Vector2.Zero, stretch: true);
        window.AddComponent<Panel>().colour = new Colour(0.012f, 0.012f, 0.016f, 0.985f);

        Text(Child(window, "Title", new Vector2(0, 300), new Vector2(600, 56)), title, 40, TextAlign.Center, new Colour(0.85f, 0.8f, 0.72f, 1));

        float tabWidth = 160, gap = 10, left = -(pages.Count * tabWidth + (pages.Count - 1) * gap) / 2 + tabWidth / 2;
        for (int i = 0; i < pages.Count; i++)
        {
            int index = i;
            var tab = MakeButton(window, "Tab_" + pages[i], new Vector2(left + i * (tabWidth + gap), 236), new Vector2(tabWidth, 44), pages[i], () => ShowPage(index));
            tabs.Add(tab);
        }

        rowsRoot = Child(window, "Rows", Vector2.Zero, Vector2.Zero, stretch: true);
        rowsRoot.GetComponent<UIRect>().raycastTarget = false;

        MakeButton(window, "Reset", new Vector2(-150, -310), new Vector2(260, 44), "Reset to defaults", ResetToDefaults);
        back = MakeButton(window, "Back", new Vector2(150, -310), new Vector2(260, 44), "Back", Close);
        back.cancel = true;

        var hint = Child(window, "Hint", new Vector2(0, -262), new Vector2(900, 26));
        Text(hint, "Up and down choose, left and right change, Enter rebinds a key, Esc goes back", 17, TextAlign.Center, new Colour(0.5f, 0.48f, 0.45f, 1));
    }

    void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        page = Math.Clamp(index, 0, pages.Count - 1);
        foreach (var r in rows) r.Object.Destroy();
        rows.Clear();
        int n = 0;
        if (pages[page] is KeysPage or PadPage)
        {
            bool pad = pages[page] == PadPage;
            foreach (var a in ControlBindings.Actions)
                if (!pad || a.Pad != null) rows.Add(MakeBindingRow(a.Id, a.Label, pad ? RowKind.Pad : RowKind.Key, RowTop - n++ * RowHeight));
            rows.Add(MakeBindingRow(pad ? "ResetPad" : "ResetKeys", pad ? "Put the pad buttons back" : "Put the keys back", RowKind.ResetBindings, RowTop - n++ * RowHeight));
        }
        else
            foreach (var d in Settings.All)
            {
                if (d.Group != pages[page]) continue;
                rows.Add(MakeRow(d, RowTop - n * RowHeight));
                n++;
            }
        for (int i = 0; i < tabs.Count; i++)
            tabs[i].GetComponent<Image>().colour = i == page ? new Colour(0.55f, 0.12f, 0.09f, 0.95f) : new Colour(0.3f, 0.28f, 0.27f, 0.92f);
        Refresh();
    }

    Row MakeRow(SettingDef d, float y)
    {
        var row = new Row { Key = d.Key };
        var key = d.Key;
        row.Button = MakeButton(rowsRoot, "Row_" + d.Label, new Vector2(0, y), new Vector2(RowWidth, RowHeight - 6), null, () => Step(key, 1));
        row.Button.holdsLeftRight = true;
        row.Object = row.Button.SceneObject;
        row.Button.GetComponent<Image>().colour = new Colour(0.16f, 0.15f, 0.15f, 0.9f);

        var name = Child(row.Object, "Name", new Vector2(-RowWidth / 2 + 20, 0), new Vector2(420, RowHeight - 6), pivot: new Vector2(0, 0.5f));
        Text(name, d.Label, 22, TextAlign.Left, new Colour(0.86f, 0.82f, 0.76f, 1));

        var value = Child(row.Object, "Value", new Vector2(RowWidth / 2 - 170, 0), new Vector2(220, RowHeight - 6));
        row.Value = Text(value, "", 22, TextAlign.Center, new Colour(0.95f, 0.9f, 0.8f, 1));

        Arrow(row.Object, key, -1, new Vector2(RowWidth / 2 - 300, 0));
        Arrow(row.Object, key, +1, new Vector2(RowWidth / 2 - 40, 0));
        return row;
    }

    Row MakeBindingRow(string id, string label, RowKind kind, float y)
    {
        var row = new Row { Key = id, Kind = kind };
        row.Button = MakeButton(rowsRoot, "Row_" + id, new Vector2(0, y), new Vector2(RowWidth, RowHeight - 6), null, () => Choose(row));
        row.Button.holdsLeftRight = true;
        row.Object = row.Button.SceneObject;
        row.Button.GetComponent<Image>().colour = new Colour(0.16f, 0.15f, 0.15f, 0.9f);
        var name = Child(row.Object, "Name", new Vector2(-RowWidth / 2 + 20, 0), new Vector2(360, RowHeight - 6), pivot: new Vector2(0, 0.5f));
        Text(name, label, 22, TextAlign.Left, new Colour(0.86f, 0.82f, 0.76f, 1));
        var value = Child(row.Object, "Value", new Vector2(RowWidth / 2 - 20, 0), new Vector2(400, RowHeight - 6), pivot: new Vector2(1, 0.5f));
        row.Value = Text(value, "", 22, TextAlign.Right, new Colour(0.95f, 0.9f, 0.8f, 1));
        return row;
    }

    // ----- rebinding -----

    /// <summary>Enter or a click on a binding row: wait for the key (or pad button) to put there.</summary>
    void Choose(Row row)
    {
        if (capturing != null) return;
        if (row.Kind == RowKind.ResetBindings)
        {
            bool pad = row.Key == "ResetPad";
            ControlBindings.Reset(Engine.Prefs, keys: !pad, pad: pad);
            Refresh();
            return;
        }
        BeginCapture(row.Key);
    }

    /// <summary>Waits for the next key (or pad button, on the pad page) for an action; Esc keeps the old one.</summary>
    public void BeginCapture(string actionId)
    {
        var row = rows.FirstOrDefault(r => r.Key == actionId && r.Kind is RowKind.Key or RowKind.Pad);
        if (row == null) return;
        capturing = row;
        captureArmed = false;
        // Esc now means "keep the old key", not "leave the screen"
        back.cancel = false;
        row.Value.text = row.Kind == RowKind.Key ? "press a key (Esc keeps it)" : "press a pad button (Esc keeps it)";
        row.Value.colour = new Colour(1f, 0.8f, 0.4f, 1);
    }

    /// <summary>True while the screen waits for a key or pad button.</summary>
    public bool IsCapturing => capturing != null;

    void Capture()
    {
        // the key that began the wait went down this very frame: the next one counts
        if (!captureArmed) { captureArmed = true; return; }
        var desk = Engine.GetService<DesktopInput>();
        if (desk == null) return;
        var action = ControlBindings.Action(capturing.Key);
        if (desk.LastKeyWentDown == KeyboardKey.Escape) { EndCapture(); return; }
        if (capturing.Kind == RowKind.Key && desk.LastKeyWentDown is { } key)
        {
            ControlBindings.SetKey(Engine.Prefs, action, key);
            EndCapture();
        }
        else if (capturing.Kind == RowKind.Pad && desk.LastPadButtonWentDown is { } button)
        {
            ControlBindings.SetPad(Engine.Prefs, action, button);
            EndCapture();
        }
    }

    void EndCapture()
    {
        if (capturing == null) return;
        var row = capturing;
        capturing = null;
        back.cancel = true;
        Refresh();
        if (rows.Contains(row)) Engine.GetService<UIEventSystem>()?.Select(row.Button);
    }

    void Arrow(SceneObject parent, string key, int direction, Vector2 at)
        => UIBuild.Arrow(parent, direction, at, new Vector2(40, RowHeight - 6), d => Step(key, d));

    /// <summary>Shows every row's value again (after a change, a reset or a change made elsewhere).</summary>
    public void Refresh()
    {
        var prefs = Engine.Prefs;
        foreach (var r in rows)
        {
            if (r == capturing) continue;
            switch (r.Kind)
            {
                case RowKind.Setting:
                    r.Value.text = Settings.Def(r.Key).Show(Settings.Get(r.Key));
                    break;
                case RowKind.Key or RowKind.Pad:
                    var a = ControlBindings.Action(r.Key);
                    bool keys = r.Kind == RowKind.Key;
                    string bound = keys ? ControlBindings.KeyName(ControlBindings.KeyOf(prefs, a)) : ControlBindings.PadName(ControlBindings.PadOf(prefs, a).Value);
                    var clash = (keys ? ControlBindings.KeyConflicts(prefs, a) : ControlBindings.PadConflicts(prefs, a)).Select(c => c.Label).ToList();
                    if (keys && ControlBindings.IsMenuKey(ControlBindings.KeyOf(prefs, a))) clash.Add("the menus");
                    r.Value.text = clash.Count == 0 ? bound : bound + "  (also " + string.Join(", ", clash) + ")";
                    r.Value.colour = clash.Count == 0 ? new Colour(0.95f, 0.9f, 0.8f, 1) : new Colour(1f, 0.42f, 0.32f, 1);
                    break;
                default:
                    r.Value.text = "";
                    break;
            }
        }
    }

    /// <summary>The text a row shows for its value now (tests read what the player reads).</summary>
    public string ValueText(string key) => rows.FirstOrDefault(r => r.Key == key)?.Value.text;

    SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size, bool stretch = false, Vector2? pivot = null)
        => UIBuild.Child(parent, name, at, size, stretch, pivot);

    static Label Text(SceneObject o, string text, float size, TextAlign align, Colour colour) => UIBuild.Text(o, text, size, align, colour);

    Button MakeButton(SceneObject parent, string name, Vector2 at, Vector2 size, string text, Action click)
        => UIBuild.Button(parent, name, at, size, text, click);
}
