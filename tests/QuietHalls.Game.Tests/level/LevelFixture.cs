using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

// The level controller, the ad facade and the run flag are class-wide: tests that build levels must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace QuietHalls.Game.Tests;

/// <summary>The platform tests' stepped world, plus clearing the game's class-wide references after each test.</summary>
public sealed class GameWorld : IDisposable
{
    readonly TestWorld world;
    public GameWorld(string name = "Test") { world = new TestWorld(name); }
    public Engine Engine => world.Engine;
    public Scene Scene => world.Scene;
    public void Start() => world.Start();
    /// <summary>
    /// Time moves only when a test asks for it. The default frame is 1/60 s, so one second is 60
    /// frames.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f) => world.Step(frames, dt);
    public void Run(float seconds, float dt = 1f / 60f) => world.Run(seconds, dt);
    /// <summary>Presses and releases a button: it counts as pressed in the next frame.</summary>
    public void Tap(string button) => Engine.Input.Tap(button);
    public void Dispose()
    {
        // The static references are cleared first, so they no longer point at this level's objects
        // while the world is taken down.
        ClassWide.Reset();
        world.Dispose();
    }
}

/// <summary>The game's class-wide references, cleared after every test that builds a level.</summary>
public static class ClassWide
{
    /// <summary>
    /// These fields are static and outlive any scene, so each one must return to its starting value
    /// here; a new static field that level code writes needs a line too.
    /// </summary>
    public static void Reset()
    {
        GameControll.instance = null;
        AdsManager.instance = null;
        GameControll.inarea = false;
        MainMenu.m_XP = 0;
    }
}

/// <summary>A clip player with clip lengths set by the test; remembers what it was asked to play.</summary>
public sealed class FakeClipPlayer : ClipPlayer
{
    /// <summary>
    /// Clip lengths by name, in seconds. A clip that is not listed has length 0, so code that waits
    /// for its end does not wait at all.
    /// </summary>
    public readonly Dictionary<string, float> Lengths = new();
    public readonly List<string> Played = new();
    public readonly Dictionary<string, float> Speeds = new();
    /// <summary>
    /// The last clip asked for. Nothing here ends a clip as time passes, so IsPlaying stays true
    /// for it until another one is played.
    /// </summary>
    public string Current;
    public override bool Play(string clipName) { Played.Add(clipName); Current = clipName; return true; }
    public override float GetClipLength(string clipName) => Lengths.TryGetValue(clipName, out var l) ? l : 0f;
    public override void SetSpeed(string clipName, float speed) => Speeds[clipName] = speed;
    /// <summary>
    /// A speed that was never set reads as 1, the normal speed.
    /// </summary>
    public override float GetSpeed(string clipName) => Speeds.TryGetValue(clipName, out var s) ? s : 1f;
    public override bool IsPlaying(string clipName) => Current == clipName;
}

/// <summary>An emitter that remembers its one-shots.</summary>
public sealed class FakeEmitter : SoundEmitter
{
    public readonly List<SoundClip> OneShots = new();
    /// <summary>
    /// Keeps the clip in call order and drops the volume scale, so tests can check which sounds
    /// were played and how many, but not how loud.
    /// </summary>
    public override void PlayOneShot(SoundClip c, float volumeScale = 1f) => OneShots.Add(c);
}

/// <summary>An animation controller that keeps its parameters and damps floats linearly enough to read targets.</summary>
public sealed class FakeAnimator : AnimationController
{
    public readonly Dictionary<string, float> Floats = new();
    /// <summary>
    /// The value last asked for, without damping, so a test can check the goal without stepping
    /// until Floats reaches it.
    /// </summary>
    public readonly Dictionary<string, float> Targets = new();
    public readonly Dictionary<string, bool> Bools = new();
    public override void SetFloat(string name, float value) { Floats[name] = value; Targets[name] = value; }
    public override void SetFloat(string name, float target, float dampTime, float frameTime)
    {
        Targets[name] = target;
        // A parameter that has not been set yet leaves cur at 0, so damping starts from there.
        Floats.TryGetValue(name, out var cur);
        // The share of the remaining distance covered in this call. With dampTime 0.1 and a frame
        // of 1/60 s, k is about 0.167, so a value going from 0 to 6 moves to 1. A dampTime of zero
        // or less jumps straight to the target, which also avoids dividing by zero.
        float k = dampTime <= 0 ? 1f : Math.Clamp(frameTime / dampTime, 0f, 1f);
        Floats[name] = cur + (target - cur) * k;
    }
    public override float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;
    public override void SetBool(string name, bool value) => Bools[name] = value;
    public override bool GetBool(string name) => Bools.TryGetValue(name, out var v) && v;
}

/// <summary>
/// Counts requests for an ad instead of showing one.
/// </summary>
public sealed class FakeAds : AdsManager
{
    public int Shown;
    public override void ShowMediationAd() => Shown++;
}

/// <summary>Records the listener volume and the one-shots played at a point.</summary>
public sealed class FakeAudio : IGameAudio
{
    /// <summary>
    /// Starts at -1, outside the usual volume range, so a test can tell a volume never set from one
    /// set to 0.
    /// </summary>
    public float ListenerVolume { get; set; } = -1f;
    public readonly List<(SoundClip clip, Vector3 at)> AtPoint = new();
    public void PlayClipAtPoint(Scene scene, SoundClip clip, Vector3 position) => AtPoint.Add((clip, position));
}

/// <summary>
/// A small level built by code: the controller object (controller, spawner, inventory, database),
/// the player with its camera and emitters, the UI panels, and enemies in two modes
/// (mode 0: enemies 0 and 1; mode 1: enemy 2), with difficulties 0 and 1.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly GameWorld World = new("Level");
    public Scene Scene => World.Scene;
    public Engine Engine => World.Engine;
    public readonly FakeAudio Audio = new();
    /// <summary>
    /// The objects from here on are assigned in the constructor, before the configure callback
    /// runs, so the callback may use all of them.
    /// </summary>
    public GameControll Game;
    public PlayerController Player;
    public FakeEmitter PlayerSound;
    public FakeClipPlayer Fade;
    public Label Tip, Counter, Pills, IntroText, RoomName;
    public SceneObject IntroPanel, PausePanel, GameOverPanel, WinPanel, ControlPanel, EyesPanel, CamerasPanel;
    public Slider Volume, Sensitivity;
    public readonly List<Enemy> Enemies = new();
    public ItemsDatabase Database;

    /// <summary>
    /// Makes a silent clip at 100 samples per second; the default 0.1 s gives 10 samples. Tests
    /// tell clips apart by reference, so each call returns a new one.
    /// </summary>
    public static SoundClip Clip(string name, float seconds = 0.1f) => new(name, 100, new float[(int)(100 * seconds)]);
    public readonly SoundClip SpaceSound = Clip("space");
    public readonly SoundClip[] KeySounds = { Clip("key1"), Clip("key2") };

    /// <summary>
    /// Builds and wires the whole level, then runs configure, then starts the world. Values that
    /// the game reads at its start, such as preferences, must therefore be set in configure. With
    /// start false the level stays unstarted and the test calls World.Start itself.
    /// </summary>
    public LevelFixture(Action<LevelFixture> configure = null, bool start = true)
    {
        // Registered before any object exists, so level code that asks the engine for IGameAudio
        // gets the recorder.
        Engine.SetService<IGameAudio>(Audio);
        var ui = Scene.CreateObject("UI");
        IntroPanel = Scene.CreateObject("Intro", ui);
        // The intro begins hidden, so tests that find it open after the start know that the game
        // opened it.
        IntroPanel.SetActive(false);
        IntroText = Scene.CreateObject("Text", IntroPanel).AddComponent<Label>();
        PausePanel = Scene.CreateObject("Pause", ui);
        GameOverPanel = Scene.CreateObject("GameOver", ui); GameOverPanel.SetActive(false);
        WinPanel = Scene.CreateObject("Win", ui); WinPanel.SetActive(false);
        ControlPanel = Scene.CreateObject("Controls", ui);
        EyesPanel = Scene.CreateObject("Eyes", ui);
        CamerasPanel = Scene.CreateObject("Cameras", ui); CamerasPanel.SetActive(false);
        RoomName = Scene.CreateObject("Room", CamerasPanel).AddComponent<Label>();
        Tip = Scene.CreateObject("Tip", ControlPanel).AddComponent<Label>();
        Tip.text = "scene text";
        Counter = Scene.CreateObject("Counter", ControlPanel).AddComponent<Label>();
        Pills = Scene.CreateObject("Pills", ControlPanel).AddComponent<Label>();
        Volume = Scene.CreateObject("Volume", PausePanel).AddComponent<Slider>();
        Sensitivity = Scene.CreateObject("Sensitivity", PausePanel).AddComponent<Slider>();
        Sensitivity.maxValue = 10f;
        Sensitivity.value = 7f;
        Fade = Scene.CreateObject("Fade", ui).AddComponent<FakeClipPlayer>();
        // Both fades get a real length, because an unlisted clip would count as 0 s long.
        Fade.Lengths["FadeIn"] = 0.5f;
        Fade.Lengths["FadeOut"] = 0.5f;

        var p = Scene.CreateObject("Player");
        p.Tag = "Player";
        p.Position = new Vector3(0, 1, 0);
        p.AddComponent<FakeBody>();
        PlayerSound = p.AddComponent<FakeEmitter>();
        Player = p.AddComponent<PlayerController>();
        Player.cameraTransform = Scene.CreateObject("Camera", p);
        // The offset is read from the component just added, so the camera starts at the player's
        // own standing height.
        Player.cameraTransform.LocalPosition = new Vector3(0, Player.cameraNormalOffset, 0);

        // Two route points at x = 10 and x = -10, on either side of the player at x = 0.
        var route = Scene.CreateObject("Route");
        route.AddComponent<WayPoints>();
        Scene.CreateObject("WP0", route).Position = new Vector3(10, 0, 0);
        Scene.CreateObject("WP1", route).Position = new Vector3(-10, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            var eo = Scene.CreateObject("Enemy" + i);
            eo.Tag = "Enemy";
            // Places the enemies at x = 5, 10 and 15.
            eo.Position = new Vector3(5 + i * 5, 0, 0);
            eo.AddComponent<NavAgent>();
            eo.AddComponent<FakeAnimator>();
            eo.AddComponent<FakeEmitter>();
            var e = eo.AddComponent<Enemy>();
            // These values match neither difficulty below (see distance is 10 or 20, for example),
            // so a test can see whether the difficulty was applied to an enemy.
            e.seeDistance = 99; e.lostTime = 99; e.walkSpeed = 99; e.enemyFOV = new Vector2(-1, 1);
            e.m_enemyHeadCamera = Scene.CreateObject("HeadCamera", eo);
            e.m_enemyHeadCamera.SetActive(false);
            Enemies.Add(e);
        }

        var go = Scene.CreateObject("GameControll");
        go.AddComponent<ItemsSpawner>();
        go.AddComponent<Inventory>();
        Database = go.AddComponent<ItemsDatabase>();
        // Each id equals the item's position in the list, so looking an item up by id or by
        // position gives the same one.
        Database.Items.AddRange(new[] { new Database { name = "Eye Pill", id = 0 }, new Database { name = "Fuse", id = 1 }, new Database { name = "Key", id = 2 } });
        go.GetComponent<Inventory>().m_itemsDatabase = Database;
        Game = go.AddComponent<GameControll>();
        Game.m_loadingSceneName = "Loading";
        Game.m_mainMenuSceneName = "Menu";
        Game.m_needPicturesCount = 3;
        Game.fadeScreen = Fade;
        Game.fadeInAnimName = "FadeIn";
        Game.fadeOutAnimName = "FadeOut";
        Game.m_cutsceneText = "Hi you";
        Game.m_cutscenePanel = IntroPanel;
        Game.m_cutsceneTextArea = IntroText;
        Game.m_printSpeed = 0.05f;
        Game.m_printSound = KeySounds;
        Game.m_printSpaceSound = SpaceSound;
        Game.m_TipText = Tip;
        Game.m_TipShowTime = 3f;
        Game.m_currentPapersCountText = Counter;
        Game.m_eyesPillsCountText = Pills;
        Game.pausePanel = PausePanel;
        Game.gameOverPanel = GameOverPanel;
        Game.gameWinPanel = WinPanel;
        Game.gameControllPanel = ControlPanel;
        Game.enemyEyesControllPanel = EyesPanel;
        Game.videcamControllPanel = CamerasPanel;
        Game.m_videcamRoomNameText = RoomName;
        Game.volumeSlider = Volume;
        Game.sensitivitySlider = Sensitivity;
        // Enemy 2 belongs only to the second mode, so a test can check that enemies outside the
        // chosen mode are left alone.
        Game.m_enemyModes.Add(new EnemyModes { name = "Pair", m_enemyModeId = 0, m_enemys = new[] { Enemies[0], Enemies[1] } });
        Game.m_enemyModes.Add(new EnemyModes { name = "Lone", m_enemyModeId = 1, m_enemys = new[] { Enemies[2] } });
        // The two difficulties differ in every setting, so a result shows which one was used; the
        // award factor, for example, is 1 or 1.5.
        Game.m_difficultyModes.Add(new DifficultyModes { name = "Easy", m_DifficultyModeId = 0, m_XP_Multiplayer = 1f, m_enemySeeDistance = 10, m_enemyMoveSpeed = 2, m_enemyLostTime = 4, m_enemyFOV = new Vector2(-50, 50) });
        Game.m_difficultyModes.Add(new DifficultyModes { name = "Hard", m_DifficultyModeId = 1, m_XP_Multiplayer = 1.5f, m_enemySeeDistance = 20, m_enemyMoveSpeed = 3, m_enemyLostTime = 8, m_enemyFOV = new Vector2(-70, 70) });
        Player.gameControll = Game;

        // Runs after all the wiring, so a test's values replace the defaults above, and before the
        // start, so the game begins with them.
        configure?.Invoke(this);
        if (start) World.Start();
    }

    /// <summary>Closes the intro: skip, then the one-second wait.</summary>
    public void SkipIntro()
    {
        Game.SkipCutscene();
        World.Run(1.05f);
    }

    public bool Logged(string line) => Engine.Log.Contains(line);

    public void Dispose() => World.Dispose();
}
