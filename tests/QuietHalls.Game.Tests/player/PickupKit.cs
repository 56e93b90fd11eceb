using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

/// <summary>Builders for the things the player picks: picture papers, item pick-ups, walls and the camera that aims.</summary>
public static class PickupKit
{
    public static Sprite Icon(string name) => new(name, new Texture(name, 2, 2));

    /// <summary>
    /// A paper as the level's templates make it (detached): tagged, on the interaction layer, with a box
    /// collider, its own clip player, and a holder child whose children ("Front", "Back") are the visible
    /// parts; "Back" has a part of its own ("Tape") that must keep its layer.
    /// </summary>
    public static SceneObject PaperObject(string name, PicturePaper.effectType effect = PicturePaper.effectType.Null, params SoundClip[] readSounds)
    {
        var o = Tagged(name, new Vector3(0.4f, 0.6f, 0.05f));
        o.AddComponent<FakeClipPlayer>();
        var holder = Child(o, "Sheet");
        Child(holder, "Front");
        Child(Child(holder, "Back"), "Tape");
        var p = o.AddComponent<PicturePaper>();
        p.m_pictureEffectType = effect;
        p.m_showAnimationName = "PaperShow";
        p.m_readAnimationName = "PaperRead";
        p.m_pickupSound = LevelFixture.Clip("paper_pickup");
        p.m_readSound = readSounds.Length > 0 ? readSounds : new[] { LevelFixture.Clip("paper_read") };
        p.m_pictureIconUI = Icon(name + "_icon");
        return o;
    }

    public static ObjectTemplate PaperTemplate(string name, PicturePaper.effectType effect = PicturePaper.effectType.Null)
        => new(name, PaperObject(name, effect));

    public static PicturePaper Paper(Scene scene, string name, Vector3 position, PicturePaper.effectType effect = PicturePaper.effectType.Null,
        SceneObject parent = null, params SoundClip[] readSounds)
        => Place(scene, PaperObject(name, effect, readSounds), position, parent).GetComponent<PicturePaper>();

    /// <summary>A pick-up (detached) on the interaction layer with the interaction tag.</summary>
    public static SceneObject PickupObject(string name, int id, int count = 1)
    {
        var o = Tagged(name, new Vector3(0.3f, 0.3f, 0.3f));
        var item = o.AddComponent<Item>();
        item.itemID = id;
        item.itemCount = count;
        item.pickupSound = LevelFixture.Clip(name + "_pickup");
        return o;
    }

    public static ObjectTemplate PickupTemplate(string name, int id, int count = 1) => new(name, PickupObject(name, id, count));

    public static Item Pickup(Scene scene, string name, Vector3 position, int id, int count = 1, SceneObject parent = null)
        => Place(scene, PickupObject(name, id, count), position, parent).GetComponent<Item>();

    static SceneObject Tagged(string name, Vector3 size)
    {
        var o = SceneObject.CreateDetached(name);
        o.Tag = "Interact";
        o.Layer = GameLayer.Interact;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = SceneObject.CreateDetached(name);
        c.Layer = GameLayer.Interact;
        c.SetParent(parent, keepWorldPose: false);
        return c;
    }

    static SceneObject Place(Scene scene, SceneObject o, Vector3 position, SceneObject parent)
    {
        scene.Adopt(o, parent);
        o.Position = position;
        return o;
    }

    /// <summary>An untagged solid on the given layer (a wall, a crate).</summary>
    public static SceneObject Block(Scene scene, string name, Vector3 position, Vector3 size, int layer = GameLayer.Interact)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Position = position;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }
}

public static class LogExtensions
{
    /// <summary>True when some error line mentions all the given pieces.</summary>
    public static bool ErrorMentions(this Log log, params string[] pieces)
        => log.Lines.Any(l => l.Level == Log.Level.Error && pieces.All(p => l.Text.Contains(p, StringComparison.Ordinal)));
}
