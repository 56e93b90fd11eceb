using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>
/// The code-built level with the interaction set up and the intro closed: the examine point half a metre
/// before the player's camera, the two screen points low in the view, a slot row with a slot template, and
/// item icons in the database. The camera looks along +Z from (0, eye, 0).
/// </summary>
public sealed class PickLevel : IDisposable
{
    public LevelFixture F { get; private set; }
    public Interact Interact;
    public SceneObject Examine, PaperScreen, ItemScreen, SlotRow;
    public Inventory Inventory => F.Game.inventory;
    public readonly Sprite TemplateIcon = PickupKit.Icon("template_icon");
    public readonly Sprite EmptyIcon = PickupKit.Icon("empty_slot");
    public readonly Sprite[] ItemIcons = { PickupKit.Icon("pill_icon"), PickupKit.Icon("fuse_icon"), PickupKit.Icon("key_icon") };

    public PickLevel(Action<PickLevel> configure = null, bool touch = false, bool skipIntro = true)
    {
        F = new LevelFixture(f =>
        {
            F = f;   // configure may reach the level before the fixture is done
            f.Game.m_mobileTouchInput = touch;
            for (int i = 0; i < ItemIcons.Length; i++) f.Database.Items[i].m_itemIcon = ItemIcons[i];
            PickupKit.Block(f.Scene, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), GameLayer.Walls);   // the player stands, not falls
            var cam = f.Player.cameraTransform;
            Examine = f.Scene.CreateObject("Examine", cam);
            Examine.LocalPosition = new Vector3(0, 0, 0.5f);
            PaperScreen = f.Scene.CreateObject("PaperScreen", cam);
            PaperScreen.LocalPosition = new Vector3(-0.3f, -0.25f, 0.5f);
            ItemScreen = f.Scene.CreateObject("ItemScreen", cam);
            ItemScreen.LocalPosition = new Vector3(0.3f, -0.25f, 0.5f);

            Interact = f.Scene.CreateObject("Interaction").AddComponent<Interact>();
            Interact.rayDistance = 4f;
            Interact.interactLayers = Layers.Mask(GameLayer.Interact, GameLayer.Walls, GameLayer.Door);
            Interact.interactTag = "Interact";
            Interact.m_examineTransform = Examine;
            Interact.m_paperScreenTransform = PaperScreen;
            Interact.m_itemScreenTransform = ItemScreen;
            Interact.m_moveSpeed = 5f;
            Interact.m_paperShowTime = 1f;
            Interact.m_itemShowTime = 0.5f;

            SlotRow = f.Scene.CreateObject("Slots", f.ControlPanel);
            var inv = f.Game.GetComponent<Inventory>();
            inv.m_slotsContent = SlotRow;
            inv.m_slotTemplate = SlotTemplate();
            inv.m_emptySprite = EmptyIcon;
            configure?.Invoke(this);
        });
        if (skipIntro) F.SkipIntro();
    }

    /// <summary>A slot element: the Slot on the root, the dragged icon (Image + ItemDrag) and the count label as children.</summary>
    ObjectTemplate SlotTemplate()
    {
        var root = SceneObject.CreateDetached("Slot");
        var slot = root.AddComponent<Slot>();
        var icon = SceneObject.CreateDetached("Icon");
        icon.SetParent(root, keepWorldPose: false);
        slot.m_icon = icon.AddComponent<Image>();
        slot.m_icon.sprite = TemplateIcon;
        icon.AddComponent<ItemDrag>();
        var count = SceneObject.CreateDetached("Count");
        count.SetParent(root, keepWorldPose: false);
        slot.m_countText = count.AddComponent<Label>();
        slot.m_countText.text = "?";
        return new ObjectTemplate("Slot", root);
    }

    public Scene Scene => F.Scene;
    public Engine Engine => F.Engine;
    public Vector3 Eye => F.Player.cameraTransform.Position;

    /// <summary>A point straight ahead of the camera at the given distance, shifted sideways and up.</summary>
    public Vector3 Ahead(float distance, float right = 0, float up = 0) => Eye + new Vector3(right, up, distance);

    /// <summary>Presses "Interect" (picked in the next frame) and runs that frame.</summary>
    public void PressInteract()
    {
        F.World.Tap("Interect");
        F.World.Step();
    }

    /// <summary>Puts touches on the screen for the next frame only (taps that begin now), then runs it.</summary>
    public void Touch(params Touch[] touches)
    {
        Engine.Touch.SetTouches(touches);
        F.World.Step();
        Engine.Touch.SetTouches(Array.Empty<Touch>());
    }

    public static Touch Began(Vector2 at, int finger = 0) => new() { fingerId = finger, position = at, phase = TouchPhase.Began };
    public Vector2 ScreenCentre => Engine.Touch.ScreenSize / 2;

    /// <summary>The tip label's text now (empty when none shows).</summary>
    public string Tip => F.Tip.SceneObject.ActiveSelf ? F.Tip.text : "";

    /// <summary>Runs frames until the condition holds (at most the given seconds); true when it did.</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return true;
            F.World.Step();
        }
        return condition();
    }

    public void Dispose() => F.Dispose();
}

/// <summary>An item-gated object that counts its uses and, like the real one, does nothing once used.</summary>
public sealed class FakeInteractObject : InteractObject
{
    public int Uses;
    public override void Interact()
    {
        if (m_used) return;
        if (m_useOneTime) m_used = true;
        Uses++;
    }
}

public sealed class FakeDoor : Door
{
    public int Uses;
    public override void Interact() => Uses++;
}

public sealed class FakeAutomaticDoor : AutomaticDoor
{
    public int Unlocks;
    public override void Unlock() { Unlocks++; m_locked = false; }
}
