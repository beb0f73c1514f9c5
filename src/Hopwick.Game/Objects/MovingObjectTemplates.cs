using System.Numerics;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Objects;

/// <summary>
/// Moving platforms and water, placed by level maps by class: "Platforms" (a range-bound mover),
/// "MovingPlatform" (a path mover whose nodes are the object's polyline) and "Water" (a rectangle region).
/// </summary>
/// <remarks>
/// A platform's origin is the bottom centre of its cell: its deck fills the lower half of the cell, as wide
/// as <see cref="PlatformShape.width"/> tiles. Platforms are solid level geometry, so the player stands on
/// them and walkers see them.
/// </remarks>
public static class MovingObjectTemplates
{
    public const string PlatformsName = "Platforms";
    public const string MovingPlatformName = "MovingPlatform";
    public const string WaterName = "Water";
    public const string SpringName = "WaterBlocks";
    public const string WaveSourceName = "WaveSimulator";

    public const int SolidLayer = 8;
    public const int AreaLayer = 11;
    public const int PlatformSortingLayer = 6;
    /// <summary>In front of the player, so a swimmer shows through the water.</summary>
    public const int WaterSortingLayer = 25;
    public const int BubbleSortingLayer = 26;
    public const float DeckHeight = 0.5f;
    public const float PlatformMass = 50f;
    public const int DefaultWidth = 3;
    public const string WaterTexture = "sprites/water.png";
    /// <summary>The speed a wave kick typically adds to a spring, in units per physics step.</summary>
    public const float WaveKick = 0.2f;
    public const float SurfaceSpread = 0.08f;

    public static readonly EntityTemplate PlatformsTemplate = new(PlatformsName, BuildPlatforms);
    public static readonly EntityTemplate MovingPlatformTemplate = new(MovingPlatformName, BuildMovingPlatform);
    public static readonly EntityTemplate WaterTemplate = new(WaterName, BuildWater);
    public static readonly EntityTemplate SpringTemplate = new(SpringName, BuildSpring);
    public static readonly EntityTemplate WaveSourceTemplate = new(WaveSourceName, e => e.AddComponent<WaveSimulator>());

    public static void RegisterAll(Action<string, EntityTemplate> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(PlatformsName, PlatformsTemplate);
        register(MovingPlatformName, MovingPlatformTemplate);
        register(WaterName, WaterTemplate);
    }

    /// <summary>Why the entity (a placed object) cannot work, or null; covers platforms and water.</summary>
    public static string? Validate(Entity e)
    {
        if (e.GetComponent<Platforms>()?.Validate() is { } p) return p;
        if (e.GetComponent<MovingPlatform>()?.Validate() is { } m) return m;
        // The map may have set the spacing after the rectangle gave the count.
        e.GetComponent<WaterFromMap>()?.Refit();
        if (e.GetComponent<Water>()?.Validate() is { } w) return w;
        if (e.GetComponent<PlatformShape>() is { } shape && shape.width is < 1 or > PlatformShape.MaxWidth)
            return $"the platform '{e.Name}' is {shape.width} tiles wide; it must be 1 to {PlatformShape.MaxWidth}";
        return null;
    }

    private static RigidBody Deck(Entity e, string look)
    {
        e.Layer = SolidLayer;
        var body = e.AddComponent<RigidBody>();
        body.GravityScale = 0f;
        body.Constraints = BodyConstraints.FreezeRotation;
        var box = e.AddComponent<BoxCollider>();
        box.Offset = new Vector2(0f, DeckHeight / 2f);
        var shape = e.AddComponent<PlatformShape>();
        shape.look = look;
        shape.width = DefaultWidth;
        return body;
    }

    public static void BuildPlatforms(Entity e)
    {
        var body = Deck(e, "platform");
        body.Mass = PlatformMass;
        var p = e.AddComponent<Platforms>();
        p.thisRigidbody2D = body;
        p.movement = new Vector2(2f, 0f);
        p.max = new Vector3(3f, 0f, 0f);
        p.min = new Vector3(-3f, 0f, 0f);
        e.AddComponent<PlatformAxes>().platform = p;
    }

    public static void BuildMovingPlatform(Entity e)
    {
        var body = Deck(e, "lift");
        body.Kind = BodyKind.Kinematic;
        e.AddComponent<MovingPlatform>();
        e.AddComponent<PathFromMap>();
    }

    public static void BuildWater(Entity e)
    {
        var water = e.AddComponent<Water>();
        water.SpringPrefab = SpringTemplate;
        water.WaveSimulatorPrefab = WaveSourceTemplate;
        water.waterTexture = new Material(WaterTexture) { Color = new Color(255, 255, 255, 170) };
        // A gentler spread than the water's own default keeps each kick a ripple that travels, instead of
        // flattening into the neighbours within a few steps.
        water.Spread = SurfaceSpread;
        var r = e.AddComponent<MeshRenderer>();
        r.SortingLayer = WaterSortingLayer;
        e.AddComponent<WaterFromMap>().water = water;
    }

    private static void BuildSpring(Entity e)
    {
        e.Layer = AreaLayer;
        e.AddComponent<SpringScript>();
        e.AddComponent<BoxCollider>().IsTrigger = true;
    }

    /// <summary>
    /// Gives the level's player the underwater state of the level's first water body (a level has one
    /// swimming region), with its two bubble emitters.
    /// </summary>
    public static Bubbles? AttachBubbles(Entity player)
    {
        var water = player.Runtime.FindFirst<Water>();
        if (water == null) return null;
        var (min, max) = water.SwimRegion();
        var bubbles = player.AddComponent<Bubbles>();
        bubbles.speedScript = player.GetComponent<SpeedController>()!;
        bubbles.thisRigidbody = player.GetComponent<RigidBody>()!;
        bubbles.min = min;
        bubbles.max = max;
        var sprite = player.Runtime.Rendering.Sprites.Find("bubble");
        bubbles.Bubbles1 = Emitter(player, "Bubbles1", new Vector2(0f, 0f), 7, 1.5f, 3.5f, max.Y, sprite);
        bubbles.Bubbles2 = Emitter(player, "Bubbles2", new Vector2(0f, 0.3f), 5, 1f, 2.5f, max.Y, sprite);
        return bubbles;
    }

    private static ParticleEmitter Emitter(Entity player, string name, Vector2 at, int count, float slow, float fast, float surface, Sprite? sprite)
    {
        var e = player.Runtime.CreateEntity(name, player);
        e.Transform.LocalPosition = new Vector3(at, 0f);
        var p = e.AddComponent<ParticleEmitter>();
        p.SortingLayer = BubbleSortingLayer;
        p.Count = count;
        p.SpeedMin = slow;
        p.SpeedMax = fast;
        // Dragged down by the dive, then rising: a trail of bubbles that floats up and ends at the surface.
        p.Direction = 270f;
        p.Spread = 130f;
        p.Gravity = new Vector2(0f, 4f);
        p.Lifetime = 1.8f;
        p.Ceiling = surface + 0.1f;
        p.Size = 0.25f;
        p.StartColor = new Color(235, 250, 255, 230);
        p.EndColor = new Color(200, 235, 255, 0);
        p.Sprite = sprite;
        return p;
    }
}

/// <summary>A platform's width in tiles, as a map property: the deck's box and its drawn pieces follow it.</summary>
public sealed class PlatformShape : Component
{
    /// <summary>Wider than any level's platform; past it a width is a typo and builds nothing.</summary>
    public const int MaxWidth = 64;
    private int _width;
    private readonly List<Entity> _pieces = new();
    internal string look = "platform";

    public int width
    {
        get => _width;
        set
        {
            // A bad width is reported by the level's check rather than built.
            _width = value;
            if (value <= MaxWidth) Rebuild();
        }
    }

    private void Rebuild()
    {
        var rt = Runtime;
        var box = Entity.GetComponent<BoxCollider>();
        if (box != null) box.Size = new Vector2(Math.Max(1, _width), MovingObjectTemplates.DeckHeight);
        foreach (var p in _pieces) rt.Destroy(p);
        _pieces.Clear();
        int n = Math.Max(1, _width);
        var sprites = rt.Rendering.Sprites;
        for (int i = 0; i < n; i++)
        {
            string part = n == 1 ? "single" : i == 0 ? "left" : i == n - 1 ? "right" : "mid";
            var piece = rt.CreateEntity("Deck", Entity);
            piece.Transform.LocalPosition = new Vector3(i - (n - 1) / 2f, 0f, 0f);
            var r = piece.AddComponent<SpriteRenderer>();
            r.SortingLayer = MovingObjectTemplates.PlatformSortingLayer;
            r.Sprite = sprites.Find($"{look}_{part}");
            _pieces.Add(piece);
        }
    }
}

/// <summary>A range-bound platform is held on the axes it does not move along, so a rider's weight cannot push it.</summary>
internal sealed class PlatformAxes : Component
{
    public Platforms platform = null!;

    protected override void Created()
    {
        var c = BodyConstraints.FreezeRotation;
        if (platform.movement.X == 0f) c |= BodyConstraints.FreezeX;
        if (platform.movement.Y == 0f) c |= BodyConstraints.FreezeY;
        platform.thisRigidbody2D.Constraints = c;
    }
}

/// <summary>A path platform's nodes are the polyline the map draws on it, starting where it stands.</summary>
internal sealed class PathFromMap : Component, IPlacedShape
{
    public void Place(Rect bounds, Vector2[]? polyline)
    {
        if (polyline == null || polyline.Length == 0) return;
        var platform = Entity.GetComponent<MovingPlatform>()!;
        platform.localNodes = new List<Vector3>(polyline.Length);
        foreach (var p in polyline) platform.localNodes.Add(new Vector3(p - polyline[0], 0f));
        // One wait per node unless the map gives them.
        platform.waitTimes = new List<float>(new float[polyline.Length]);
    }
}

/// <summary>
/// A water body takes its rectangle from the map: its surface points run along the top edge, one every
/// <see cref="Water.VertexSpacing"/> from the left end to the right, and its bottom is the rectangle's.
/// </summary>
internal sealed class WaterFromMap : Component, IPlacedShape
{
    public Water water = null!;
    private float _width, _spacing;
    private int _count;

    public void Place(Rect bounds, Vector2[]? polyline)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _width = bounds.Width;
        float top = bounds.Y + bounds.Height;
        // Set up at the top-left corner and moved to height 0 with scale 1, the mesh's heights are world heights.
        Transform.Position = new Vector3(bounds.X, top, 0f);
        water.springTargetY = top;
        water.YBottom = bounds.Y;
        water.positionY = 0f;
        water.scaleY = 1f;
        water.VertexCount = _count = CountFor(water.VertexSpacing);
        _spacing = water.VertexSpacing;
        // The wave source bobs about world height 0 and a kick grows with its distance from the spring, so
        // the factor is scaled by the surface's typical distance from it: every pool ripples alike.
        water.WaveHeight = MovingObjectTemplates.WaveKick / (MathF.Abs(top) + 0.64f * water.WaveSimHeight);
    }

    /// <summary>Two vertices per surface point: one at each end of the top edge and one every spacing between.</summary>
    private int CountFor(float spacing) => spacing > 0f ? 2 * ((int)MathF.Floor(_width / spacing + 1e-4f) + 1) : 0;

    /// <summary>A spacing the map changed re-counts the surface, unless the map also gave the count itself.</summary>
    internal void Refit()
    {
        if (_width <= 0f || water.VertexSpacing == _spacing || water.VertexCount != _count) return;
        water.VertexCount = _count = CountFor(water.VertexSpacing);
        _spacing = water.VertexSpacing;
    }
}
