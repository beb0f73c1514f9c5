/*
 * Checks the shipped level list, the maps it names and the errors LevelList gives for bad input.
 * The two row sources read the shipped list and hand out level numbers only, and each theory looks
 * its level up again by that number. Maps with a layout are compared with the generator's output,
 * while maps of both kinds are loaded through LevelLoader and inspected for their start, objects
 * and platforms. The parsing tests need no shipped files: they feed small JSON texts to
 * LevelList.Parse and look for the part of the message that names the faulty entry.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The level list and every level map it names, as committed.</summary>
public class LevelContentTests
{
    /// <summary>
    /// A level without a map gives the path of the levels folder itself, for which File.Exists is
    /// false.
    /// </summary>
    private static string MapFile(LevelInfo l) => Path.Combine(AssetPaths.Root, "levels", l.Map ?? "");

    /// <summary>
    /// A level gets a row only when it names a map and that file exists, so the theories using
    /// these rows can load it without checking.
    /// </summary>
    public static IEnumerable<object[]> LevelsWithMaps() =>
        GameContent.Shipped.Levels.Levels.Where(l => l.Map != null && File.Exists(MapFile(l))).Select(l => new object[] { l.Number });

    /// <summary>
    /// Rows depend on the layout file, not on the map, so a layout whose map was not generated
    /// still gets a row and fails in the generator test.
    /// </summary>
    public static IEnumerable<object[]> LevelsWithLayouts() =>
        GameContent.Shipped.Levels.Levels.Where(l => File.Exists(LevelMaps.LayoutPath(l, GameContent.Shipped))).Select(l => new object[] { l.Number });

    [Fact]
    public void The_list_has_every_level_in_its_world_and_the_castles_close_each_world()
    {
        var list = GameContent.Shipped.Levels;
        Assert.Equal(new[] { "World 1", "World 2", "World 3", "World 4" }, list.Worlds.Select(w => w.Name));
        Assert.Equal(new[] { "Meadow", "Canyon", "Lagoon", "Fortress" }, list.Worlds.Select(w => w.Title));
        Assert.Equal(Enumerable.Range(1, GameScenes.LevelCount), list.Levels.Select(l => l.Number));
        foreach (var l in list.Levels)
        {
            // Worlds hold eight levels each: level 8 gives 7 / 8 + 1 = 1 and level 9 gives 8 / 8 +
            // 1 = 2. Integer division does the rounding down.
            Assert.Equal((l.Number - 1) / 8 + 1, l.World);
            bool castle = l.Number % 8 == 0;
            var w = list.Worlds[l.World - 1];
            // A castle level has its own look and music in place of its world's, while the other
            // levels must match their world in all three values. Giving an ordinary level a
            // different tileset, backdrop or track therefore fails here.
            Assert.Equal(castle ? ("castle", "castle", "music_castle") : (w.Tileset, w.Backdrops, w.Music), (l.Tileset, l.Backdrops, l.Music));
            Assert.True(l.Time >= 150f, $"level {l.Number}: a clock of {l.Time} s");
        }
        // Everything a level names exists: the art for its look, a track for its music.
        foreach (var l in list.Levels)
        {
            Assert.True(File.Exists(AssetPaths.Combine("tiles", l.Tileset + ".tsj")), $"level {l.Number}: tiles/{l.Tileset}.tsj");
            Assert.True(File.Exists(AssetPaths.Combine("backdrops", l.Backdrops + "_3.png")), $"level {l.Number}: backdrops/{l.Backdrops}_3.png");
            Assert.True(File.Exists(AssetPaths.Combine("music", l.Music + ".txt")), $"level {l.Number}: music/{l.Music}.txt");
        }
    }

    [Theory]
    [InlineData("{", "levels.json:1")]
    [InlineData("{\"worlds\": [], \"levels\": []}", "0 levels listed")]
    [InlineData("{\"levels\": []}", "\"worlds\" is missing")]
    [InlineData("{\"worlds\": [{\"number\": 2, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": []}", "world 2 is listed as world 1")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [{\"number\": 1, \"world\": 5}]}", "level 1: world 5 is not in the list")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [{\"number\": 1, \"world\": 1, \"time\": -3}]}", "level 1: \"time\" is the number -3; it must be a positive")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": []}", "worlds[0]: \"title\" is missing")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [{\"number\": 1, \"world\": 1, \"par\": 0}]}", "level 1: \"par\" is the number 0; it must be a positive")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [{\"number\": 1, \"world\": 1, \"name\": \"Hills\"}]}", "level 1: \"name\" must be an object")]
    [InlineData("{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [{\"number\": 1, \"world\": 1, \"name\": {\"es\": \"Colinas\", \"pt\": \"Colinas\"}}]}", "level 1: name: \"en\" is missing")]
    public void A_malformed_list_names_the_file_and_the_entry(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a raw JSON error escaping from
        // the parser fails the test. The rows hold just a part of the message, which leaves the
        // rest of the wording free to change.
        var ex = Assert.Throws<LevelFormatException>(() => LevelList.Parse(json, "levels.json"));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// The text stops inside the open levels array, so a user must add any entries and then the
    /// closing "]}". The world in it is valid, which leaves the level entry as the cause of an
    /// error.
    /// </summary>
    private const string OneWorld = "{\"worlds\": [{\"number\": 1, \"name\": \"W\", \"title\": \"T\", \"tileset\": \"t\", \"backdrops\": \"b\", \"music\": \"m\"}], \"levels\": [";

    /// <summary>The level entry of a one-world list whose first level has the given fields.</summary>
    [Theory]
    [InlineData("\"number\": 1, \"world\": 1, \"time\": \"400\"", "levels.json: level 1: \"time\" is text \"400\"; it must be a positive number")]
    [InlineData("\"number\": null, \"world\": 1", "levels.json: levels[0]: \"number\" is missing")]
    [InlineData("\"number\": 1, \"world\": \"x\"", "levels.json: level 1: \"world\" is text \"x\", not a whole number")]
    [InlineData("\"number\": 1.5, \"world\": 1", "levels.json: levels[0]: \"number\" is the number 1.5, not a whole number")]
    [InlineData("\"number\": 1, \"world\": 1, \"time\": true", "level 1: \"time\" is true; it must be")]
    [InlineData("\"number\": 1, \"world\": 1, \"map\": 7", "level 1: \"map\" is the number 7; it must be a non-empty text")]
    [InlineData("\"number\": 1, \"world\": 1, \"music\": [1]", "level 1: \"music\" is a list; it must be a non-empty text")]
    // Nothing a level names reaches outside the content.
    [InlineData("\"number\": 1, \"world\": 1, \"map\": \"../secret.tmj\"", "level 1: \"map\" is \"../secret.tmj\"; name a file of the levels folder")]
    [InlineData("\"number\": 1, \"world\": 1, \"map\": \"/etc/level01.tmj\"", "level 1: \"map\" is \"/etc/level01.tmj\"")]
    [InlineData("\"number\": 1, \"world\": 1, \"map\": \"sub/level01.tmj\"", "level 1: \"map\" is \"sub/level01.tmj\"")]
    [InlineData("\"number\": 1, \"world\": 1, \"music\": \"../../music_x\"", "level 1: \"music\" is \"../../music_x\"; it must be a bare name")]
    [InlineData("\"number\": 1, \"world\": 1, \"tileset\": \"/tmp/t\"", "level 1: \"tileset\" is \"/tmp/t\"; it must be a bare name")]
    [InlineData("\"number\": 1, \"world\": 1, \"backdrops\": \"..\\\\b\"", "level 1: \"backdrops\" is")]
    public void A_value_of_the_wrong_kind_or_a_path_out_of_the_content_names_the_field(string level, string expected)
    {
        // An entry is named by its number once that has been read, as in "level 1", and by its
        // position, as in "levels[0]", when the number itself is missing or unusable.
        var ex = Assert.Throws<LevelFormatException>(() => LevelList.Parse(OneWorld + "{" + level + "}]}", "levels.json"));
        Assert.Contains(expected, ex.Message);
        // The message has to stay on one line even when it quotes the refused value.
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void A_world_naming_its_look_by_a_path_is_refused()
    {
        // The levels array is left empty, which is an error of its own, so this also requires the
        // world's fields to be checked before the levels are counted.
        var ex = Assert.Throws<LevelFormatException>(() => LevelList.Parse(OneWorld.Replace("\"tileset\": \"t\"", "\"tileset\": \"../t\"") + "]}", "levels.json"));
        Assert.Contains("worlds[0]: \"tileset\" is \"../t\"", ex.Message);
    }

    [Fact]
    public void A_list_that_never_ends_is_refused_at_its_size_limit()
    {
        // The device exists on Unix-like systems only; elsewhere the test ends here and passes
        // without checking anything.
        if (!File.Exists("/dev/zero")) return;
        string dir = Directory.CreateTempSubdirectory("hopwick-list-").FullName;
        try
        {
            // The link carries the list's usual file name because the expected message starts with
            // it. The device reports no useful length and never runs out of zero bytes, so the
            // limit has to hold while reading.
            string link = Path.Combine(dir, LevelList.FileName);
            File.CreateSymbolicLink(link, "/dev/zero");
            var ex = Assert.Throws<LevelFormatException>(() => LevelList.Load(link));
            Assert.Contains("levels.json: cannot be read", ex.Message);
            Assert.Contains("is over 1 MB", ex.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(LevelsWithLayouts))]
    public void Every_committed_map_is_what_the_generator_makes_of_its_layout(int level)
    {
        // Generate returns the target path and the text without the test writing either, so a
        // stale map is reported and left as it is. The comparison is exact: a change in spacing or
        // line endings counts as a difference.
        var (path, json) = LevelMaps.Generate(GameContent.Shipped.Levels.Level(level), GameContent.Shipped);
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} is missing: run tools/Hopwick.LevelMaker -- {level}");
        Assert.True(File.ReadAllText(path) == json, $"{Path.GetFileName(path)} differs from its layout: run tools/Hopwick.LevelMaker -- {level}");
    }

    [Theory]
    [MemberData(nameof(LevelsWithMaps))]
    public void Every_map_loads_with_a_start_on_ground_three_stars_and_a_mast(int level)
    {
        // A map with a layout is what the generator makes of it (above); one without is its own source.
        var info = GameContent.Shipped.Levels.Level(level);

        // The content goes into the runtime before the level is loaded, and the log check below
        // reads the same runtime, so a warning logged in either step fails the level.
        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        var known = LevelMaps.KnownClasses();
        var loaded = LevelLoader.Load(runtime, MapFile(info), AssetPaths.Root);
        Assert.Empty(loaded.Map.Warnings);
        Assert.Empty(runtime.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));

        var start = loaded.PlayerStart ?? throw new Xunit.Sdk.XunitException($"{info.Map}: no PlayerStart");
        // The start must lie between a solid box's left and right edges, both included, and within
        // 0.001 of its top. Over a box with its top at 3, a start at 3.0005 passes and one at 3.01
        // fails.
        Assert.True(loaded.SolidBoxes.Any(b => b.X <= start.X && start.X <= b.XMax && MathF.Abs(b.YMax - start.Y) < 1e-3f),
            $"{info.Map}: the player starts at {start} with no ground under his feet");

        var classes = loaded.Map.ObjectGroups.SelectMany(g => g.Objects).Select(o => o.Class).ToList();
        foreach (var once in new[] { "Star1", "Star2", "Star3", "Mast" })
            Assert.True(classes.Count(c => c == once) == 1, $"{info.Map}: {classes.Count(c => c == once)} × {once}, expected exactly one");
        // Beyond the classes the generator knows, a map may hold the four marker classes that the
        // loader names itself. A misspelt class is in neither group and is reported by name.
        var allowed = new HashSet<string>(known) { LevelLoader.PlayerStartClass, LevelLoader.CameraBoundsClass, LevelLoader.RegionClass, LevelLoader.BotWaypointClass };
        Assert.All(classes, c => Assert.True(allowed.Contains(c), $"{info.Map}: unknown class '{c}'"));

        // The search tool's route ends at the mast.
        var route = loaded.Map.ObjectGroups.SelectMany(g => g.Objects).Where(o => o.Class == LevelLoader.BotWaypointClass).OrderBy(o => o.Id).ToList();
        // Waypoints are ordered by object id, so the one with the highest id counts as the last,
        // wherever it stands in the map. The count is tested first so that a map without waypoints
        // fails with this message and not with an index error.
        Assert.True(route.Count > 0 && route[^1].Properties.Any(p => p.Name == "goal" && p.Value.GetString() == "finish"),
            $"{info.Map}: the last BotWaypoint must have goal=finish");
    }

    /// <summary>
    /// A range platform turns back at its range's end and at solid ground; a deck that reaches the ground
    /// inside its range turns twice in a row and sits still there. Its whole sweep must stay clear.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelsWithMaps))]
    public void No_range_platform_reaches_solid_ground_inside_its_range(int level)
    {
        var info = GameContent.Current.Levels.Level(level);
        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        var loaded = LevelLoader.Load(runtime, MapFile(info), AssetPaths.Root);
        // A deck runs a little past its range before it turns, and touching is a contact: flush is too near.
        const float Near = 0.1f;
        var stuck = new List<string>();
        foreach (var (id, e) in loaded.Objects)
        {
            if (e.GetComponent<Objects.Platforms>() is not { } p) continue;
            // A platform without a shape component is taken to be 3 wide, which makes half 1.5.
            float half = (e.GetComponent<Objects.PlatformShape>()?.width ?? 3) / 2f;
            var at = e.Transform.Position;
            // min and max are offsets from the platform's position, and clamping them against 0
            // keeps that position inside the sweep. With the platform at X 10, offsets -2 and 3
            // and half 1.5, the sweep starts at 10 - 2 - 1.5 = 6.5 and is 3 + 3 + 2 = 8 wide, so
            // it ends at 14.5. Vertically the position is the deck's underside, and DeckHeight is
            // added on top.
            var sweep = new Rect(at.X + MathF.Min(p.min.X, 0) - half, at.Y + MathF.Min(p.min.Y, 0),
                2 * half + MathF.Max(p.max.X, 0) - MathF.Min(p.min.X, 0), Objects.MovingObjectTemplates.DeckHeight + MathF.Max(p.max.Y, 0) - MathF.Min(p.min.Y, 0));
            foreach (var b in loaded.SolidBoxes)
            {
                // The sweep is widened by Near on all four sides. If it ends at 14.5, ground
                // starting at 14.55 is reported and ground starting at 14.7 is not, provided the
                // heights overlap too.
                bool overlaps = sweep.X - Near < b.XMax && b.X < sweep.XMax + Near && sweep.Y - Near < b.YMax && b.Y < sweep.YMax + Near;
                if (overlaps) stuck.Add($"{info.Map}: the range platform (object {id}) at column {MathF.Floor(at.X)} sweeps {sweep} into solid ground {b}: move it or shorten its range");
            }
        }
        // The platforms are collected first and reported together, so one run lists each conflict
        // in the level.
        Assert.True(stuck.Count == 0, string.Join("\n", stuck));
    }
}
