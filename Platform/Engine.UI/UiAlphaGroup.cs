namespace Plat.Engine.UI;

/// <summary>Multiplies the alpha of everything on its object and beneath; nested groups multiply.</summary>
public sealed class UiAlphaGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible, and nothing beneath takes clicks) to 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
