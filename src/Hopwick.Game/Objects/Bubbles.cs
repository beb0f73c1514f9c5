using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// On the player in levels with water: switches the movement to a slow, floaty tuning while the player is
/// under water and back to the land tuning when it comes out, and bursts bubbles each time the player
/// passes through the water's surface.
/// </summary>
public sealed class Bubbles : Component
{
    /// <summary>The player counts as under water while less than this above the surface line.</summary>
    public const float SurfaceMargin = 0.75f;
    public const float BurstHoldOff = 0.25f;
    public const string SurfaceName = "WaterBlocks(Clone)";

    public const float WaterMaxSpeed = 3f, WaterJumpForce = 6f, WaterMoveForce = 12f, WaterGravityScale = 1f;
    public const float LandMaxSpeed = 6f, LandJumpForce = 12f, LandMoveForce = 25f, LandGravityScale = 4f;

    public ParticleEmitter? Bubbles1;
    public ParticleEmitter? Bubbles2;
    public bool CollidedBefore;
    public SpeedController speedScript = null!;
    public RigidBody thisRigidbody = null!;
    public Vector2 max;
    public Vector2 min;
    private bool underWater;

    private TimedRoutines? _bursts;
    private Action<int>? _burst, _rearm;

    public bool UnderWater => underWater;

    protected override void Created()
    {
        _bursts = new TimedRoutines(this);
        _burst = _ => Burst();
        _rearm = _ => CollidedBefore = false;
    }

    protected override void EveryPhysicsStep()
    {
        var p = Transform.Position;
        float x = p.X, y = p.Y;
        if (max.Y > y - SurfaceMargin && min.X < x && x < max.X && !underWater)
        {
            speedScript.jumpForce = WaterJumpForce;
            speedScript.moveForce = WaterMoveForce;
            speedScript.maxSpeed = WaterMaxSpeed;
            underWater = true;
            thisRigidbody.GravityScale = WaterGravityScale;
            return;
        }
        if (max.Y < y - SurfaceMargin && underWater)
        {
            thisRigidbody.GravityScale = LandGravityScale;
            underWater = false;
            speedScript.maxSpeed = LandMaxSpeed;
            speedScript.jumpForce = LandJumpForce;
            speedScript.moveForce = LandMoveForce;
        }
    }

    protected override void TriggerBegan(Collider other)
    {
        if (other.Entity.Name == SurfaceName && !CollidedBefore) CreateBubbles();
    }

    /// <summary>The bubble routine: a burst from both emitters, then a hold-off of a quarter second.</summary>
    public void CreateBubbles() => _bursts!.Start(BurstHoldOff, _rearm, 0, _burst);

    private void Burst()
    {
        CollidedBefore = true;
        Bubbles2?.Start();
        Bubbles1?.Start();
    }
}
