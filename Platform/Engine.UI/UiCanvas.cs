using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>
/// The root of an interface tree. Canvases draw and take clicks in sorting order, later on top; a canvas
/// without <see cref="OverrideSorting"/> inside another canvas is part of that canvas and sorts with it.
/// </summary>
public sealed class UiCanvas : Component
{
    private Vector2 _referenceSize = new(1280, 720);

    /// <summary>Order among canvases: higher draws later, over lower ones, and is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Sort by this canvas's own order instead of its parent canvas's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The size of the interface space in UI units, applied by a root canvas (one under no other canvas).</summary>
    public Vector2 ReferenceSize
    {
        get => _referenceSize;
        set
        {
            _referenceSize = value;
            ApplyReferenceSize();
        }
    }

    /// <summary>The nearest active canvas above this one, or null for a root canvas.</summary>
    public UiCanvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<UiCanvas>();
                if (c is not null && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    /// <summary>Draws as a batch of its own: a root canvas, or one that overrides its parent's sorting.</summary>
    internal bool IsBatchRoot => OverrideSorting || ParentCanvas is null;

    protected internal override void OnEnabled()
    {
        UiSystem.EnabledCanvases.Add(this);
        ApplyReferenceSize();
    }

    protected internal override void OnDisabled() => UiSystem.EnabledCanvases.Remove(this);

    private void ApplyReferenceSize()
    {
        if (IsActiveAndEnabled && ParentCanvas is null && _referenceSize.X > 0 && _referenceSize.Y > 0)
            UiRect.RootSize = _referenceSize;
    }
}
