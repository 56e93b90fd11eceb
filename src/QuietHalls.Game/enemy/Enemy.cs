using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>An enemy: sees the player with a field of view and a sight ray, chases, searches, patrols and catches.</summary>
public class Enemy : Component
{
    public PlayerController player;
    /// <summary>The eye of the sight test; the caught player's camera turns to it.</summary>
    public SceneObject head;
    /// <summary>Layers the sight ray tests.</summary>
    public int searchLayers = Layers.DefaultRaycastMask;
    public NavAgent agent;
    public AnimationController animator;
    /// <summary>Metres; written by the chosen difficulty.</summary>
    public float seeDistance;
    /// <summary>Degrees: lowest and highest accepted angle to the player; written by the chosen difficulty.</summary>
    public Vector2 enemyFOV;
    /// <summary>Seconds of follow budget restored at every sighting; written by the chosen difficulty.</summary>
    public float lostTime;
    /// <summary>Seconds waited at a way point, and search budget at the last seen point.</summary>
    public float patrolTime;
    /// <summary>Metres per second, copied into the agent once at creation; written by the chosen difficulty.</summary>
    public float walkSpeed;
    public bool seePlayer;
    public bool searchPlayer;
    public bool alwaysSeePlayer;
    /// <summary>Metres: catch distance.</summary>
    public float killDistance;
    /// <summary>Where the caught player is held.</summary>
    public SceneObject playerKillPos;
    /// <summary>Degrees per second during the kill.</summary>
    public float playerLookSpeed;
    /// <summary>Camera at the enemy's eyes, used only by the enemy-eyes view.</summary>
    public SceneObject m_enemyHeadCamera;
    public SoundClip catchSound;
    public SoundClip killSound;
    public SoundEmitter AS;
    /// <summary>The patrol list, built from the route container at creation.</summary>
    public List<SceneObject> wayPoints = new();
    public bool m_useEnemyInteractPoints;
    public List<SceneObject> m_enemyHandsObjects = new();
    /// <summary>Metres: reach of the interact-point search.</summary>
    public float m_radiusToFindInteractObjects;

    /// <summary>Stops searching and restarts the patrol route.</summary>
    public void ResetPatrol() { }

    /// <summary>Summons the enemy to a position (ignored while it sees the player).</summary>
    public void CallEnemy(Vector3 position) { }

    /// <summary>One step of the catch and kill sequence.</summary>
    public void KillPlayer() { }
}
