using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// Position, rotation (degrees about z) and scale of an entity, relative to its parent.
/// Mirroring is a negative horizontal scale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(Entity entity) { Entity = entity; }

    public Entity Entity { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }

    /// <summary>Bumped on every change of this transform or an ancestor; lets bodies notice scene-code moves.</summary>
    public int Version { get; private set; }

    public Vector3 Position
    {
        get { if (Parent == null) return _localPosition; Refresh(); return _worldPosition; }
        set { _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value); Changed(); }
    }

    public float Rotation
    {
        get { if (Parent == null) return _localRotation; Refresh(); return _worldRotation; }
        set { _localRotation = Parent == null ? value : value - Parent.Rotation; Changed(); }
    }

    /// <summary>Product of the scales up the hierarchy (x and y only matter in 2D).</summary>
    public Vector3 LossyScale { get { if (Parent == null) return _localScale; Refresh(); return _worldScale; } }

    // A child's world values are read far more often than it moves (bounds, bodies, springs): kept until it or
    // an ancestor changes.
    private Vector3 _worldPosition, _worldScale;
    private float _worldRotation;
    private int _worldVersion = -1;

    private void Refresh()
    {
        if (_worldVersion == Version) return;
        _worldPosition = Parent!.TransformPoint(_localPosition);
        _worldRotation = Parent.Rotation + _localRotation;
        _worldScale = Parent.LossyScale * _localScale;
        _worldVersion = Version;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = new Vector2(local.X * _localScale.X, local.Y * _localScale.Y);
        var rotated = Rotate(scaled, _localRotation);
        var p = new Vector3(rotated.X + _localPosition.X, rotated.Y + _localPosition.Y, local.Z + _localPosition.Z);
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        var d = Rotate(new Vector2(p.X - _localPosition.X, p.Y - _localPosition.Y), -_localRotation);
        float sx = _localScale.X == 0 ? 0 : d.X / _localScale.X;
        float sy = _localScale.Y == 0 ? 0 : d.Y / _localScale.Y;
        return new Vector3(sx, sy, p.Z - _localPosition.Z);
    }

    /// <summary>Re-parents; keeps the world position (and rotation) when asked, else keeps the local values.</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Entity.Name}' cannot become a child of its own descendant.");
        var world = Position;
        var worldRot = Rotation;
        bool wasActive = Entity.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition) { Position = world; Rotation = worldRot; }
        Changed();
        Entity.HierarchyActivityMayHaveChanged(wasActive);
    }

    public void ResetRotation() => LocalRotation = 0;

    internal void SetParentDetached()
    {
        Parent?._children.Remove(this);
        Parent = null;
        _worldVersion = -1;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    // Render interpolation: where the entity stood at the start of the latest physics step.
    internal Vector3 InterpolationFrom;
    internal bool InterpolationTracked;

    /// <summary>Moves without the renderer easing between the old and new place (pipes, respawns).</summary>
    public void Teleport(Vector3 worldPosition)
    {
        Position = worldPosition;
        SnapInterpolation();
    }

    public void SnapInterpolation() => InterpolationFrom = Position;

    /// <summary>
    /// The drawn position: between the last two physics states for moving entities. A part that is not
    /// moved by physics itself (a sprite on a child) is drawn where it sits on its nearest moving ancestor.
    /// </summary>
    public Vector3 InterpolatedPosition(float alpha)
    {
        if (InterpolationTracked) return Vector3.Lerp(InterpolationFrom, Position, alpha);
        for (var a = Parent; a != null; a = a.Parent)
            if (a.InterpolationTracked)
                return Position + (Vector3.Lerp(a.InterpolationFrom, a.Position, alpha) - a.Position);
        return Position;
    }

    // Set once a body or collider sits on the entity: its moves then reach the physics world.
    internal bool HasPhysics, PhysicsQueued;

    private void Changed()
    {
        Version++;
        if (HasPhysics) Entity.Runtime.Physics.Moved(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Changed();
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
