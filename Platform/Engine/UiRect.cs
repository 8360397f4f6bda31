using System.Numerics;

namespace Plat.Engine;

/// <summary>The rectangle transform of interface objects.</summary>
/// <remarks>
/// UI space is in canvas units with y growing downwards from the top-left corner. Anchors are fractions
/// of the parent rectangle ((0,0) its top-left, (1,1) its bottom-right); the pivot is a fraction of this
/// rectangle. As usual, offsetMin = anchoredPosition − sizeDelta × pivot and
/// offsetMax = anchoredPosition + sizeDelta × (1 − pivot) are added to the anchored corners.
/// </remarks>
public class UiRect : Transform
{
    /// <summary>The rectangle that interface objects without a rectangle parent lay out in.</summary>
    public static Vector2 RootSize { get; set; } = new(1280, 720);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Stretches to the parent on both axes with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The current rectangle in UI space (canvas units from the root's top-left corner).</summary>
    public RectF WorldRect
    {
        get
        {
            var parentRect = Parent is UiRect p ? p.WorldRect : new RectF(0, 0, RootSize.X, RootSize.Y);
            var size = new Vector2(parentRect.Width, parentRect.Height);
            var offsetMin = AnchoredPosition - SizeDelta * Pivot;
            var offsetMax = AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
            var min = parentRect.Min + AnchorMin * size + offsetMin;
            var max = parentRect.Min + AnchorMax * size + offsetMax;
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>The current rectangle relative to the pivot, as in the usual UI rect transform.</summary>
    public RectF Rect
    {
        get
        {
            var w = WorldRect;
            return new RectF(-Pivot.X * w.Width, -Pivot.Y * w.Height, w.Width, w.Height);
        }
    }
}
