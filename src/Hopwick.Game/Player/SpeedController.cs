using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Runs, jumps, air-jumps and fires for the player. All input arrives through <see cref="ButtonOrder"/>:
/// −1 left, 0 stop, 1 right, 2 jump, 3 fire.
/// </summary>
/// <remarks>
/// Fields marked internal are set by the scene when it is built but are not part of what other
/// behaviours read or write. The jump style and the assists come from the player's options
/// (<see cref="PlayFeel"/>); with the classic feel every press is taken or dropped at once, as it always was.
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

    // The responsive jump's grace, in physics steps off the ground and before landing (five are 0.1 s,
    // six frames at 60 a second).
    internal const int CoyoteSteps = 5, BufferSteps = 5;
    /// <summary>
    /// Share of its rising speed a jump keeps when released: the rise left shrinks to its square (about
    /// 45 %), so a tap reaches about half a full jump and a longer press rises steadily higher.
    /// </summary>
    internal const float CutShare = 0.67f;

    private PlayerOptions? _options;
    private int _airJumpsUsed;
    private int _airSteps;
    private bool _coyoteOpen;
    private int _buffered;
    private bool _bufferedAirJump, _releasedWhileBuffered;
    private bool _rising, _cut;

    /// <summary>Where the feet last stood on still ground (not a platform): a rescue from a pit puts the player back here.</summary>
    public Vector3 lastGround;
    /// <summary>An assist was on at some moment of this attempt.</summary>
    public bool assisted;

    /// <summary>The jump style and assists in force (classic where no options exist, as in bare test scenes).</summary>
    public PlayFeel Feel => _options?.Feel ?? PlayFeel.Classic;

    protected override void BeforeFirstFrame()
    {
        _options = PlayerOptions.Of(Runtime);
        lastGround = Transform.Position;
    }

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
        {
            doubleJump = false;
            _airJumpsUsed = 0;
        }

        var feel = Feel;
        if (feel.Assisted) assisted = true;
        if (_rising && Player.Velocity.Y <= 0f) _rising = false;
        bool standing = grounded && !_rising;
        if (standing && !platform && Entity.Parent == null && Transform.Position != lastGround && Firm()) lastGround = Transform.Position;
        if (feel.Jump == JumpStyle.Responsive) Grace(standing);
    }

    /// <summary>The responsive jump's grace: a ledge just left still jumps from the ground; a press made just before landing is taken on landing.</summary>
    private void Grace(bool standing)
    {
        if (_releasedWhileBuffered && _rising && _buffered == 0)
        {
            _releasedWhileBuffered = false;
            CutRise();
        }
        if (standing)
        {
            _airSteps = 0;
            _coyoteOpen = true;
            if (_buffered > 0)
            {
                _buffered = 0;
                ChooseJump();
            }
            return;
        }
        if (_airSteps < int.MaxValue) _airSteps++;
        // Not landed in time: a press that stood in for the air jump still makes it, late rather than lost.
        if (_buffered > 0 && --_buffered == 0)
        {
            if (_bufferedAirJump && !doubleJump) ChooseJump();
            else _releasedWhileBuffered = false;
        }
    }

    private void SetHorizontal(float x) => Player.Velocity = new Vector2(x, Player.Velocity.Y);

    private void Jump()
    {
        if (Feel.Jump == JumpStyle.Responsive && !grounded && !jump)
        {
            if (_coyoteOpen && _airSteps <= CoyoteSteps)
            {
                // Just off a ledge: still a jump from the ground, and the air jump is kept.
                Launch(1f, 0);
                return;
            }
            bool airJumpLeft = !doubleJump;
            if (!airJumpLeft || LandingSoon())
            {
                _buffered = BufferSteps;
                _bufferedAirJump = airJumpLeft;
                _releasedWhileBuffered = false;
                return;
            }
        }
        ChooseJump();
    }

    /// <summary>
    /// Releasing the jump while it rises slows the rise to <see cref="CutShare"/> of its speed (responsive
    /// jump only, once a jump); held to the top, the jump is the classic one.
    /// </summary>
    public void JumpReleased()
    {
        if (Feel.Jump != JumpStyle.Responsive) return;
        run?.Released();
        if (_buffered > 0) _releasedWhileBuffered = true;
        else CutRise();
    }

    private void CutRise()
    {
        if (!_rising || _cut || Player.Velocity.Y <= 0f) return;
        Player.Velocity = new Vector2(Player.Velocity.X, Player.Velocity.Y * CutShare);
        _cut = true;
    }

    /// <summary>Half the width the feet need under them for a place the pit rescue may put the player back on.</summary>
    private const float FirmHalfWidth = 0.35f;

    /// <summary>
    /// Ground under both sides of the feet: the ground test alone holds a step past an edge, and a player put
    /// back there would slip off into the pit again.
    /// </summary>
    private bool Firm()
    {
        var feet = groundCheck != null ? groundCheck.Transform.Position : Transform.Position;
        float reach = 2f * groundRadius;
        var physics = Runtime.Physics;
        return physics.RayTest(new Vector2(feet.X - FirmHalfWidth, feet.Y + groundRadius), -Vector2.UnitY, reach, whatIsGround).Hit
            && physics.RayTest(new Vector2(feet.X + FirmHalfWidth, feet.Y + groundRadius), -Vector2.UnitY, reach, whatIsGround).Hit;
    }

    /// <summary>Falling onto ground within the buffer's steps, going by the speed and the gravity now.</summary>
    private bool LandingSoon()
    {
        float vy = Player.Velocity.Y;
        if (vy >= 0f) return false;
        const float t = BufferSteps * GameTime.PhysicsStep;
        float g = MathF.Abs(Runtime.Physics.Gravity.Y * Player.GravityScale);
        float reach = -vy * t + 0.5f * g * t * t + groundRadius;
        var feet = groundCheck != null ? groundCheck.Transform.Position : Transform.Position;
        return Runtime.Physics.RayTest(new Vector2(feet.X, feet.Y), -Vector2.UnitY, reach, whatIsGround).Hit;
    }

    private void ChooseJump()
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
            // One air jump as a rule; the assist allows two, or any number (a negative allowance).
            int allowed = Feel.AirJumps;
            _airJumpsUsed++;
            doubleJump = allowed >= 0 && _airJumpsUsed >= allowed;
            forceMultiplier = 0.9f;
            clip = 1;
        }
        Launch(forceMultiplier, clip);
    }

    private void Launch(float multiplier, int clip)
    {
        forceMultiplier = multiplier;
        if (clip < sound.Count) MainCamera_Audiosource?.PlayOnce(sound[clip]);
        anim?.SetBool("Grounded", false);
        // Falling speed must not weaken the jump.
        Player.Velocity = new Vector2(Player.Velocity.X, 0f);
        Player.AddImpulse(new Vector2(0f, jumpForce * forceMultiplier));
        jump = false;
        _rising = true;
        _cut = false;
        _coyoteOpen = false;
        _buffered = 0;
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
