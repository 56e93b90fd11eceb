using YamlDotNet.RepresentationModel;

namespace QuietHalls.Platform;

/// <summary>
/// The project's settings at the top of its content folder, <c>project.yaml</c>: the names of the
/// game's own layers, which of them draws over what stands in front of it, and which ones the walkable
/// grid treats as solid.
/// <code>
/// layers:
///   Walls: 8
///   Actors: 9
///   Held: 10
/// overlayLayer: Held
/// navigationLayers: [Default, Walls]
/// </code>
/// A content folder without the file has only the engine's layers.
/// </summary>
public static class ProjectSettings
{
    public const string FileName = "project.yaml";

    /// <summary>Reads the content folder's project settings into the engine's layer names; returns every error with file and line.</summary>
    public static IReadOnlyList<string> Apply(string contentRoot, LayerNames names, string display = null)
    {
        var file = Path.Combine(contentRoot, FileName);
        if (!File.Exists(file)) return Array.Empty<string>();
        display ??= FileName;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new[] { $"{display}: cannot read the file: {e.Message}" }; }
        return Read(text, names, display);
    }

    /// <summary>Reads project settings given as text (display names the file in errors).</summary>
    public static IReadOnlyList<string> Read(string text, LayerNames names, string display)
    {
        var errors = new List<string>();
        try
        {
            var root = RecipeYaml.ParseRoot(text, display);
            RecipeYaml.OnlyKeys(root, display, "the project settings", "layers", "overlayLayer", "navigationLayers");
            if (RecipeYaml.Get(root, "layers") is { } layersNode)
                foreach (var (name, value) in RecipeYaml.Pairs(RecipeYaml.Map(layersNode, display, "layers")))
                {
                    var at = RecipeYaml.Where(display, value);
                    if (value is not YamlScalarNode s || !int.TryParse(s.Value, out var layer)) { errors.Add($"{at}: layer '{name}' needs a number 0..31"); continue; }
                    if (names.Define(name, layer) is { } why) errors.Add($"{at}: layer '{name}': {why}");
                }
            if (RecipeYaml.Get(root, "overlayLayer") is { } overlayNode)
            {
                var overlay = (overlayNode as YamlScalarNode)?.Value;
                int layer = names.ByName(overlay);
                if (layer < 0) errors.Add($"{RecipeYaml.Where(display, overlayNode)}: overlayLayer '{overlay}' is not a layer (known: {string.Join(", ", names.Names)})");
                else names.Overlay = layer;
            }
            if (RecipeYaml.Get(root, "navigationLayers") is { } navNode)
            {
                int mask = 0;
                foreach (var item in RecipeYaml.Seq(navNode, display, "navigationLayers").Children)
                {
                    int layer = names.ByName((item as YamlScalarNode)?.Value);
                    if (layer < 0) errors.Add($"{RecipeYaml.Where(display, item)}: navigationLayers: '{(item as YamlScalarNode)?.Value}' is not a layer (known: {string.Join(", ", names.Names)})");
                    else mask |= 1 << layer;
                }
                names.NavigationMask = mask;
            }
        }
        catch (RecipeYaml.Error e) { errors.Add(e.Message); }
        return errors;
    }
}
