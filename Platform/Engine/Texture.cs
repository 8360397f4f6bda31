namespace Plat.Engine;

/// <summary>An image asset; the back end uploads it on first use and keeps its handle.</summary>
public sealed class Texture : EngineObject
{
    public Texture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>
    /// An image held in memory (from a resource package) rather than a file; <paramref name="path"/> names
    /// the asset for logs only.
    /// </summary>
    public Texture(string path, byte[] encodedImage, int width, int height)
        : this(path, width, height) => EncodedImage = encodedImage;

    /// <summary>The image file on disk (PNG); for an in-memory image, the asset's path in its package.</summary>
    public string Path { get; }

    /// <summary>The encoded image (PNG) when the texture came from memory; the back end decodes it instead of reading <see cref="Path"/>.</summary>
    public byte[]? EncodedImage { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The back end's handle once uploaded; 0 before.</summary>
    public int Handle { get; set; }

    protected internal override void OnAssetDestroyed() => GameLoop.Backend.ReleaseTexture(this);
}

/// <summary>A region of a texture drawn by images.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, RectF region, string? name = null)
    {
        Texture = texture;
        Region = region;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, from the top-left corner.</summary>
    public RectF Region { get; }
}
