using System.Numerics;

namespace Plat.Engine.UI;

/// <summary>Walks the active canvases in sorting order, drawing them or finding what the pointer is over.</summary>
internal static class UiTree
{
    private static readonly List<UiCanvas> Batches = new();
    private static bool _hitTesting;
    private static Vector2 _point;
    private static SceneObject? _hit;

    /// <summary>The GUI-phase step: every canvas into the frame's draw list, lowest order first.</summary>
    public static void Draw()
    {
        _hitTesting = false;
        CollectBatches();
        foreach (var c in Batches)
            VisitBatch(c);
        Batches.Clear();
    }

    /// <summary>The topmost drawn image or button under a point (UI units), or null.</summary>
    public static SceneObject? HitTest(Vector2 point)
    {
        _hitTesting = true;
        _point = point;
        _hit = null;
        CollectBatches();
        foreach (var c in Batches)
            VisitBatch(c);
        Batches.Clear();
        _hitTesting = false;
        var hit = _hit;
        _hit = null;
        return hit;
    }

    private static void CollectBatches()
    {
        Batches.Clear();
        foreach (var c in UiSystem.EnabledCanvases)
        {
            if (c.IsActiveAndEnabled && c.IsBatchRoot)
                Batches.Add(c);
        }
        // Insertion sort: stable, no allocation, and there are only a few canvases.
        for (var i = 1; i < Batches.Count; i++)
        {
            var item = Batches[i];
            var j = i - 1;
            while (j >= 0 && Compare(Batches[j], item) > 0)
            {
                Batches[j + 1] = Batches[j];
                j--;
            }
            Batches[j + 1] = item;
        }
    }

    private static int Compare(UiCanvas a, UiCanvas b)
    {
        var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Depth-first scene order: an ancestor before its descendants, siblings by index.</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        for (; da > db; da--)
            x = x.Parent!;
        for (; db > da; db--)
            y = y.Parent!;
        if (ReferenceEquals(x, y))
            return Depth(a).CompareTo(Depth(b));
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }

    private static void VisitBatch(UiCanvas canvas)
    {
        // Alpha groups above the canvas fade it as well.
        var alpha = 1f;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
            alpha *= GroupAlpha(t.Owner);
        if (alpha > 0f)
            Visit(canvas.Owner, alpha, isBatchRoot: true);
    }

    private static float GroupAlpha(SceneObject o)
    {
        var alpha = 1f;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiAlphaGroup g && g.IsActiveAndEnabled)
                alpha *= g.Alpha;
        }
        return alpha;
    }

    private static void Visit(SceneObject o, float alpha, bool isBatchRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiCanvas c when !isBatchRoot && c.IsActiveAndEnabled && c.OverrideSorting:
                    return; // drawn in its own place in the sorting order
                case UiAlphaGroup g when g.IsActiveAndEnabled:
                    alpha *= g.Alpha;
                    break;
            }
        }
        // Nothing fully transparent is drawn or takes the pointer.
        if (alpha <= 0f)
            return;
        if (o.Transform is UiRect rect)
        {
            var r = rect.WorldRect;
            if (_hitTesting)
                HitObject(o, comps, r);
            else
                DrawObject(comps, r, alpha);
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).Owner, alpha, isBatchRoot: false);
    }

    private static void DrawObject(IReadOnlyList<Component> comps, RectF r, float alpha)
    {
        var ui = GameLoop.Ui;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiImage img && img.IsActiveAndEnabled)
                img.Draw(ui, r, alpha);
            else if (comps[i] is UiLabel label && label.IsActiveAndEnabled)
                label.Draw(ui, r, alpha);
        }
    }

    private static void HitObject(SceneObject o, IReadOnlyList<Component> comps, RectF r)
    {
        if (!r.Contains(_point))
            return;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is (UiImage or UiButton) && comps[i].IsActiveAndEnabled)
            {
                // Later in the walk is drawn later, so it is on top.
                _hit = o;
                return;
            }
        }
    }
}
