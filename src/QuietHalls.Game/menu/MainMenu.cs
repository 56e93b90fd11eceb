using System.Globalization;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The main menu: one per menu scene. Credits the award of the level run just left, shows the XP
/// balance, lets the player choose a level, an enemy mode and a difficulty from the three lists of the
/// scene data, unlocks locked choices for XP, keeps the two settings sliders, wipes the saves and starts
/// the chosen level through the loading scene. Menu and level meet only through the saved keys; the
/// store is the authority, so every creation reads the balance back from it.
/// Which window is shown when (start, setup, result, settings) is the scene's business: the menu only
/// switches the objects named here.
/// </summary>
public class MainMenu : Component
{
    // ----- Settings -----
    public Slider volumeSlider;
    public Slider sensitivitySlider;

    // ----- Game Setup -----
    /// <summary>Shown while the chosen level or enemy mode is locked.</summary>
    public SceneObject m_lockImageObject;
    /// <summary>Interactable only while nothing chosen is locked.</summary>
    public Button m_playButton;
    public SceneObject m_startGameWindow;
    /// <summary>The choice window; opened again after every purchase.</summary>
    public SceneObject m_setupGameWindow;
    /// <summary>The result window after a level exit with an award.</summary>
    public SceneObject m_returnedFormGameWindow;
    public Label m_plus_Xp_text;
    public Label m_collectedPicturesCountText;
    public string m_loadingSceneName = "";
    public LevelSetup[] m_levels = Array.Empty<LevelSetup>();
    public EnemySetup[] m_enemys = Array.Empty<EnemySetup>();
    public DifficultSetup[] m_difficults = Array.Empty<DifficultSetup>();
    int levelID;
    int enemyID;
    int difficultID;

    // ----- XP Settings -----
    public Label m_xp_text;
    /// <summary>The XP balance in memory; reloaded from "XP" at every menu creation.</summary>
    public static int m_XP;

    // ----- Level Settings -----
    public Label m_levelNameText;
    public Label m_levelDescriptionText;
    public SceneObject m_buyLevelIconGO;
    public Label m_levelPriceText;
    public SceneObject m_level_NotEnoughXP;
    bool m_selectedLevelIsLocked;

    // ----- Enemy Settings -----
    public Label m_enemyNameText;
    public Label m_enemyDescriptionText;
    public SceneObject m_buyEnemyIconGO;
    public Label m_enemyPriceText;
    public SceneObject m_enemy_NotEnoughXP;
    bool m_selectedEnemyIsLocked;

    // ----- Difficult Settings -----
    public Label m_difficultNameText;
    public Label m_difficultDescriptionText;

    /// <summary>Positions of the current choice (start at the first entry with every creation).</summary>
    public int LevelID => levelID;
    public int EnemyID => enemyID;
    public int DifficultID => difficultID;
    public bool SelectedLevelIsLocked => m_selectedLevelIsLocked;
    public bool SelectedEnemyIsLocked => m_selectedEnemyIsLocked;

    /// <summary>The lists are scene data; with one of them empty the menu cannot offer a game.</summary>
    bool ListsUsable => m_levels.Length > 0 && m_enemys.Length > 0 && m_difficults.Length > 0;

    public override void onCreate()
    {
        var prefs = Engine.Prefs;
        levelID = enemyID = difficultID = 0;

        if (prefs.HasKey(SavedKeys.ReturnFromGame) && prefs.GetInt(SavedKeys.ReturnFromGame) == 1)
        {
            m_returnedFormGameWindow?.SetActive(true);
            m_startGameWindow?.SetActive(false);
            if (prefs.HasKey(SavedKeys.PLUS_XP))
            {
                int award = prefs.GetInt(SavedKeys.PLUS_XP);
                m_XP = AddClamped(prefs.GetInt(SavedKeys.XP), award);
                prefs.SetInt(SavedKeys.XP, m_XP);
                SetText(m_plus_Xp_text, "+ " + Digits(award));
            }
            else
            {
                prefs.SetInt(SavedKeys.XP, prefs.GetInt(SavedKeys.XP));
                SetText(m_plus_Xp_text, "+ 0");
            }
            if (prefs.HasKey(SavedKeys.CollectedPictures))
                SetText(m_collectedPicturesCountText, "You Collect " + Digits(prefs.GetInt(SavedKeys.CollectedPictures)) + " Pictures!");
            prefs.SetInt(SavedKeys.ReturnFromGame, 0);
            prefs.SetInt(SavedKeys.CollectedPictures, 0);
        }

        m_XP = prefs.HasKey(SavedKeys.XP) ? prefs.GetInt(SavedKeys.XP) : 0;
        SetText(m_xp_text, Digits(m_XP) + " XP");

        float volume = SavedKeys.ReadVolume(prefs);
        GameAudio.For(Engine).ListenerVolume = volume;
        if (volumeSlider != null) volumeSlider.value = volume;

        if (sensitivitySlider != null)
            sensitivitySlider.value = prefs.HasKey(SavedKeys.Sensitivity) ? prefs.GetFloat(SavedKeys.Sensitivity) : sensitivitySlider.maxValue / 2f;

        if (!ListsUsable)
        {
            Engine.Log.Error($"MainMenu on '{SceneObject.Path}': the lists need at least one entry each " +
                $"(m_levels {m_levels.Length}, m_enemys {m_enemys.Length}, m_difficults {m_difficults.Length}); nothing can be chosen or started");
            return;
        }
        GameSetup();
    }

    // ----- showing the choice -----

    public void GameSetup()
    {
        if (!ListsUsable) return;
        ShowLevelLabels();
        ShowEnemyLabels();
        ShowDifficultyLabels();
        m_levels[levelID]?.m_levelShowObject?.SetActive(true);
        SetEnemyPreviews(true);
        UpdateGameInfo();
    }

    public void UpdateGameInfo()
    {
        SetText(m_xp_text, Digits(m_XP) + " XP");
        if (!ListsUsable) return;
        var prefs = Engine.Prefs;

        var level = m_levels[levelID];
        m_selectedLevelIsLocked = IsLocked(prefs, SavedKeys.LevelLockState(level.m_sceneName), level.m_lockByDefault, ref level.m_lockState);
        m_buyLevelIconGO?.SetActive(m_selectedLevelIsLocked);

        var mode = m_enemys[enemyID];
        m_selectedEnemyIsLocked = IsLocked(prefs, SavedKeys.EnemyLockState(mode.m_enemyModeId), mode.m_lockByDefault, ref mode.m_lockState);
        m_buyEnemyIconGO?.SetActive(m_selectedEnemyIsLocked);

        bool locked = m_selectedLevelIsLocked || m_selectedEnemyIsLocked;
        m_lockImageObject?.SetActive(locked);
        if (m_playButton != null) m_playButton.interactable = !locked;

        SetText(m_levelPriceText, Digits(level.m_price));
        SetText(m_enemyPriceText, Digits(mode.m_price));
    }

    /// <summary>A stored lock value decides (1 unlocked, anything else locked) and is remembered in the
    /// record; without one the record's lock-by-default flag decides.</summary>
    static bool IsLocked(PrefsStore prefs, string key, bool lockByDefault, ref int lockState)
    {
        if (!prefs.HasKey(key)) return lockByDefault;
        lockState = prefs.GetInt(key);
        return lockState != 1;
    }

    // ----- moving the choice (clamped at both ends; only the sign of value matters) -----

    public void ChangeLevel(int value)
    {
        if (!ListsUsable) return;
        int next = Step(levelID, value, m_levels.Length);
        if (next != levelID)
        {
            m_levels[levelID]?.m_levelShowObject?.SetActive(false);
            levelID = next;
        }
        ShowLevelLabels();
        m_levels[levelID]?.m_levelShowObject?.SetActive(true);
        UpdateGameInfo();
    }

    public void ChangeEnemy(int value)
    {
        if (!ListsUsable) return;
        int next = Step(enemyID, value, m_enemys.Length);
        if (next != enemyID)
        {
            SetEnemyPreviews(false);
            enemyID = next;
        }
        SetEnemyPreviews(true);
        ShowEnemyLabels();
        UpdateGameInfo();
    }

    public void ChangeDifficulty(int value)
    {
        if (!ListsUsable) return;
        difficultID = Step(difficultID, value, m_difficults.Length);
        ShowDifficultyLabels();
    }

    /// <summary>One entry forward or back, never past either end.</summary>
    static int Step(int id, int value, int count)
    {
        if (value > 0 && id < count - 1) return id + 1;
        if (value < 0 && id > 0) return id - 1;
        return id;
    }

    // ----- buying -----

    /// <summary>1 buys the chosen level, 2 the chosen enemy mode; a balance equal to the price is enough.</summary>
    public void BuyMode(int modeID)
    {
        if (!ListsUsable) return;
        var prefs = Engine.Prefs;
        if (modeID == 2)
        {
            if (!m_selectedEnemyIsLocked) return;
            var mode = m_enemys[enemyID];
            if (m_XP < mode.m_price) { m_enemy_NotEnoughXP?.SetActive(true); return; }
            m_XP -= mode.m_price;
            mode.m_lockState = 1;
            prefs.SetInt(SavedKeys.EnemyLockState(mode.m_enemyModeId), 1);
        }
        else if (modeID == 1)
        {
            if (!m_selectedLevelIsLocked) return;
            var level = m_levels[levelID];
            if (m_XP < level.m_price) { m_level_NotEnoughXP?.SetActive(true); return; }
            m_XP -= level.m_price;
            level.m_lockState = 1;
            prefs.SetInt(SavedKeys.LevelLockState(level.m_sceneName), 1);
        }
        else return;

        prefs.SetInt(SavedKeys.XP, m_XP);
        m_setupGameWindow?.SetActive(true);
        UpdateGameInfo();
    }

    // ----- settings, saves, leaving -----

    /// <summary>The settings screen closed: the settings window's sliders show what it stored.</summary>
    public void ReadSettings() => GameSettings.ShowOnSliders(Engine, volumeSlider, sensitivitySlider);

    public void ApplyConfig()
    {
        var prefs = Engine.Prefs;
        if (volumeSlider != null) prefs.SetFloat(SavedKeys.Volume, volumeSlider.value);
        if (sensitivitySlider != null) prefs.SetFloat(SavedKeys.Sensitivity, sensitivitySlider.value);
        GameAudio.For(Engine).ListenerVolume = SavedKeys.ReadVolume(prefs);
    }

    /// <summary>Deletes every saved key. Sliders, the listener volume, the choice and the previews stay as
    /// they are; the deleted settings count again from the next menu or level creation.</summary>
    public void ClearAllSaves()
    {
        m_XP = 0;
        Engine.Prefs.DeleteAll();
        UpdateGameInfo();
    }

    public void StartGame()
    {
        if (!ListsUsable) return;
        if (m_selectedLevelIsLocked || m_selectedEnemyIsLocked) return;
        var prefs = Engine.Prefs;
        prefs.SetInt(SavedKeys.EnemyMode, m_enemys[enemyID].m_enemyModeId);
        prefs.SetString(SavedKeys.GameLevel, m_levels[levelID].m_sceneName);
        prefs.SetInt(SavedKeys.GameDifficulty, m_difficults[difficultID].m_difficultId);
        Engine.Scenes.Load(m_loadingSceneName);
    }

    public void QuitGame() => Engine.App.Quit();

    // ----- labels and previews -----

    void ShowLevelLabels()
    {
        var l = m_levels[levelID];
        SetText(m_levelNameText, l?.name);
        SetText(m_levelDescriptionText, l?.m_description);
    }

    void ShowEnemyLabels()
    {
        var e = m_enemys[enemyID];
        SetText(m_enemyNameText, e?.name);
        SetText(m_enemyDescriptionText, e?.m_description);
    }

    void ShowDifficultyLabels()
    {
        var d = m_difficults[difficultID];
        SetText(m_difficultNameText, d?.name);
        SetText(m_difficultDescriptionText, d?.m_description);
    }

    void SetEnemyPreviews(bool active)
    {
        foreach (var o in m_enemys[enemyID]?.m_enemyShowObjects ?? Array.Empty<SceneObject>()) o?.SetActive(active);
    }

    static void SetText(Label label, string text)
    {
        if (label != null) label.text = text ?? "";
    }

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Balance plus award; a hand-edited award cannot wrap the balance round to a negative one.</summary>
    static int AddClamped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
