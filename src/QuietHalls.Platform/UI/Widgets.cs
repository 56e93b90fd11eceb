using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>
/// A UI rectangle: anchors (min, max, 0..1 of the parent), pivot (0..1), anchored position and size
/// in reference pixels of the canvas (1280×720, scaled to the window). Screen points are pixels from
/// the bottom-left corner, y up.
/// </summary>
public class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Blocks pointer events to what lies below (images and buttons do by default).</summary>
    public bool raycastTarget = true;

    /// <summary>The rectangle's size in reference pixels.</summary>
    public virtual Vector2 Size => sizeDelta;

    /// <summary>Converts a screen point to a point relative to the pivot; false when it cannot.</summary>
    public virtual bool ScreenPointToLocalPoint(Vector2 screenPoint, Camera pressCamera, out Vector2 local) { local = default; return false; }
}

/// <summary>The root of a UI tree, drawn over the world in screen space.</summary>
public class Canvas : Component
{
    public Vector2 referenceResolution = new(1280, 720);
    public int sortOrder;
}

public enum TextAlign { Left, Center, Right }

public class Label : Component
{
    public string text = "";
    public float fontSize = 24f;
    public Colour colour = Colour.White;
    public TextAlign alignment = TextAlign.Left;
    public bool wrap = true;
}

public enum FillMethod { None, Horizontal }

public class Image : Component
{
    public Sprite sprite;
    public Colour colour = Colour.White;
    public FillMethod fillMethod = FillMethod.None;
    float fill = 1f;
    /// <summary>0..1 share of the image drawn (horizontal fill).</summary>
    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
}

public class Slider : Component
{
    public float minValue;
    public float maxValue = 1f;
    float current;
    public float value { get => current; set => current = Math.Clamp(value, minValue, maxValue); }
    public EventHook onValueChanged = new();
}

public class Button : Component
{
    public bool interactable = true;
    public EventHook onClick = new();
    public Colour normalColour = new(1, 1, 1, 1);
    public Colour hoverColour = new(0.85f, 0.85f, 0.85f, 1);
    public Colour pressedColour = new(0.6f, 0.6f, 0.6f, 1);
    public Colour disabledColour = new(0.5f, 0.5f, 0.5f, 0.5f);
}

/// <summary>Routes pointer events to the topmost UI target and answers "pointer over UI".</summary>
public interface IUIEvents
{
    /// <summary>True when the pointer with this finger id (-1 = mouse) is over a UI element that blocks.</summary>
    bool IsPointerOverUI(int fingerId = -1);
    /// <summary>Presses and releases the pointer on the centre of the target's rectangle (scripts and tests);
    /// false when the object is not shown or nothing under that point takes the click.</summary>
    bool Click(SceneObject target);
}
