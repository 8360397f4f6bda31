using Raylib_cs;

namespace Plat.Graphics.Raylib;

/// <summary>One atlas of the font at one pixel size, holding the code points known when it was baked.</summary>
internal sealed unsafe class BakedFont : IDisposable
{
    private readonly Dictionary<int, int> _index;

    public BakedFont(Font font, int pixelSize, int generation)
    {
        Font = font;
        PixelSize = pixelSize;
        Generation = generation;
        _index = new Dictionary<int, int>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            // A code point the font lacks comes back with no advance and no image.
            if (g.AdvanceX > 0 || g.Image.Width > 0)
                _index[g.Value] = i;
        }
        FallbackIndex = _index.TryGetValue(FontAtlas.ReplacementBox, out var f) ? f : -1;
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public int Generation { get; }

    /// <summary>The font's missing-glyph box, or −1 when even that is unavailable.</summary>
    public int FallbackIndex { get; }

    /// <summary>The glyph to draw for a code point: its own, else the fallback box, else −1.</summary>
    public int GlyphFor(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : FallbackIndex;

    public float Advance(int glyph) => glyph < 0 ? PixelSize * 0.5f : Font.Glyphs[glyph].AdvanceX is var a and > 0 ? a : Font.Recs[glyph].Width;

    public void Dispose() => Raylib_cs.Raylib.UnloadFont(Font);
}
