using System.Numerics;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The few widgets the settings screens build by code, in the look of the game's panels.</summary>
internal static class UIBuild
{
    public static SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size, bool stretch = false, Vector2? pivot = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.Layer = parent.Layer;
        var rect = o.AddComponent<UIRect>();
        if (stretch) { rect.anchorMin = Vector2.Zero; rect.anchorMax = Vector2.One; rect.sizeDelta = Vector2.Zero; }
        else rect.sizeDelta = size;
        if (pivot != null) rect.pivot = pivot.Value;
        rect.anchoredPosition = at;
        return o;
    }

    public static Label Text(SceneObject o, string text, float size, TextAlign align, Colour colour)
    {
        o.GetComponent<UIRect>().raycastTarget = false;
        var l = o.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.alignment = align; l.colour = colour;
        l.verticalAlignment = VerticalAlign.Middle; l.wrap = false;
        return l;
    }

    public static Button Button(SceneObject parent, string name, Vector2 at, Vector2 size, string text, Action click)
    {
        var o = Child(parent, name, at, size);
        o.AddComponent<Image>().colour = new Colour(0.3f, 0.28f, 0.27f, 0.92f);
        var b = o.AddComponent<Button>();
        b.normalColour = new Colour(0.5f, 0.48f, 0.47f, 1);
        b.hoverColour = new Colour(1, 0.88f, 0.82f, 1);
        b.pressedColour = new Colour(0.35f, 0.3f, 0.3f, 1);
        b.onClick.AddListener(click);
        if (text != null)
        {
            var label = Child(o, "Text", Vector2.Zero, Vector2.Zero, stretch: true);
            Text(label, text, 22, TextAlign.Center, new Colour(0.86f, 0.82f, 0.76f, 1));
        }
        return b;
    }

    /// <summary>A little arrow beside a value ("<" or ">"): a click steps the value that way. Not a button,
    /// so the keyboard's left and right stay with the row.</summary>
    public static SceneObject Arrow(SceneObject parent, int direction, Vector2 at, Vector2 size, Action<int> step)
    {
        var o = Child(parent, direction < 0 ? "Less" : "More", at, size);
        Text(o, direction < 0 ? "<" : ">", 26, TextAlign.Center, new Colour(0.8f, 0.55f, 0.45f, 1));
        o.GetComponent<UIRect>().raycastTarget = true;
        var a = o.AddComponent<StepArrow>();
        a.direction = direction; a.step = step;
        return o;
    }
}

/// <summary>The arrows either side of a value on the settings screens: a click steps it that way.</summary>
public sealed class StepArrow : Component
{
    internal int direction;
    internal Action<int> step;

    public override void onPress(PointerEvent e) => step?.Invoke(direction);
}
