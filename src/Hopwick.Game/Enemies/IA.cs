using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// A patrolling enemy: asleep until the player comes within reach, then walking (or flying) at a fixed tick,
/// turning at obstacles and, when smart, at ledges. A stomp kills "Mushroom" and "Buitre" and turns
/// "Green_Turtle" into a shell that the next stomp kicks away; a player fireball kills any of them.
/// </summary>
public sealed class IA : Component
{
    public const string BuitreName = ContactNames.Vulture;
    public const string MushroomName = "Mushroom";
    public const string TurtleName = "Green_Turtle";
    public const string FireballName = "Fireball";

    private const float WakeInterval = 0.5f;
    private const float Tick = 0.4f;
    private const float RayLength = 1.25f;
    private const float FallLine = GameLayers.OutOfLevel;
    private const float KickSpeed = -7f;
    private const float KickBounceRate = 2f;
    private const float BuitreFallSpeed = -5f;

    public bool facingRight;
    public bool alive = true;
    public bool activated;
    public bool smart;
    public int move = 1;
    public Entity? player;
    public float speed = 1f;
    public float activateDistance;
    public float bounceRate = 1f;
    public RigidBody mRigidbody = null!;
    public int layerMask = GameLayers.ObstacleMask;
    public AnimationController? thisAnimator;
    public ILevelPause? playerBehaviour_Script;
    public int counter;
    public bool yAxis;

    /// <summary>
    /// How long a shell that has just come to rest takes no stomp. The hop of the stomp that rested it carries
    /// the player up and straight back down into it: that fall is the same landing, not a second stomp.
    /// </summary>
    public const float SettleTime = 0.5f;

    // Reused by the death routine, so killing an enemy does not allocate a list each time.
    private readonly List<Collider> _colliders = new();
    private double _restedAt = double.NegativeInfinity;

    /// <summary>A resting shell still within <see cref="SettleTime"/> of the stomp that rested it.</summary>
    public bool JustRested => counter != 0 && Time.GameTimeExact - _restedAt < SettleTime;

    protected override void BeforeFirstFrame()
    {
        player ??= Runtime.FindWithTag("Player");
        Flip();
        StartRoutine(CheckDistanceToPlayer());
        playerBehaviour_Script = player?.GetComponent<ILevelPause>();
    }

    /// <summary>Turns round: toggles the facing and mirrors the entity horizontally.</summary>
    public void Flip()
    {
        facingRight = !facingRight;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>
    /// Wakes the enemy once the player is within reach. The differences are signed: a horizontal enemy wakes
    /// at once when the player is already right of it, a vertical one when the player is above it.
    /// </summary>
    public IEnumerator<float> CheckDistanceToPlayer()
    {
        while (true)
        {
            if (activated) yield break;
            if (player != null)
            {
                var own = BodyEntity.Transform.Position;
                var target = player.Transform.Position;
                float dx = own.X - target.X, dy = own.Y - target.Y;
                if ((!yAxis && dx <= activateDistance) || (yAxis && dy <= activateDistance))
                {
                    activated = true;
                    StartRoutine(BasicIA());
                }
            }
            yield return WakeInterval;
        }
    }

    /// <summary>The patrol: one tick every 0.4 s ÷ <see cref="bounceRate"/>; between ticks the physics runs freely.</summary>
    public IEnumerator<float> BasicIA()
    {
        while (true)
        {
            if (!alive) yield break;
            var body = Body;
            if (playerBehaviour_Script is { IsPaused: true })
            {
                // Paused: the tick goes on, holding the enemy still.
                if (body != null) body.Velocity = Vector2.Zero;
            }
            else
            {
                var p = Transform.Position;
                var from = new Vector2(p.X, p.Y);
                var physics = Runtime.Physics;
                // The rays look along −move: ahead of the motion when speed is negative (a kicked shell).
                if (physics.RayTest(from, new Vector2(-move, 0f), RayLength, layerMask).Hit)
                {
                    move = -move;
                    Flip();
                }
                if (smart && !physics.RayTest(from, Vector2.Normalize(new Vector2(-move, -1f)), RayLength, layerMask).Hit)
                {
                    move = -move;
                    Flip();
                }
                if (body != null)
                {
                    body.Velocity = new Vector2(move * speed, body.Velocity.Y);
                    thisAnimator?.SetFloat("Speed", MathF.Abs(move * speed));
                }
                if (Transform.Position.Y < FallLine) Entity.SetActive(false);
            }
            yield return Tick / bounceRate;
        }
    }

    /// <summary>The player landed on the enemy's stomp area.</summary>
    public void Die()
    {
        switch (Entity.Name)
        {
            case BuitreName:
            case MushroomName:
                StartRoutine(Death());
                break;
            case TurtleName:
                smart = false; // a shell never turns at ledges
                var body = Body;
                if (counter != 0)
                {
                    // A resting shell is kicked the way the player moves (to the left when standing or moving left).
                    counter = 0;
                    float pvx = player?.GetComponent<RigidBody>()?.Velocity.X ?? 0f;
                    move = pvx > 0 ? -1 : 1;
                    speed = KickSpeed;
                    if (body != null) body.Velocity = new Vector2(move * KickSpeed, body.Velocity.Y);
                    bounceRate = KickBounceRate;
                }
                else
                {
                    counter = 1;
                    _restedAt = Time.GameTimeExact;
                    speed = 0f;
                    if (body != null) body.Velocity = Vector2.Zero;
                    thisAnimator?.SetBool("Dead", true);
                }
                thisAnimator?.SetFloat("Speed", MathF.Abs(move * speed));
                break;
        }
    }

    /// <summary>Plays the death, stops all contact, and removes the enemy after 1 s ("Buitre": after a 6 s fall).</summary>
    public IEnumerator<float> Death()
    {
        alive = false;
        thisAnimator?.Play("Death");
        _colliders.Clear();
        Entity.GetComponentsInChildren(_colliders);
        for (int i = 0; i < _colliders.Count; i++) _colliders[i].Enabled = false;
        _colliders.Clear();

        var body = Body;
        if (Entity.Name == BuitreName)
        {
            if (body != null)
            {
                body.Constraints = BodyConstraints.None;
                body.Velocity = new Vector2(0f, BuitreFallSpeed);
            }
            yield return 5f;
            yield return 1f;
        }
        else
        {
            if (body != null)
            {
                body.Velocity = Vector2.Zero;
                Entity.RemoveComponent(body);
            }
            yield return 1f;
        }
        Entity.SetActive(false);
    }

    /// <summary>A player fireball kills any enemy, in any shell state, and goes back to its pool.</summary>
    protected override void TriggerBegan(Collider other)
    {
        var e = other.Entity;
        if (e.Name != FireballName) return;
        e.GetComponent<IA_FireBall>()?.reset();
        StartRoutine(Death());
    }

    /// <summary>The body while it is still on the enemy (the death routine removes it).</summary>
    private RigidBody? Body => mRigidbody != null && mRigidbody.Entity != null && mRigidbody.Entity.GetComponent<RigidBody>() == mRigidbody ? mRigidbody : null;

    private Entity BodyEntity => mRigidbody?.Entity ?? Entity;
}
