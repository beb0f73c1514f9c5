// Placeholder surface; the physics layer replaces this file.
using System.Numerics;
namespace Hopwick.Runtime;

public enum BodyKind { Dynamic, Kinematic, Static }
/// <summary>
/// Each value is its own bit, so constraints combine: FreezeX | FreezeY is 3. Test for one with a
/// mask, since equality misses combinations.
/// </summary>
[Flags] public enum BodyConstraints { None = 0, FreezeX = 1, FreezeY = 2, FreezeRotation = 4 }

public sealed class RigidBody : Component
{
    public BodyKind Kind { get; set; }
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public Vector2 Velocity { get; set; }
    public BodyConstraints Constraints { get; set; }
    /// <summary>
    /// Holds no copy: reads and writes go straight to the entity's transform. The setter carries
    /// the current Z over, so assigning (3, 4) at depth 5 gives (3, 4, 5).
    /// </summary>
    public Vector2 Position { get => new(Transform.Position.X, Transform.Position.Y); set => Transform.Position = new Vector3(value, Transform.Position.Z); }
    public void AddForce(Vector2 force) { }
    public void AddImpulse(Vector2 impulse) { }
    public void MoveKinematic(Vector2 target) { }
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>
    /// Looked up again on each read, so the answer follows changes in the hierarchy; null means no
    /// body was found.
    /// </summary>
    public RigidBody? AttachedBody => Entity.GetComponentInParent<RigidBody>();
}
public sealed class BoxCollider : Collider { public Vector2 Size { get; set; } = Vector2.One; }
public sealed class CircleCollider : Collider { public float Radius { get; set; } = 0.5f; }
public sealed class PolygonCollider : Collider { public Vector2[] Points { get; set; } = Array.Empty<Vector2>(); }

public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public Collider Other { get; internal set; } = null!;
    /// <summary>
    /// Other starts as null despite its non-nullable type, so it must be set before this is read.
    /// </summary>
    public Entity OtherEntity => Other.Entity;
    public Vector2 Normal { get; internal set; }
}

public readonly record struct RayHit(bool Hit, Collider? Collider, Vector2 Point, Vector2 Normal, float Distance);

public sealed class PhysicsWorld
{
    private readonly SceneRuntime _runtime;
    internal PhysicsWorld(SceneRuntime runtime) { _runtime = runtime; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    /// <summary>
    /// The default RayHit has Hit false, a null Collider and Distance 0, so callers must check Hit
    /// before trusting the distance.
    /// </summary>
    public RayHit RayTest(Vector2 origin, Vector2 direction, float distance, int layerMask) => default;
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask) => null;
    public void SetLayerCollision(int a, int b, bool collide) { }
    public bool LayersCollide(int a, int b) => true;
    internal void Step(float dt) { }
    internal void DeliverContacts() { }
    internal void SceneUnloaded() { }
}
