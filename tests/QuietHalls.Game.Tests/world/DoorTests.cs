/*
 * Fixes the rules of automatic and manual doors by calling their components directly, with no
 * player or ray between. The automatic tests take a DoorRig, send actors into and out of its two
 * side volumes and read Door.State: 0 is shut, 1 is opened the A way and 2 the B way. The manual
 * test builds its own small world and calls Interact. Time moves only through World.Run, in spans
 * chosen to fall just before or after the end of a clip or of the one-second unlock.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.World;

public class AutomaticDoorTests
{
    /// <summary>
    /// Any one of lock, jam or missing power is enough to keep the volumes off and the blocker
    /// carving. A free door does not carve even while shut, since walkers can open it.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    public void Its_volumes_answer_from_creation_only_when_it_is_free_and_a_shut_door_carves(bool locked, bool jammed, bool needPower, bool operable)
    {
        using var r = new DoorRig(d => (d.m_locked, d.m_jamned, d.m_needPower) = (locked, jammed, needPower));
        Assert.Equal(operable, r.Triggers.ActiveSelf);
        Assert.Equal(!operable, r.Blocker.carving);
    }

    [Fact]
    public void A_side_keeps_a_flag_not_a_count_so_one_of_two_leaving_closes_the_door()
    {
        using var r = new DoorRig();
        r.Enter(r.A, r.Player);
        Assert.Equal(1, r.Door.State);
        Assert.True(r.Playing("open_a"));
        // The door is already open, so a second actor on the same side must not play the opening
        // sound again.
        r.Enter(r.A, r.Enemy);
        Assert.Equal(1, r.Sounds(DoorRig.OpenSound));

        // the enemy walks on: side A counts as empty although the player still stands in it
        r.Leave(r.A, r.Enemy);
        Assert.False(r.A.m_actorOnSide);
        Assert.Equal(0, r.Door.State);
        Assert.True(r.Playing("close_a"));
        Assert.Equal(1, r.Sounds(DoorRig.CloseSound));

        // standing on does not open it; a new entry does
        r.World.Run(0.5f);
        Assert.Equal(0, r.Door.State);
        // Only 0.5 s of the 0.9 s closing clip has run, so this also shows that an entry reverses
        // a door that is still closing.
        r.Enter(r.A, r.Enemy);
        Assert.Equal(1, r.Door.State);
        Assert.True(r.Playing("open_a"));
        Assert.Equal(2, r.Sounds(DoorRig.OpenSound));
    }

    [Fact]
    public void Opened_from_one_side_it_stays_that_way_and_closes_the_way_it_opened()
    {
        using var r = new DoorRig();
        r.Enter(r.A, r.Player);
        r.World.Run(0.3f);
        // An entry on the other side of an open door only sets that side's flag: state, clip and
        // sound stay as side A left them.
        r.Enter(r.B, r.Enemy);
        Assert.Equal(1, r.Door.State);
        Assert.True(r.Playing("open_a"));
        Assert.Equal(1, r.Sounds(DoorRig.OpenSound));

        // Closing needs both flags clear, so the first actor to leave does not shut the door.
        r.Leave(r.A, r.Player);            // the enemy still flags side B
        Assert.Equal(1, r.Door.State);
        r.Leave(r.B, r.Enemy);             // the last one out leaves on side B: still the A close
        Assert.Equal(0, r.Door.State);
        Assert.True(r.Playing("close_a"));

        // a close cuts off a running open, and an entry from B opens the B way
        r.Enter(r.B, r.Enemy);
        Assert.Equal(2, r.Door.State);
        Assert.True(r.Playing("open_b"));
        // Leaves "open_b" with 0.7 s to go, so the exit below has a running clip to cut off.
        r.World.Run(0.2f);
        r.Leave(r.B, r.Enemy);
        Assert.True(r.Playing("close_b"));
        Assert.False(r.Playing("open_b"));
        // The closing clip starts from its beginning, not from a point that matches how far the
        // door had opened.
        Assert.Equal(0f, r.Clips.GetTime("close_b"), 3);
    }

    [Fact]
    public void Only_the_player_and_enemies_open_it_and_only_through_side_ids_0_and_1()
    {
        using var r = new DoorRig();
        // The tag is checked before the flag is set, so an untagged crate leaves no trace on the
        // side.
        r.Enter(r.A, r.Crate);
        Assert.False(r.A.m_actorOnSide);
        Assert.Equal(0, r.Door.State);

        // With an id of neither 0 nor 1 the side still notes its actor, but the door does not
        // answer: no state change, no clip, no sound.
        r.B.triggerID = 2;
        r.Enter(r.B, r.Player);
        Assert.True(r.B.m_actorOnSide);
        Assert.Equal(0, r.Door.State);
        Assert.False(r.Clips.IsPlaying());
        Assert.Empty(r.Audio.AtPoint);
    }

    [Fact]
    public void Unlock_sounds_at_once_and_a_second_later_clears_the_lock_and_the_jam_and_opens_the_volumes()
    {
        // Unlock called directly does not stop at a jam, unlike a press of the interact button,
        // where the jam refuses first. It clears both flags together.
        using var r = new DoorRig(d => (d.m_locked, d.m_jamned) = (true, true));
        r.Door.Unlock();
        Assert.Equal(1, r.Sounds(DoorRig.UnlockSound));
        // Just short of the second: only the sound has happened, and lock, volumes and carving are
        // as before.
        r.World.Run(0.95f);
        Assert.True(r.Door.m_locked);
        Assert.False(r.Triggers.ActiveSelf);
        Assert.True(r.Blocker.carving);

        r.World.Run(0.1f);
        Assert.False(r.Door.m_locked);
        Assert.False(r.Door.m_jamned);
        Assert.True(r.Triggers.ActiveSelf);
        Assert.False(r.Blocker.carving);
        r.Enter(r.A, r.Enemy);
        Assert.Equal(1, r.Door.State);
    }

    [Fact]
    public void A_door_switched_off_during_its_unlock_second_finishes_unlocking_once_switched_on_again()
    {
        using var r = new DoorRig(d => d.m_locked = true);
        r.Door.Unlock();
        r.World.Run(0.5f);
        r.Door.SceneObject.SetActive(false);
        // Far longer than the half second that was left, so a door still locked here shows that
        // the wait does not run while the object is off.
        r.World.Run(2f);
        Assert.True(r.Door.m_locked);
        r.Door.SceneObject.SetActive(true);
        // Allows a full second from switching on, so the test holds whether the wait goes on from
        // where it stopped or starts over.
        r.World.Run(1.05f);
        Assert.False(r.Door.m_locked);
        Assert.False(r.Door.IsUnlocking);
        Assert.True(r.Triggers.ActiveSelf);
        Assert.Equal(1, r.Sounds(DoorRig.UnlockSound));   // one unlock, one sound
    }

    [Fact]
    public void An_unlock_with_no_unlock_sound_is_silent_and_still_opens_the_door()
    {
        // The rig has already given the door its unlock sound by the time this runs, so null takes
        // it away again.
        using var r = new DoorRig(d => { d.m_locked = true; d.m_unlockSound = null; });
        r.Door.Unlock();
        r.World.Run(1.05f);
        Assert.Empty(r.Audio.AtPoint);
        Assert.True(r.Triggers.ActiveSelf);
    }

    [Fact]
    public void Power_opens_the_volumes_at_once_but_leaves_a_jam_set_and_a_lock_refusing()
    {
        // Power clears only its own flag. The jam stays set, yet the volumes come on, carving
        // stops and an entry on side B opens the door.
        using var jammed = new DoorRig(d => (d.m_jamned, d.m_needPower) = (true, true));
        jammed.Door.SetPower();
        Assert.False(jammed.Door.m_needPower);
        Assert.True(jammed.Door.m_jamned);
        Assert.True(jammed.Triggers.ActiveSelf);
        Assert.False(jammed.Blocker.carving);
        jammed.Enter(jammed.B, jammed.Player);
        Assert.Equal(2, jammed.Door.State);

        using var locked = new DoorRig(d => (d.m_locked, d.m_needPower) = (true, true));
        locked.Door.SetPower();
        Assert.True(locked.Triggers.ActiveSelf);
        // With a lock the volumes come on as well, but the blocker keeps carving and the door
        // refuses whoever enters.
        Assert.True(locked.Blocker.carving);
        locked.Enter(locked.A, locked.Player);
        // Leaving is tried too: a door that never opened must not play its closing clip or sound.
        locked.Leave(locked.A, locked.Player);
        Assert.Equal(0, locked.Door.State);
        Assert.Empty(locked.Audio.AtPoint);
    }
}

public class ManualDoorTests
{
    [Fact]
    public void Each_use_opens_or_shuts_it_and_a_use_while_it_swings_is_ignored()
    {
        using var world = new GameWorld("ManualDoor");
        var audio = new FakeAudio();
        world.Engine.SetService<IGameAudio>(audio);
        var o = world.Scene.CreateObject("Door");
        var clips = o.AddComponent<ClipPlayer>();
        // The length matters to the times below: 0.3 s is still inside this clip, and 0.3 + 1.2 =
        // 1.5 s is past its end. Played once, it stops there and the door takes the next use.
        clips.AddClip(new AnimationClip("open", 1.4f, WrapMode.Once));
        clips.AddClip(new AnimationClip("close", 1.1f, WrapMode.Once));
        var blocker = o.AddComponent<NavBlocker>();
        blocker.size = Vector3.One;
        var door = o.AddComponent<Door>();
        door.m_doorAnimation = clips;
        (door.m_openDoorAnimationName, door.m_closeDoorAnimationName) = ("open", "close");
        door.openSound = LevelFixture.Clip("creak");
        door.closeSound = LevelFixture.Clip("thud");
        world.Start();
        Assert.True(blocker.carving);   // enemies do not use manual doors: a shut one is in their way

        door.Interact();
        Assert.True(door.IsOpen);
        Assert.True(clips.IsPlaying("open"));
        Assert.False(blocker.carving);
        world.Run(0.3f);
        door.Interact();                // still swinging open
        Assert.True(door.IsOpen);
        Assert.True(clips.IsPlaying("open"));

        world.Run(1.2f);
        Assert.False(clips.IsPlaying());
        door.Interact();
        Assert.False(door.IsOpen);
        Assert.True(clips.IsPlaying("close"));
        Assert.True(blocker.carving);
        // Exactly two sounds in this order: the use that was ignored made none.
        Assert.Equal(new[] { "creak", "thud" }, audio.AtPoint.Select(p => p.clip.Name));
    }
}
