using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// The main menu's walker: walks at a constant speed and turns back whenever something lies just ahead of
/// it. Decoration only; it has no part in the game's rules.
/// </summary>
public sealed class MainMenuIA : Component
{
    public const float LookAhead = 1.25f;

    public RigidBody thisRigidbody = null!;
    public int move = 1;
    public float speed;
    public int layerMask = 0x3100;

    protected override void EveryPhysicsStep()
    {
        thisRigidbody.Velocity = new Vector2(move * speed, thisRigidbody.Velocity.Y);
        var p = Transform.Position;
        if (Runtime.Physics.RayTest(new Vector2(p.X, p.Y), new Vector2(move, 0f), LookAhead, layerMask).Hit)
        {
            Flip();
            move = -move;
        }
    }

    /// <summary>Mirrors the walker horizontally.</summary>
    public void Flip()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
