using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// A platform that moves at a constant velocity inside a range fixed around its start, turning back when it
/// leaves the range or bumps into the level's solid geometry. A platform that moves sideways carries the
/// player standing on it.
/// </summary>
public sealed class Platforms : Component
{
    public const int SolidLayer = 8;

    public RigidBody thisRigidbody2D = null!;
    public Vector2 movement;
    public Vector3 max;
    public Vector3 min;
    public List<Transform> checkPoint = new();
    public int move = 1;
    public Vector3 differenceMax;
    public Vector3 differenceMin;
    public bool ready = true;

    private readonly Carry _carry = new();

    protected override void BeforeFirstFrame()
    {
        var p = thisRigidbody2D.Transform.Position;
        differenceMax = p + max;
        differenceMin = p + min;
    }

    /// <summary>Inside the range: either coordinate below the upper bound, and either above the lower bound.</summary>
    public bool IsOnRange()
    {
        var p = thisRigidbody2D.Transform.Position;
        bool belowMax = p.X < differenceMax.X || p.Y < differenceMax.Y;
        bool aboveMin = p.X > differenceMin.X || p.Y > differenceMin.Y;
        return belowMax && aboveMin;
    }

    protected override void EveryPhysicsStep()
    {
        // The latch turns the platform once on leaving the range, not again until it is back inside.
        if (ready && !IsOnRange())
        {
            ready = false;
            move = -move;
        }
        else if (!ready && IsOnRange())
            ready = true;
        thisRigidbody2D.Velocity = movement * move;
    }

    protected override void CollisionBegan(Collision collision)
    {
        var other = collision.OtherEntity;
        if (other.Layer == SolidLayer) move = -move;
        else if (other.Name == "Player" && movement.X != 0f) _carry.Began(Entity, other);
    }

    protected override void CollisionEnded(Collision collision)
    {
        var other = collision.OtherEntity;
        if (other.Name == "Player" && movement.X != 0f) _carry.Ended(Entity, other);
    }

    /// <summary>Why this platform cannot work as placed, or null.</summary>
    public string? Validate()
    {
        string name = Entity.Name;
        if (!float.IsFinite(movement.X) || !float.IsFinite(movement.Y)) return $"the platform '{name}' has a movement of {movement}; it must be finite";
        if (movement == Vector2.Zero) return $"the platform '{name}' has no movement; give it a movement such as \"2,0\"";
        // Along each axis it moves, the range must have room between its bounds.
        if (movement.X != 0f && !(max.X > min.X)) return $"the platform '{name}' has a zero range along x (min {min.X}, max {max.X}); give max.x above min.x";
        if (movement.Y != 0f && !(max.Y > min.Y)) return $"the platform '{name}' has a zero range along y (min {min.Y}, max {max.Y}); give max.y above min.y";
        return null;
    }
}

/// <summary>
/// How a moving platform carries the player: as a child of the platform, with its controller told, from the
/// first of its colliders touching the platform until the last has let go.
/// </summary>
public sealed class Carry
{
    private int _touching;

    public void Began(Entity platform, Entity player)
    {
        if (_touching++ > 0) return;
        player.Transform.SetParent(platform.Transform, keepWorldPosition: true);
        var controller = player.GetComponent<SpeedController>();
        if (controller != null) controller.platform = true;
    }

    /// <summary>Lets go of the player, unless another platform has taken it over in the meantime.</summary>
    public void Ended(Entity platform, Entity player)
    {
        if (_touching == 0 || --_touching > 0) return;
        if (player.Parent != platform) return;
        player.Transform.SetParent(null, keepWorldPosition: true);
        var controller = player.GetComponent<SpeedController>();
        if (controller != null) controller.platform = false;
    }
}
