/*
 * Wires one AutomaticDoor into a world of its own, so that door tests can signal entries and exits
 * without moving anything. The constructor registers the recording audio, builds and links the
 * parts, lets the caller adjust the door, and only then starts the world. Tests then call Enter
 * and Leave, move time on through World, and read the door, its clips, its blocker and the
 * recorded sounds. The rig owns the world, so each test disposes of it.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.World;

/// <summary>
/// An automatic door built by code: the door with a clip player (the four clips, 0.9 s each), a blocker,
/// the two side volumes under one parent, and three colliders that can walk into them: the player, an
/// enemy and an untagged crate. Sounds at a point are recorded.
/// </summary>
sealed class DoorRig : IDisposable
{
    public readonly GameWorld World = new("Doors");
    public readonly FakeAudio Audio = new();
    public readonly AutomaticDoor Door;
    public readonly DoorTrigger A, B;
    public readonly SceneObject Triggers;
    public readonly ClipPlayer Clips;
    public readonly NavBlocker Blocker;
    public readonly Collider Player, Enemy, Crate;
    /// <summary>
    /// Static, so that tests can name a clip without a rig and compare it with the recorded ones.
    /// </summary>
    public static readonly SoundClip OpenSound = LevelFixture.Clip("open"), CloseSound = LevelFixture.Clip("close"), UnlockSound = LevelFixture.Clip("unlock");
    public const float ClipLength = 0.9f;

    public DoorRig(Action<AutomaticDoor> setUp = null)
    {
        World.Engine.SetService<IGameAudio>(Audio);
        var scene = World.Scene;
        var o = scene.CreateObject("Door");
        // Away from the origin, so that a sound played at the default position would not pass for
        // one played at the door.
        o.Position = new Vector3(5, 0, 0);
        Clips = o.AddComponent<ClipPlayer>();
        // Played once, a clip stops by itself after 0.9 s; tests that ask whether it is playing
        // must look before then.
        foreach (var name in new[] { "open_a", "open_b", "close_a", "close_b" }) Clips.AddClip(new AnimationClip(name, ClipLength, WrapMode.Once));
        Blocker = o.AddComponent<NavBlocker>();
        Blocker.size = new Vector3(2, 2.3f, 0.2f);
        Triggers = scene.CreateObject("Triggers", o);
        A = Side(scene, "A", 0);
        B = Side(scene, "B", 1);
        Door = o.AddComponent<AutomaticDoor>();
        Door.m_doorAnimation = Clips;
        Door.m_triggerA = A;
        Door.m_triggerB = B;
        Door.m_triggersParent = Triggers;
        (Door.m_open_A_Name, Door.m_open_B_Name, Door.m_close_A_Name, Door.m_close_B_Name) = ("open_a", "open_b", "close_a", "close_b");
        Door.m_openSound = OpenSound;
        Door.m_closeSound = CloseSound;
        Door.m_unlockSound = UnlockSound;
        Door.m_keyId = 1;
        A.m_automaticDoor = B.m_automaticDoor = Door;
        // Runs after the default wiring, so it can override any of it, even set the unlock sound
        // to null, and before World.Start, so the door starts with the caller's lock, jam and
        // power flags.
        setUp?.Invoke(Door);
        Player = Actor(scene, "Player", "Player");
        Enemy = Actor(scene, "Walker", "Enemy");
        Crate = Actor(scene, "Crate", "Untagged");
        World.Start();
    }

    /// <summary>
    /// The id tells the door which way to open: 0 for side A gives state 1 and "open_a", 1 for side
    /// B gives state 2 and "open_b".
    /// </summary>
    DoorTrigger Side(Scene scene, string name, int id)
    {
        var t = scene.CreateObject(name, Triggers).AddComponent<DoorTrigger>();
        t.triggerID = id;
        return t;
    }

    static Collider Actor(Scene scene, string name, string tag)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        // Parked 25 units from the door, because entries are signalled by hand through Enter and
        // Leave.
        o.Position = new Vector3(-20, 0, 0);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Calls the volume's handler directly, so the actor's position plays no part and no time has
    /// to run.
    /// </summary>
    public void Enter(DoorTrigger side, Collider who) => side.onVolumeEnter(who);
    public void Leave(DoorTrigger side, Collider who) => side.onVolumeExit(who);

    /// <summary>
    /// Counts a clip only if it was played exactly at the door's position; the same clip played
    /// elsewhere is left out.
    /// </summary>
    public int Sounds(SoundClip c) => Audio.AtPoint.Count(p => p.clip == c && p.at == Door.SceneObject.Position);
    public bool Playing(string clip) => Clips.IsPlaying(clip);

    public void Dispose() => World.Dispose();
}
