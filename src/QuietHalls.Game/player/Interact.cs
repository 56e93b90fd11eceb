using System.Collections;
using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Picks what the player taps (touch mode) or faces when "Interect" is pressed, and dispatches it by the
/// components it carries. Papers and items are not taken at once: each is carried to the examine point,
/// held there, then carried to its screen point and only then counted. One paper or item at a time.
///
/// A carry: idle → state 0 (flying to the examine point, a child of it) → state 1 (held for the show
/// time, a scaled-time wait) → state 2 (flying to the screen point) → idle (destroyed and counted).
/// Carries run while the player is locked (a view, the catch) and stand still while the game is paused.
/// </summary>
public partial class Interact : Component
{
    public ILevelForPlayer m_gameController;
    /// <summary>Metres: length of the pick ray.</summary>
    public float rayDistance = 3f;
    public LayerMask interactLayers = Layers.DefaultRaycastMask;
    public string interactTag = "Interact";
    public PlayerController player;
    public SceneObject m_examineTransform;
    public SceneObject m_paperScreenTransform;
    public SceneObject m_itemScreenTransform;
    /// <summary>Per second: interpolation rate of both carries.</summary>
    public float m_moveSpeed = 5f;
    /// <summary>Seconds a paper is held at the examine point.</summary>
    public float m_paperShowTime = 2f;
    /// <summary>Seconds an item is held at the examine point.</summary>
    public float m_itemShowTime = 1f;

    internal bool m_readPaper;
    internal bool m_takeItem;
    internal PicturePaper m_paper;
    internal Item m_item;
    /// <summary>0 = to the examine point, 1 = held there, 2 = to the screen point.</summary>
    internal int m_readState;
    internal int m_itemTakeState;

    TimedSequence m_paperHold, m_itemHold;

    /// <summary>Arrival at the examine point: within this many metres and degrees, then snapped.</summary>
    const float ExamineReach = 0.5f;
    /// <summary>Arrival at a screen point: within this many metres and degrees, not snapped.</summary>
    const float ScreenReach = 1f;

    public override void onBegin()
    {
        m_gameController = Scene.FindComponent<ILevelForPlayer>();
        player = m_gameController?.Player;
        if (m_gameController == null) Engine.Log.Error($"Interact on '{SceneObject.Path}': the scene has no GameControll; picked papers and items cannot be counted");
        foreach (var (point, name) in new[] { (m_examineTransform, nameof(m_examineTransform)), (m_paperScreenTransform, nameof(m_paperScreenTransform)), (m_itemScreenTransform, nameof(m_itemScreenTransform)) })
            if (point == null) Engine.Log.Debug($"Interact on '{SceneObject.Path}': {name} is not set; carries skip that leg");
    }

    public override void onFrame()
    {
        if (player == null || !player.locked) PickFromInput();
        if (m_readPaper) ReadPaper();
        if (m_takeItem) TakingItem();
    }

    void PickFromInput()
    {
        if (m_gameController != null && m_gameController.TouchControls)
        {
            var ui = Engine.GetService<IUIEvents>();
            var touches = Engine.Touch.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.phase != TouchPhase.Began) continue;
                if (ui != null && ui.IsPointerOverUI(t.fingerId)) continue;
                if (ScreenRay(t.position) is { } ray) Pick(ray);
            }
        }
        // the interact button (the on-screen USE in touch mode, E on the keyboard) takes what is at the centre
        if (Engine.Input.GetButtonDown("Interect") && CentreRay() is { } centre)
        {
            Pick(centre);
        }
    }

    /// <summary>Casts the pick ray; the first hit on the layers swallows it, and only a hit with the tag is dispatched.</summary>
    void Pick(PickRay ray)
    {
        if (Target(ray) is { } target) CheckRaycastedObject(target);
    }

    /// <summary>The tagged object a pick ray would hand to the dispatch, or null.</summary>
    SceneObject Target(PickRay ray)
    {
        if (!Scene.Raycast(ray.Origin, ray.Direction, out var hit, rayDistance, interactLayers)) return null;
        return hit.sceneObject != null && hit.sceneObject.Tag == interactTag ? hit.sceneObject : null;
    }

    /// <summary>What the interact button would pick at the screen centre now, if a dispatch row acts on it (the aim dot asks).</summary>
    internal SceneObject CentreTarget()
        => CentreRay() is { } ray && Target(ray) is { } o && Answers(o) ? o : null;

    /// <summary>Whether a dispatch row below acts on the object (a tagged crate alone does nothing): keep it beside the rows.</summary>
    static bool Answers(SceneObject o)
        => o.GetComponent<InteractObject>() != null || o.GetComponent<Item>() != null || o.GetComponent<SecurityComputer>() != null
        || o.GetComponent<PicturePaper>() != null || o.GetComponent<Door>() != null || o.GetComponent<AutomaticDoor>() != null;

    /// <summary>
    /// A dragged inventory item was released: the world object under the release point is used as if tapped
    /// (it checks the inventory for what it needs itself, so neither argument matters). Locked or not.
    /// </summary>
    public void DropItemCheck(int id, SceneObject objectbeingdragged)
    {
        var touch = Engine.Touch;
        var at = m_gameController != null && m_gameController.TouchControls && touch.TouchCount > 0
            ? touch.GetTouch(0).position
            : touch.PointerPosition;
        if (ScreenRay(at) is { } ray) Pick(ray);
    }

    /// <summary>
    /// Every row whose component is on the target runs, in this order: item-gated object, item, security
    /// computer, paper, manual door, automatic door.
    /// </summary>
    void CheckRaycastedObject(SceneObject target)
    {
        var inventory = m_gameController?.Inventory;
        bool Holds(int id) => inventory != null && inventory.CheckIfItemPresnt(id);

        var gated = target.GetComponent<InteractObject>();
        if (gated != null)
        {
            int need = gated.m_itemToInteractId;
            if (need == -1) gated.Interact();
            else if (Holds(need))
            {
                gated.Interact();
                // taken even when a used-up object did nothing
                if (gated.m_removeItemAfterUse) inventory.RemoveItem(need, 1);
            }
            else if (!(gated.m_used && gated.m_useOneTime)) Tip(need, 0);
        }

        var item = target.GetComponent<Item>();
        if (item != null && !Carrying)
        {
            PlayAtSelf(item.pickupSound);
            m_takeItem = true;
            m_item = item;
            m_itemTakeState = 0;
            StartCarry(target);
        }

        if (target.GetComponent<SecurityComputer>() != null) m_gameController?.SetSecurityCameras();

        var paper = target.GetComponent<PicturePaper>();
        if (paper != null && !Carrying)
        {
            paper.ShowPaper();
            PlayAtSelf(paper.m_pickupSound);
            m_readPaper = true;
            m_paper = paper;
            m_readState = 0;
            StartCarry(target);
        }

        target.GetComponent<Door>()?.Interact();

        var auto = target.GetComponent<AutomaticDoor>();
        if (auto != null)
        {
            if (auto.m_jamned) Tip(-1, 1);
            else if (auto.m_locked)
            {
                // a second use within the unlock's second would take another key for nothing
                if (auto.IsUnlocking) { }
                else if (Holds(auto.m_keyId))
                {
                    inventory.RemoveItem(auto.m_keyId, 1);
                    auto.Unlock();
                }
                else Tip(auto.m_keyId, 0);
            }
            else if (auto.m_needPower) Tip(-1, 5);
            // free and powered: it opens by its own volumes
        }
    }

    bool Carrying => m_readPaper || m_takeItem;

    void Tip(int itemId, int type) => m_gameController?.ShowTip(itemId, type);

    void PlayAtSelf(SoundClip clip)
    {
        if (clip != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, clip, SceneObject.Position);
    }

    /// <summary>
    /// The picked object follows the examine point from now on. Its colliders go off: carried in front of
    /// the camera it would otherwise block the player's way and swallow the pick ray meant for a door.
    /// </summary>
    void StartCarry(SceneObject target)
    {
        foreach (var c in target.GetComponentsInChildren<Collider>(includeInactive: true)) c.enabled = false;
        if (m_examineTransform != null) target.SetParent(m_examineTransform, keepWorldPose: true);
    }

    // ----- the carries -----

    /// <summary>One frame of the paper carry. The effect applies on arrival at the examine point; the picture counts only at the screen point.</summary>
    void ReadPaper()
    {
        if (IsGone(m_paper)) { DropPaperCarry(); return; }
        if (Time.DeltaTime <= 0f) return;   // paused: nothing moves, nothing arrives
        var o = m_paper.SceneObject;
        if (m_readState == 0 && Fly(o, m_examineTransform, ExamineReach, snap: true))
        {
            m_readState = 1;
            m_paper.ReadPaper();
            m_paperHold = StartSequence(WaitForPaperShow());
            m_gameController?.SetEffect(m_paper.m_pictureEffectType);
        }
        // state 1 waits for the hold; an arrival above never moves on in the same frame
        if (m_readState == 2 && Fly(o, m_paperScreenTransform, ScreenReach, snap: false))
        {
            if (m_gameController != null) m_gameController.NextPicture = m_paper.m_pictureIconUI;
            m_readState = 0;
            m_readPaper = false;
            o.Destroy();
            m_paper = null;
            m_gameController?.AddPaperPicture();
        }
    }

    /// <summary>One frame of the item carry: "You take a …" on arrival at the examine point, into the inventory at the screen point.</summary>
    void TakingItem()
    {
        if (IsGone(m_item)) { DropItemCarry(); return; }
        if (Time.DeltaTime <= 0f) return;
        var o = m_item.SceneObject;
        if (m_itemTakeState == 0 && Fly(o, m_examineTransform, ExamineReach, snap: true))
        {
            m_itemTakeState = 1;
            Tip(m_item.itemID, 6);
            m_itemHold = StartSequence(WaitForItemShow());
        }
        if (m_itemTakeState == 2 && Fly(o, m_itemScreenTransform, ScreenReach, snap: false))
        {
            m_itemTakeState = 0;
            m_gameController?.Inventory?.AddItem(m_item.itemID, m_item.itemCount);
            m_takeItem = false;
            o.Destroy();
            m_item = null;
        }
    }

    public IEnumerator WaitForPaperShow()
    {
        yield return Wait.Seconds(m_paperShowTime);
        m_readState = 2;
    }

    public IEnumerator WaitForItemShow()
    {
        yield return Wait.Seconds(m_itemShowTime);
        m_itemTakeState = 2;
    }

    /// <summary>
    /// Moves o a step towards the target's pose (position spherically about the world origin, rotation
    /// spherically along the shorter arc, both by m_moveSpeed × frame time) and tells whether it is now
    /// within reach metres and degrees. A missing target counts as reached.
    /// </summary>
    bool Fly(SceneObject o, SceneObject target, float reach, bool snap)
    {
        if (target == null) return true;
        float t = Math.Clamp(m_moveSpeed * Time.DeltaTime, 0f, 1f);
        o.Position = MathUtil.Slerp(o.Position, target.Position, t);
        o.Rotation = Quaternion.Slerp(o.Rotation, target.Rotation, t);
        if (Vector3.Distance(o.Position, target.Position) > reach || MathUtil.Angle(o.Rotation, target.Rotation) > reach) return false;
        if (snap)
        {
            o.Position = target.Position;
            o.Rotation = target.Rotation;
        }
        return true;
    }

    static bool IsGone(Component c) => c == null || c.SceneObject == null || c.SceneObject.IsDestroyed || c.Scene == null;

    /// <summary>The carried paper was destroyed by something else: the carry ends uncounted, so the next pick works.</summary>
    void DropPaperCarry()
    {
        StopSequence(m_paperHold);
        m_readPaper = false;
        m_readState = 0;
        m_paper = null;
    }

    void DropItemCarry()
    {
        StopSequence(m_itemHold);
        m_takeItem = false;
        m_itemTakeState = 0;
        m_item = null;
    }
}
