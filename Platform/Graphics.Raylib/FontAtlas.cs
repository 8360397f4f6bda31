using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plat.Graphics.Raylib;

/// <summary>
/// The client's CJK font, baked only for the code points seen so far. A text with new code points
/// adds them and the atlases are baked again on their next use, so labels can show any text.
/// </summary>
/// <remarks>One atlas per pixel size keeps small text sharp; sizes in use are few.</remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>U+FFFD: mapped to the font's missing-glyph box by the font build script.</summary>
    public const int ReplacementBox = 0xFFFD;

    private const int MaxPixelSize = 256;
    private const int MaxAtlases = 8;

    private readonly byte[] _fileData;
    private readonly HashSet<int> _known = new();
    private readonly Dictionary<int, BakedFont> _atlases = new();
    private readonly List<int> _recentSizes = new();
    private int[] _codepoints = [];
    private int _generation;
    private bool _codepointsDirty = true;

    public FontAtlas(string path)
    {
        _fileData = File.ReadAllBytes(path);
        for (var c = 0x20; c < 0x7F; c++)
            _known.Add(c);
        _known.Add(ReplacementBox);
    }

    /// <summary>Makes sure the code points of <paramref name="text"/> are in the next bake.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && _known.Add(rune.Value))
            {
                _generation++;
                _codepointsDirty = true;
            }
        }
    }

    public void Require(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            Require(t);
    }

    public static int PixelSizeFor(float fontSizePixels) => Math.Clamp((int)MathF.Round(fontSizePixels), 1, MaxPixelSize);

    /// <summary>Width and height in pixels of <paramref name="text"/> laid out the way <see cref="Draw"/> lays it out.</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        Require(text);
        var font = Get(PixelSizeFor(pixelSize));
        var k = pixelSize / font.PixelSize;
        float width = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = Math.Max(width, line);
                line = 0;
                lines++;
                continue;
            }
            if (rune.Value < 0x20)
                continue;
            line += font.Advance(font.GlyphFor(rune.Value)) * k;
        }
        return new Vector2(Math.Max(width, line), lines * pixelSize);
    }

    /// <summary>Draws a run with its top-left corner at <paramref name="position"/>; a line feed starts a new line.</summary>
    public void Draw(string text, Vector2 position, float pixelSize, RlColor tint)
    {
        Require(text);
        var font = Get(PixelSizeFor(pixelSize));
        var k = pixelSize / font.PixelSize;
        var pad = font.Font.GlyphPadding;
        var x = position.X;
        var y = position.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                x = position.X;
                y += pixelSize;
                continue;
            }
            if (rune.Value < 0x20)
                continue;
            var glyph = font.GlyphFor(rune.Value);
            if (glyph < 0)
            {
                // Not even the box is in the atlas: outline the cell so the gap stays visible.
                Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(x + pixelSize * 0.1f, y + pixelSize * 0.15f, pixelSize * 0.3f, pixelSize * 0.7f), 1, tint);
            }
            else if (rune.Value != ' ')
            {
                var rec = font.Font.Recs[glyph];
                var info = font.Font.Glyphs[glyph];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (info.OffsetX - pad) * k, y + (info.OffsetY - pad) * k, src.Width * k, src.Height * k);
                Raylib_cs.Raylib.DrawTexturePro(font.Font.Texture, src, dst, Vector2.Zero, 0, tint);
            }
            x += font.Advance(glyph) * k;
        }
    }

    private BakedFont Get(int pixelSize)
    {
        Touch(pixelSize);
        if (_atlases.TryGetValue(pixelSize, out var baked) && baked.Generation == _generation)
            return baked;
        baked?.Dispose();
        var fresh = Bake(pixelSize);
        _atlases[pixelSize] = fresh;
        return fresh;
    }

    private BakedFont Bake(int pixelSize)
    {
        if (_codepointsDirty)
        {
            _codepoints = _known.Order().ToArray();
            _codepointsDirty = false;
        }
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _fileData, pixelSize, _codepoints, _codepoints.Length);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new BakedFont(font, pixelSize, _generation);
    }

    private void Touch(int pixelSize)
    {
        var at = _recentSizes.IndexOf(pixelSize);
        if (at == 0)
            return;
        if (at > 0)
            _recentSizes.RemoveAt(at);
        _recentSizes.Insert(0, pixelSize);
        if (_recentSizes.Count <= MaxAtlases)
            return;
        var oldest = _recentSizes[^1];
        _recentSizes.RemoveAt(_recentSizes.Count - 1);
        if (_atlases.Remove(oldest, out var evicted))
            evicted.Dispose();
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            a.Dispose();
        _atlases.Clear();
    }
}
