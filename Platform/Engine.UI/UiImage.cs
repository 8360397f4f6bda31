namespace Plat.Engine.UI;

/// <summary>A sprite, or a solid colour without one, filling its rectangle; fills horizontally from the left.</summary>
public sealed class UiImage : Component
{
    private float _fillAmount = 1f;

    /// <summary>The art; none (or a destroyed one) draws a solid rectangle in <see cref="Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Tint of the sprite, or the colour of the solid rectangle.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0..1: only this left fraction of the rectangle is drawn, with the sprite's region cut to match.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal void Draw(DrawList ui, RectF rect, float alpha)
    {
        var fill = _fillAmount;
        var a = Color.A * alpha;
        if (fill <= 0f || a <= 0f || rect.Width <= 0f || rect.Height <= 0f)
            return;
        var tint = Color.WithAlpha(a);
        var dest = rect with { Width = rect.Width * fill };
        var s = Sprite;
        if (s.Alive() && s.Texture.Alive())
        {
            var src = s.Region;
            ui.Sprite(s, src with { Width = src.Width * fill }, dest, tint);
        }
        else
        {
            ui.Rect(dest, tint);
        }
    }
}
