using System.Numerics;

namespace QuietHalls.Platform;

/// <summary>An RGBA8 picture made by code (procedural textures, sprites, icons); the renderer uploads it on use.</summary>
public class Texture : IAsset
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Grows when the pixels change; the renderer re-uploads.</summary>
    public int Version { get; set; }
    public bool Repeat = true;

    public Texture(string name, int width, int height, byte[] pixels = null)
    {
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes");
    }

    public void SetPixel(int x, int y, Colour c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255); Pixels[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); Pixels[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
    }
    public Colour GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Colour(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }
}

/// <summary>A picture for the UI: a texture (or a region of one).</summary>
public class Sprite : IAsset
{
    public string Name { get; }
    public Texture Texture { get; }
    public Sprite(string name, Texture texture) { Name = name; Texture = texture; }
}

/// <summary>Triangle mesh data in local space; the renderer uploads it on use.</summary>
public class Mesh : IAsset
{
    public string Name { get; set; }
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (optional, empty = white).</summary>
    public Colour[] Colours = Array.Empty<Colour>();
    public int[] Triangles = Array.Empty<int>();
    public Mesh(string name) { Name = name; }
}

/// <summary>How a surface looks: colour, texture, emission, alpha, and the footstep surface it is.</summary>
public class Material : IAsset
{
    public string Name { get; set; }
    public Colour colour = Colour.White;
    public Texture texture;
    /// <summary>Texture repeats per metre (world-mapped) or per UV unit.</summary>
    public Vector2 tiling = Vector2.One;
    public Colour emission = Colour.Black;
    /// <summary>Below 1 draws blended after opaque surfaces.</summary>
    public float alpha = 1f;
    public bool unlit;
    /// <summary>Footstep surface name ("concrete", "wood", "tile", "metal", "carpet").</summary>
    public string surface = "concrete";
    public Material(string name) { Name = name; }
}
