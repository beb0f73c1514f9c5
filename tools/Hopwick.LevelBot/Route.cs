/*
 * Turns the BotWaypoint objects of a level's map into an ordered route, and reads from a running
 * host the few facts the search judges a run by. Route.Of loads and validates the map and works
 * out LostBelow, the height Probe.Of then uses to call a falling hero lost. Waypoint compares a
 * Probe with its place or goal: Runner moves to the next waypoint when Done is true, and Search
 * takes a shrinking Distance as progress. A Probe also has a one-line text form, which Outcome
 * embeds twice in its own line.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hopwick.Game;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.LevelBot;

/// <summary>
/// Reach is judged by where the hero is, the others by the game's own state, so their area serves
/// just to steer the search.
/// </summary>
public enum Goal { Reach, Star1, Star2, Star3, Finish }

/// <summary>
/// A point on the route, from a BotWaypoint object of the map: the cells it covers (world units), what
/// reaching it means, and how long the bot may stand still on the way to it.
/// </summary>
public sealed record Waypoint(string Name, Rect Area, Goal Goal, bool Grounded, float? Radius, int Waits, Vector2? Toward = null)
{
    /// <summary>Feet a little under a cell's bottom still stand in it (resting on the ground).</summary>
    private const float FootSlack = 0.25f;
    /// <summary>
    /// What "wait": true stands for, counted in segments in a row without progress: 8 segments are
    /// at least 96 frames.
    /// </summary>
    public const int DefaultWaits = 8;

    /// <summary>Where the search heads: the waypoint's centre, or the cell its "toward" names (the pipe that leads there).</summary>
    public Vector2 Target => Toward ?? new(Area.X + Area.Width / 2f, Area.Y + Area.Height / 2f);

    /// <summary>
    /// Measured to Target and not to the area, so with a "toward" cell both the search's progress
    /// and a radius refer to that cell.
    /// </summary>
    public float Distance(in Probe p) => Vector2.Distance(new Vector2(p.X, p.Y), Target);

    /// <summary>
    /// A star or the finish counts wherever the hero is. For Reach, a radius replaces the box; the
    /// box includes its edges and reaches 0.25 lower, so a cell with its bottom at 3 accepts feet
    /// from 2.75. Grounded matters for Reach alone.
    /// </summary>
    public bool Done(in Probe p) => Goal switch
    {
        Goal.Star1 => StarCode.Has(p.Stars, 1),
        Goal.Star2 => StarCode.Has(p.Stars, 2),
        Goal.Star3 => StarCode.Has(p.Stars, 3),
        Goal.Finish => p.Finished,
        _ => (!Grounded || p.Grounded) && (Radius is { } r
            ? Distance(p) <= r
            : p.X >= Area.X && p.X <= Area.XMax && p.Y >= Area.Y - FootSlack && p.Y <= Area.YMax),
    };
}

/// <summary>The level's route and the height below which a run is lost.</summary>
public sealed record Route(int Level, IReadOnlyList<Waypoint> Waypoints, float LostBelow)
{
    /// <exception cref="LevelFormatException">The map cannot be read, or a waypoint is malformed (the message names it).</exception>
    public static Route Of(int level)
    {
        var map = TiledMap.Load(LevelScene.MapPath(level), Hopwick.Game.Content.AssetPaths.Root);
        var list = new List<Waypoint>();
        // The route's order is the order of the object ids, not of position or layer, so giving
        // objects new ids in the map changes the route.
        foreach (var o in map.ObjectGroups.SelectMany(g => g.Objects).Where(o => o.Class == LevelLoader.BotWaypointClass).OrderBy(o => o.Id))
        {
            string where = $"{map.FileName}: {o}";
            // Map y grows downwards, so the object's bottom edge, Y + Height, becomes the lower
            // left corner in the world. One tile is one world unit.
            var min = LevelLoader.ToWorld(map, o.X, o.Y + o.Height);
            var area = new Rect(min.X, min.Y, Math.Max(o.Width, 0) / LevelLoader.TilePixels, Math.Max(o.Height, 0) / LevelLoader.TilePixels);
            // Without properties a waypoint is a plain Reach that may be met in mid-air, with no
            // standing still on the way.
            Goal goal = Goal.Reach;
            bool grounded = false;
            float? radius = null;
            int waits = 0;
            Vector2? toward = null;
            foreach (var p in o.Properties)
            {
                switch (p.Name)
                {
                    case "goal":
                        // A value that is not a string becomes empty and so ends in the error
                        // below, which names the object and quotes the raw value.
                        string g = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                        goal = g switch
                        {
                            "reach" => Goal.Reach,
                            "star1" => Goal.Star1,
                            "star2" => Goal.Star2,
                            "star3" => Goal.Star3,
                            "finish" => Goal.Finish,
                            _ => throw new LevelFormatException($"{where}: goal '{p.Value.GetRawText()}' (expected reach, star1, star2, star3 or finish)"),
                        };
                        break;
                    // The JSON value true is needed; the string "true" or the number 1 leaves it
                    // false.
                    case "grounded": grounded = p.Value.ValueKind == JsonValueKind.True; break;
                    case "radius":
                        radius = p.Value.TryGetSingle(out float r) && r > 0 ? r : throw new LevelFormatException($"{where}: radius must be a positive number");
                        break;
                    case "wait":
                        // True gives 8, false 0 and 5 gives 5, while -1, 2.5 or a string is
                        // refused.
                        waits = p.Value.ValueKind switch
                        {
                            JsonValueKind.True => Waypoint.DefaultWaits,
                            JsonValueKind.False => 0,
                            JsonValueKind.Number when p.Value.TryGetInt32(out int n) && n >= 0 => n,
                            _ => throw new LevelFormatException($"{where}: wait must be true, false or a number of segments"),
                        };
                        break;
                    case "toward":
                        // A value that is not a string splits into a single part and fails the
                        // length check.
                        var cell = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "").Split(',');
                        if (cell.Length != 2 || !int.TryParse(cell[0], CultureInfo.InvariantCulture, out int tc) || !int.TryParse(cell[1], CultureInfo.InvariantCulture, out int tr))
                            throw new LevelFormatException($"{where}: toward must be a cell, column,row");
                        // The half steps aim at the middle of the cell: "12,5" is 12.5 tiles
                        // across and 5.5 down from the top of the map.
                        toward = LevelLoader.ToWorld(map, (tc + 0.5f) * LevelLoader.TilePixels, (tr + 0.5f) * LevelLoader.TilePixels);
                        break;
                    default:
                        // Refusing unknown names keeps a misspelt property from being passed over
                        // unnoticed.
                        throw new LevelFormatException($"{where}: unknown waypoint property '{p.Name}' (goal, grounded, radius, wait, toward)");
                }
            }
            // An unnamed waypoint gets a name such as "star1 at 42.5,3", for the progress lines
            // and the replay's header.
            string name = o.Name.Length > 0 ? o.Name
                : string.Create(CultureInfo.InvariantCulture, $"{goal.ToString().ToLowerInvariant()} at {area.X + area.Width / 2:0.#},{area.Y:0.#}");
            list.Add(new Waypoint(name, area, goal, grounded, radius, waits, toward));
        }
        if (list.Count == 0) throw new LevelFormatException($"{map.FileName}: no BotWaypoint objects; add the route to the level's layout.");
        // The search is done once the last waypoint is met, so without this rule a run could end
        // short of the mast.
        if (list[^1].Goal != Goal.Finish) throw new LevelFormatException($"{map.FileName}: the last BotWaypoint must have goal=finish.");
        // The 0.4 leaves room for a hero resting on the lowest floor: with that floor at 2, he is
        // lost at 1.6 or lower.
        return new Route(level, list, LowestSurface(map) - 0.4f);
    }

    /// <summary>The lowest top of any solid tile: nothing stands lower, so a player below it is falling into a pit.</summary>
    private static float LowestSurface(TiledMap map)
    {
        var ground = map.TileLayers.FirstOrDefault(l => l.Name.Equals("ground", StringComparison.OrdinalIgnoreCase));
        float lowest = LevelLoader.BottomY;
        if (ground == null) return lowest;
        lowest = float.MaxValue;
        // A filled cell with an empty one right above it is a surface. Rows count from the top, so
        // in a map 20 rows high the top of row 18 lies at 2 + BottomY. Row 0 asks GidAt for row
        // -1.
        for (int r = 0; r < ground.Height; r++)
            for (int c = 0; c < ground.Width; c++)
                if (ground.GidAt(c, r) != 0 && ground.GidAt(c, r - 1) == 0)
                    lowest = MathF.Min(lowest, map.Height - r + LevelLoader.BottomY);
        // MaxValue is left when the layer holds no surface, and the fallback is then the same as
        // for a map without a ground layer.
        return lowest == float.MaxValue ? LevelLoader.BottomY : lowest;
    }
}

/// <summary>What the search reads from a running host.</summary>
public readonly record struct Probe(float X, float Y, bool Alive, bool Grounded, int Stars, bool Finished, long Frame, bool Carried = false)
{
    public static Probe Of(GameHost host, int level, float lostBelow)
    {
        var player = Player(host);
        // Without a player, or with another scene active, the run counts as lost. The frame is
        // still the real one, so the outcome tells when it happened.
        if (player == null || host.Runtime.Scenes.ActiveIndex != GameScenes.SceneOfLevel(level)) return new Probe(0, -10, false, false, 0, false, host.Frame);
        var p = player.Transform.Position;
        var rules = player.GetComponent<PlayerBehaviour>()!;
        var c = player.GetComponent<SpeedController>()!;
        bool finished = rules.anim?.GetBool("Finished") ?? false;
        // Falling below LostBelow counts as dead even while the rules still say alive, which saves
        // playing out the fall.
        bool alive = rules.alive && p.Y > lostBelow;
        return new Probe(p.X, p.Y, alive, c.grounded, rules.stars, finished, host.Frame, c.platform);
    }

    /// <summary>
    /// The first entity tagged Player that is not destroyed, or null; Runner and Check use it too
    /// and have to allow for null.
    /// </summary>
    public static Entity? Player(GameHost host)
    {
        var entities = host.Runtime.Scenes.Active.Entities;
        for (int i = 0; i < entities.Count; i++)
            if (entities[i].Tag == "Player" && !entities[i].IsDestroyed) return entities[i];
        return null;
    }

    /// <summary>
    /// The number of values Format writes. Outcome.Parse uses it to find the second probe in its
    /// line: the state starts at part 2, the landing at 10. It must change together with Format and
    /// Parse.
    /// </summary>
    public const int Fields = 8;

    /// <summary>
    /// "R" writes floats so that they read back exactly, which keeps distances the same after a
    /// trip through text. No value contains a space, the separator.
    /// </summary>
    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{X:R} {Y:R} {(Alive ? 1 : 0)} {(Grounded ? 1 : 0)} {Stars} {(Finished ? 1 : 0)} {Frame} {(Carried ? 1 : 0)}");

    /// <summary>
    /// Reads the first eight parts in Format's order and ignores the rest, which Outcome.Parse
    /// relies on when it passes everything from the state onwards.
    /// </summary>
    public static Probe Parse(ReadOnlySpan<string> f) => new(
        float.Parse(f[0], CultureInfo.InvariantCulture), float.Parse(f[1], CultureInfo.InvariantCulture),
        f[2] == "1", f[3] == "1", int.Parse(f[4], CultureInfo.InvariantCulture), f[5] == "1", long.Parse(f[6], CultureInfo.InvariantCulture), f[7] == "1");
}
