using System.Collections;
using System.Globalization;
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The level controller: one per level scene. Sets the run up from the menu's saved choice, owns the
/// in-play panels, pause, the loss sequence, the win and the exit with its XP award. Pictures and
/// effects, the surveillance views and the intro and tips live in the partial files beside this one;
/// every field is declared here so the order the scene editor shows stays in one place.
/// Creation runs before the enemies' own creation: it switches them off and writes the difficulty
/// into them while they are inactive.
/// </summary>
[ExecutionOrder(-100)]
public partial class GameControll : Component, ILevelForPlayer
{
    // ----- General parameters -----
    /// <summary>The level is played with touch input (intro typing, interaction, item dragging read it).</summary>
    public bool m_mobileTouchInput;
    /// <summary>The scene's player, found at creation.</summary>
    public PlayerController player;
    /// <summary>The spawner and inventory on this controller's own object, taken at creation.</summary>
    public ItemsSpawner m_spawner;
    public Inventory inventory;
    internal bool pause;
    /// <summary>Name of the loading scene that carries the player back to the menu.</summary>
    public string m_loadingSceneName = "";
    /// <summary>Name of the menu scene, handed to the loading scene on exit.</summary>
    public string m_mainMenuSceneName = "";
    public List<DifficultyModes> m_difficultyModes = new();

    // ----- Enemy settings -----
    public Label m_eyesPillsCountText;
    /// <summary>The enemies taking part in this run; filled at creation.</summary>
    public List<Enemy> enemy = new();
    public ClipPlayer m_eyesPillsAnimationUI;
    public string m_addEyesPillsAnimation = "";
    /// <summary>Eye pills the player holds; the scene value is the count at level start.</summary>
    public int m_eyesCount;
    /// <summary>Seconds of scaled time one enemy-eyes view lasts.</summary>
    public float m_maxWatchTime;
    internal float m_currentWatchTime;
    internal bool m_isOnEnemyEyesView;
    public List<EnemyModes> m_enemyModes = new();

    // ----- Security Cameras System -----
    public SoundClip m_videcamChangeSound;
    public SoundClip m_videcamOnSound;
    public SoundClip m_videcamOffSound;
    internal bool m_isOnSecurityCamerasView;
    /// <summary>Every security camera of the scene, in the order they cycle; found at creation.</summary>
    public Videcam[] m_videcams = Array.Empty<Videcam>();
    public SceneObject videcamControllPanel;
    public Label m_videcamRoomNameText;
    internal int m_currentVidecam;

    // ----- UI settings -----
    /// <summary>The full-screen fade overlay and its two clips.</summary>
    public ClipPlayer fadeScreen;
    public string fadeOutAnimName = "";
    public string fadeInAnimName = "";
    public SceneObject enemyEyesControllPanel;
    public SceneObject gameControllPanel;
    public SceneObject pausePanel;
    public SceneObject gameOverPanel;
    public SceneObject gameWinPanel;
    public Slider volumeSlider;
    public Slider sensitivitySlider;
    public SceneObject infoPanel;

    // ----- Tips settings -----
    public Label m_TipText;
    /// <summary>Seconds a tip stays on screen (scaled time).</summary>
    public float m_TipShowTime;

    // ----- Pictures settings -----
    public Image m_currentPicture;
    /// <summary>Icon of the picture just read, handed over before AddPaperPicture.</summary>
    public Sprite m_nextPicture;
    public Label m_currentPapersCountText;
    /// <summary>Pictures the level spawns and the player must collect before leaving.</summary>
    public int m_needPicturesCount;
    /// <summary>Pictures collected in this run.</summary>
    public int m_currenPicturestCount;
    public ClipPlayer m_paperPicturesAnimationUI;
    public string m_addPaperPictureAnimation = "";
    internal PicturePaper.effectType m_currentEffect = PicturePaper.effectType.Null;

    // ----- Start cutscene text printing -----
    public string m_cutsceneText = "";
    public SceneObject m_cutscenePanel;
    /// <summary>Seconds between two typed characters.</summary>
    public float m_printSpeed;
    public Label m_cutsceneTextArea;
    public SoundClip[] m_printSound = Array.Empty<SoundClip>();
    public SoundClip m_printSpaceSound;
    /// <summary>XP factor of the chosen difficulty; 0 until a difficulty record is applied.</summary>
    internal float m_gameHadrnesMultip;
    internal bool m_cutsceneEnded;
    internal int m_charID;
    internal int m_charCount;
    internal bool m_cantPrint;

    // ----- class-wide -----
    /// <summary>Set by InArea, cleared by OutArea and by the player's movement; nothing reads it.</summary>
    public static bool inarea { get => LevelArea.Inside; set => LevelArea.Inside = value; }

    bool ILevelForPlayer.TouchControls => m_mobileTouchInput;
    PlayerController ILevelForPlayer.Player => player;
    Inventory ILevelForPlayer.Inventory => inventory;
    SceneObject ILevelForPlayer.ControlsPanel => gameControllPanel;
    Sprite ILevelForPlayer.NextPicture { set => m_nextPicture = value; }
    /// <summary>The live level controller.</summary>
    public static GameControll instance;

    /// <summary>The running tip timer, stopped when a new tip replaces the one on screen.</summary>
    TimedSequence m_tipTimer;
    /// <summary>The frame the last intro character was typed in: never two in one frame.</summary>
    long m_lastPrintFrame = -1;

    const string WrongEnemyModeLine = "Wrond enemy mode id, cant find mode in Enemy Modes list";
    const string WrongDifficultyLine = "Wrond difficulty mode id, cant find mode in difficulty Modes list";
    /// <summary>Scaled seconds from the kill's start to the fade-in clip of the loss sequence.</summary>
    const float KillAnimTime = 1.2f;

    public void InArea() => inarea = true;
    public void OutArea() => inarea = false;

    // ----- creation and start -----

    public override void onCreate()
    {
        // touch mode by the level's data or by the player's choice; on a computer the mouse is then the finger
        if (GameSettings.For(Engine).IsOn(GameSettings.TouchControls)) m_mobileTouchInput = true;
        if (!IsAlive(instance)) instance = this;
        else SceneObject.Destroy();     // a second controller in one scene removes itself; the rest still runs

        enemy.Clear();
        enemy.AddRange(Scene.FindComponents<Enemy>());

        player = Scene.FindComponent<PlayerController>();
        if (player == null) Engine.Log.Error($"GameControll on '{SceneObject.Path}': the scene has no active PlayerController; the level cannot be played");
        m_videcams = Scene.FindComponents<Videcam>().ToArray();
        m_spawner = GetComponent<ItemsSpawner>();
        inventory = GetComponent<Inventory>();

        // the intro opens locked
        m_charCount = m_cutsceneText?.Length ?? 0;
        // the label lays the typed text out as the whole story, so words do not jump lines while typing
        if (m_cutsceneTextArea != null) m_cutsceneTextArea.layoutText = m_cutsceneText ?? "";
        m_cutscenePanel?.SetActive(true);
        if (player != null) player.locked = true;
        if (m_TipText != null)
        {
            m_TipText.text = "";
            m_TipText.SceneObject.SetActive(false);
        }

        // every enemy waits switched off; the chosen mode's come back when the intro ends
        foreach (var e in enemy) e.SceneObject.SetActive(false);
        enemy.Clear();

        PrepareGame();
    }

    public override void onBegin()
    {
        if (SceneObject.IsDestroyed) return;
        if (m_spawner != null)
        {
            m_spawner.SpawnPictures(m_needPicturesCount);
            m_spawner.SpawnPills();
        }
        Time.TimeScale = 1f;
        pausePanel?.SetActive(false);
        enemyEyesControllPanel?.SetActive(false);
        ShowPicturesCount();
    }

    public override void onFrame()
    {
        if (SceneObject.IsDestroyed) return;
        PauseWhenInBackground();
        ControllGame();
        UpdateStats();
        SkipCutsceneByKey();
        Cutscene();
        Engine.App.WantsCursor = PanelWantsClicks;
        // every frame, not once: the window's devices may come up after the level was created
        if (Engine.GetService<DesktopInput>() is { } desk) desk.MouseActsAsTouch = m_mobileTouchInput;
    }

    /// <summary>A panel with buttons is up over the level (intro, pause, game over, win): the mouse is the
    /// player's to click with, not captured for looking.</summary>
    internal bool PanelWantsClicks => pause || IsUp(m_cutscenePanel) || IsUp(gameOverPanel) || IsUp(gameWinPanel);

    static bool IsUp(SceneObject panel) => panel != null && !panel.IsDestroyed && panel.ActiveInHierarchy;

    public override void onRemoved()
    {
        Engine.App.WantsCursor = false;
        if (Engine.GetService<DesktopInput>() is { } desk) desk.MouseActsAsTouch = false;
    }

    bool wasFocused = true;

    /// <summary>The window went to the background: a running level pauses, unless the player turned that off.</summary>
    void PauseWhenInBackground()
    {
        bool focused = Engine.App.Focused;
        if (wasFocused && !focused && !pause && GameSettings.For(Engine).IsOn(GameSettings.PauseOnFocusLoss)) PauseGame();
        wasFocused = focused;
    }

    /// <summary>True for a controller (or facade) that still belongs to a scene.</summary>
    static bool IsAlive(Component c) => c != null && c.SceneObject != null && c.Scene != null && !c.SceneObject.IsDestroyed;

    /// <summary>The picture counter: collected, "/", needed, no spaces (3/5).</summary>
    internal void ShowPicturesCount()
    {
        if (m_currentPapersCountText != null)
            m_currentPapersCountText.text = Invariant(m_currenPicturestCount) + "/" + Invariant(m_needPicturesCount);
    }

    static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ----- set-up from the saved choice -----

    public int GetEnemyModeById(int id) => m_enemyModes.FindIndex(m => m != null && m.m_enemyModeId == id);
    public int GetDifficultyModeById(int id) => m_difficultyModes.FindIndex(m => m != null && m.m_DifficultyModeId == id);

    public void PrepareGame()
    {
        var prefs = Engine.Prefs;

        float volume = SavedKeys.ReadVolume(prefs);
        GameAudio.For(Engine).ListenerVolume = volume;
        if (volumeSlider != null) volumeSlider.value = volume;

        if (prefs.HasKey(SavedKeys.Sensitivity))
        {
            float s = prefs.GetFloat(SavedKeys.Sensitivity);
            if (player != null) player.mouseSensetivity = s;
            if (sensitivitySlider != null) sensitivitySlider.value = s;
        }
        else if (sensitivitySlider != null)
        {
            sensitivitySlider.value = sensitivitySlider.maxValue / 2f;
            if (player != null) player.mouseSensetivity = sensitivitySlider.value;
        }

        int mode = GetEnemyModeById(SavedKeys.ReadEnemyMode(prefs));
        if (mode < 0) Engine.Log.Debug(WrongEnemyModeLine);
        else foreach (var e in m_enemyModes[mode].m_enemys ?? Array.Empty<Enemy>()) if (e != null) enemy.Add(e);

        int difficulty;
        if (prefs.HasKey(SavedKeys.GameDifficulty))
        {
            difficulty = GetDifficultyModeById(prefs.GetInt(SavedKeys.GameDifficulty));
            if (difficulty < 0) { Engine.Log.Debug(WrongDifficultyLine); return; }
        }
        else
        {
            difficulty = GetDifficultyModeById(SavedKeys.DefaultGameDifficulty);
            if (difficulty < 0) return;
        }

        var d = m_difficultyModes[difficulty];
        foreach (var e in enemy)
        {
            e.seeDistance = d.m_enemySeeDistance;
            e.enemyFOV = d.m_enemyFOV;
            e.lostTime = d.m_enemyLostTime;
            e.walkSpeed = d.m_enemyMoveSpeed;
        }
        // The factor goes with the difficulty, not with the enemies: a run whose mode has no enemy
        // still earns the chosen difficulty's XP.
        m_gameHadrnesMultip = d.m_XP_Multiplayer;
    }

    // ----- every frame -----

    public void ControllGame()
    {
        // the Esc that closes the settings screen leaves the pause panel open under it
        if (Engine.Input.GetButtonDown("Pause") && !SettingsScreen.HoldsBackIn(Scene)) PauseGame();
        if (m_isOnEnemyEyesView)
        {
            if (m_currentWatchTime >= m_maxWatchTime) SetEnemyEyes();
            else m_currentWatchTime += Time.DeltaTime;
        }
    }

    string eyesText;
    int eyesTextCount;

    public void UpdateStats()
    {
        // the count is formatted when it changes, not every frame
        if (eyesText == null || eyesTextCount != m_eyesCount) { eyesText = Invariant(m_eyesCount); eyesTextCount = m_eyesCount; }
        if (m_eyesPillsCountText != null && !ReferenceEquals(m_eyesPillsCountText.text, eyesText)) m_eyesPillsCountText.text = eyesText;
        if (player != null) player.m_enemySeePlayer = SomeEnemySeePlayer();
    }

    public bool SomeEnemySeePlayer()
    {
        foreach (var e in enemy) if (e != null && e.seePlayer) return true;
        return false;
    }

    // ----- pause, loss, win -----

    public void PauseGame()
    {
        if (pause)
        {
            pause = false;
            pausePanel?.SetActive(false);
            Time.TimeScale = 1f;
            if (player != null) player.locked = false;   // always, whatever locked the player before
        }
        else
        {
            if (player != null && player.lockedByDying) return;
            pause = true;
            pausePanel?.SetActive(true);
            Time.TimeScale = 0f;
            if (player != null) player.locked = true;
        }
    }

    public void ResetPlayerStates()
    {
        if (m_isOnEnemyEyesView) EnemyEyesViewOff();
        if (m_isOnSecurityCamerasView) SecurityCamerasViewOff();
    }

    public void ScreenFade(int state)
    {
        switch (state)
        {
            case 0: fadeScreen?.Play(fadeOutAnimName); break;
            case 1: fadeScreen?.Play(fadeInAnimName); break;
            case 2: StartSequence(WaitKillAnim(KillAnimTime)); break;
        }
    }

    public IEnumerator WaitKillAnim(float killTime)
    {
        yield return Wait.Seconds(killTime);
        fadeScreen?.Play(fadeInAnimName);
        StartSequence(WaitFadeAnim(fadeInAnimName));
    }

    public IEnumerator WaitFadeAnim(string name)
    {
        yield return Wait.Seconds(fadeScreen != null ? fadeScreen.GetClipLength(name) : 0f);
        GameOver();
    }

    public void GameOver()
    {
        if (AdsManager.Exists) AdsManager.instance.ShowMediationAd();
        gameOverPanel?.SetActive(true);
    }

    public void GameWin()
    {
        if (AdsManager.Exists) AdsManager.instance.ShowMediationAd();
        gameControllPanel?.SetActive(false);
        gameWinPanel?.SetActive(true);
        if (player != null)
        {
            player.locked = true;
            player.lockedByDying = true;   // no pause and no catch from now on
        }
        foreach (var e in enemy) e?.SceneObject.SetActive(false);
    }

    // ----- leaving the level -----

    /// <summary>XP per picture of each exit type that awards XP: 1 the plain exit, 2 the rewarded one.</summary>
    static int XpPerPicture(int type) => type switch { 1 => 100, 2 => 250, _ => 0 };

    /// <summary>
    /// The award: the 32-bit product pictures × XP per picture, as a 32-bit float times the difficulty
    /// factor in 32-bit float, rounded to the nearest integer with halves going to the even one.
    /// (1.3 × 700 is 909.99994 in float, which rounds to 910.)
    /// </summary>
    public static int XpAward(int pictures, int xpPerPicture, float multiplier)
    {
        int product = unchecked(pictures * xpPerPicture);
        float award = (float)((float)product * multiplier);   // the cast pins the product to 32-bit float
        return (int)Math.Round((double)award, MidpointRounding.ToEven);
    }

    public void MainMenuExit(int type)
    {
        if (type is < 0 or > 2) return;
        var prefs = Engine.Prefs;
        if (type > 0)
        {
            prefs.SetInt(SavedKeys.ReturnFromGame, 1);
            prefs.SetInt(SavedKeys.CollectedPictures, m_currenPicturestCount);
            prefs.SetInt(SavedKeys.PLUS_XP, XpAward(m_currenPicturestCount, XpPerPicture(type), m_gameHadrnesMultip));
        }
        prefs.SetString(SavedKeys.GameLevel, m_mainMenuSceneName);
        // an unknown loading scene is reported by the scene manager and the level goes on; the keys stay written
        Engine.Scenes.Load(m_loadingSceneName);
    }

    /// <summary>The settings screen closed: the pause panel's sliders and the player follow what it stored.</summary>
    public void ReadSettings()
    {
        float look = GameSettings.ShowOnSliders(Engine, volumeSlider, sensitivitySlider);
        if (player != null) player.mouseSensetivity = look;
    }

    public void ConfigureApply()
    {
        var prefs = Engine.Prefs;
        if (volumeSlider != null) prefs.SetFloat(SavedKeys.Volume, volumeSlider.value);
        if (sensitivitySlider != null) prefs.SetFloat(SavedKeys.Sensitivity, sensitivitySlider.value);
        GameAudio.For(Engine).ListenerVolume = SavedKeys.ReadVolume(prefs);
        if (player != null && prefs.HasKey(SavedKeys.Sensitivity)) player.mouseSensetivity = prefs.GetFloat(SavedKeys.Sensitivity);
    }
}

/// <summary>Which enemies take part in one enemy mode of the level.</summary>
public class EnemyModes
{
    public string name = "";
    /// <summary>Matched against the saved "EnemyMode".</summary>
    public int m_enemyModeId;
    public Enemy[] m_enemys = Array.Empty<Enemy>();
}

/// <summary>One difficulty: what it writes into the enemies and its XP factor.</summary>
public class DifficultyModes
{
    public string name = "";
    /// <summary>Matched against the saved "GameDifficulty".</summary>
    public int m_DifficultyModeId;
    public float m_XP_Multiplayer;
    /// <summary>Metres; copied to each enemy's seeDistance.</summary>
    public float m_enemySeeDistance;
    /// <summary>Metres per second; copied to each enemy's walkSpeed.</summary>
    public float m_enemyMoveSpeed;
    /// <summary>Seconds; copied to each enemy's lostTime.</summary>
    public float m_enemyLostTime;
    /// <summary>Degrees, lower and upper bound of the sight angle; copied to each enemy's enemyFOV.</summary>
    public Vector2 m_enemyFOV;
}
