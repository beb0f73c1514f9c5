using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Runs, jumps, air-jumps and fires for the player. All input arrives through <see cref="ButtonOrder"/>:
/// −1 left, 0 stop, 1 right, 2 jump, 3 fire.
/// </summary>
/// <remarks>
/// Fields marked internal are set by the scene when it is built but are not part of what other
/// behaviours read or write.
/// </remarks>
public sealed class SpeedController : Component
{
    private const int PoolSize = 7;
    private const float FireCooldown = 0.5f;

    public float maxSpeed = 15.5f;
    private bool facingRight = true;
    internal AnimationController? anim;
    public bool grounded;
    public Entity? groundCheck;
    private readonly float groundRadius = 0.2f;
    public int whatIsGround;
    public float jumpForce = 900f;
    public float move;
    private bool doubleJump;
    public bool jump;
    public RigidBody Player = null!;
    public float moveForce = 365f;
    internal List<SoundClip> sound = new();
    internal AudioSource? MainCamera_Audiosource;
    public List<Entity> fireball = new(new Entity[PoolSize]);
    public bool fireable;
    private int municionFuego;
    public int municionTotal;
    public bool platform;
    internal float forceMultiplier;
    /// <summary>The attempt that keeps every action as its replay.</summary>
    internal RunTracker? run;

    /// <summary>The single input entry point the on-screen and desktop controls call.</summary>
    public void ButtonOrder(int WhichOne)
    {
        run?.Order(WhichOne);
        switch (WhichOne)
        {
            case -1: move = -1; break;
            case 0: move = 0; break;
            case 1: move = 1; break;
            case 2: Jump(); break;
            case 3:
                if (fireable && municionTotal >= 1) StartRoutine(Fire());
                else fireable = false;
                break;
        }
    }

    protected override void EveryPhysicsStep()
    {
        var feet = groundCheck != null ? groundCheck.Transform.Position : Transform.Position;
        grounded = Runtime.Physics.OverlapCircle(new Vector2(feet.X, feet.Y), groundRadius, whatIsGround) != null;

        anim?.SetBool("Grounded", grounded);
        anim?.SetFloat("vSpeed", Player.Velocity.Y);

        // The running force goes to this entity's own body, which the scene makes the same as Player.
        var body = Entity.GetComponent<RigidBody>() ?? Player;
        var running = new Vector2(move * moveForce, 0f);

        if (grounded)
        {
            if (MathF.Abs(Player.Velocity.X) >= maxSpeed)
                SetHorizontal(maxSpeed * move);
            else if (MathF.Abs(move * Player.Velocity.X) < maxSpeed)
                body.AddForce(running);

            // No sliding: releasing the direction stops the player unless a platform carries him.
            if (move == 0 && !platform)
                SetHorizontal(0f);
            if (move != 0 && MathF.Abs(Player.Velocity.X) < 0.1f)
                SetHorizontal(0f);
        }
        else
        {
            if (MathF.Abs(move * Player.Velocity.X) < maxSpeed)
                body.AddForce(running);
            // With no input in the air the momentum is kept.
            if (MathF.Abs(Player.Velocity.X) >= maxSpeed && move != 0)
                SetHorizontal(maxSpeed * move);
        }

        anim?.SetFloat("Speed", platform && move == 0 ? 0f : MathF.Abs(Player.Velocity.X));

        if ((move > 0 && !facingRight) || (move < 0 && facingRight))
            Flip();

        if (grounded)
            doubleJump = false;
    }

    private void SetHorizontal(float x) => Player.Velocity = new Vector2(x, Player.Velocity.Y);

    private void Jump()
    {
        int clip;
        if (grounded)
        {
            forceMultiplier = 1f;
            clip = 0;
        }
        else if (doubleJump)
        {
            if (!jump) return;
            forceMultiplier = 1f;
            clip = 0;
        }
        else if (jump)
        {
            // The granted jump leaves the air jump unused.
            forceMultiplier = 1f;
            clip = 0;
        }
        else
        {
            doubleJump = true;
            forceMultiplier = 0.9f;
            clip = 1;
        }

        if (clip < sound.Count) MainCamera_Audiosource?.PlayOnce(sound[clip]);
        anim?.SetBool("Grounded", false);
        // Falling speed must not weaken the jump.
        Player.Velocity = new Vector2(Player.Velocity.X, 0f);
        Player.AddImpulse(new Vector2(0f, jumpForce * forceMultiplier));
        jump = false;
    }

    /// <summary>Fires the next pool entry and allows the next shot half a second later.</summary>
    public IEnumerator<float> Fire()
    {
        if (fireable)
        {
            var shot = fireball[municionFuego];
            if (shot != null)
            {
                var at = Transform.Position + new Vector3(0.5f * Transform.LocalScale.X, 0f, 0f);
                // A slot still in flight leaves as a fresh shot does: its launch runs on activation.
                shot.SetActive(false);
                shot.Transform.Teleport(at);
                shot.SetActive(true);
            }
            fireable = false;
            municionFuego++;
            municionTotal--;
            if (municionFuego == PoolSize) municionFuego = 0;
        }
        yield return FireCooldown;
        fireable = true;
    }

    /// <summary>Turns the player round: toggles the facing and mirrors the horizontal scale.</summary>
    public void Flip()
    {
        facingRight = !facingRight;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
