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
public partial class GameControll : Component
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
    public static bool inarea;
    /// <summary>The live level controller.</summary>
    public static GameControll instance;

    public void InArea() => inarea = true;
    public void OutArea() => inarea = false;

    public int GetEnemyModeById(int id) => -1;
    public int GetDifficultyModeById(int id) => -1;
    public void PrepareGame() { }
    public void ControllGame() { }
    public void UpdateStats() { }
    public bool SomeEnemySeePlayer() => false;
    public void PauseGame() { }
    public void GameOver() { }
    public void GameWin() { }
    public void ResetPlayerStates() { }
    public void ScreenFade(int state) { }
    public void MainMenuExit(int type) { }
    public void ConfigureApply() { }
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
