using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Hopwick.Runtime;

/// <summary>
/// A shape for contacts and queries. It belongs to the rigid body on its entity or its nearest ancestor;
/// without one it is static level geometry. Its layer is its entity's layer. It follows the entity's
/// position, rotation and scale (a negative horizontal scale mirrors it). Friction and bounce default to 0.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction, _restitution;

    // Kept by the world.
    internal readonly List<Fixture> Fixtures = new(1);
    /// <summary>Fixtures left on a parked body, taken up again when the body comes back.</summary>
    internal readonly List<Fixture> ParkedFixtures = new(1);
    internal Body? StaticBody;
    internal Body? HostBody;
    internal RigidBody? Owner;
    internal int Id = -1;
    internal bool InList, Queued, NeedsRebuild = true, FitTrigger;
    internal int ListOrder;
    internal int ShapeVersion, FitShapeVersion = -1, SeenVersion = -1, FitLayer = -1;
    internal Vector2 FitPosition, FitScale;
    internal float FitRotation;

    /// <summary>A trigger reports contacts but does not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; NeedsRebuild = true; QueueFit(); }
    }

    /// <summary>Centre of the shape in the entity's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; ShapeChanged(); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Friction = value; }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = value; for (int i = 0; i < Fixtures.Count; i++) Fixtures[i].Restitution = value; }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedBody => InList ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>Writes the shape's outline in the entity's local space: one polygon, or a circle.</summary>
    internal abstract void Outline(List<Vector2> points, out bool circle, out float radius);

    protected void ShapeChanged()
    {
        ShapeVersion++;
        QueueFit();
    }

    private void QueueFit() => Entity?.Runtime.Physics.Queue(this);

    protected internal override void OnEnabled() => Runtime.Physics.Reconcile(this);
    protected internal override void OnDisabled() => Runtime.Physics.Reconcile(this);
    protected internal override void Destroyed() => Runtime.Physics.Reconcile(this);
}

public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the entity's local units; may change at run time.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override void Outline(List<Vector2> points, out bool circle, out float radius)
    {
        circle = false; radius = 0;
        var h = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f;
        var o = Offset;
        points.Add(new Vector2(o.X - h.X, o.Y - h.Y));
        points.Add(new Vector2(o.X + h.X, o.Y - h.Y));
        points.Add(new Vector2(o.X + h.X, o.Y + h.Y));
        points.Add(new Vector2(o.X - h.X, o.Y + h.Y));
    }
}

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override void Outline(List<Vector2> points, out bool circle, out float radius)
    {
        circle = true; radius = MathF.Abs(_radius);
        points.Add(Offset);
    }
}

/// <summary>A polygon in the entity's local space (around Offset). A concave outline is split into convex parts.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = Array.Empty<Vector2>();

    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    /// <summary>Call after changing the array's elements in place.</summary>
    public void PointsChanged() => ShapeChanged();

    internal override void Outline(List<Vector2> points, out bool circle, out float radius)
    {
        circle = false; radius = 0;
        var o = Offset;
        for (int i = 0; i < _points.Length; i++) points.Add(_points[i] + o);
    }
}
