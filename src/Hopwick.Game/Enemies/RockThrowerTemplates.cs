using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// The rock thrower a level map places by class "Rock_IA": a solid stone sling one tile square with its own
/// pool of rocks, thrown from the cup on top.
/// </summary>
/// <remarks>
/// A rock is a falling body with a round trigger named "rock", which the player's rules treat as deadly; it
/// flies through everything and is taken back by its thrower.
/// </remarks>
public static class RockThrowerTemplates
{
    public const string ThrowerName = "Rock_IA";
    public const string SlingName = "Sling";
    public const string RockName = "rock";
    public const int SolidLayer = 8;
    public const int AreaLayer = 11;
    public const int ThrowerSortingLayer = 10;
    public const int RockSortingLayer = 15;
    public const int DefaultRocks = 3;
    public const float RockRadius = 0.3f;
    public static readonly Vector3 SlingOffset = new(0f, 1.1f, 0f);

    public static readonly EntityTemplate ThrowerTemplate = new(ThrowerName, BuildThrower);
    public static readonly EntityTemplate RockTemplate = new(RockName, BuildRock, active: false);

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(ThrowerName, ThrowerTemplate);
    }

    public static string? Validate(Entity e)
    {
        var throwers = new List<Rock_IA>();
        e.GetComponentsInChildren(throwers, includeInactive: true);
        foreach (var t in throwers)
            if (t.Validate() is { } problem) return problem;
        return null;
    }

    public static void BuildThrower(Entity e)
    {
        e.Layer = SolidLayer;
        var block = e.AddComponent<BoxCollider>();
        block.Size = Vector2.One;
        block.Offset = new Vector2(0f, 0.5f);
        var sprites = e.Runtime.Rendering.Sprites;

        var art = e.Runtime.CreateEntity("Sprite", e);
        art.Transform.LocalPosition = Vector3.Zero;
        var r = art.AddComponent<SpriteRenderer>();
        r.SortingLayer = ThrowerSortingLayer;
        r.Sprite = sprites.Find("thrower_0");

        var sling = e.Runtime.CreateEntity(SlingName, e);
        sling.Transform.LocalPosition = SlingOffset;
        var thrower = sling.AddComponent<Rock_IA>();
        thrower.rate = 2f;
        thrower.time = 2.5f;
        thrower.initialForce = new Vector2(-150f, 450f);

        var look = e.AddComponent<ThrowerLook>();
        look.thrower = thrower;
        look.sprite = r;
        look.ready = sprites.Find("thrower_0");
        look.thrown = sprites.Find("thrower_1");

        var pool = e.AddComponent<RockPool>();
        pool.thrower = thrower;
        pool.rockCount = DefaultRocks;
    }

    public static void BuildRock(Entity e)
    {
        e.Name = RockName;
        e.Layer = AreaLayer;
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = 1f;
        body.Constraints = BodyConstraints.FreezeRotation;
        var c = e.AddComponent<CircleCollider>();
        c.Radius = RockRadius;
        c.IsTrigger = true;
        var art = e.Runtime.CreateEntity("Sprite", e);
        var r = art.AddComponent<SpriteRenderer>();
        r.SortingLayer = RockSortingLayer;
        r.Sprite = e.Runtime.Rendering.Sprites.Find("thrown_rock");
        e.AddComponent<RockSpin>().art = art.Transform;
    }
}

/// <summary>
/// The thrower's rocks as a placed property: setting <see cref="rockCount"/> makes or removes pool entries at
/// once, so a map can size the pool and the loader can check it before the level starts.
/// </summary>
public sealed class RockPool : Component
{
    private int _count;
    public Rock_IA? thrower;

    public int rockCount
    {
        get => _count;
        set
        {
            _count = value;
            if (thrower != null)
                PoolEntries.Resize(Runtime, thrower.rock, value, RockThrowerTemplates.RockTemplate, RockThrowerTemplates.RockName, thrower.Transform.Position, static e => e.GetComponent<RigidBody>()!);
        }
    }
}

/// <summary>A flying rock tumbles the way it travels; only its picture turns, not its round trigger.</summary>
internal sealed class RockSpin : Component
{
    public const float DegreesPerUnit = 120f;
    public Transform art = null!;
    private RigidBody? _body;

    protected override void Created() => _body = GetComponent<RigidBody>();

    protected override void EveryFrame()
    {
        if (_body == null) return;
        art.LocalRotation -= _body.Velocity.X * DegreesPerUnit * Time.FrameTime;
    }
}

/// <summary>The sling's arm is drawn flung forward for a moment after each throw.</summary>
internal sealed class ThrowerLook : Component
{
    public const float ThrowSeconds = 0.25f;
    public Rock_IA thrower = null!;
    public SpriteRenderer sprite = null!;
    public Sprite? ready, thrown;
    private int _lastNext = -1;
    private float _since = ThrowSeconds;

    protected override void EveryFrame()
    {
        if (thrower.NextRock != _lastNext) { _lastNext = thrower.NextRock; _since = 0f; }
        _since += Time.FrameTime;
        var want = _since < ThrowSeconds ? thrown : ready;
        if (want != null && sprite.Sprite != want) sprite.Sprite = want;
        // The art throws to the left.
        sprite.FlipX = thrower.initialForce.X > 0f;
    }
}
