namespace QuietHalls.Platform;

/// <summary>
/// Registers the generated looks as assets: textures (and materials and sprites of the same name) from
/// the recipes in content/textures.
/// </summary>
public static class RenderAssets
{
    sealed class Registered { }

    /// <summary>Adds the factories once per engine; contentRoot null = the game's own content folder.</summary>
    public static void Register(Engine engine, string contentRoot = null)
    {
        if (engine.GetService<Registered>() != null) return;
        engine.SetService(new Registered());
        var recipes = new TextureRecipes(engine.Log, ContentFolder.Sub(contentRoot, "textures"));
        engine.Assets.AddFactory((type, name) => Make(engine, recipes, type, name));
    }

    static IAsset Make(Engine engine, TextureRecipes recipes, Type type, string name)
    {
        var assets = engine.Assets;
        if (type == typeof(Texture))
        {
            return recipes.Has(name) ? recipes.MakeTexture(name) : null;
        }
        if (type == typeof(Material))
        {
            return recipes.Has(name) ? recipes.MakeMaterial(name, assets.Get<Texture>(name)) : null;
        }
        if (type == typeof(Sprite))
        {
            var tex = assets.Get<Texture>(name);
            return tex == null ? null : new Sprite(name, tex);
        }
        return null;
    }
}
