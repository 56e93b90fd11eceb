namespace QuietHalls.Platform;

/// <summary>The game's named layers (0..31) and layer masks; scene files may name them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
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

    static readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Default"] = Default, ["TransparentFX"] = TransparentFX, ["IgnoreRaycast"] = IgnoreRaycast,
        ["Ignore Raycast"] = IgnoreRaycast, ["Water"] = Water, ["UI"] = UI, ["Walls"] = Walls,
        ["Player"] = Player, ["Enemy"] = Enemy, ["Interact"] = Interact, ["Picture"] = Picture,
        ["Door"] = Door, ["Item"] = Item, ["Props"] = Props, ["PlayerModel"] = PlayerModel,
    };

    /// <summary>The layer of a name, or -1 when the name is unknown.</summary>
    public static int ByName(string name) => name != null && byName.TryGetValue(name, out var l) ? l : -1;
    public static string NameOf(int layer) => byName.FirstOrDefault(p => p.Value == layer).Key ?? layer.ToString();
    public static IEnumerable<string> Names => byName.Keys;

    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public const int Everything = -1;
    /// <summary>What a ray cast hits when no mask is given: every layer but IgnoreRaycast.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);
}
