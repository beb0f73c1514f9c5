using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>A named rectangle of a level, in world units.</summary>
public sealed record LevelRegion(string Name, int Id, Rect Bounds);

/// <summary>A named polyline of a level, in world units.</summary>
public sealed record LevelPath(string Name, int Id, Vector2[] Points);

/// <summary>What a map became in the scene, and the data the scene builder still needs.</summary>
public sealed class LoadedLevel
{
    public required TiledMap Map { get; init; }
    /// <summary>Where the player stands at the start (feet), or null when the map has no PlayerStart.</summary>
    public Vector2? PlayerStart { get; internal set; }
    /// <summary>The CameraBounds rectangle in world units, or null.</summary>
    public Rect? CameraBounds { get; internal set; }
    public List<LevelRegion> Regions { get; } = new();
    public List<LevelPath> Paths { get; } = new();
    /// <summary>Entities placed from object layers, by map object id.</summary>
    public Dictionary<int, Entity> Objects { get; } = new();
    /// <summary>The merged solid boxes in world units.</summary>
    public List<Rect> SolidBoxes { get; } = new();
    /// <summary>The entity holding the solid tiles and their colliders, or null.</summary>
    public Entity? Ground { get; internal set; }
    /// <summary>The whole map in world units.</summary>
    public Rect WorldBounds { get; internal set; }

    public LevelRegion? Region(string name)
    {
        foreach (var r in Regions) if (r.Name == name) return r;
        return null;
    }
}

/// <summary>
/// Builds a level from a map: tile layers become tile renderers and merged static boxes, object layers
/// become entities made from registered templates, with their properties written into component fields.
/// A property name fits exactly one component of the object (or of its children); where two could take
/// it, the map says which as "Component.field" (for example "IA.speed").
/// </summary>
/// <remarks>
/// The map's y grows down in pixels, the world's up in tiles. The bottom row of the map sits at world
/// y = <see cref="BottomY"/>, below the fall line, so a gap in the ground is a pit.
/// </remarks>
public static class LevelLoader
{
    public const float BottomY = MapClasses.BottomY;
    public const int TilePixels = MapClasses.TilePixels;
    public const int SolidLayer = GameLayers.Solid;
    public const int LevelTilesSortingLayer = GameLayers.LevelTilesSorting;
    public const int DecorSortingLayer = GameLayers.DecorSorting;

    public const string PlayerStartClass = MapClasses.PlayerStart;
    public const string CameraBoundsClass = MapClasses.CameraBounds;
    public const string RegionClass = MapClasses.Region;
    public const string BotWaypointClass = MapClasses.BotWaypoint;

    /// <summary>A map point (pixels, y down) in world units (y up).</summary>
    public static Vector2 ToWorld(TiledMap map, float pixelX, float pixelY) =>
        new(pixelX / TilePixels, (map.Height * TilePixels - pixelY) / TilePixels + BottomY);

    public static LoadedLevel Load(SceneRuntime runtime, string path, string? assetsRoot = null) =>
        Build(runtime, TiledMap.Load(path, assetsRoot));

    public static LoadedLevel Build(SceneRuntime runtime, TiledMap map)
    {
        var level = new LoadedLevel
        {
            Map = map,
            WorldBounds = new Rect(0, BottomY, map.Width, map.Height),
        };
        foreach (var w in map.Warnings) runtime.Log.Warning(w);
        // One batch: the placed objects come alive only after their properties are written.
        runtime.Build(() =>
        {
            foreach (var layer in map.TileLayers) BuildTileLayer(runtime, map, layer, level);
            PlaceObjects(runtime, map, level);
        });
        return level;
    }

    // ---- tiles ----

    private static void BuildTileLayer(SceneRuntime runtime, TiledMap map, TiledTileLayer layer, LoadedLevel level)
    {
        bool collide = layer.Name.Equals("ground", StringComparison.OrdinalIgnoreCase);
        int sorting = collide ? LevelTilesSortingLayer : DecorSortingLayer;
        foreach (var p in layer.Properties)
        {
            if (p.Name == "collide")
                collide = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean()
                    : throw new LevelFormatException($"{map.FileName}: layer '{layer.Name}': property 'collide' is {p.Value.GetRawText()}, not true or false.");
            if (p.Name == "sortingLayer")
                sorting = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int s) ? s
                    : throw new LevelFormatException($"{map.FileName}: layer '{layer.Name}': property 'sortingLayer' is {p.Value.GetRawText()}, not a whole number.");
        }
        if (collide && !layer.Properties.Any(p => p.Name == "sortingLayer")) sorting = LevelTilesSortingLayer;

        TiledTileset? tileset = null;
        var tiles = new int[layer.Data.Length];
        for (int i = 0; i < tiles.Length; i++)
        {
            int gid = layer.Data[i];
            if (gid == 0) { tiles[i] = -1; continue; }
            var ts = map.TilesetOf(gid)
                ?? throw new LevelFormatException($"{map.FileName}: layer '{layer.Name}': tile id {gid} belongs to no tileset.");
            tileset ??= ts;
            if (!ReferenceEquals(ts, tileset))
                throw new LevelFormatException($"{map.FileName}: layer '{layer.Name}' mixes tilesets '{tileset.Name}' and '{ts.Name}'; use one tileset per layer.");
            tiles[i] = gid - ts.FirstGid;
        }

        var top = new Vector3(0f, map.Height + BottomY, 0f);
        var e = runtime.CreateEntity(string.IsNullOrEmpty(layer.Name) ? "Tiles" : char.ToUpperInvariant(layer.Name[0]) + layer.Name[1..]);
        e.Transform.Position = top;
        if (layer.Visible && tileset != null)
        {
            var r = e.AddComponent<TileMapRenderer>();
            r.TileSet = tileset.Image;
            r.TileSetColumns = tileset.Columns;
            r.TilePixels = TilePixels;
            r.Width = layer.Width;
            r.Height = layer.Height;
            r.Tiles = tiles;
            r.SortingLayer = sorting;
        }
        if (!collide) return;

        e.Layer = SolidLayer;
        level.Ground ??= e;
        var solid = new bool[tiles.Length];
        for (int i = 0; i < tiles.Length; i++) solid[i] = tiles[i] >= 0;
        foreach (var box in MergeSolid(solid, layer.Width, layer.Height))
        {
            // Box in tiles (column, row from the top) → world rectangle with y up.
            var world = new Rect(box.X, map.Height + BottomY - box.Y - box.Height, box.Width, box.Height);
            level.SolidBoxes.Add(world);
            var c = e.AddComponent<BoxCollider>();
            c.Size = new Vector2(world.Width, world.Height);
            c.Offset = new Vector2(world.X + world.Width / 2f - top.X, world.Y + world.Height / 2f - top.Y);
        }
    }

    /// <summary>
    /// Covers the solid cells with few rectangles: horizontal runs in each row, then runs of equal extent in
    /// consecutive rows joined into one. Rectangles are in cells: X column, Y row from the top.
    /// </summary>
    public static List<Rect> MergeSolid(bool[] solid, int width, int height)
    {
        if (solid.Length != width * height) throw new ArgumentException("The grid does not match its size.", nameof(solid));
        var done = new List<Rect>();
        var open = new Dictionary<(int, int), Rect>();
        var seen = new HashSet<(int, int)>();
        for (int row = 0; row < height; row++)
        {
            seen.Clear();
            int col = 0;
            while (col < width)
            {
                if (!solid[row * width + col]) { col++; continue; }
                int start = col;
                while (col < width && solid[row * width + col]) col++;
                var key = (start, col);
                seen.Add(key);
                open[key] = open.TryGetValue(key, out var above)
                    ? above with { Height = above.Height + 1 }
                    : new Rect(start, row, col - start, 1);
            }
            // Runs that did not continue into this row are finished.
            foreach (var kv in open.ToArray())
                if (!seen.Contains(kv.Key)) { done.Add(kv.Value); open.Remove(kv.Key); }
        }
        done.AddRange(open.Values);
        done.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        return done;
    }

    // ---- objects ----

    private static void PlaceObjects(SceneRuntime runtime, TiledMap map, LoadedLevel level)
    {
        var placed = new List<(TiledObject Obj, Entity Entity)>();
        foreach (var group in map.ObjectGroups)
            foreach (var o in group.Objects)
                if (AtObject(map, o, () => Place(runtime, map, level, o)) is { } e) placed.Add((o, e));
        // After every object exists, so a property can refer to any of them.
        foreach (var (o, e) in placed)
            AtObject(map, o, () =>
            {
                foreach (var prop in o.Properties) ApplyProperty(map, level, e, prop);
                return Templates.Check(e) is { } problem ? throw new LevelFormatException(problem) : e;
            });
    }

    /// <summary>Runs one object's part of the build; a fault it finds is tied to that object.</summary>
    private static Entity? AtObject(TiledMap map, TiledObject o, Func<Entity?> part)
    {
        try { return part(); }
        catch (LevelFormatException ex) { throw LevelFormatException.Of(map.FileName, o, ex); }
    }

    /// <summary>The entity a map object makes, or null for the classes that only mark a place.</summary>
    private static Entity? Place(SceneRuntime runtime, TiledMap map, LoadedLevel level, TiledObject o)
    {
        switch (o.Class)
        {
            case PlayerStartClass:
                if (level.PlayerStart != null) throw new LevelFormatException($"a second {PlayerStartClass}; a level has one.");
                level.PlayerStart = Anchor(map, o);
                return null;
            case CameraBoundsClass:
                if (o.Width <= 0 || o.Height <= 0) throw new LevelFormatException("CameraBounds must be a rectangle.");
                level.CameraBounds = WorldRect(map, o);
                return null;
            case BotWaypointClass:
                return null;
            case RegionClass:
                if (o.Polyline != null) level.Paths.Add(new LevelPath(o.Name, o.Id, WorldPolyline(map, o)));
                else level.Regions.Add(new LevelRegion(o.Name, o.Id, WorldRect(map, o)));
                return null;
            case "":
                // An unclassed polyline is a path other objects refer to; anything else needs a class.
                if (o.Polyline != null) { level.Paths.Add(new LevelPath(o.Name, o.Id, WorldPolyline(map, o))); return null; }
                throw new LevelFormatException($"has no class (expected an entity template, {PlayerStartClass}, {CameraBoundsClass} or {RegionClass}).");
        }
        if (!Templates.TryGet(o.Class, out var template)) throw new LevelFormatException($"unknown template '{o.Class}'.");
        var e = runtime.Instantiate(template, new Vector3(Anchor(map, o), 0f));
        e.Name = o.Name.Length > 0 ? o.Name : template.Name;
        PlaceShape(map, o, e);
        level.Objects[o.Id] = e;
        if (o.Polyline != null) level.Paths.Add(new LevelPath(o.Name, o.Id, WorldPolyline(map, o)));
        return e;
    }

    /// <summary>Hands the object's rectangle and polyline to the components that take their shape from it.</summary>
    private static void PlaceShape(TiledMap map, TiledObject o, Entity e)
    {
        Vector2[]? line = null;
        if (o.Polyline != null)
        {
            line = new Vector2[o.Polyline.Length];
            for (int i = 0; i < line.Length; i++) line[i] = new Vector2(o.Polyline[i].X / TilePixels, -o.Polyline[i].Y / TilePixels);
        }
        var bounds = o.Width > 0 && o.Height > 0 ? WorldRect(map, o) : new Rect(Anchor(map, o).X, Anchor(map, o).Y, 0, 0);
        foreach (var c in e.Components)
            if (c is IPlacedShape shaped) shaped.Place(bounds, line);
    }

    /// <summary>The point an object stands on: a point itself, otherwise the bottom centre of its rectangle.</summary>
    public static Vector2 Anchor(TiledMap map, TiledObject o) =>
        o.IsPoint || o.Polyline != null || (o.Width <= 0 && o.Height <= 0)
            ? ToWorld(map, o.X, o.Y)
            : ToWorld(map, o.X + o.Width / 2f, o.Y + o.Height);

    private static Rect WorldRect(TiledMap map, TiledObject o)
    {
        var min = ToWorld(map, o.X, o.Y + o.Height);
        return new Rect(min.X, min.Y, o.Width / TilePixels, o.Height / TilePixels);
    }

    private static Vector2[] WorldPolyline(TiledMap map, TiledObject o)
    {
        var pts = new Vector2[o.Polyline!.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = ToWorld(map, o.X + o.Polyline[i].X, o.Y + o.Polyline[i].Y);
        return pts;
    }

    /// <summary>Camera centre limits that keep a view of this half size inside the bounds.</summary>
    public static (Vector2 Min, Vector2 Max) CameraLimits(Rect bounds, float halfWidth, float halfHeight) =>
        (new Vector2(bounds.X + halfWidth, bounds.Y + halfHeight),
         new Vector2(bounds.XMax - halfWidth, bounds.YMax - halfHeight));

    // ---- properties → component fields ----

    private static void ApplyProperty(TiledMap map, LoadedLevel level, Entity e, TiledProperty prop)
    {
        var (target, member, memberType) = FindMember(e, prop.Name);
        object? value = Convert(map, level, prop, memberType, $"{target.GetType().Name}.{member.Name}");
        try
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
        {
            // A component that refuses the value says why; the map still names where.
            throw new LevelFormatException($"property '{prop.Name}' = {prop.Value.GetRawText()} is refused: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    /// <summary>
    /// The one public field or settable property that a map property names, on the entity's components or
    /// its children's. "speed" must fit exactly one component; "IA.speed" picks the component by type name.
    /// </summary>
    private static (Component Target, MemberInfo Member, Type Type) FindMember(Entity e, string name)
    {
        int dot = name.LastIndexOf('.');
        string? component = dot > 0 ? name[..dot] : null;
        string memberName = dot > 0 ? name[(dot + 1)..] : name;
        var found = new List<(Component Target, MemberInfo Member, Type Type)>();
        Collect(e, component, memberName, found);
        if (found.Count == 1) return found[0];
        if (found.Count == 0) throw new LevelFormatException($"unknown property '{name}'.");
        var owners = string.Join(", ", found.Select(m => $"{m.Target.Entity.Name}/{m.Target.GetType().Name}"));
        throw new LevelFormatException(component == null
            ? $"property '{name}' fits more than one component ({owners}); name one as 'Component.{memberName}'."
            : $"property '{name}' fits more than one component ({owners}).");
    }

    private static void Collect(Entity e, string? component, string name, List<(Component, MemberInfo, Type)> into)
    {
        foreach (var c in e.Components)
        {
            var t = c.GetType();
            if (component != null && t.Name != component) continue;
            var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f != null && !f.IsInitOnly) { into.Add((c, f, f.FieldType)); continue; }
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (p != null && p.CanWrite && p.SetMethod!.IsPublic) into.Add((c, p, p.PropertyType));
        }
        foreach (var child in e.Transform.Children) Collect(child.Entity, component, name, into);
    }

    private static object? Convert(TiledMap map, LoadedLevel level, TiledProperty prop, Type type, string owner)
    {
        var v = prop.Value;
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        LevelFormatException Wrong() =>
            new($"property '{prop.Name}' is {prop.Type} {v.GetRawText()} but {owner} is {Describe(type)}.");

        switch (prop.Type)
        {
            case "int":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l)) throw Wrong();
                if (underlying == typeof(int) && l >= int.MinValue && l <= int.MaxValue) return (int)l;
                if (underlying == typeof(long)) return l;
                if (underlying == typeof(float)) return (float)l;
                if (underlying == typeof(double)) return (double)l;
                if (underlying.IsEnum && Enum.IsDefined(underlying, (int)l)) return Enum.ToObject(underlying, (int)l);
                throw Wrong();
            case "float":
                if (v.ValueKind != JsonValueKind.Number) throw Wrong();
                if (underlying == typeof(float)) return v.GetSingle();
                if (underlying == typeof(double)) return v.GetDouble();
                throw Wrong();
            case "bool":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False) || underlying != typeof(bool)) throw Wrong();
                return v.GetBoolean();
            case "string":
            case "file":
                if (v.ValueKind != JsonValueKind.String) throw Wrong();
                string s = v.GetString() ?? "";
                if (underlying == typeof(string)) return s;
                // Vectors and lists are written as text: "2,0", "0.5;0.5;1", "0,0;4,0;4,3".
                if (underlying == typeof(Vector2)) return MapText.Vector(s) is { } v2 && v2.Z == 0 ? new Vector2(v2.X, v2.Y) : throw Wrong();
                if (underlying == typeof(Vector3)) return MapText.Vector(s) ?? throw Wrong();
                if (underlying == typeof(List<float>)) return MapText.List(s, MapText.Number) ?? throw Wrong();
                if (underlying == typeof(List<Vector3>)) return MapText.List(s, MapText.Vector) ?? throw Wrong();
                if (underlying.IsEnum && Enum.TryParse(underlying, s, ignoreCase: false, out var ev) && !int.TryParse(s, out _)) return ev;
                throw Wrong();
            case "color":
                if (v.ValueKind != JsonValueKind.String || underlying != typeof(Color) || !MapText.TryParseColor(v.GetString(), out var color)) throw Wrong();
                return color;
            case "object":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int id)) throw Wrong();
                if (id == 0)
                {
                    if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) return null;
                    throw new LevelFormatException($"property '{prop.Name}' refers to no object.");
                }
                var other = map.FindObject(id)
                    ?? throw new LevelFormatException($"property '{prop.Name}' refers to object {id}, which is not in the map.");
                if (underlying == typeof(Vector2)) return Anchor(map, other);
                if (underlying == typeof(Vector3)) return new Vector3(Anchor(map, other), 0f);
                if (underlying == typeof(Rect)) return WorldRect(map, other);
                if (underlying == typeof(Entity))
                    return level.Objects.TryGetValue(id, out var ent) ? ent
                        : throw new LevelFormatException($"property '{prop.Name}' refers to object {id}, which is not an entity.");
                if (underlying == typeof(Vector2[]) && other.Polyline != null) return WorldPolyline(map, other);
                throw Wrong();
            default:
                throw new LevelFormatException($"property '{prop.Name}' has type '{prop.Type}', which levels do not use.");
        }
    }

    private static string Describe(Type t) => t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool"
        : t == typeof(string) ? "string" : t.Name;
}
