/*
 * Checks how an Inventory keeps its slots and how an ItemDrag icon carries an item out of its
 * slot. Inventory tests call AddItem and RemoveItem, then compare two views of the result: the
 * m_slots list, which changes during the call, and the children of SlotRow, where a removed slot's
 * object stays until World.Step ends the frame. Drag tests set the pointer on Engine.Touch, then
 * call onDragMove and onDragEnd by hand in that order, as the event system would. A drop on a
 * locked door leads back into the inventory, which uses up the key and may destroy the slot being
 * dragged.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>
/// Each test builds its own PickLevel and disposes it, so slots, pill count and tip do not carry
/// over between tests.
/// </summary>
public class InventoryTests
{
    /// <summary>
    /// Flattens the slots into value tuples, so a single Assert.Equal covers id, count, shown text,
    /// icon and slot order together.
    /// </summary>
    static (int id, int count, string text, Sprite icon)[] Row(PickLevel l)
        => l.Inventory.m_slots.Select(s => (s.m_itemID, s.m_itemCount, s.m_countText.text, s.m_icon.sprite)).ToArray();

    [Fact]
    public void The_inventory_takes_the_controller_and_database_on_its_own_object()
    {
        using var l = new PickLevel();
        Assert.Same(l.F.Game, l.Inventory.m_gameControll);
        Assert.Same(l.F.Database, l.Inventory.m_itemsDatabase);
    }

    [Fact]
    public void An_eye_pill_adds_exactly_one_pill_whatever_its_count_and_no_slot()
    {
        // Id 0 takes a path of its own: the 3 passed below is ignored, the pill counter rises by
        // 1, and the item never counts as present in the inventory.
        using var l = new PickLevel();
        int before = l.F.Game.m_eyesCount;
        l.Inventory.AddItem(0, 3);
        Assert.Equal(before + 1, l.F.Game.m_eyesCount);
        Assert.Empty(l.Inventory.m_slots);
        Assert.Empty(l.SlotRow.Children);
        Assert.False(l.Inventory.CheckIfItemPresnt(0));
    }

    [Fact]
    public void The_same_id_twice_makes_one_slot_with_the_sum_and_the_database_icon()
    {
        using var l = new PickLevel();
        l.Inventory.AddItem(2, 1);
        l.Inventory.AddItem(2, 4);
        // 1 + 4 gives one slot holding 5. The label must follow the sum, so updating m_itemCount
        // without the text would fail here.
        Assert.Equal(new[] { (2, 5, "5", l.ItemIcons[2]) }, Row(l));
        Assert.Single(l.SlotRow.Children);
        Assert.True(l.Inventory.CheckIfItemPresnt(2));
        // The result is a position in m_slots, not an item id: 0 is the first slot and -1 means no
        // slot holds that id.
        Assert.Equal(0, l.Inventory.GetSlotWithSameItem(2));
        Assert.Equal(-1, l.Inventory.GetSlotWithSameItem(1));
    }

    [Fact]
    public void An_id_without_a_database_entry_gets_a_slot_that_keeps_the_template_look()
    {
        using var l = new PickLevel();
        // Id 7 has no database entry. The slot still stores id 7 and count 2, but its text stays
        // "?" and its icon stays the template's.
        l.Inventory.AddItem(7, 2);
        Assert.Equal(new[] { (7, 2, "?", l.TemplateIcon) }, Row(l));
    }

    /// <summary>
    /// Worked through: 1 - 1 = 0 and 2 - 5 = -3 both remove the slot, so a negative count is never
    /// kept, while 3 - 1 = 2 leaves it with the label "2".
    /// </summary>
    public static TheoryData<string, int, int, int?> Removals => new()
    {
        // case, held, removed, count left (null: the slot is gone)
        { "the last unit", 1, 1, null },
        { "more than held", 2, 5, null },
        { "some of them", 3, 1, 2 },
    };

    [Theory, MemberData(nameof(Removals))]
    public void Removing_says_used_every_time_and_a_slot_at_zero_or_below_goes(string name, int held, int removed, int? left)
    {
        using var l = new PickLevel();
        l.Inventory.AddItem(2, held);
        l.Inventory.RemoveItem(2, removed);
        // Assert.True takes a message, so a failure names the case. The tip is expected even when
        // more is removed than was held.
        Assert.True(l.Tip == "Used a Key", name);
        Assert.Equal(left != null, l.Inventory.CheckIfItemPresnt(2));
        if (left is int n) Assert.Equal(new[] { (2, n, n.ToString(), l.ItemIcons[2]) }, Row(l));
        else Assert.Empty(l.Inventory.m_slots);
        l.F.World.Step();
        Assert.Equal(left == null ? 0 : 1, l.SlotRow.ChildCount);   // the slot object goes at the end of the frame
    }

    [Fact]
    public void Removing_an_id_not_held_does_nothing_and_says_nothing()
    {
        using var l = new PickLevel();
        // Item 1 is held so that the search for item 2 runs over a filled list and has to miss.
        l.Inventory.AddItem(1, 1);
        l.Inventory.RemoveItem(2, 1);
        Assert.Equal("", l.Tip);
        Assert.Single(l.Inventory.m_slots);
    }

    [Fact]
    public void Slots_keep_creation_order_without_gaps_and_new_ids_go_to_the_end()
    {
        using var l = new PickLevel();
        l.Inventory.AddItem(1, 1);
        l.Inventory.AddItem(2, 1);
        l.Inventory.AddItem(5, 1);
        l.Inventory.RemoveItem(2, 1);
        // Without this step the destroyed object of item 2 would still be a child of the row, and
        // the comparison with SlotRow.Children at the end would fail.
        l.F.World.Step();
        Assert.Equal(new[] { 1, 5 }, l.Inventory.m_slots.Select(s => s.m_itemID));
        l.Inventory.AddItem(6, 1);
        l.Inventory.AddItem(2, 1);   // gone before: a new slot at the end
        // The list goes from 1, 2, 5 to 1, 5, then 1, 5, 6, and finally 1, 5, 6, 2. A returning id
        // does not get its former place back.
        Assert.Equal(new[] { 1, 5, 6, 2 }, l.Inventory.m_slots.Select(s => s.m_itemID));
        Assert.Equal(l.Inventory.m_slots.Select(s => s.SceneObject), l.SlotRow.Children);
    }

    /// <summary>
    /// Each row holds a case name, the change that breaks the inventory, and a piece of text the
    /// logged error must contain.
    /// </summary>
    public static TheoryData<string, Action<Inventory>, string> BrokenSetUps => new()
    {
        { "no slot template", i => i.m_slotTemplate = null, "m_slotTemplate is not set" },
        { "no slot row", i => i.m_slotsContent = null, "m_slotsContent is not set" },
        { "a template without a Slot", i => i.m_slotTemplate = new ObjectTemplate("Bare", SceneObject.CreateDetached("Bare")), "'Bare' has no Slot" },
    };

    [Theory, MemberData(nameof(BrokenSetUps))]
    public void A_broken_slot_set_up_is_reported_and_adds_nothing(string name, Action<Inventory> breakIt, string message)
    {
        using var l = new PickLevel(l => breakIt(l.F.Game.GetComponent<Inventory>()));
        l.Inventory.AddItem(2, 1);
        Assert.True(l.Engine.Log.ErrorMentions("Inventory", message), name);
        Assert.Empty(l.Inventory.m_slots);
        // Objects marked for destruction leave at the end of the frame, so the row is checked only
        // after a step.
        l.F.World.Step();
        Assert.Empty(l.SlotRow.Children);
    }

    [Fact]
    public void A_database_out_of_id_order_is_reported()
    {
        // Reversing puts id 2 first and id 0 at index 2. The lookup must still find id 0 there, so
        // it goes by the stored id and cannot use the id as an index.
        using var l = new PickLevel(l => l.F.Database.Items.Reverse());
        Assert.True(l.Engine.Log.ErrorMentions("ItemsDatabase", "Items[0] has id 2"));
        Assert.Equal(2, l.F.Database.GetItemInDatabaseByID(0));
        Assert.Equal(-1, l.F.Database.GetItemInDatabaseByID(9));
    }
}

public class ItemDragTests
{
    /// <summary>
    /// Searches below the slot object, so call it before a drag: onDragMove moves the icon under
    /// the control panel, where this search no longer reaches it.
    /// </summary>
    static ItemDrag IconOf(Slot s) => s.SceneObject.GetComponentInChildren<ItemDrag>();
    static PointerEvent At(Vector2 p) => new() { Position = p };

    /// <summary>A locked automatic door two metres before the camera, under the screen centre.</summary>
    public static FakeAutomaticDoor LockedDoorAhead(PickLevel l, int key)
    {
        var door = PickupKit.Block(l.Scene, "Door", l.Ahead(2), new Vector3(1, 2, 0.2f), GameLayer.Door);
        door.Tag = "Interact";
        var auto = door.AddComponent<FakeAutomaticDoor>();
        auto.m_locked = true;
        // An item id. The door asks the inventory for this item, whichever slot's icon was dropped
        // on it.
        auto.m_keyId = key;
        return auto;
    }

    [Fact]
    public void The_icon_finds_its_slot_row_parent_the_interaction_and_the_control_panel()
    {
        using var l = new PickLevel();
        l.Inventory.AddItem(2, 1);
        var drag = IconOf(l.Inventory.m_slots[0]);
        Assert.Same(l.Inventory.m_slots[0], drag.m_mySlot);
        // m_parent is where the icon returns on release, and m_newParent is where it hangs while
        // being dragged.
        Assert.Same(l.Inventory.m_slots[0].SceneObject, drag.m_parent);
        Assert.Same(l.Interact, drag.m_interactScript);
        Assert.Same(l.F.Game, drag.m_gameControll);
        Assert.Same(l.F.ControlPanel, drag.m_newParent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dragged_the_icon_follows_the_pointer_on_the_control_panel(bool touch)
    {
        using var l = new PickLevel(touch: touch);
        l.Inventory.AddItem(2, 1);
        var drag = IconOf(l.Inventory.m_slots[0]);
        // Mouse, finger and event get three different positions, so the final assert shows which
        // one was read: the finger in touch mode, otherwise the pointer, and in neither case the
        // event's (5, 5).
        l.Engine.Touch.PointerPosition = new Vector2(100, 200);
        l.Engine.Touch.SetTouches(new[] { new Touch { fingerId = 0, position = new Vector2(300, 400), phase = TouchPhase.Moved } });
        drag.onDragMove(At(new Vector2(5, 5)));
        Assert.Same(l.F.ControlPanel, drag.SceneObject.Parent);
        Assert.Equal(touch ? new Vector3(300, 400, 0) : new Vector3(100, 200, 0), drag.SceneObject.Position);
    }

    [Fact]
    public void Released_over_empty_space_nothing_changes_and_the_icon_returns_to_its_slot()
    {
        using var l = new PickLevel();
        l.Inventory.AddItem(2, 2);
        var slot = l.Inventory.m_slots[0];
        var drag = IconOf(slot);
        l.Engine.Touch.PointerPosition = new Vector2(900, 600);
        drag.onDragMove(At(new Vector2(900, 600)));
        drag.onDragEnd(At(new Vector2(900, 600)));
        Assert.Same(slot.SceneObject, drag.SceneObject.Parent);
        // Going back to the old parent is not enough: the local offset must be cleared too, or the
        // icon would sit away from its slot.
        Assert.Equal(Vector3.Zero, drag.SceneObject.LocalPosition);
        Assert.Equal(2, slot.m_itemCount);
        Assert.Equal("", l.Tip);
    }

    [Fact]
    public void Dropping_the_last_key_on_its_locked_door_unlocks_it_and_the_slot_goes_with_its_icon()
    {
        using var l = new PickLevel();
        var auto = LockedDoorAhead(l, key: 2);
        l.Inventory.AddItem(1, 1);   // any slot may be dragged: the door checks the inventory itself
        l.Inventory.AddItem(2, 1);
        var fuseIcon = IconOf(l.Inventory.m_slots[0]);
        l.Engine.Touch.PointerPosition = l.ScreenCentre;
        fuseIcon.onDragMove(At(l.ScreenCentre));
        fuseIcon.onDragEnd(At(l.ScreenCentre));
        Assert.Equal(1, auto.Unlocks);
        Assert.Equal("Used a Key", l.Tip);
        Assert.False(l.Inventory.CheckIfItemPresnt(2));

        auto.m_locked = true;   // locked again, no key left
        // Item 2 is used up, so index 0 is the slot of item 1, the one whose icon is dropped
        // again. A refused drop must leave it in place.
        var keySlot = l.Inventory.m_slots[0];
        fuseIcon.onDragEnd(At(l.ScreenCentre));
        Assert.Equal("You need a Key", l.Tip);
        Assert.Equal(1, auto.Unlocks);
        Assert.Same(keySlot, l.Inventory.m_slots[0]);
    }

    [Fact]
    public void Using_up_the_dragged_slot_destroys_the_icon_with_it_at_the_end_of_the_frame()
    {
        using var l = new PickLevel();
        var auto = LockedDoorAhead(l, key: 2);
        l.Inventory.AddItem(2, 1);
        // Slot object and icon are fetched before the drop, because afterwards m_slots no longer
        // holds their slot.
        var slotObject = l.Inventory.m_slots[0].SceneObject;
        var icon = IconOf(l.Inventory.m_slots[0]);
        l.Engine.Touch.PointerPosition = l.ScreenCentre;
        icon.onDragMove(At(l.ScreenCentre));
        icon.onDragEnd(At(l.ScreenCentre));
        // The return to the slot matters even though the slot is doomed: destroying a parent takes
        // its children along, whereas an icon left on the control panel would outlive its item.
        Assert.Same(slotObject, icon.SceneObject.Parent);   // back in its slot, which is on its way out
        l.F.World.Step();
        Assert.Null(icon.Scene);
        Assert.DoesNotContain(l.F.ControlPanel.SelfAndDescendants(), o => o.Name == "Icon");
    }
}
