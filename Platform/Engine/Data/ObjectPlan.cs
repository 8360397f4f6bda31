/*
 * Holds the settings of one object and its subtree, and builds live objects from them without
 * changing itself. Build creates the object, sets its transform, adds components, then builds and
 * attaches children, all with the same context. Reference fields are only queued there, so the
 * caller must register the root and resolve references afterwards.
 */
using System.Numerics;

namespace Plat.Engine;

/// <summary>A checked object of a data file; <see cref="Build"/> makes a fresh detached copy of it and its children.</summary>
internal sealed class ObjectPlan
{
    public string Name = "Object";
    public bool Active = true;
    public int Layer;
    public bool HasRect;
    /// <summary>
    /// Null means the file did not give the value, so Build leaves the new transform's own value
    /// alone; an explicit zero is still applied.
    /// </summary>
    public Vector2? AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition;
    public Vector3? Position, Scale;
    public Quaternion? Rotation;
    public List<ComponentPlan> Components { get; } = new();
    public List<ObjectPlan> Children { get; } = new();

    public SceneObject Build(BuildContext ctx)
    {
        var o = SceneObject.CreateDetached(Name, HasRect ? typeof(UiRect) : null);
        o.Layer = Layer;
        if (!Active)
            o.SetActive(false);
        var t = o.Transform;
        if (Position is { } p)
            t.LocalPosition = p;
        if (Rotation is { } r)
            t.LocalRotation = r;
        if (Scale is { } s)
            t.LocalScale = s;
        if (t is UiRect rect)
        {
            if (AnchorMin is { } amin)
                rect.AnchorMin = amin;
            if (AnchorMax is { } amax)
                rect.AnchorMax = amax;
            if (Pivot is { } pv)
                rect.Pivot = pv;
            if (SizeDelta is { } sd)
                rect.SizeDelta = sd;
            if (AnchoredPosition is { } ap)
                rect.AnchoredPosition = ap;
        }
        foreach (var c in Components)
            c.AddTo(o, ctx);
        foreach (var child in Children)
            child.Build(ctx).Transform.SetParentDetached(t);
        return o;
    }
}
