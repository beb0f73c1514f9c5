using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// A cannon's missile: flies level without gravity until the player lands on it or its obstacle test
/// fires, then drops with gravity scale 3 and goes back to the pool half a second after it is noticed.
/// </summary>
/// <remarks>
/// The hurt area "Missile_Dangerous" is a trigger child, because the player's rules know an area by its
/// entity's name. It is one of the missile's own triggers, so the flight switches it on and a drop switches
/// it off together with the triggers of the missile entity itself: a falling missile is harmless.
/// </remarks>
public sealed class IA_missile : Component
{
    public const float FlyingTick = 0.3f;
    public const float FallingWait = 0.5f;
    public const float RayLength = 1.25f;
    public const float FallGravityScale = 3f;

    private const BodyConstraints Flying = BodyConstraints.FreezeY | BodyConstraints.FreezeRotation;

    public int layerMask = GameLayers.ObstacleMask;
    public RigidBody thisRigidbody2D = null!;

    // The missile's triggers and its first box, found once: the set-up does not change in flight.
    private readonly List<BoxCollider> _triggers = new();
    private BoxCollider? _body;

    protected override void Created()
    {
        thisRigidbody2D = GetComponent<RigidBody>()!;
        var boxes = new List<BoxCollider>();
        Entity.GetComponentsInChildren(boxes, includeInactive: true);
        foreach (var box in boxes)
            if (box.IsTrigger) _triggers.Add(box);
        _body = Entity.GetComponentInChildren<BoxCollider>(includeInactive: true);
    }

    protected override void OnEnabled() => StartRoutine(launched());

    /// <summary>The flight: an obstacle test every 0.3 s while flying; once falling, 0.5 s and back to the pool.</summary>
    public IEnumerator<float> launched()
    {
        var body = thisRigidbody2D;
        body.Constraints = Flying;
        body.Entity.Transform.ResetRotation();
        for (int i = 0; i < _triggers.Count; i++) _triggers[i].Enabled = true;
        if (_body != null) _body.Enabled = true;

        while (true)
        {
            if (body.GravityScale == 0f)
            {
                float vx = body.Velocity.X;
                // At a horizontal speed of exactly 0 the test has no direction (a missile fired from rest
                // makes its first test before the cannon gives it speed), so that tick makes no test.
                if (vx != 0f)
                {
                    var p = Transform.Position;
                    // The ray looks back along the path, opposite to the travel.
                    var back = new Vector2(-vx / MathF.Abs(vx), 0f);
                    if (Runtime.Physics.RayTest(new Vector2(p.X, p.Y), back, RayLength, layerMask).Hit) fallDown();
                }
                yield return FlyingTick;
            }
            else
            {
                yield return FallingWait;
                body.Constraints = Flying;
                Entity.SetActive(false);
                yield break;
            }
        }
    }

    /// <summary>Brings the missile down: it drops, harmless, and leaves the pool's flight.</summary>
    public void fallDown()
    {
        var body = thisRigidbody2D;
        var drop = new Vector2(0f, -1f);
        body.Velocity = drop;
        for (int i = 0; i < _triggers.Count; i++) _triggers[i].Enabled = false;
        if (_body != null) _body.Enabled = false;
        body.GravityScale = FallGravityScale;
        body.Constraints = BodyConstraints.None;
        // The body drops a velocity written while its y is frozen, so the downward start is given again
        // now that y is free.
        body.Velocity = drop;
    }
}
