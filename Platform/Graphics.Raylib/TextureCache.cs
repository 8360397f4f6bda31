/*
 * Maps file paths to uploaded textures, so Texture objects with the same path share one GPU copy.
 * Get answers from the loaded or failed set before touching the disk, and Release clears a path
 * from both.
 */
using Plat.Engine;
using Raylib_cs;

namespace Plat.Graphics.Raylib;

/// <summary>GPU copies of image files, uploaded on first use and kept until released.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>The uploaded texture, or null when the file cannot be loaded (reported once per path).</summary>
    public Texture2D? Get(Engine.Texture texture)
    {
        if (_loaded.TryGetValue(texture.Path, out var t))
        {
            // Refreshed on a hit too, because this object may not be the one that caused the
            // upload.
            texture.Handle = (int)t.Id;
            return t;
        }
        if (_failed.Contains(texture.Path))
            return null;
        t = File.Exists(texture.Path) ? Raylib_cs.Raylib.LoadTexture(texture.Path) : default;
        // A missing file gives the default value, whose Id is 0, so it joins failed loads here.
        if (t.Id == 0)
        {
            _failed.Add(texture.Path);
            EngineLog.Error("Cannot load the texture file: " + texture.Path);
            return null;
        }
        Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _loaded[texture.Path] = t;
        texture.Handle = (int)t.Id;
        return t;
    }

    public void Release(Engine.Texture texture)
    {
        // Forgetting the failure lets the next Get try the file again.
        _failed.Remove(texture.Path);
        if (_loaded.Remove(texture.Path, out var t))
            Raylib_cs.Raylib.UnloadTexture(t);
        texture.Handle = 0;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
            Raylib_cs.Raylib.UnloadTexture(t);
        _loaded.Clear();
    }
}
