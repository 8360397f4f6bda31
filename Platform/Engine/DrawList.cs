using System.Numerics;

namespace Plat.Engine;

public enum DrawKind : byte
{
    Rect = 0,
    Sprite = 1,
    Text = 2,
}

/// <summary>One recorded 2D draw, in UI units; plain data for the back end to execute.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Destination,
    Color Color,
    Sprite? Sprite = null,
    RectF Source = default,
    string? Text = null,
    float FontSize = 0);

/// <summary>The 2D draws of one frame (canvases, on-screen labels), in the order they were made.</summary>
/// <remarks>Reused frame after frame: clearing keeps the storage, so steady frames allocate nothing.</remarks>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand c)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    public void Rect(RectF r, Color c) => Add(new DrawCommand(DrawKind.Rect, r, c));

    public void Sprite(Sprite s, RectF source, RectF destination, Color tint) =>
        Add(new DrawCommand(DrawKind.Sprite, destination, tint, s, source));

    /// <summary>A run of text in one colour; <paramref name="position"/> is its top-left corner.</summary>
    public void Text(string text, Vector2 position, float fontSize, Color c) =>
        Add(new DrawCommand(DrawKind.Text, new RectF(position.X, position.Y, 0, fontSize), c, Text: text, FontSize: fontSize));
}
