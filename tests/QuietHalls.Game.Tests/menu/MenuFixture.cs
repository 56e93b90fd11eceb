/*
 * Builds a complete main menu for tests: a world, fake audio, the objects the menu shows on, and a
 * MainMenu wired to them. The constructor wires but starts nothing, so a test can write prefs
 * between it and Start, which runs the menu's creation. CreateAgain then adds a second menu over
 * the same prefs and the same objects. Tests read the public labels, windows and buttons to see
 * what either menu did, and dispose the fixture to end its world.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>
/// A menu scene built by hand: the windows, labels, buy icons, not-enough-XP objects, previews and the
/// three lists (levels Level1 free and Level2 for 100 XP; enemy modes 0 free and 2 for 300 XP;
/// difficulties 0 and 1). Prefs are set by the test before <see cref="Start"/>.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly GameWorld World = new("Menu");
    public Scene Scene => World.Scene;
    public Engine Engine => World.Engine;
    public PrefsStore Prefs => Engine.Prefs;
    public readonly FakeAudio Audio = new();
    public readonly MainMenu Menu;
    public readonly Label Xp, PlusXp, Pictures, LevelName, LevelDescription, LevelPrice, EnemyName, EnemyPrice, DifficultyName, DifficultyDescription;
    public readonly SceneObject StartWindow, SetupWindow, ResultWindow, LockImage, BuyLevel, BuyEnemy, LevelNotEnough, EnemyNotEnough;
    public readonly SceneObject[] LevelPreviews, EnemyPreviews;
    public readonly Button Play;
    public readonly Slider Volume, Sensitivity;

    public MenuFixture(Action<MainMenu> configure = null)
    {
        // Registered before the menu exists, so a menu that asks for the audio service during its
        // creation gets this fake.
        Engine.SetService<IGameAudio>(Audio);
        // The objects created below hang under this root, which later carries the menu component
        // too.
        var root = Scene.CreateObject("Menu");
        Label L(string name) => Scene.CreateObject(name, root).AddComponent<Label>();
        SceneObject O(string name, bool active) { var o = Scene.CreateObject(name, root); o.SetActive(active); return o; }
        Xp = L("XP"); PlusXp = L("Plus"); Pictures = L("Pictures");
        // A known text from before the menu's creation, by which a test can tell a label the menu
        // left alone from one it wrote to.
        Pictures.text = "scene text";
        LevelName = L("LevelName"); LevelDescription = L("LevelDescription"); LevelPrice = L("LevelPrice");
        EnemyName = L("EnemyName"); EnemyPrice = L("EnemyPrice");
        DifficultyName = L("DifficultyName"); DifficultyDescription = L("DifficultyDescription");
        StartWindow = O("Start", true); SetupWindow = O("Setup", false); ResultWindow = O("Result", false);
        LockImage = O("Lock", false); BuyLevel = O("BuyLevel", false); BuyEnemy = O("BuyEnemy", false);
        LevelNotEnough = O("LevelNotEnough", false); EnemyNotEnough = O("EnemyNotEnough", false);
        LevelPreviews = new[] { O("Level1Preview", false), O("Level2Preview", false) };
        // A flat list, not one entry per enemy: the first two previews belong to the first enemy
        // and the third to the second, so an enemy's index is not its preview's index.
        EnemyPreviews = new[] { O("Enemy0PreviewA", false), O("Enemy0PreviewB", false), O("Enemy2Preview", false) };
        Play = Scene.CreateObject("Play", root).AddComponent<Button>();
        Volume = Scene.CreateObject("Volume", root).AddComponent<Slider>();
        Sensitivity = Scene.CreateObject("Sensitivity", root).AddComponent<Slider>();
        // Sensitivity values that a test sets or expects have to lie within 0.02 to 0.4. The
        // volume slider keeps its default range.
        Sensitivity.minValue = 0.02f; Sensitivity.maxValue = 0.4f;

        Menu = root.AddComponent<MainMenu>();
        Menu.volumeSlider = Volume; Menu.sensitivitySlider = Sensitivity;
        Menu.m_lockImageObject = LockImage; Menu.m_playButton = Play;
        Menu.m_startGameWindow = StartWindow; Menu.m_setupGameWindow = SetupWindow; Menu.m_returnedFormGameWindow = ResultWindow;
        Menu.m_plus_Xp_text = PlusXp; Menu.m_collectedPicturesCountText = Pictures;
        Menu.m_loadingSceneName = "Loading";
        Menu.m_xp_text = Xp;
        Menu.m_levelNameText = LevelName; Menu.m_levelDescriptionText = LevelDescription;
        Menu.m_buyLevelIconGO = BuyLevel; Menu.m_levelPriceText = LevelPrice; Menu.m_level_NotEnoughXP = LevelNotEnough;
        Menu.m_enemyNameText = EnemyName; Menu.m_buyEnemyIconGO = BuyEnemy; Menu.m_enemyPriceText = EnemyPrice; Menu.m_enemy_NotEnoughXP = EnemyNotEnough;
        Menu.m_difficultNameText = DifficultyName; Menu.m_difficultDescriptionText = DifficultyDescription;
        Menu.m_levels = new[]
        {
            new LevelSetup { name = "Clinic", m_sceneName = "Level1", m_description = "first", m_levelShowObject = LevelPreviews[0], m_lockByDefault = false, m_price = 0 },
            new LevelSetup { name = "Ward", m_sceneName = "Level2", m_description = "second", m_levelShowObject = LevelPreviews[1], m_lockByDefault = true, m_price = 100 },
        };
        // List index and mode id differ for the second enemy, which has index 1 and id 2, so code
        // that mixes them up gives a visibly wrong result.
        Menu.m_enemys = new[]
        {
            new EnemySetup { name = "One", m_enemyModeId = 0, m_enemyShowObjects = new[] { EnemyPreviews[0], EnemyPreviews[1] }, m_price = 0 },
            new EnemySetup { name = "Three", m_enemyModeId = 2, m_enemyShowObjects = new[] { EnemyPreviews[2] }, m_lockByDefault = true, m_price = 300 },
        };
        // Here too the second entry has index 1 but another id, 5.
        Menu.m_difficults = new[]
        {
            new DifficultSetup { name = "Easy", m_difficultId = 0, m_description = "easy" },
            new DifficultSetup { name = "Hard", m_difficultId = 5, m_description = "hard" },
        };
        // Runs after the wiring and before Start, so a test can replace or clear any field and the
        // menu's creation sees the change.
        configure?.Invoke(Menu);
    }

    /// <summary>Runs the menu's creation (and every other creation of the scene).</summary>
    public MenuFixture Start() { World.Start(); return this; }

    /// <summary>A second menu creation in the same store: the windows back as the scene data has them, then
    /// a new menu with the same wiring is created. Returns this fixture, whose objects it shows on.</summary>
    public MenuFixture CreateAgain()
    {
        // Only these two windows and two labels are put back. The setup window, lock image, buy
        // icons and previews keep the state the first menu left them in.
        ResultWindow.SetActive(false);
        StartWindow.SetActive(true);
        Xp.text = PlusXp.text = "";
        var holder = Scene.CreateObject("Menu2");
        holder.SetActive(false);   // created when switched on, after the wiring is copied
        // The loop below copies the values of the public fields, so both menus share the same
        // labels, windows and setup arrays. Private state is not carried over, but a public field
        // the first menu changed while running is copied as it stands now.
        var second = holder.AddComponent<MainMenu>();
        foreach (var field in typeof(MainMenu).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            field.SetValue(second, field.GetValue(Menu));
        // Runs the second menu's creation with the copied fields. Menu still refers to the first
        // one, which stays in the scene.
        holder.SetActive(true);
        return this;
    }

    public void Dispose() => World.Dispose();
}
