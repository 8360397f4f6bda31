using System.Numerics;

namespace Plat.Engine;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of another style, to change without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        NormalTextColor = other.NormalTextColor;
    }

    /// <summary>Font size in GUI points; 0 means the skin's default.</summary>
    public int FontSize { get; set; }

    public Color NormalTextColor { get; set; } = Color.White;
}

public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new() { FontSize = 0, NormalTextColor = new Color(0.9f, 0.9f, 0.9f) };
}

/// <summary>Immediate-mode on-screen labels, drawn in the GUI pass over the scene and the canvases.</summary>
/// <remarks>Rectangles are in GUI points from the window's top-left corner.</remarks>
public static class ScreenGui
{
    public const int DefaultFontSize = 14;

    public static GuiSkin Skin { get; } = new();

    /// <summary>Every label of the current frame, for tests; cleared when the frame begins.</summary>
    public static List<(RectF Rect, string Text, int FontSize, Color Color)> FrameLabels { get; } = new();

    private static long _frame = -1;

    // Frame numbers restart with a fresh world; without this a new world's first frame would add to the old list.
    internal static void Reset()
    {
        FrameLabels.Clear();
        _frame = -1;
    }

    public static void Label(RectF rect, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        var size = style.FontSize > 0 ? style.FontSize : DefaultFontSize;
        if (_frame != FrameTime.FrameCount)
        {
            FrameLabels.Clear();
            _frame = FrameTime.FrameCount;
        }
        text ??= "";
        FrameLabels.Add((rect, text, size, style.NormalTextColor));
        // A single line goes to the draw list as it is: the per-frame labels allocate nothing.
        if (!text.Contains('\n'))
        {
            GameLoop.Ui.Text(text, new Vector2(rect.X, rect.Y), size, style.NormalTextColor);
            return;
        }
        var y = rect.Y;
        foreach (var line in text.Split('\n'))
        {
            GameLoop.Ui.Text(line, new Vector2(rect.X, y), size, style.NormalTextColor);
            y += size * 1.2f;
        }
    }
}
