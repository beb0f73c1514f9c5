using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// One of the player's pooled fireballs: flies level at a constant speed, bounces along the ground
/// with a fixed push, and returns itself to the pool at a wall on its right, below the level or out of range.
/// </summary>
public sealed class IA_FireBall : Component
{
    private const float BounceFactor = 1.75f;
    private const float RayLength = 0.25f;
    private const float FootDrop = 0.05f;
    private const float FallLine = GameLayers.FireballFallLine;
    private const float Range = 20f;

    public float force;
    public float speedX;
    public int layerMask = GameLayers.SolidMask;
    public RigidBody playerRigidbody = null!;
    public RigidBody? thisRigidbody;

    protected override void BeforeFirstFrame() => thisRigidbody = GetComponent<RigidBody>();

    protected override void OnEnabled()
    {
        // The player's scale is exactly +1 or −1; anything else leaves the direction as it was.
        int facing = (int)playerRigidbody.Entity.Transform.LocalScale.X;
        if (facing == 1) speedX = MathF.Abs(speedX);
        else if (facing == -1) speedX = -MathF.Abs(speedX);
    }

    protected override void EveryPhysicsStep()
    {
        var body = thisRigidbody;
        if (body == null) return;

        body.Velocity = new Vector2(speedX, body.Velocity.Y);

        // Every bounce starts from rest, so it always rises to the same height whatever the drop.
        float vy = body.Velocity.Y;
        if (vy <= 0f)
        {
            var p = body.Position;
            // The ray reaches as far as this step's fall, so a fast drop cannot step over the ground; ground
            // found past the usual reach sets the fireball down at that reach first, as a slow drop would be.
            float reach = RayLength - vy * Runtime.Time.FixedStep;
            var ground = Runtime.Physics.RayTest(new Vector2(p.X, p.Y - FootDrop), new Vector2(0f, -1f), reach, layerMask, fromInside: true);
            if (ground.Hit)
            {
                if (ground.Distance > RayLength) body.Position = new Vector2(p.X, ground.Point.Y + FootDrop + RayLength);
                body.Velocity = new Vector2(speedX, 0f);
                body.AddForce(new Vector2(0f, BounceFactor * force));
            }
        }

        // The wall ray looks toward +x whichever way the fireball travels; a wall the fireball is already
        // inside (fired point-blank, or flown into from the right) counts, so it never passes through one.
        if (Runtime.Physics.RayTest(body.Position, new Vector2(1f, 0f), RayLength, layerMask, fromInside: true).Hit) reset();
        if (body.Position.Y < FallLine) reset();
        if (MathF.Abs(body.Position.X - playerRigidbody.Position.X) > Range) reset();
    }

    /// <summary>Back to the pool: inactive, at its parent's origin.</summary>
    public void reset()
    {
        Entity.SetActive(false);
        (thisRigidbody?.Entity ?? Entity).Transform.LocalPosition = Vector3.Zero;
    }
}
