using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The first-person player: walks, runs on stamina and crouches on a capsule body, looks around with
/// the camera child (pitch) and the whole body (yaw), bobs the head, plays footsteps and breathes
/// harder while an enemy sees it. Other code steers it only through its public flags.
/// </summary>
public class PlayerController : Component, IHuntedPlayer
{
    // ----- General -----
    /// <summary>The level controller; used by the catch.</summary>
    public ILevelForPlayer gameControll;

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
    /// <summary>The look speed setting, 0..1 on the slider; <see cref="LookGain"/> turns it into the look's multiplier.</summary>
    public float mouseSensetivity = 0.5f;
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
    public LayerMask obstacleLayers = Layers.DefaultRaycastMask;

    // ----- Sound settings -----
    public SoundEmitter m_breathAS;
    /// <summary>Footstep clips; the clip at position 0 is never played.</summary>
    public SoundClip[] footSteps = Array.Empty<SoundClip>();
    public SoundClip dyingSound;
    /// <summary>The emitter on the player's own object, taken at creation.</summary>
    public SoundEmitter AS;

    // ----- Third person model settings -----
    public AnimationController m_TPS_Player;

    /// <summary>Footstep clips for named floor surfaces; a floor without an entry uses footSteps.</summary>
    public List<SurfaceFootSteps> m_surfaceFootSteps = new();

    internal CharacterBody body;
    internal bool ismoved;

    /// <summary>Head room, metres, counted when nothing lies above within the cast's reach.</summary>
    const float NoCeilingHeadRoom = 3f;
    const float HeadRoomCastLength = 10f;
    /// <summary>The bar shows stamina out of this fixed 100, whatever m_maxStamina is.</summary>
    const float StaminaBarScale = 100f;
    /// <summary>Metres per second: only running faster than this uses stamina.</summary>
    const float StaminaDrainSpeed = 3.5f;
    /// <summary>Metres per second: above this the head bobs with the walk clip.</summary>
    const float HeadBobSpeed = 0.5f;
    const float DampTime = 0.2f;
    /// <summary>Breath volume change per second while seen, and while unseen.</summary>
    const float BreathRise = 0.5f, BreathFall = 0.15f;

    /// <summary>The HUD's colours for the stamina bar: spent (until it has refilled) and rested.</summary>
    public Colour m_staminaExhaustedColour = HudPalette.Warning;
    public Colour m_staminaRestedColour = HudPalette.Bar;

    // ----- lifecycle -----

    public override void onCreate()
    {
        m_runArrownImage?.SetActive(m_running);
        AS = GetComponent<SoundEmitter>();
        body = GetComponent<CharacterBody>();
        if (body == null) Engine.Log.Error($"PlayerController on '{SceneObject.Path}' needs a CharacterBody on the same object; the player cannot move");
        // a curtain or a bed's valance hides the player but does not stop them
        else body.collisionMask &= ~(1 << GameLayer.Veil);
        clampX = 0f;
        moveSpeed = walkSpeed;
    }

    public override void onFrame()
    {
        ApplyFieldOfView(GameSettings.For(Engine));
        PlayerStates();
        if (locked || lockedByDying)
        {
            float dt = Time.DeltaTime;
            m_TPS_Player?.SetFloat("DirectionY", 0f, DampTime, dt);
            m_TPS_Player?.SetFloat("DirectionX", 0f, DampTime, dt);
            m_TPS_Player?.SetFloat("MoveSpeed", 0f, DampTime, dt);
            m_TPS_Player?.SetBool("Crouch", crouch);
            m_TPS_Player?.SetBool("Run", m_running);
            // standing still: the head stops bobbing (and with it the steps its walk clip calls)
            cameraAnimation?.Play(cameraIdleAnimName);
            return;
        }
        Movement();
        Controll();
        Stamina();
    }

    public override void onPhysicsStep()
    {
        if (!locked && !lockedByDying) CameraRotation();
    }

    // ----- steps -----

    void Movement()
    {
        var input = Engine.Input;
        float h = input.GetAxis("Horizontal") * moveSpeed;
        float v = input.GetAxis("Vertical") * moveSpeed;
        if (h == 0f && v == 0f)
        {
            // the on-screen stick is silent: the keyboard or game pad drives
            h = input.GetPlatformAxis("Horizontal") * moveSpeed;
            v = input.GetPlatformAxis("Vertical") * moveSpeed;
        }

        if (v != 0f && h != 0f && !ismoved)
        {
            ismoved = true;
            LevelArea.Inside = false;
        }
        else if (v == 0f && h == 0f && ismoved) ismoved = false;

        // not normalised: a full diagonal moves at √2 × moveSpeed
        body?.SimpleMove(v * SceneObject.Forward + h * SceneObject.Right);

        float dt = Time.DeltaTime;
        if (m_TPS_Player != null)
        {
            m_TPS_Player.SetFloat("DirectionY", h, DampTime, dt);
            m_TPS_Player.SetFloat("DirectionX", v, DampTime, dt);
            // the figure's legs follow the ground it covers, whichever way it goes
            var moved = body?.velocity ?? Vector3.Zero;
            m_TPS_Player.SetFloat("MoveSpeed", new Vector2(moved.X, moved.Z).Length(), DampTime, dt);
            m_TPS_Player.SetBool("Crouch", crouch);
            m_TPS_Player.SetBool("Run", m_running);
        }

        if (cameraAnimation != null)
        {
            float speed = BodySpeed;
            if (speed > HeadBobSpeed && GameSettings.For(Engine).IsOn(GameSettings.HeadBob))
            {
                cameraAnimation.Play(cameraMoveAnimName);
                cameraAnimation.SetSpeed(cameraMoveAnimName, speed / 3f);
            }
            else cameraAnimation.Play(cameraIdleAnimName);
        }
    }

    float BodySpeed => body?.velocity.Length() ?? 0f;

    /// <summary>Metres from the floor to the player's origin when standing: the capsule's centre half the
    /// standing height up, plus the skin it keeps off the floor (0 without a body: the origin is the feet).</summary>
    public float StandingOriginHeight => body != null ? normalHeight / 2f + body.skinWidth : 0f;

    SceneObject IHuntedPlayer.Eyes => cameraTransform;
    bool IHuntedPlayer.Locked { get => locked; set => locked = value; }
    bool IHuntedPlayer.LockedByDying => lockedByDying;

    void Controll()
    {
        float t = Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        if (body != null)
        {
            float target = crouch ? crouchHeight : normalHeight;
            float height = body.height + (target - body.height) * t;
            body.height = height;
            // the capsule's bottom stays where the standing capsule's bottom is
            body.center = new Vector3(0f, -(normalHeight - height) / 2f, 0f);
        }
        if (cameraTransform != null)
        {
            var p = cameraTransform.LocalPosition;
            float targetY = crouch ? cameraCrouchOffset : cameraNormalOffset;
            cameraTransform.LocalPosition = new Vector3(p.X, p.Y + (targetY - p.Y) * t, p.Z);
        }

        var settings = GameSettings.For(Engine);
        if (settings.Index(GameSettings.RunMode) == HoldMode)
        {
            // held: run while the button is down (stamina still decides whether the legs can)
            bool held = Engine.Input.GetButton("Run");
            if (held != m_running && !(held && m_staminaRecovery)) SetRun();
        }
        else if (Engine.Input.GetButtonDown("Run")) SetRun();
        if (settings.Index(GameSettings.CrouchMode) == HoldMode)
        {
            // held: crouch while the button is down; letting go stands up as soon as there is head room
            if (Engine.Input.GetButton("Crouch") != crouch) SetCrouch();
        }
        else if (Engine.Input.GetButtonDown("Crouch")) SetCrouch();
    }

    /// <summary>Index of "Hold" in the run and crouch mode settings.</summary>
    const int HoldMode = 1;

    void ApplyFieldOfView(Settings settings)
    {
        if (cameraTransform == null) return;
        playerCamera ??= cameraTransform.GetComponent<Camera>();
        if (playerCamera != null) playerCamera.fieldOfView = settings.Get(GameSettings.FieldOfView);
    }

    Camera playerCamera;

    void Stamina()
    {
        if (m_staminaBar != null) m_staminaBar.fillAmount = m_stamina / StaminaBarScale;
        float dt = Time.DeltaTime;
        if (m_running && !crouch && BodySpeed > StaminaDrainSpeed && !m_unlimitedStamina)
        {
            m_stamina -= m_staminaConsumptionSpeed * dt;
            if (m_stamina <= 0f)
            {
                m_running = false;
                m_runArrownImage?.SetActive(false);
                m_staminaRecovery = true;
                if (m_staminaBar != null) m_staminaBar.colour = m_staminaExhaustedColour;
                moveSpeed = walkSpeed;
            }
        }
        else if (m_stamina < m_maxStamina)
        {
            m_stamina += m_staminaRecoverySpeed * dt;
            if (m_stamina >= m_maxStamina)
            {
                if (m_staminaBar != null) m_staminaBar.colour = m_staminaRestedColour;
                m_staminaRecovery = false;
            }
        }
    }

    void CameraRotation()
    {
        float dt = Time.DeltaTime;
        float yaw = Engine.Touch.GetAxis("Mouse X") * LookGain * dt;
        float pitch = Engine.Touch.GetAxis("Mouse Y") * LookGain * dt;
        var settings = GameSettings.For(Engine);
        if (settings.IsOn(GameSettings.InvertX)) yaw = -yaw;
        if (settings.IsOn(GameSettings.InvertY)) pitch = -pitch;

        // the limits hold the accumulated pitch, never Euler angles read back (no 360° wrap)
        clampX += pitch;
        if (clampX > clampXaxis.Y)
        {
            clampX = clampXaxis.Y;
            ClampXAxis(clampXaxis.X);
            pitch = 0f;
        }
        else if (clampX < clampXaxis.X)
        {
            clampX = clampXaxis.X;
            ClampXAxis(clampXaxis.Y);
            pitch = 0f;
        }

        m_TPS_Player?.SetFloat("SpineAngle", clampX * 1.3f, DampTime, dt);
        cameraTransform?.Rotate(-Vector3.UnitX, pitch);   // about the camera's left axis: positive looks up
        SceneObject.Rotate(Vector3.UnitY, yaw);           // about the body's up axis: positive turns right
    }

    /// <summary>
    /// The multiplier of the look axes: the sensitivity squared, scaled so the middle of the slider (the
    /// default, half its maximum of 1) is 1× and its end 4×, with fine steps at the slow end.
    /// </summary>
    public float LookGain => 4f * mouseSensetivity * mouseSensetivity;

    /// <summary>Sets the camera's world pitch; a positive Euler X looks down, so looking up past a limit a sets −a.</summary>
    void ClampXAxis(float value)
    {
        if (cameraTransform == null) return;
        var e = cameraTransform.EulerAngles;
        cameraTransform.EulerAngles = new Vector3(value, e.Y, e.Z);
    }

    /// <summary>Head room above the capsule's bottom, metres; 3 when nothing is within 10 m.</summary>
    float CheckDistance()
    {
        if (body == null) return NoCeilingHeadRoom;
        var origin = SceneObject.Position + body.center + new Vector3(0f, -0.5f * body.height, 0f);
        var physics = GamePhysics.For(Engine);
        if (physics.SphereCast(Scene, origin, body.radius, SceneObject.Up, HeadRoomCastLength, obstacleLayers, out var hit))
            return hit.distance;
        return NoCeilingHeadRoom;
    }

    void PlayerStates()
    {
        if (m_breathAS == null) return;
        float dt = Time.DeltaTime;
        // the emitter clamps to 0..1: silence to full in 2 s, full to silence in about 6.7 s
        if (m_enemySeePlayer && m_breathAS.volume < 1f) m_breathAS.volume += BreathRise * dt;
        else if (!m_enemySeePlayer && m_breathAS.volume > 0f) m_breathAS.volume -= BreathFall * dt;
    }

    // ----- public operations -----

    public void SetRun()
    {
        if (m_running || m_staminaRecovery)
        {
            m_running = false;
            m_runArrownImage?.SetActive(false);
            moveSpeed = crouch ? crouchSpeed : walkSpeed;
        }
        else
        {
            m_running = true;
            m_runArrownImage?.SetActive(true);
            if (!crouch) moveSpeed = runSpeed;   // a crouching player runs once standing up
        }
    }

    public void SetCrouch()
    {
        if (crouch)
        {
            if (CheckDistance() > normalHeight)
            {
                crouch = false;
                moveSpeed = m_running ? runSpeed : walkSpeed;
            }
        }
        else
        {
            crouch = true;
            moveSpeed = crouchSpeed;
        }
    }

    /// <summary>One footstep, from the clips of the floor under the player; position 0 of a list is never played.</summary>
    public void FootStepPlay()
    {
        if (locked || lockedByDying) return;   // a watching, caught or paused player makes no steps
        var clips = FootStepsUnderPlayer();
        if (AS == null || clips == null || clips.Length < 2) return;
        int i = Engine.Random.Range(1, clips.Length);
        AS.volume = moveSpeed / 6f;
        if (clips[i] != null) AS.PlayOneShot(clips[i]);
    }

    SoundClip[] FootStepsUnderPlayer()
    {
        string surface = FloorSurface();
        if (surface != null)
            foreach (var s in m_surfaceFootSteps)
                if (s != null && s.surface == surface && s.clips is { Length: >= 2 }) return s.clips;
        return footSteps;
    }

    /// <summary>The footstep surface of the floor under the player (a downward ray), null when unknown.</summary>
    internal string FloorSurface()
    {
        var physics = GamePhysics.For(Engine);
        if (m_surfaceFootSteps.Count == 0) return null;
        var centre = SceneObject.Position + (body?.center ?? Vector3.Zero);
        float reach = (body?.height ?? normalHeight) * 0.5f + 0.5f;
        int mask = Layers.DefaultRaycastMask & ~(1 << SceneObject.Layer);
        if (!physics.Raycast(Scene, centre, -Vector3.UnitY, reach, mask, out var hit)) return null;
        var ground = hit.collider?.SceneObject ?? hit.sceneObject;
        if (ground == null) return null;
        var source = ground.GetComponentInParent<IFloorSurface>();
        var named = source?.SurfaceAt(hit.point);
        if (named != null) return named;
        return ground.GetComponent<MeshRenderer>()?.material?.surface;
    }

    /// <summary>The player's side of the catch: 1 = caught, 2 = the kill has started; other values do nothing.</summary>
    public void CatchPlayer(int state)
    {
        if (state == 1)
        {
            gameControll?.ResetPlayerStates();
            m_breathAS?.SceneObject.SetActive(false);
            StopAllSequences();
            locked = true;
            lockedByDying = true;
            if (body != null)
            {
                body.height = normalHeight;
                // a locked player's crouch step no longer runs: stand the capsule on its feet here too
                body.center = Vector3.Zero;
            }
            if (cameraTransform != null) cameraTransform.LocalPosition = new Vector3(0f, cameraNormalOffset, 0f);
            crouch = false;
            moveSpeed = walkSpeed;
        }
        else if (state == 2)
        {
            if (dyingSound != null) AS?.PlayOneShot(dyingSound);
            gameControll?.ScreenFade(2);
        }
    }
}

/// <summary>The footstep clips of one floor surface ("wood", "tile", ...).</summary>
public class SurfaceFootSteps
{
    public string surface = "";
    /// <summary>Position 0 is never played, as with the player's own list.</summary>
    public SoundClip[] clips = Array.Empty<SoundClip>();
}
