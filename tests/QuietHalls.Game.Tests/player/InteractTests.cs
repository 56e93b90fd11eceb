/*
 * Tests the way from a press or tap to its result, on the level that PickLevel builds.
 * PickingTests asks what the ray from the camera reaches, DispatchTests what the components on the
 * hit object then do, and CarryTests how a picked paper or item travels to the eyes, is held and
 * goes on to its screen point. A typical test places an object in the running level, presses once,
 * which also runs one frame, and reads the state of Interact, the game, the inventory and the
 * recorded sounds. Each test owns its level and disposes it.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;
using E = QuietHalls.Game.PicturePaper.effectType;

namespace QuietHalls.Game.Tests;

/// <summary>Answers "pointer over UI" for the fingers it is told about.</summary>
public sealed class FakeUIEvents : IUIEvents
{
    public readonly HashSet<int> OverUI = new();
    /// <summary>
    /// Ids are matched exactly, so -1, the value when no finger is given, counts as over the UI
    /// only after a test has added -1 to the set.
    /// </summary>
    public bool IsPointerOverUI(int fingerId = -1) => OverUI.Contains(fingerId);
    public bool Click(SceneObject target) => false;
}

public class PickingTests
{
    [Fact]
    public void The_interact_button_picks_the_paper_at_the_screen_centre()
    {
        using var l = new PickLevel();
        // Two metres is well within the fixture's ray length of 4 m, and without a sideways shift
        // the paper lies at the screen centre.
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();
        Assert.True(l.Interact.m_readPaper);
        Assert.Same(paper, l.Interact.m_paper);
        // The paper becomes a child of the examine point, which is why it moves with the view from
        // here on.
        Assert.Same(l.Examine, paper.SceneObject.Parent);
        Assert.Contains("PaperShow", ((FakeClipPlayer)paper.m_paperAnimation).Played);
        Assert.All(paper.SceneObject.GetChild(0).Children, part => Assert.Equal(12, part.Layer));
        // The sound plays where the Interaction object is, not where the paper lay. Single also
        // fails if a second sound was played.
        Assert.Equal((paper.m_pickupSound, l.Interact.SceneObject.Position), l.F.Audio.AtPoint.Single());
        Assert.False(paper.GetComponent<Collider>().enabled);   // carried in front of the eyes it blocks nothing
    }

    /// <summary>
    /// Each case spoils one condition of a pick that would otherwise work: a tagged paper 2 m ahead
    /// on the right layers, with the player free. The two blocks at 1 m show that the first hit on
    /// the mask's layers ends the search, even when there is nothing to pick on it.
    /// </summary>
    public static TheoryData<string, Action<PickLevel, SceneObject>> Misses => new()
    {
        { "an untagged wall in front", (l, p) => PickupKit.Block(l.Scene, "Wall", l.Ahead(1), new Vector3(3, 3, 0.2f), GameLayer.Walls) },
        { "a tagged object on the layers with nothing to pick in front", (l, p) => { var o = PickupKit.Block(l.Scene, "Crate", l.Ahead(1), new Vector3(3, 3, 0.2f)); o.Tag = "Interact"; } },
        { "the paper beyond the ray", (l, p) => p.Position = l.Ahead(5) },
        { "the paper without the tag", (l, p) => p.Tag = "Untagged" },
        { "the paper off the layers", (l, p) => p.Layer = GameLayer.Props },
        { "the player locked", (l, p) => l.F.Player.locked = true },
    };

    [Theory, MemberData(nameof(Misses))]
    public void Nothing_is_picked_when_the_ray_does_not_reach_a_tagged_paper(string name, Action<PickLevel, SceneObject> arrange)
    {
        using var l = new PickLevel();
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        arrange(l, paper.SceneObject);
        l.PressInteract();
        Assert.False(l.Interact.m_readPaper, name);
        // An object at the top of the scene has no parent, so null here means the paper was not
        // hung on the examine point.
        Assert.Null(paper.SceneObject.Parent);
        Assert.Empty(l.F.Audio.AtPoint);
    }

    [Fact]
    public void An_object_on_a_layer_outside_the_mask_lets_the_ray_through()
    {
        using var l = new PickLevel();
        // Props is not in the mask of Interact, Walls and Door, so this block is passed over,
        // unlike the wall at the same distance.
        PickupKit.Block(l.Scene, "Glass", l.Ahead(1), new Vector3(3, 3, 0.2f), GameLayer.Props);
        PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();
        Assert.True(l.Interact.m_readPaper);
    }

    [Fact]
    public void A_second_paper_or_item_while_one_is_carried_is_ignored()
    {
        using var l = new PickLevel();
        PickupKit.Paper(l.Scene, "First", l.Ahead(2));
        l.PressInteract();
        // The first paper's collider went off with its pick, so the ray now meets this one in the
        // same place. The refusal therefore comes from the carry and not from a blocked view.
        var second = PickupKit.Paper(l.Scene, "Second", l.Ahead(2));
        var key = PickupKit.Pickup(l.Scene, "Key", l.Ahead(2.5f), 2);
        l.PressInteract();
        Assert.Equal("First", l.Interact.m_paper.SceneObject.Name);
        Assert.False(l.Interact.m_takeItem);
        Assert.Null(second.SceneObject.Parent);
        Assert.Null(key.SceneObject.Parent);
        Assert.Single(l.F.Audio.AtPoint);   // the first pick's sound only
    }

    /// <summary>
    /// The two effects separate the sources of a pill: Null gives none and AddEyePills gives one.
    /// In either case one more than that would mean the pill on the floor was taken as well.
    /// </summary>
    [Theory]
    [InlineData(PicturePaper.effectType.Null, 0)]
    [InlineData(PicturePaper.effectType.AddEyePills, 1)]
    public void One_press_takes_the_paper_under_the_aim_and_leaves_the_pill_beside_it(PicturePaper.effectType effect, int pillsGiven)
    {
        using var l = new PickLevel();
        int pills = l.F.Game.m_eyesCount;
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2), effect);
        // the pill lies a hand's width to the side and a little behind, as a spawn place next to a picture's would
        var pill = PickupKit.Pickup(l.Scene, "Pill", l.Ahead(2.3f, right: 0.3f), id: 0);
        l.PressInteract();
        Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 10f));
        // Half a second more, so that a pick starting only after the carry had ended would show in
        // the checks below.
        l.F.World.Step(30);
        Assert.Equal(1, l.F.Game.m_currenPicturestCount);
        Assert.False(pill.SceneObject.IsDestroyed);
        Assert.Null(pill.SceneObject.Parent);
        Assert.False(l.Interact.m_takeItem);
        // a picture whose effect gives a pill raises the counter by its own one; the pill on the floor stays there
        Assert.Equal(pills + pillsGiven, l.F.Game.m_eyesCount);
    }

    [Fact]
    public void Taps_pick_only_when_they_begin_this_frame_off_the_UI()
    {
        var ui = new FakeUIEvents();
        using var l = new PickLevel(l => l.Engine.SetService<IUIEvents>(ui), touch: true);
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        // Finger 3 is over the UI, so its tap is dropped although it begins now. Finger 0 is off
        // the UI but resting or moving, not beginning. Finger 4 meets both conditions and picks.
        ui.OverUI.Add(3);
        l.Touch(PickLevel.Began(l.ScreenCentre, finger: 3));
        l.Touch(new Touch { fingerId = 0, position = l.ScreenCentre, phase = TouchPhase.Stationary });
        l.Touch(new Touch { fingerId = 0, position = l.ScreenCentre, phase = TouchPhase.Moved });
        Assert.False(l.Interact.m_readPaper);

        l.Touch(PickLevel.Began(l.ScreenCentre, finger: 4));
        Assert.Same(paper, l.Interact.m_paper);
    }

    [Fact]
    public void In_touch_mode_the_use_button_takes_what_is_at_the_centre_of_the_view()
    {
        using var l = new PickLevel(touch: true);
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();   // the on-screen USE holds "Interect", as E does on the keyboard
        Assert.Same(paper, l.Interact.m_paper);
    }

    [Fact]
    public void Several_taps_in_one_frame_each_pick_and_a_tap_aims_through_its_own_screen_point()
    {
        using var l = new PickLevel(touch: true);
        var door = PickupKit.Block(l.Scene, "Door", l.Ahead(2, right: 1.2f), new Vector3(0.5f, 2, 0.2f), GameLayer.Door);
        door.Tag = "Interact";
        var manual = door.AddComponent<FakeDoor>();
        PickupKit.Paper(l.Scene, "Paper", l.Ahead(2, right: -1.2f));
        // Half of this height is the unit for the offset: 1.2 / (2 × 0.577) = 1.04, so each tap
        // lies 1.04 half-heights from the centre. Both are on the screen as long as it is a little
        // wider than it is high.
        var size = l.Engine.Touch.ScreenSize;
        // 60° vertical view: 1.2 m aside at 2 m lands at x = w/2 ± 1.2/(2·tan 30°)·h/2
        float dx = 1.2f / (2f * MathF.Tan(MathF.PI / 6)) * size.Y / 2;
        // The door's tap comes first. Using a door starts no carry, so the paper's tap can still
        // pick in the same frame.
        l.Touch(PickLevel.Began(new Vector2(size.X / 2 + dx, size.Y / 2), 0), PickLevel.Began(new Vector2(size.X / 2 - dx, size.Y / 2), 1));
        Assert.Equal(1, manual.Uses);
        Assert.Equal("Paper", l.Interact.m_paper?.SceneObject.Name);
    }

    [Fact]
    public void The_hit_reports_the_rigid_body_object_whose_tag_decides()
    {
        using var l = new PickLevel();
        var body = l.Scene.CreateObject("Cart");
        body.Tag = "Interact";
        body.Position = l.Ahead(2);
        body.AddComponent<RigidBody>().isKinematic = true;
        var door = body.AddComponent<FakeDoor>();
        // The child has the collider and the layer but is given no tag; tag, body and door are on
        // the parent. Reading the tag from the collider's own object would find nothing to use.
        var part = l.Scene.CreateObject("Handle", body);
        part.Layer = GameLayer.Interact;
        part.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        l.PressInteract();
        Assert.Equal(1, door.Uses);
    }
}

public class DispatchTests
{
    /// <summary>
    /// Makes a tagged block 2 m ahead that does nothing by itself; the test adds the components
    /// whose handling it checks.
    /// </summary>
    static SceneObject Target(PickLevel l)
    {
        var o = PickupKit.Block(l.Scene, "Thing", l.Ahead(2), new Vector3(1, 2, 0.2f));
        o.Tag = "Interact";
        return o;
    }

    /// <summary>
    /// A held key means two are given, so 2 left is kept and 1 left is taken. The "Used a Key" tip
    /// goes with the taking, not with the use: it is missing when the key is kept, and it shows for
    /// a used-up object that does nothing. "You need a Key" is left out only when the object is
    /// both used and for one use.
    /// </summary>
    public static TheoryData<string, int, bool, bool, bool, bool, int, string, int> Gates => new()
    {
        // case, item needed, key held, used, use one time, remove after use, uses after, tip, keys left
        { "no item needed", -1, false, false, false, false, 1, "", 0 },
        { "held and kept", 2, true, false, false, false, 1, "", 2 },
        { "held and taken", 2, true, false, false, true, 1, "Used a Key", 1 },
        { "used up, held: taken although nothing happens", 2, true, true, true, true, 0, "Used a Key", 1 },
        { "missing", 2, false, false, false, false, 0, "You need a Key", 0 },
        { "missing, used but reusable", 2, false, true, false, false, 0, "You need a Key", 0 },
        { "missing and used up: no tip", 2, false, true, true, false, 0, "", 0 },
    };

    [Theory, MemberData(nameof(Gates))]
    public void An_item_gated_object_is_used_when_its_item_is_held(string name, int need, bool held, bool used, bool once, bool take, int uses, string tip, int keysLeft)
    {
        using var l = new PickLevel();
        var gate = Target(l).AddComponent<FakeInteractObject>();
        gate.m_itemToInteractId = need;
        gate.m_used = used;
        gate.m_useOneTime = once;
        gate.m_removeItemAfterUse = take;
        if (held) l.Inventory.AddItem(2, 2);
        l.PressInteract();
        // Assert.True takes a message, so a failure names the case.
        Assert.True(uses == gate.Uses, name);
        Assert.True(tip == l.Tip, $"{name}: tip '{l.Tip}'");
        // Summing over the slots gives 0 for an empty inventory, which is what the cases without a
        // key expect.
        Assert.Equal(keysLeft, l.Inventory.m_slots.Sum(s => s.m_itemCount));
    }

    /// <summary>
    /// The rows fix the order of the checks: jammed comes before locked, and locked before power.
    /// So a jammed door leaves the key alone, and a locked door without power still takes its key
    /// and unlocks; "No Power!" is said when the door is not locked.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string, int> AutoDoors => new()
    {
        // case, jammed, locked, needs power, key held, tip, unlocks
        { "jammed, locked, unpowered, key held", true, true, true, true, "Door is jamned!", 0 },
        { "jammed and free", true, false, false, false, "Door is jamned!", 0 },
        { "locked with the key", false, true, true, true, "Used a Key", 1 },
        { "locked without the key", false, true, false, false, "You need a Key", 0 },
        { "free without power", false, false, true, true, "No Power!", 0 },
        { "free and powered", false, false, false, true, "", 0 },
    };

    [Theory, MemberData(nameof(AutoDoors))]
    public void An_automatic_door_says_why_it_stays_shut_or_takes_its_key(string name, bool jammed, bool locked, bool power, bool key, string tip, int unlocks)
    {
        using var l = new PickLevel();
        var door = Target(l).AddComponent<FakeAutomaticDoor>();
        door.m_jamned = jammed;
        door.m_locked = locked;
        door.m_needPower = power;
        door.m_keyId = 2;
        if (key) l.Inventory.AddItem(2, 1);
        l.PressInteract();
        Assert.True(tip == l.Tip, $"{name}: tip '{l.Tip}'");
        Assert.Equal(unlocks, door.Unlocks);
        // The single key is gone exactly when it unlocked the door. Jammed with the key held
        // expects true and 0 unlocks; locked with the key expects false and 1.
        Assert.Equal(key && unlocks == 0, l.Inventory.CheckIfItemPresnt(2));
    }

    [Fact]
    public void Every_matching_row_runs_in_order_on_one_object()
    {
        using var l = new PickLevel(l =>
        {
            var o = l.F.Scene.CreateObject("Videcam");
            o.AddComponent<Videcam>().m_camera = l.F.Scene.CreateObject("View", o);
        });
        // One object carries five components that can be used, and a single press has to reach
        // them all: neither opening the camera view nor picking the paper may stop the ones after
        // it. The automatic door needs power so that its tip proves it was reached.
        var o = Target(l);
        var gate = o.AddComponent<FakeInteractObject>();
        o.AddComponent<SecurityComputer>();
        var paper = o.AddComponent<PicturePaper>();
        var door = o.AddComponent<FakeDoor>();
        var auto = o.AddComponent<FakeAutomaticDoor>();
        auto.m_needPower = true;
        l.PressInteract();
        Assert.Equal(1, gate.Uses);
        Assert.True(l.F.Game.m_isOnSecurityCamerasView);
        Assert.Same(paper, l.Interact.m_paper);
        Assert.Equal(1, door.Uses);
        Assert.Equal("No Power!", l.Tip);
    }

    [Fact]
    public void Doors_and_gated_objects_still_work_while_a_paper_is_carried()
    {
        using var l = new PickLevel();
        PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();
        // The carried paper hangs between the camera and this door, but its collider is off, so
        // the ray goes through to the door.
        var door = Target(l).AddComponent<FakeDoor>();
        l.PressInteract();
        Assert.Equal(1, door.Uses);
        Assert.True(l.Interact.m_readPaper);
    }
}

/// <summary>
/// A carried paper goes through m_readState: 0 on the way to the examine point, 1 while held there,
/// 2 on the way to the screen point. At the end the state is 0 again, so m_readPaper is what tells
/// "under way" from "nothing carried". Items do the same with m_itemTakeState and m_takeItem.
/// </summary>
public class CarryTests
{
    /// <summary>Picks a paper two metres ahead and runs until it has reached the examine point.</summary>
    static PicturePaper PickAndBring(PickLevel l, E effect = E.Null)
    {
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2), effect);
        l.PressInteract();
        Assert.True(l.RunUntil(() => l.Interact.m_readState == 1, 5f));
        return paper;
    }

    [Fact]
    public void A_paper_applies_its_effect_at_the_examine_point_and_counts_only_at_the_screen_point()
    {
        using var l = new PickLevel();
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2), E.UnlimitedStamina);
        l.PressInteract();
        Assert.True(l.RunUntil(() => l.Interact.m_readState == 1, 5f));
        // arrival: snapped, read, effect on, not yet counted
        Assert.Equal(l.Examine.Position, paper.SceneObject.Position);
        Assert.True(MathUtil.Angle(l.Examine.Rotation, paper.SceneObject.Rotation) == 0f);
        Assert.Contains("PaperRead", ((FakeClipPlayer)paper.m_paperAnimation).Played);
        Assert.Equal(2, l.F.Audio.AtPoint.Count);   // pick-up and read sounds
        Assert.True(l.F.Player.m_unlimitedStamina);
        Assert.Equal(0, l.F.Game.m_currenPicturestCount);

        // Together with the 0.2 s allowed below, this places the end of the hold between 0.9 and
        // 1.1 s after arrival.
        l.F.World.Run(0.9f);   // held for the show time (1 s)
        Assert.Equal(1, l.Interact.m_readState);
        Assert.Equal(l.Examine.Position, paper.SceneObject.Position);
        Assert.True(l.RunUntil(() => l.Interact.m_readState == 2, 0.2f));

        Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 5f));
        // The carry may end up to 1 m away from the screen point, so the test asks for nearness,
        // not for an exact place. In this fixture the two points are about 0.39 m apart, √(0.3² +
        // 0.25²).
        Assert.True(Vector3.Distance(paper.SceneObject.Position, l.PaperScreen.Position) <= 1f);
        Assert.Equal(1, l.F.Game.m_currenPicturestCount);
        Assert.Equal("1/3", l.F.Counter.text);
        Assert.Same(paper.m_pictureIconUI, l.F.Game.m_nextPicture);
        Assert.Null(l.Interact.m_paper);
        Assert.Equal(0, l.Interact.m_readState);
        // The destroyed paper has left the scene by the next frame, and its Scene is null from
        // then on.
        l.F.World.Step();
        Assert.Null(paper.Scene);
    }

    [Fact]
    public void A_null_paper_still_counts_and_ends_the_effect_in_force()
    {
        using var l = new PickLevel();
        // Put in force by hand, so that the paper's Null has something to end. Null is applied on
        // arrival like the other effects and takes the place of the one before.
        l.F.Game.SetEffect(E.UnlimitedStamina);
        PickAndBring(l, E.Null);
        Assert.False(l.F.Player.m_unlimitedStamina);
        Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 5f));
        Assert.Equal(1, l.F.Game.m_currenPicturestCount);
    }

    [Fact]
    public void A_carried_paper_follows_the_examine_point_when_the_player_turns()
    {
        using var l = new PickLevel();
        var paper = PickAndBring(l);
        // No frame runs between the turn and the check, so the paper follows because it is a child
        // of the examine point, not because a later update moves it there.
        l.F.Player.SceneObject.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(l.Examine.Position, paper.SceneObject.Position) < 1e-4f);
    }

    [Fact]
    public void Paused_the_carry_and_the_hold_stand_still_and_locked_they_go_on()
    {
        using var l = new PickLevel();
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2), E.AddEyePills);
        l.PressInteract();
        // Two frames in, the paper is on its way but has not arrived, so the pause catches it in
        // flight.
        l.F.World.Step(2);
        int pills = l.F.Game.m_eyesCount;

        l.F.Game.PauseGame();
        var at = paper.SceneObject.Position;
        // 300 frames would be 5 s of play, far more than the rest of the flight or the 1 s hold
        // needs.
        l.F.World.Step(300);
        Assert.Equal(at, paper.SceneObject.Position);
        Assert.Equal(0, l.Interact.m_readState);
        Assert.Equal(pills, l.F.Game.m_eyesCount);
        // PauseGame switches between paused and running, so this second call resumes the game.
        l.F.Game.PauseGame();

        Assert.True(l.RunUntil(() => l.Interact.m_readState == 1, 5f));
        // The effect's one pill comes with the arrival and was not given during the pause.
        Assert.Equal(pills + 1, l.F.Game.m_eyesCount);
        l.F.Game.PauseGame();
        l.F.World.Step(300);
        Assert.Equal(1, l.Interact.m_readState);   // the hold waits on scaled time
        l.F.Game.PauseGame();

        l.F.Player.locked = true;   // a view or the catch: the carry goes on
        Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 5f));
        Assert.Equal(1, l.F.Game.m_currenPicturestCount);
    }

    [Fact]
    public void An_item_says_you_take_it_at_the_examine_point_and_lands_in_the_inventory_at_the_screen_point()
    {
        using var l = new PickLevel();
        var key = PickupKit.Pickup(l.Scene, "Key", l.Ahead(2), id: 2, count: 2);
        l.PressInteract();
        Assert.True(l.Interact.m_takeItem);
        Assert.Equal((key.pickupSound, l.Interact.SceneObject.Position), l.F.Audio.AtPoint.Single());
        Assert.True(l.RunUntil(() => l.Interact.m_itemTakeState == 1, 5f));
        Assert.Equal("You take a Key", l.Tip);
        Assert.False(l.Inventory.CheckIfItemPresnt(2));
        // Taking an item leaves the effect in force alone; papers are what change it.
        Assert.Equal(E.Null, l.F.Game.m_currentEffect);
        Assert.True(l.RunUntil(() => !l.Interact.m_takeItem, 5f));
        Assert.True(Vector3.Distance(key.SceneObject.Position, l.ItemScreen.Position) <= 1f);
        // Both keys of the pickup land in one slot, since Single would fail on two.
        Assert.Equal(2, l.Inventory.m_slots.Single().m_itemCount);
        Assert.Null(l.Interact.m_item);
    }

    [Fact]
    public void A_picked_eye_pill_goes_to_the_pill_counter()
    {
        using var l = new PickLevel();
        int pills = l.F.Game.m_eyesCount;
        // The count of 3 is given to show that it does not matter for pills: the counter below
        // rises by 1, and no slot is made.
        PickupKit.Pickup(l.Scene, "Pill", l.Ahead(2), id: 0, count: 3);
        l.PressInteract();
        Assert.True(l.RunUntil(() => l.Interact.m_itemTakeState == 1, 5f));
        Assert.Equal("You take a Eye Pill", l.Tip);
        Assert.True(l.RunUntil(() => !l.Interact.m_takeItem, 5f));
        Assert.Equal(pills + 1, l.F.Game.m_eyesCount);
        Assert.Empty(l.Inventory.m_slots);
    }

    /// <summary>
    /// The number is the m_readState in which the paper is destroyed, so each leg of the carry and
    /// the hold is cut off once.
    /// </summary>
    public static TheoryData<string, int> DestroyedAt => new()
    {
        { "on the way to the eyes", 0 },
        { "while held", 1 },
        { "on the way to the screen", 2 },
    };

    [Theory, MemberData(nameof(DestroyedAt))]
    public void A_carried_paper_destroyed_by_something_else_ends_the_carry_uncounted_and_frees_the_next_pick(string name, int state)
    {
        using var l = new PickLevel(l => l.Interact.m_moveSpeed = 2f);
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();
        // RunUntil looks at the condition before it steps, so for state 0 the paper is destroyed
        // right after the pick without another frame.
        Assert.True(l.RunUntil(() => l.Interact.m_readState == state, 5f), name);
        paper.SceneObject.Destroy();
        // Two frames let the destruction take effect and Interact notice that its paper is gone.
        l.F.World.Step(2);
        Assert.False(l.Interact.m_readPaper);
        Assert.Equal(0, l.Interact.m_readState);
        l.F.World.Run(2f);   // a stopped hold does not come back to move anything on
        Assert.Equal(0, l.Interact.m_readState);
        Assert.Equal(0, l.F.Game.m_currenPicturestCount);

        var next = PickupKit.Paper(l.Scene, "Next", l.Ahead(2));
        l.PressInteract();
        Assert.Same(next, l.Interact.m_paper);
    }

    [Fact]
    public void A_carried_item_destroyed_by_something_else_ends_the_carry_and_adds_nothing()
    {
        using var l = new PickLevel();
        var key = PickupKit.Pickup(l.Scene, "Key", l.Ahead(2), id: 2);
        l.PressInteract();
        // Destroyed right after the pick, before the item can reach the examine point. The paper
        // picked at the end shows that the hand is free again.
        key.SceneObject.Destroy();
        l.F.World.Step(2);
        Assert.False(l.Interact.m_takeItem);
        Assert.Empty(l.Inventory.m_slots);
        PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        l.PressInteract();
        Assert.True(l.Interact.m_readPaper);
    }

    [Fact]
    public void Without_an_examine_point_the_carry_skips_that_leg_and_says_so()
    {
        // Cleared while the level is still being built, so the missing point is already reported
        // when the log is read below.
        using var l = new PickLevel(l => l.Interact.m_examineTransform = null);
        // an optional point left out: said at debug, not as a fault
        Assert.Contains(l.Engine.Log.Lines, x => x.Level == Log.Level.Debug && x.Text.Contains("m_examineTransform is not set"));
        Assert.False(l.Engine.Log.ErrorMentions("Interact", "m_examineTransform is not set"));
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2), E.AddEyePills);
        int pills = l.F.Game.m_eyesCount;
        l.PressInteract();
        // With no first leg, the frame of the press itself brings the paper to the held state and
        // applies its effect, so no waiting is needed here.
        Assert.Equal(1, l.Interact.m_readState);
        Assert.Equal(pills + 1, l.F.Game.m_eyesCount);
        Assert.True(l.RunUntil(() => !l.Interact.m_readPaper, 5f));
        Assert.Equal(1, l.F.Game.m_currenPicturestCount);
    }
}
