using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;
using static Hopwick.Game.Objects.LevelObjectTemplates;

namespace Hopwick.Game.Objects;

/// <summary>
/// The coin and the two items bonus blocks release: "item_fire" (fireball ammunition) and "item_life". The
/// player's rules know the released copies as "item_fire(Clone)" and "item_life(Clone)".
/// </summary>
public static class ItemTemplates
{
    public const string CoinName = ContactNames.Coin;
    public const string FireItemName = ContactNames.FireItem;
    public const string LifeItemName = ContactNames.LifeItem;

    /// <summary>A coin's position is its centre.</summary>
    public static readonly EntityTemplate Coin = new(CoinName, BuildCoin);
    /// <summary>An item's position is its feet.</summary>
    public static readonly EntityTemplate FireItem = new(FireItemName, e => BuildItem(e, "item_fire"));
    public static readonly EntityTemplate LifeItem = new(LifeItemName, e => BuildItem(e, "item_life"));

    public static IReadOnlyList<EntityTemplate> All { get; } = new[] { Coin, FireItem, LifeItem };

    private static void BuildCoin(Entity e)
    {
        e.Layer = TriggerLayer;
        var circle = e.AddComponent<CircleCollider>();
        circle.Radius = 0.35f;
        circle.IsTrigger = true;
        Art(e, "coin_spin");
        var animator = e.AddComponent<AnimationController>();
        animator.Definition = new AnimatorDefinition().State("Spin", Frames(e.Runtime.Rendering.Sprites, "coin_spin"), isDefault: true);
    }

    private static void BuildItem(Entity e, string sprite)
    {
        e.Layer = TriggerLayer;
        var body = e.AddComponent<RigidBody>();
        body.Kind = BodyKind.Kinematic;
        body.GravityScale = 0f;
        Box(e, new Vector2(0f, ItemMotion.HalfHeight), new Vector2(2f * ItemMotion.HalfWidth, 2f * ItemMotion.HalfHeight), trigger: true);
        // Drawn behind the blocks, so it seems to come out of the one that released it.
        Art(e, sprite, order: -1);
        var motion = e.AddComponent<ItemMotion>();
        motion.body = body;
        e.Runtime.TrackInterpolation(e.Transform);
    }
}

/// <summary>
/// Moves a released item: it rises out of its block, then slides along the ground at a steady speed,
/// falls off ledges and turns back at walls. It is carried kinematically with its own ground and wall
/// rays, so it only ever touches the player through its trigger and never pushes anything.
/// </summary>
public sealed class ItemMotion : Component
{
    public const float HalfWidth = 0.35f, HalfHeight = 0.4f;
    public const float Gravity = 9.81f * 2f;
    public const float MaxFallSpeed = 12f;
    public const float OutOfLevel = GameLayers.OutOfLevel;

    public RigidBody body = null!;
    /// <summary>Horizontal speed; +1 or −1 in <see cref="move"/> gives the direction.</summary>
    public float speed = 2.5f;
    public int move = 1;
    public float riseDistance = 0.75f;
    public float riseSeconds = 0.5f;
    public int layerMask = GameLayers.SolidMask;

    private Vector2 _position;
    private float _vy;
    private float _risen;
    private bool _started;

    /// <summary>True once the item has come out of its block and moves along the ground.</summary>
    public bool Sliding => _started && _risen >= riseDistance;

    protected override void BeforeFirstFrame() => Begin();

    // The release point is where the rise ends; the item starts lower, inside the block.
    private void Begin()
    {
        if (_started) return;
        _started = true;
        var p = Transform.Position;
        _position = new Vector2(p.X, p.Y - riseDistance);
        Transform.Teleport(new Vector3(_position, p.Z));
    }

    protected override void EveryPhysicsStep()
    {
        float dt = GameTime.PhysicsStep;
        Begin();

        if (_risen < riseDistance)
        {
            float step = MathF.Min(riseDistance / riseSeconds * dt, riseDistance - _risen);
            _risen += step;
            _position.Y += step;
        }
        else
        {
            var physics = Runtime.Physics;
            var wallFrom = new Vector2(_position.X, _position.Y + HalfHeight);
            float dx = move * speed * dt;
            if (physics.RayTest(wallFrom, new Vector2(move, 0f), HalfWidth + MathF.Abs(dx), layerMask).Hit)
            {
                move = -move;
                dx = -dx;
            }
            _position.X += dx;

            _vy = MathF.Max(_vy - Gravity * dt, -MaxFallSpeed);
            float fall = -_vy * dt;
            var down = physics.RayTest(new Vector2(_position.X, _position.Y + HalfHeight), new Vector2(0f, -1f),
                HalfHeight + MathF.Max(fall, 0f) + 0.01f, layerMask);
            if (down.Hit && _vy <= 0f)
            {
                _position.Y = down.Point.Y;
                _vy = 0f;
            }
            else _position.Y += _vy * dt;

            if (_position.Y < OutOfLevel)
            {
                Entity.SetActive(false);
                return;
            }
        }
        body.MoveKinematic(_position);
    }
}
