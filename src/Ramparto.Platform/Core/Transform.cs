/*
 * Keeps an object's local position, rotation and scale, and derives its world matrix only when
 * something reads it. Setters mark this transform and its descendants dirty; the next read calls
 * Refresh, which brings the ancestors up to date before this matrix. World setters convert to
 * local values through the parent. SetParent relinks the tree, then tells the GameObject, which
 * updates its scene and active state.
 */
using System.Numerics;

namespace Ramparto.Platform.Core;

/// <summary>
/// Position, rotation (degrees, counter-clockwise) and scale of an object relative to its parent.
/// A negative x scale mirrors the object and everything under it.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private Matrix3x2 _localToWorld = Matrix3x2.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Counts rebuilds, not assignments: three setters followed by one read add 1.
    /// </summary>
    private int _version;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Changes whenever this transform or an ancestor moves; lets caches skip recomputation.</summary>
    public int Version { get { Refresh(); return _version; } }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix3x2 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees. Mirrored ancestors do not flip the sign.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out: (2, 1) under a parent of (1, 3) gives (2,
    /// 3).
    /// </summary>
    public Vector2 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The object's local x axis in world space (its facing direction, flips with a mirrored scale).</summary>
    public Vector2 Right => Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitX, LocalToWorld));

    public Vector2 Up => Vector2.Normalize(Vector2.TransformNormal(Vector2.UnitY, LocalToWorld));

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inverse);
        return Vector2.Transform(world, inverse);
    }

    /// <summary>
    /// Leaves translation out but keeps scale: at scale 2 without rotation, (1, 0) becomes (2, 0).
    /// </summary>
    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    /// <summary>Re-parents; with <paramref name="keepWorldPosition"/> the object stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent, so parenting to itself is rejected too; a cycle would make the
        // recursive world reads endless.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        }

        // Read while the old parent is still linked, as both values depend on it; world scale is
        // not kept.
        var worldPosition = Position;
        var worldRotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        // Needed when the local values were kept; after the setters above it returns at once.
        MarkDirty();
        // Comes last because it may run activation hooks, which then read the finished transform.
        GameObject.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == childName) return child;
        }
        return null;
    }

    public Transform GetChild(int index) => _children[index];

    private void MarkDirty()
    {
        // A dirty transform has only dirty descendants, since refreshing a child refreshes its
        // ancestors first, so the walk can stop here.
        if (_dirty) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale applies first, then rotation, then translation: with scale 2, 90 degrees and
        // position (5, 0), the point (1, 0) goes to (2, 0), then (0, 2), then (5, 2).
        var local = Matrix3x2.CreateScale(_localScale)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition);
        _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        _dirty = false;
        _version++;
    }
}
