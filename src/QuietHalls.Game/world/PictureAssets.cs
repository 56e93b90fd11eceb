using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The pictures as named assets: <c>picture_N</c> is the N-th picture's texture and paper material,
/// <c>picture_icon_N</c> its icon for the HUD's counter; painted by <see cref="PictureArt"/> when first asked for.
/// </summary>
public static class PictureAssets
{
    sealed class Registered { }

    /// <summary>Adds the factory once per engine.</summary>
    public static void Register(Engine engine)
    {
        if (engine.GetService<Registered>() != null) return;
        engine.SetService(new Registered());
        engine.Assets.AddFactory((type, name) => Make(engine, type, name));
    }

    static IAsset Make(Engine engine, Type type, string name)
    {
        if (type == typeof(Texture))
        {
            if (Index(name, "picture_icon_") is { } icon) return PictureArt.Icon(icon);
            if (Index(name, "picture_") is { } pic) return PictureArt.Draw(pic, 256);
        }
        else if (type == typeof(Material) && Index(name, "picture_") is not null)
            return new Material(name) { texture = engine.Assets.Get<Texture>(name), surface = "paper" };
        return null;
    }

    /// <summary>The index in "picture_7" (prefix "picture_"), null for other names.</summary>
    static int? Index(string name, string prefix)
        => name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), out var i) && i >= 0 ? i : null;
}
