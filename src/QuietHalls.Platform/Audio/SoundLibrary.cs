using System.Runtime.CompilerServices;

namespace QuietHalls.Platform;

/// <summary>
/// An engine's sounds by name, rendered from the recipes (sounds/*.yaml) its <see cref="ContentFiles"/>
/// reads (file name = sound name; a recipe with variants also answers name_2, name_3...). A recipe is
/// rendered when first asked for; a broken recipe is logged once with file and line and gives no sound.
/// Each engine has its own (<see cref="For"/>); what a recipe renders to is kept for the whole process,
/// since the same text always gives the same sound.
/// </summary>
public sealed class SoundLibrary
{
    public static readonly ContentKind<SoundRecipe> RecipeFiles = new("sounds", "sound", new[] { ".yaml", ".yml" }, SoundRecipe.Parse);

    /// <summary>The takes rendered of each recipe read, shared by every engine (a recipe read is never changed).</summary>
    static readonly ConditionalWeakTable<SoundRecipe, SoundClip[]> renders = new();

    readonly object gate = new();
    readonly Dictionary<string, SoundClip> found = new();

    /// <summary>Where the recipes come from.</summary>
    public ContentFiles Files { get; }

    public SoundLibrary(ContentFiles files) => Files = files ?? throw new ArgumentNullException(nameof(files));

    /// <summary>The engine's library, made on first ask over its content files; engine.Assets then answers SoundClip names from it.</summary>
    public static SoundLibrary For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var library = engine.GetService<SoundLibrary>();
        if (library != null) return library;
        engine.SetService(library = new SoundLibrary(ContentFiles.For(engine)));
        engine.Assets.AddFactory((type, name) => type == typeof(SoundClip) ? library.Find(name) : null);
        return library;
    }

    /// <summary>The engine's library, with a content folder's recipes as well (when given).</summary>
    public static SoundLibrary Install(Engine engine, string contentRoot = null)
    {
        var library = For(engine);
        if (!string.IsNullOrEmpty(contentRoot)) library.Files.AddFolder(contentRoot);
        return library;
    }

    /// <summary>Names of every recipe (first variants only).</summary>
    public IReadOnlyCollection<string> Names() => Files.Names(RecipeFiles);

    /// <summary>The sound of that name (a recipe, or one of its variants "name_2"...), or null.</summary>
    public SoundClip Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate)
            if (found.TryGetValue(name, out var done)) return done;
        string recipeName = name;
        int variant = 0;
        if (!Files.Has(RecipeFiles, name))
        {
            int us = name.LastIndexOf('_');
            if (us <= 0 || !int.TryParse(name[(us + 1)..], out var k) || k < 2) return null;
            recipeName = name[..us];
            variant = k - 1;
        }
        var recipe = Files.Read(RecipeFiles, recipeName);
        if (recipe == null || variant >= recipe.Variants) return null;
        var takes = renders.GetValue(recipe, r => new SoundClip[r.Variants]);
        SoundClip clip;
        lock (takes) clip = takes[variant] ??= recipe.Render(variant);
        lock (gate) return found.TryAdd(name, clip) ? clip : found[name];
    }

    /// <summary>Every variant of a recipe, in order (footstep sets).</summary>
    public IReadOnlyList<SoundClip> Variants(string name)
    {
        var list = new List<SoundClip>();
        var first = Find(name);
        if (first == null) return list;
        list.Add(first);
        for (int k = 2; Find($"{name}_{k}") is { } more; k++) list.Add(more);
        return list;
    }

    /// <summary>Reads every recipe and returns every error.</summary>
    public IReadOnlyList<string> CheckAll() => Files.Check(RecipeFiles);
}
