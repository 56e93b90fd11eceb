using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Puts one hint, drawn at random, into the label on its object while a loading screen shows.</summary>
public class LoadingHint : Component
{
    public string[] hints = Array.Empty<string>();

    public override void onCreate()
    {
        var label = GetComponent<Label>();
        if (label == null || hints.Length == 0) return;
        label.text = hints[Engine.Random.Range(0, hints.Length)] ?? "";
    }
}
