using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// The cannon a level map places by class "Cannon", with its own pool of missiles.
/// </summary>
/// <remarks>
/// The cannon's origin is the bottom centre of its block (where a map object stands); the firing part,
/// "Barrel", sits at the block's centre, so missiles leave 0.2 above the middle of the barrel. The block is
/// solid level geometry. A missile is made of triggers only, on the trigger layer: its own entity is the
/// stomp area "Missile" (so the player's rule finds <see cref="IA_missile"/> on the touched entity itself)
/// and its child "Missile_Dangerous" the hurt area. It never pushes the player, and it passes through walls:
/// its obstacle test looks back along its path, not ahead.
/// </remarks>
public static class HazardTemplates
{
    public const string CannonName = "Cannon";
    public const string BarrelName = "Barrel";
    /// <summary>The missile entity is its own stomp area.</summary>
    public const string MissileName = ContactNames.Missile;
    public const string HurtAreaName = ContactNames.MissileHurtArea;

    public const int SolidLayer = GameLayers.Solid;
    public const int AreaLayer = GameLayers.Trigger;
    public const int CannonSortingLayer = GameLayers.EnemySorting;
    public const int MissileSortingLayer = GameLayers.ProjectileSorting;
    public const int DefaultMissileCount = 3;
    public const int DefaultActivateDistance = 12;

    public static readonly EntityTemplate CannonTemplate = new(CannonName, BuildCannon);
    /// <summary>Inactive until its cannon fires it.</summary>
    public static readonly EntityTemplate MissileTemplate = new(MissileName, BuildMissile, active: false);

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(CannonName, CannonTemplate);
    }

    /// <summary>Why the entity (a placed object) cannot work, or null; covers its cannons.</summary>
    public static string? Validate(Entity e)
    {
        var cannons = new List<IA_cannon>();
        e.GetComponentsInChildren(cannons, includeInactive: true);
        foreach (var c in cannons)
        {
            var error = c.Validate();
            if (error != null) return error;
        }
        return null;
    }

    /// <summary>The name of the placed object a part belongs to: its top-level entity.</summary>
    internal static string ObjectName(Entity e)
    {
        while (e.Parent != null) e = e.Parent;
        return e.Name;
    }

    public static void BuildCannon(Entity e)
    {
        e.Layer = SolidLayer;
        var block = e.AddComponent<BoxCollider>();
        block.Size = Vector2.One;
        block.Offset = new Vector2(0f, 0.5f);

        var barrel = e.Runtime.CreateEntity(BarrelName, e);
        barrel.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var sprite = barrel.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = CannonSortingLayer;
        sprite.Sprite = e.Runtime.Rendering.Sprites.Find("cannon");
        var cannon = barrel.AddComponent<IA_cannon>();
        cannon.activateDistance = DefaultActivateDistance;
        var links = barrel.AddComponent<CannonLinks>();
        links.cannon = cannon;
        links.sprite = sprite;

        var pool = e.AddComponent<CannonMissiles>();
        pool.cannon = cannon;
        pool.missileCount = DefaultMissileCount;
    }

    /// <summary>A missile: the body with the stomp area on top, and the hurt area "Missile_Dangerous" round its nose and sides.</summary>
    public static void BuildMissile(Entity e)
    {
        var rt = e.Runtime;
        e.Name = MissileName;
        e.Layer = AreaLayer;
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = 0f;
        body.Constraints = BodyConstraints.FreezeY | BodyConstraints.FreezeRotation;
        var stomp = e.AddComponent<BoxCollider>();
        stomp.Size = new Vector2(0.7f, 0.2f);
        stomp.Offset = new Vector2(0f, 0.25f);
        stomp.IsTrigger = true;

        var sprite = e.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = MissileSortingLayer;
        sprite.Sprite = rt.Rendering.Sprites.Find("missile");
        e.AddComponent<MissileFacing>().sprite = sprite;

        Area(e, HurtAreaName, new Vector2(0f, -0.05f), new Vector2(0.95f, 0.4f));

        e.AddComponent<IA_missile>();
        rt.TrackInterpolation(e.Transform);
    }

    private static void Area(Entity e, string name, Vector2 centre, Vector2 size) =>
        TriggerArea.Add(e, name, AreaLayer, centre, size);
}

/// <summary>
/// The cannon's missiles as a placed property: setting <see cref="missileCount"/> makes or removes pool
/// entries at once, so a level map can size the pool and the loader can check it before the level starts.
/// </summary>
public sealed class CannonMissiles : Component
{
    private int _count;
    public IA_cannon? cannon;

    public int missileCount
    {
        get => _count;
        set
        {
            _count = value;
            if (cannon != null) PoolEntries.Resize(Runtime, cannon.missile, value, HazardTemplates.MissileTemplate, HazardTemplates.MissileName, Transform.Position, static e => e);
        }
    }
}

/// <summary>
/// A level's cannons fire at the level's player unless the scene names another body (the player is made
/// after the map's objects). The art faces left, so a cannon firing right is mirrored.
/// </summary>
internal sealed class CannonLinks : Component
{
    public IA_cannon cannon = null!;
    public SpriteRenderer? sprite;

    protected override void BeforeFirstFrame()
    {
        cannon.playerRigidbody2D ??= Runtime.FindWithTag("Player")?.GetComponent<RigidBody>();
        if (sprite != null) sprite.FlipX = cannon.directionX < 0;
    }
}

/// <summary>The missile is drawn nose first: its art points left, so it is mirrored while flying right.</summary>
internal sealed class MissileFacing : Component
{
    public SpriteRenderer sprite = null!;
    private RigidBody? _body;

    protected override void Created() => _body = GetComponent<RigidBody>();

    protected override void EveryFrame()
    {
        if (_body == null) return;
        float vx = _body.Velocity.X;
        if (vx != 0f) sprite.FlipX = vx > 0f;
    }
}

/// <summary>A pool of copies of a template that a map sizes: entries are made or destroyed to reach the count.</summary>
internal static class PoolEntries
{
    public static void Resize<T>(SceneRuntime rt, List<T> list, int count, EntityTemplate template, string name, Vector3 at, Func<Entity, T> part) where T : class
    {
        int want = Math.Max(0, count);
        while (list.Count > want)
        {
            var last = list[^1];
            rt.Destroy(last as Entity ?? (last as Component)?.Entity);
            list.RemoveAt(list.Count - 1);
        }
        while (list.Count < want)
        {
            var e = rt.Instantiate(template, at);
            e.Name = name;
            list.Add(part(e));
        }
    }
}
