using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// One side's view of a contact between two solid colliders, handed to CollisionBegan / CollisionEnded.
/// The runtime reuses these objects: read them inside the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    /// <summary>This side's collider (possibly on a child of the entity that hears the call).</summary>
    public Collider Collider { get; internal set; } = null!;
    public Collider Other { get; internal set; } = null!;
    public Entity OtherEntity => Other.Entity;
    public RigidBody? OtherBody => Other.AttachedBody;
    /// <summary>Unit normal pointing from the other collider towards this one (up when landing on ground). Zero when a contact ends.</summary>
    public Vector2 Normal { get; internal set; }
    /// <summary>A world point of the contact when it began.</summary>
    public Vector2 Point { get; internal set; }
    /// <summary>This side's velocity minus the other's when the contact began.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    internal void Set(Collider own, Collider other, Vector2 normal, Vector2 point, Vector2 relativeVelocity)
    {
        Collider = own; Other = other; Normal = normal; Point = point; RelativeVelocity = relativeVelocity;
    }
}

/// <summary>The nearest collider a ray met: where, its surface normal there, and how far along the ray.</summary>
public readonly record struct RayHit(bool Hit, Collider? Collider, Vector2 Point, Vector2 Normal, float Distance);
