/*
 * Keeps each object's pose relative to its parent and derives world values by walking up the
 * parent chain on every read, so nothing is cached and a change to an ancestor shows at once.
 * Every link is stored twice, as the child's parent and as an entry in the parent's child list, or
 * in the scene's root list for a live root. Re-parenting updates both sides first and only then
 * lets the scene run hooks, which therefore see the finished hierarchy.
 */
using System.Numerics;

namespace Plat.Engine;

/// <summary>Position, rotation and scale of a scene object within the hierarchy.</summary>
/// <remarks>Matrices follow System.Numerics: row vectors, a point maps as p × M, world = local × parent.</remarks>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// The list itself, not a copy; code that runs hooks while walking it iterates over ToArray(),
    /// since a hook may re-parent or destroy children.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            // Undoes the parent's whole matrix, scale included: under an unrotated parent at x =
            // 10 with scale 2, world x = 14 becomes local x = 2.
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Parent comes first here, the reverse of the matrix order, because a quaternion product
        // applies its right operand first.
        get => _parent is null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>The object's own +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(new Vector3(0, 1, 0), Rotation));

    /// <summary>Moves along the world axes, not the object's own.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            var at = list.IndexOf(this);
            // A detached object without a parent is in no list, so its index is -1 and setting it
            // does nothing.
            if (at < 0)
                return;
            list.RemoveAt(at);
            // Count is already one lower after the removal, so with three siblings a value of 9
            // clamps to 2 and lands last.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    private List<Transform> Siblings => _parent?._children ?? Scene.RootList;

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> its world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        // The walk starts at the new parent itself, so parenting an object to itself is refused
        // too; a cycle would make the recursive world getters endless.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant.");
        }
        // Read before Detach, because these getters depend on the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var lossy = LossyScale;
        var wasActive = Owner.ActiveInHierarchy;
        Detach();
        _parent = parent;
        // A detached object with no parent joins no list; Scene.MakeLive adds it to the roots
        // later.
        if (Owner.IsLive)
            (parent?._children ?? Scene.RootList).Add(this);
        else
            parent?._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Divides axis by axis: a world scale of 2 under a parent scale of 4 gives a local
            // scale of 0.5.
            LocalScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        // Comes last so that hooks find the final links and pose. Entering a live tree runs the
        // creation path; otherwise hooks are refreshed only if the move changed the active state.
        if (parent is not null && parent.Owner.IsLive && !Owner.IsLive)
            Scene.MakeLive(Owner);
        else if (wasActive != Owner.ActiveInHierarchy)
            Owner.RefreshHierarchyState();
    }

    /// <summary>Links a detached object under a parent without running hooks; the caller makes it live.</summary>
    internal void SetParentDetached(Transform parent)
    {
        Detach();
        _parent = parent;
        parent._children.Add(this);
    }

    public Vector3 LossyScale => _parent is null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>
    /// A zero parent scale leaves the value as it is instead of producing infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Leaves the object in neither a child list nor the roots, so a caller that keeps it must link
    /// it again.
    /// </summary>
    internal void Detach()
    {
        if (_parent is not null)
            _parent._children.Remove(this);
        else
            Scene.RootList.Remove(this);
        _parent = null;
    }

    /// <summary>The child at a "/"-separated path below this transform, or null.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. The first child with a matching name is followed
        // without backtracking, and inactive objects match as well.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.Owner.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>"Root/Child/Leaf" from the scene root down to this object.</summary>
    public string HierarchyPath => _parent is null ? Owner.Name : _parent.HierarchyPath + "/" + Owner.Name;
}
