/*
 * Checks what a player gets from pressing interact at a door or an item-gated object. Each test
 * builds a PickLevel whose set-up callback puts a block two metres ahead of the camera, adds the
 * component under test to it and hands it out through a captured local. PressInteract then drives
 * the whole path from ray to component, and the test reads the tip, the inventory, the recorded
 * sounds and the component's state. Effects that come later, such as the one-second unlock, show
 * only after World.Run has moved game time on.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.World;

/// <summary>The player's use of real doors and item-gated objects through the interaction (key item 2, "Key").</summary>
public class DispatchWithRealDoorsTests
{
    /// <summary>
    /// Shared with every door from DoorAhead, so a recorded sound can be recognised by comparing
    /// its clip with this one.
    /// </summary>
    static readonly SoundClip Unlock = LevelFixture.Clip("unlock");

    /// <summary>An automatic door two metres ahead of the camera: its leaf is what the ray hits.</summary>
    static AutomaticDoor DoorAhead(PickLevel l, bool jammed, bool locked, bool needPower)
    {
        var o = PickupKit.Block(l.Scene, "Door", l.Ahead(2), new Vector3(1.2f, 2, 0.1f), GameLayer.Door);
        o.Tag = "Interact";
        // No side volumes are put under this object: its own active flag is enough to tell whether
        // the door has switched them on.
        var triggers = l.Scene.CreateObject("Triggers", o);
        var door = o.AddComponent<AutomaticDoor>();
        door.m_triggersParent = triggers;
        (door.m_jamned, door.m_locked, door.m_needPower) = (jammed, locked, needPower);
        // Must match the item id the tests add to the inventory, 2, which the tips name as "Key".
        door.m_keyId = 2;
        door.m_unlockSound = Unlock;
        return door;
    }

    /// <summary>
    /// Rows that combine obstacles fix the order of the checks. With a jam and a lock, the jam
    /// answers first and the key survives; with a lock and no power, the key is spent and the
    /// volumes come on although power was never given.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string, bool, bool> Uses => new()
    {
        // case, jammed, locked, needs power, key held, tip, key kept, volumes on a second later
        { "locked and jammed, key held", true, true, false, true, "Door is jamned!", true, false },
        { "locked, key held", false, true, false, true, "Used a Key", false, true },
        { "locked and unpowered, key held: the unlock wins over the power", false, true, true, true, "Used a Key", false, true },
        { "locked, no key", false, true, false, false, "You need a Key", false, false },
        { "unpowered", false, false, true, true, "No Power!", true, false },
    };

    [Theory, MemberData(nameof(Uses))]
    public void Using_an_automatic_door_checks_the_jam_then_the_lock_then_the_power(string name, bool jammed, bool locked, bool needPower, bool key, string tip, bool keyKept, bool opensLater)
    {
        AutomaticDoor door = null;
        using var l = new PickLevel(l => door = DoorAhead(l, jammed, locked, needPower));
        if (key) l.Inventory.AddItem(2, 1);
        l.PressInteract();
        Assert.True(tip == l.Tip, $"{name}: tip '{l.Tip}'");
        // One key at most was added, so a spent key leaves none and the presence check is enough
        // to tell kept from used.
        Assert.Equal(key && keyKept, l.Inventory.CheckIfItemPresnt(2));
        // The sound is due at the press itself, before any time runs, so the flag for volumes
        // opening later also tells whether an unlock has begun.
        Assert.Equal(opensLater, l.F.Audio.AtPoint.Any(p => p.clip == Unlock));
        // Just past the one-second unlock delay.
        l.F.World.Run(1.05f);
        Assert.True(opensLater == door.m_triggersParent.ActiveSelf, name);
        // The lock outlasts the press only where no unlock began: true for the jammed row and the
        // row without a key, false for both "Used a Key" rows and for the door that was never
        // locked.
        Assert.Equal(locked && !opensLater, door.m_locked);
    }

    [Fact]
    public void A_second_use_while_the_door_unlocks_keeps_the_second_key()
    {
        AutomaticDoor door = null;
        using var l = new PickLevel(l => door = DoorAhead(l, jammed: false, locked: true, needPower: false));
        // Two keys, so that a second one is there to be wrongly taken: the first press spends one
        // and the check below needs one left.
        l.Inventory.AddItem(2, 2);
        l.PressInteract();
        // Half way through the unlock second, when m_locked is still set and the door could be
        // taken for one that needs a key.
        l.F.World.Run(0.5f);
        l.PressInteract();
        Assert.True(l.Inventory.CheckIfItemPresnt(2));
        Assert.Single(l.F.Audio.AtPoint, p => p.clip == Unlock);
        // Brings the total to 1.1 s after the first press; the second press has not put the unlock
        // off.
        l.F.World.Run(0.6f);
        Assert.False(door.m_locked);
        Assert.True(door.m_triggersParent.ActiveSelf);
    }

    [Fact]
    public void A_once_only_gated_object_asks_for_its_item_until_used_then_stays_quiet()
    {
        InteractObject gate = null;
        SceneObject lamp = null;
        using var l = new PickLevel(l =>
        {
            var o = PickupKit.Block(l.Scene, "Fusebox", l.Ahead(2), new Vector3(0.6f, 0.6f, 0.2f));
            o.Tag = "Interact";
            lamp = l.Scene.CreateObject("Lamp");
            gate = o.AddComponent<InteractObject>();
            gate.m_itemToInteractId = 2;
            gate.m_useOneTime = true;
            gate.m_removeItemAfterUse = true;
            // The lamp is the witness for the event: it goes dark when the hook runs, so its
            // active flag tells whether a press fired it.
            gate.Interact_Event.Calls.Add(new EventCall { Target = lamp, Operation = "SetActive", ArgumentKind = "bool", BoolArgument = false });
        });
        // Nothing is held yet, so this press may only show the tip: it must neither mark the
        // object used nor fire the hook.
        l.PressInteract();
        Assert.Equal("You need a Key", l.Tip);
        Assert.False(gate.m_used);
        Assert.True(lamp.ActiveSelf);

        l.Inventory.AddItem(2, 1);
        l.PressInteract();
        Assert.True(gate.m_used);
        Assert.False(lamp.ActiveSelf);      // its hook fired with the use
        Assert.False(l.Inventory.CheckIfItemPresnt(2));

        l.F.World.Run(3.5f);                 // the "Used a Key" tip fades
        // Lit again by hand, since a second firing could not be seen on a lamp that is already
        // off.
        lamp.SetActive(true);
        l.PressInteract();
        // The key is gone by now, so a check for the item would bring back "You need a Key". An
        // empty tip shows that the used flag is looked at first.
        Assert.Equal("", l.Tip);
        Assert.True(lamp.ActiveSelf);       // a use that does nothing fires nothing
    }

    [Fact]
    public void A_power_button_pressed_twice_powers_its_door_again_to_no_effect_and_sounds_again()
    {
        AutomaticDoor door = null;
        InteractObject button = null;
        SceneObject panel = null;
        var click = LevelFixture.Clip("breaker");
        using var l = new PickLevel(l =>
        {
            door = DoorAhead(l, jammed: false, locked: false, needPower: true);
            // DoorAhead puts the door at two metres, where the breaker goes next, so it is moved
            // for the ray to meet the breaker instead.
            door.SceneObject.Position = l.Ahead(6);   // out of the ray's reach
            var o = PickupKit.Block(l.Scene, "Breaker", l.Ahead(2), new Vector3(0.5f, 0.7f, 0.2f));
            o.Tag = "Interact";
            panel = l.Scene.CreateObject("PanelLight");
            // Starts dark so that the press is seen to light it.
            panel.SetActive(false);
            button = o.AddComponent<InteractObject>();
            button.isThisPowerButton = true;
            button.autoDoor = door;
            button.gotobeturnedon = panel;
            button.Sound = o.AddComponent<FakeEmitter>();
            button.Audioclip = click;
        });
        l.PressInteract();
        Assert.False(door.m_needPower);
        Assert.True(door.m_triggersParent.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        // The door has its power by now; the press still runs through, leaves the volumes on and
        // plays the click once more.
        l.PressInteract();
        Assert.True(door.m_triggersParent.ActiveSelf);
        Assert.Equal(new[] { click, click }, ((FakeEmitter)button.Sound).OneShots);
    }

    [Fact]
    public void A_manual_door_opens_and_shuts_on_the_interact_button()
    {
        Door door = null;
        using var l = new PickLevel(l =>
        {
            var o = PickupKit.Block(l.Scene, "Door", l.Ahead(2), new Vector3(1.2f, 2, 0.1f), GameLayer.Door);
            o.Tag = "Interact";
            var clips = o.AddComponent<ClipPlayer>();
            // Half a second each: the second press comes with no time passed and is ignored, while
            // the third comes after 0.6 s, when the opening clip has ended.
            clips.AddClip(new AnimationClip("open", 0.5f));
            clips.AddClip(new AnimationClip("close", 0.5f));
            door = o.AddComponent<Door>();
            door.m_doorAnimation = clips;
            (door.m_openDoorAnimationName, door.m_closeDoorAnimationName) = ("open", "close");
        });
        l.PressInteract();
        Assert.True(door.IsOpen);
        l.PressInteract();
        Assert.True(door.IsOpen);   // it swings still
        l.F.World.Run(0.6f);
        l.PressInteract();
        Assert.False(door.IsOpen);
    }
}
