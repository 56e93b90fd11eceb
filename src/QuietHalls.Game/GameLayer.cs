using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The game's layers as its code knows them; content/project.yaml names the same numbers for the scene
/// files, and <see cref="Check"/> says when the two part ways.
/// </summary>
public static class GameLayer
{
    public const int Walls = 8;
    public const int Player = 9;
    public const int Enemy = 10;
    public const int Interact = 11;
    public const int Picture = 12;
    public const int Door = 13;
    public const int Item = 14;
    public const int Props = 15;
    /// <summary>The player's own figure: every camera draws it but the player's own.</summary>
    public const int PlayerModel = 16;
    /// <summary>Hanging cloth (a curtain, a bed's valance): hides what is behind it from sight, stops no body.</summary>
    public const int Veil = 17;

    static readonly (string Name, int Layer)[] All =
    {
        ("Walls", Walls), ("Player", Player), ("Enemy", Enemy), ("Interact", Interact), ("Picture", Picture),
        ("Door", Door), ("Item", Item), ("Props", Props), ("PlayerModel", PlayerModel), ("Veil", Veil),
    };

    /// <summary>What the walkable grid treats as solid: the floor, the walls and the furniture.</summary>
    public static readonly int NavigationMask = Layers.Mask(Layers.Default, Walls, Props);

    /// <summary>Where the engine's layer names (read from the project settings) differ from the code's, one line each.</summary>
    public static IReadOnlyList<string> Check(LayerNames names)
    {
        var problems = new List<string>();
        foreach (var (name, layer) in All)
            if (names.ByName(name) != layer)
                problems.Add($"{ProjectSettings.FileName}: the game's layer '{name}' is {layer} in its code, but the project settings {(names.ByName(name) < 0 ? "do not name it" : $"make it {names.ByName(name)}")}");
        if (names.Overlay != Picture)
            problems.Add($"{ProjectSettings.FileName}: overlayLayer should be Picture (held pictures draw over the walls in front of them)");
        return problems;
    }
}
