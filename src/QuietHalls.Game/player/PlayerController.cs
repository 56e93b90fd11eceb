using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The first-person player: walks, runs on stamina and crouches on a capsule body, looks around with
/// the camera child (pitch) and the whole body (yaw), bobs the head, plays footsteps and breathes
/// harder while an enemy sees it. Other code steers it only through its public flags.
/// </summary>
public class PlayerController : Component
{
    // ----- General -----
    /// <summary>The level controller; used by the catch.</summary>
    public GameControll gameControll;

    // ----- Player settings (m/s) -----
    public float walkSpeed = 2f;
    public float runSpeed = 5f;
    public float crouchSpeed = 1f;
    internal float moveSpeed;

    // ----- flags -----
    /// <summary>No movement, look, crouch, run or interaction input while set.</summary>
    public bool locked;
    /// <summary>Like locked, and never cleared: the player was caught or the level is won.</summary>
    public bool lockedByDying;
    /// <summary>Some enemy sees the player (drives the breathing).</summary>
    public bool m_enemySeePlayer;
    /// <summary>Running uses no stamina.</summary>
    public bool m_unlimitedStamina;
    public bool m_running;
    public bool crouch;

    // ----- Stamina settings -----
    public Image m_staminaBar;
    /// <summary>The run indicator, active exactly while running mode is on.</summary>
    public SceneObject m_runArrownImage;
    public float m_stamina = 100f;
    public float m_maxStamina = 100f;
    /// <summary>Stamina used per second of running.</summary>
    public float m_staminaConsumptionSpeed = 20f;
    /// <summary>Stamina regained per second.</summary>
    public float m_staminaRecoverySpeed = 10f;
    internal bool m_staminaRecovery;

    // ----- Camera settings -----
    public float mouseSensetivity = 1f;
    /// <summary>The first-person camera, a child of the player; its local height is the eye height.</summary>
    public SceneObject cameraTransform;
    internal float clampX;
    /// <summary>Degrees: x = lowest, y = highest allowed accumulated pitch (given symmetric about 0).</summary>
    public Vector2 clampXaxis = new(-80f, 80f);

    // ----- Camera animations -----
    public ClipPlayer cameraAnimation;
    public string cameraIdleAnimName = "";
    public string cameraMoveAnimName = "";

    // ----- Crouch settings -----
    internal float lerpSpeed = 10f;
    /// <summary>Metres: body height standing and crouching.</summary>
    public float normalHeight = 2f;
    public float crouchHeight = 1f;
    /// <summary>Metres: the camera's local height standing and crouching.</summary>
    public float cameraNormalOffset = 0.8f;
    public float cameraCrouchOffset = 0.3f;
    /// <summary>What counts as a ceiling when standing up.</summary>
    public int obstacleLayers = Layers.DefaultRaycastMask;

    // ----- Sound settings -----
    public SoundEmitter m_breathAS;
    /// <summary>Footstep clips; the clip at position 0 is never played.</summary>
    public SoundClip[] footSteps = Array.Empty<SoundClip>();
    public SoundClip dyingSound;
    /// <summary>The emitter on the player's own object, taken at creation.</summary>
    public SoundEmitter AS;

    // ----- Third person model settings -----
    public AnimationController m_TPS_Player;

    internal CharacterBody body;
    internal bool ismoved;

    public void SetRun() { }
    public void SetCrouch() { }
    public void FootStepPlay() { }
    /// <summary>The player's side of the catch: 1 = caught, 2 = the kill has started.</summary>
    public void CatchPlayer(int state) { }
}
