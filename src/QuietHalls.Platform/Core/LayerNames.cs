namespace QuietHalls.Platform;

/// <summary>
/// The names of an engine's layers (0..31): the engine's own (<see cref="Layers"/>) and the ones the
/// project defines in its content (<see cref="ProjectSettings"/>). Scene files name layers and layer
/// masks through it; each engine has its own, so two games in one process do not share their names.
/// </summary>
public sealed class LayerNames
{
    readonly Dictionary<string, int> byName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Default"] = Layers.Default, ["TransparentFX"] = Layers.TransparentFX, ["IgnoreRaycast"] = Layers.IgnoreRaycast,
        ["Ignore Raycast"] = Layers.IgnoreRaycast, ["Water"] = Layers.Water, ["UI"] = Layers.UI,
    };
    readonly HashSet<int> engineLayers = new() { Layers.Default, Layers.TransparentFX, Layers.IgnoreRaycast, Layers.Water, Layers.UI };

    /// <summary>The layer whose objects draw over what stands in front of them (a held paper), or -1 for none.</summary>
    public int Overlay { get; set; } = -1;

    /// <summary>The layers whose colliders the walkable grid treats as solid (every one but IgnoreRaycast unless the project says).</summary>
    public int NavigationMask { get; set; } = Layers.DefaultRaycastMask;

    /// <summary>The layer of a name, or -1 when the name is unknown.</summary>
    public int ByName(string name) => name != null && byName.TryGetValue(name, out var l) ? l : -1;

    public string NameOf(int layer) => byName.FirstOrDefault(p => p.Value == layer).Key ?? layer.ToString();

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>Names a layer of the project; null when done, else why not (a bad number, an engine layer, a name taken).</summary>
    public string Define(string name, int layer)
    {
        if (string.IsNullOrWhiteSpace(name)) return "a layer needs a name";
        if (layer is < 0 or > 31) return $"layer {layer} is out of range (0..31)";
        if (engineLayers.Contains(layer)) return $"layer {layer} is the engine's '{NameOf(layer)}'; the project's layers are the others of 0..31";
        if (byName.TryGetValue(name, out var had) && had != layer) return $"the name '{name}' is already layer {had}";
        byName[name] = layer;
        return null;
    }
}
