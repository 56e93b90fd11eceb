using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The aim dot in the middle of the screen (its object's Image and UIRect): faint and small while the
/// player looks at nothing in reach, bright and larger when the centre of the view rests on something
/// the interaction would take, open or use ("Interect" / E). It asks with the interaction's own ray:
/// the same length, layers and tag, from the active camera (else the player's head) along its forward.
/// </summary>
public class PickHint : Component
{
    /// <summary>Whose ray the dot follows; empty: the scene's interaction.</summary>
    public Interact interact;
    public Colour idleColour = new(0.9f, 0.88f, 0.84f, 0.18f);
    public Colour readyColour = new(0.96f, 0.93f, 0.85f, 0.9f);
    /// <summary>Reference pixels across the dot.</summary>
    public float idleSize = 4f;
    public float readySize = 10f;

    /// <summary>True while the view's centre rests on something to pick.</summary>
    public bool Ready { get; private set; }

    Image dot;
    UIRect rect;
    static Sprite roundDot;

    public override void onBegin()
    {
        interact ??= Scene.FindComponent<Interact>();
        dot = GetComponent<Image>();
        rect = GetComponent<UIRect>();
        if (dot == null || rect == null)
            Engine.Log.Error($"PickHint on '{SceneObject.Path}' needs an Image and a UIRect on its object; no aim dot");
        if (interact == null)
            Engine.Log.Debug($"PickHint on '{SceneObject.Path}': the scene has no Interact; the dot never lights");
        if (dot != null && dot.sprite == null) dot.sprite = roundDot ??= RoundDot(16);
        Show(false);
    }

    public override void onFrame() => Show(LooksAtPickable());

    bool LooksAtPickable()
    {
        if (interact == null || !interact.SceneObject.ActiveInHierarchy) return false;
        if (interact.player != null && interact.player.locked) return false;   // the intro, a view, the catch
        return interact.CentreTarget() != null;
    }

    void Show(bool ready)
    {
        Ready = ready;
        if (dot != null) dot.colour = ready ? readyColour : idleColour;
        if (rect != null)
        {
            float s = ready ? readySize : idleSize;
            rect.sizeDelta = new System.Numerics.Vector2(s, s);
        }
    }

    /// <summary>A white disc with a soft rim, alpha only, so the Image's colour tints it.</summary>
    static Sprite RoundDot(int size)
    {
        var t = new Texture("aim_dot", size, size) { Repeat = false };
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                t.SetPixel(x, y, new Colour(1, 1, 1, Math.Clamp((r - d) / 1.5f, 0, 1)));
            }
        return new Sprite("aim_dot", t);
    }
}
