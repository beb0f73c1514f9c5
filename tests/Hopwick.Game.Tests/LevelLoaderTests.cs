/*
 * Tests how a Tiled JSON map becomes a running level: merged solid boxes, tile renderers, entities
 * made from templates, and the errors for maps that do not fit. LoadText creates a runtime,
 * registers two test templates and passes the JSON through TiledMap.Parse and LevelLoader.Build.
 * Cases that need a different map edit the fixture's text, so they depend on its exact spelling.
 * CrateProbe and LidProbe receive the map's properties, where the tests read them back. MergeSolid
 * is also tested alone on small and random grids, and the last test loads level01 with the game's
 * own templates.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Hopwick.Game.Content;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>A component the fixture map's objects write their properties into.</summary>
public sealed class CrateProbe : Component
{
    /// <summary>
    /// Map properties find these members by name, and the declared type must fit too: a float 3.5
    /// for count is refused. A number still at 0 after loading shows that the property went
    /// elsewhere.
    /// </summary>
    public int count;
    public float speed;
    public bool open;
    public string label = "";
    /// <summary>
    /// An object reference in the map can fill either this or partner: the Vector2 gets the place
    /// of the object referred to, the Entity field gets the entity made for it.
    /// </summary>
    public Vector2 exit;
    public Entity? partner;
    public float Weight { get; set; }
}

/// <summary>A second component with a field of the same name as the crate's, on a child of the crate.</summary>
public sealed class LidProbe : Component
{
    /// <summary>
    /// With both probes under one map object a bare 'speed' is ambiguous and refused;
    /// 'LidProbe.speed' selects this field.
    /// </summary>
    public float speed;
}

public class LevelLoaderTests
{
    /// <summary>
    /// The map is 6 tiles by 4, so it spans x 0 to 6 and y −6 to −2. LoadText also passes this name
    /// to the parser, which is why the expected error messages begin with it.
    /// </summary>
    private const string Fixture = "loader_small.tmj";

    /// <summary>
    /// The compiler fills in 'here' with the path of this source file, so the fixture is read from
    /// the source tree and not from the test output folder. Callers must leave the argument out,
    /// and the sources must still be where they were compiled.
    /// </summary>
    private static string FixturePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", Fixture);

    private static string FixtureText => File.ReadAllText(FixturePath());

    private static (SceneRuntime Runtime, LoadedLevel Level) LoadText(string json)
    {
        // The runtime has to exist before the Register calls: the static Templates acts on the
        // runtime created last, so templates registered earlier would not belong to this one.
        var runtime = new SceneRuntime { RethrowComponentErrors = true };
        Templates.Register("TestCrate", new EntityTemplate("TestCrate", e => e.AddComponent<CrateProbe>()));
        Templates.Register("TestLidCrate", new EntityTemplate("TestLidCrate", e =>
        {
            e.AddComponent<CrateProbe>();
            // The lid is a child entity, so the loader has to look for matching fields below the
            // placed object as well as on it.
            e.Runtime.CreateEntity("Lid", e).AddComponent<LidProbe>();
        }));
        var map = TiledMap.Parse(json, Fixture, Path.GetDirectoryName(FixturePath())!);
        return (runtime, LevelLoader.Build(runtime, map));
    }

    [Fact]
    public void Every_run_starts_with_the_game_templates_and_keeps_its_own_additions()
    {
        var (first, _) = LoadText(FixtureText);
        // Creating a second runtime changes what the static Templates sees: TestCrate is no longer
        // found there, yet the first runtime's own set, reached through GameServices, still holds
        // it.
        var second = new SceneRuntime();
        Assert.True(Templates.TryGet("Coin", out _));
        Assert.False(Templates.TryGet("TestCrate", out _));
        var added = Services.GameServices.Of(first).Templates.Names.Except(Services.GameServices.Of(second).Templates.Names);
        Assert.Equal(new[] { "TestCrate", "TestLidCrate" }, added);
    }

    [Fact]
    public void Solid_tiles_become_few_merged_boxes_with_the_map_bottom_at_minus_six()
    {
        // Solid cells are columns 1–2 in row 1, and columns 0–2 and 4–5 in rows 2 and 3. Row r has
        // its bottom at y = −3 − r, so the ledge in row 1 starts at −4.
        var (_, level) = LoadText(FixtureText);

        // The ledge row on its own, and the two blocks below it each as one box two rows high.
        Assert.Equal(new[]
        {
            new Rect(0, -6, 3, 2),
            new Rect(1, -4, 2, 1),
            new Rect(4, -6, 2, 2),
        }, level.SolidBoxes.OrderBy(r => r.X).ThenBy(r => r.Y).ToArray());

        var ground = level.Ground!;
        Assert.Equal(LevelLoader.SolidLayer, ground.Layer);
        var colliders = ground.GetComponents<BoxCollider>();
        Assert.Equal(3, colliders.Count);
        var origin = ground.Transform.Position;
        // Collider offsets are relative to the ground entity, so its position is added to get
        // world centres: the box (0, −6, 3, 2) has its centre at (1.5, −5). Sorting keeps the
        // check independent of the order of the colliders.
        var centres = colliders.Select(c => (c.Offset + new Vector2(origin.X, origin.Y), c.Size)).OrderBy(c => c.Item1.X).ThenBy(c => c.Item1.Y).ToArray();
        Assert.Equal((new Vector2(1.5f, -5f), new Vector2(3, 2)), centres[0]);
        Assert.Equal((new Vector2(2f, -3.5f), new Vector2(2, 1)), centres[1]);
        Assert.Equal((new Vector2(5f, -5f), new Vector2(2, 2)), centres[2]);
    }

    [Fact]
    public void Tile_layers_draw_tileset_indices_with_flip_flags_cleared()
    {
        var (runtime, _) = LoadText(FixtureText);
        var renderers = runtime.FindAll<TileMapRenderer>(includeInactive: true);
        var ground = renderers.Single(r => r.SortingLayer == LevelLoader.LevelTilesSortingLayer);
        var decor = renderers.Single(r => r.SortingLayer == LevelLoader.DecorSortingLayer);

        // The bottom is at −6 and the map is four rows high, which puts its top edge at −2.
        Assert.Equal(new Vector3(0, -2, 0), ground.Transform.Position); // top-left corner of the map
        Assert.Equal("fixture.png", Path.GetFileName(ground.TileSet));
        Assert.Equal(4, ground.TileSetColumns);
        // TileAt counts rows from the top and gives −1 for an empty cell.
        Assert.Equal(-1, ground.TileAt(0, 0));
        Assert.Equal(0, ground.TileAt(0, 2));
        Assert.Equal(4, ground.TileAt(0, 3));
        // Tiled keeps flip flags in the highest bits of a tile id. Left in place, they would turn
        // index 2 into a huge number far outside the tileset.
        Assert.Equal(2, ground.TileAt(5, 3)); // the flipped tile
        Assert.Equal(6, decor.TileAt(3, 0));
        // A collider on this layer would make the scenery solid.
        Assert.Null(decor.Entity.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Objects_are_placed_by_template_and_their_properties_set_component_fields()
    {
        var (_, level) = LoadText(FixtureText);

        Assert.Equal(new Vector2(1, -4), level.PlayerStart);
        Assert.Equal(new Rect(0, -6, 6, 4), level.CameraBounds);
        var region = Assert.Single(level.Regions);
        Assert.Equal(("ExitPoint", new Rect(5, -6, 1, 1)), (region.Name, region.Bounds));

        // Objects is looked up by the object's id in the map, the number that error messages give
        // as 'object 3'.
        var crate = level.Objects[3];
        Assert.Equal("Crate", crate.Name);
        Assert.Equal(new Vector3(4.5f, -4f, 0f), crate.Transform.Position); // bottom centre of the rectangle
        var probe = crate.GetComponent<CrateProbe>()!;
        Assert.Equal((3, 2.5f, true, "spare"), (probe.count, probe.speed, probe.open, probe.label));
        // This is the bottom centre of the ExitPoint region, which starts at (5, −6) and is one
        // tile wide.
        Assert.Equal(new Vector2(5.5f, -6f), probe.exit);
        Assert.Same(level.Objects[4], probe.partner);

        var unnamed = level.Objects[4];
        // Without a name in the map, the entity takes that of its template.
        Assert.Equal("TestCrate", unnamed.Name);
        Assert.Equal(new Vector3(0.5f, -2.5f, 0f), unnamed.Transform.Position);
    }

    [Theory]
    [InlineData("CrateProbe.speed", 2.5f, 0f)]
    [InlineData("LidProbe.speed", 0f, 2.5f)]
    public void A_property_two_components_could_take_goes_to_the_one_its_name_chooses(string name, float crateSpeed, float lidSpeed)
    {
        // Object 4 gives its template under 'class' instead of 'type', so the first replacement
        // reaches object 3. The second puts the component's name in front of the property.
        string text = ReplaceFirst(ReplaceFirst(FixtureText, "\"type\": \"TestCrate\"", "\"type\": \"TestLidCrate\""),
            "\"name\": \"speed\"", $"\"name\": \"{name}\"");
        var (_, level) = LoadText(text);

        var crate = level.Objects[3];
        Assert.Equal((crateSpeed, lidSpeed), (crate.GetComponent<CrateProbe>()!.speed, crate.FindChild("Lid")!.GetComponent<LidProbe>()!.speed));
        Assert.Equal(3, crate.GetComponent<CrateProbe>()!.count); // a name only one component has needs no choosing
    }

    [Fact]
    public void Camera_limits_keep_the_view_inside_the_bounds()
    {
        // The last two arguments are half the view's width and height, and the results limit the
        // camera's centre: 0 + 10 and 200 − 10 across, −6 + 5.625 = −0.375 and 14 − 5.625 = 8.375
        // upwards.
        var (min, max) = LevelLoader.CameraLimits(new Rect(0, -6, 200, 20), 10f, 5.625f);
        Assert.Equal(new Vector2(10, -0.375f), min);
        Assert.Equal(new Vector2(190, 8.375f), max);
    }

    /// <summary>
    /// Each row holds a text to find in the fixture, its replacement and a part of the expected
    /// message. Dropping one 0 from '0,2,2,0,0,0,', for example, leaves 23 ids where 6 × 4 = 24 are
    /// needed. 'LidProbe.speed' is unknown here because a plain TestCrate has no lid.
    /// </summary>
    public static TheoryData<string, string, string> BadMaps => new()
    {
        { "\"type\": \"TestCrate\"", "\"type\": \"TestCrat\"", "loader_small.tmj: object 3 'Crate': unknown template 'TestCrat'" },
        { "\"name\": \"label\"", "\"name\": \"lable\"", "loader_small.tmj: object 3 'Crate': unknown property 'lable'" },
        { "\"type\": \"float\", \"value\": 2.5", "\"type\": \"bool\", \"value\": true", "loader_small.tmj: object 3 'Crate': property 'speed' is bool true but CrateProbe.speed is float" },
        { "\"type\": \"int\", \"value\": 3", "\"type\": \"float\", \"value\": 3.5", "loader_small.tmj: object 3 'Crate': property 'count' is float 3.5 but CrateProbe.count is int" },
        { "\"type\": \"string\", \"value\": \"spare\"", "\"type\": \"int\", \"value\": 1", "property 'label' is int 1 but CrateProbe.label is string" },
        { "\"type\": \"object\", \"value\": 5", "\"type\": \"object\", \"value\": 99", "object 3 'Crate': property 'exit' refers to object 99, which is not in the map" },
        { "\"type\": \"TestCrate\"", "\"type\": \"TestLidCrate\"",
          "loader_small.tmj: object 3 'Crate': property 'speed' fits more than one component (Crate/CrateProbe, Lid/LidProbe); name one as 'Component.speed'" },
        { "\"name\": \"speed\"", "\"name\": \"LidProbe.speed\"", "loader_small.tmj: object 3 'Crate': unknown property 'LidProbe.speed'" },
        { "\"class\": \"TestCrate\", \"x\": 8", "\"x\": 8", "loader_small.tmj: object 4 '': has no class" },
        { "\"name\": \"ground\", \"type\": \"tilelayer\",", "\"name\": \"ground\", \"type\": \"tilelayer\", \"encoding\": \"base64\",", "loader_small.tmj: layer 'ground': tile data is base64; save the map with tile layer format CSV" },
        { "\"name\": \"ground\", \"type\": \"tilelayer\",", "\"name\": \"ground\", \"type\": \"tilelayer\", \"compression\": \"zlib\",", "layer 'ground': tile data is zlib-compressed" },
        { "0,2,2,0,0,0,", "0,2,2,0,0,", "layer 'ground': 23 tile ids for a 6×4 layer (expected 24)" },
        { "\"tilewidth\": 16, \"tileheight\": 16,\n", "\"tilewidth\": 32, \"tileheight\": 32,\n", "loader_small.tmj: tiles are 32×32 pixels" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Bad_maps_are_refused_naming_the_file_and_what_is_wrong(string find, string replace, string message)
    {
        // One search text contains a line feed, which would not match a fixture checked out with
        // Windows line ends.
        string text = FixtureText.Replace("\r\n", "\n");
        // Reports a fixture whose wording has changed before ReplaceFirst can trip over the
        // missing text.
        Assert.Contains(find, text);
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(ReplaceFirst(text, find, replace)));
        Assert.True(ex.Message.Contains(message), ex.Message);
    }

    [Fact]
    public void Base64_data_written_as_a_string_is_refused()
    {
        string text = FixtureText.Replace("\r\n", "\n");
        // The inner search moves to the ground layer first, so that its data is the array
        // replaced; this needs the name to come before the data. The first ']' then closes the
        // array, which holds plain numbers.
        int start = text.IndexOf("\"data\": [", text.IndexOf("\"ground\"", StringComparison.Ordinal), StringComparison.Ordinal);
        int end = text.IndexOf(']', start);
        // No 'encoding' key is added, so it is the check on the kind of value that has to refuse
        // this map.
        string encoded = text[..start] + "\"data\": \"AAAAAAAAAAAA\"" + text[(end + 1)..];
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(encoded));
        Assert.Contains("layer 'ground': tile data is missing or not an array", ex.Message);
    }

    /// <summary>
    /// The text to find must occur: otherwise the index is −1 and the slice throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }

    // ---- merging ----

    [Theory]
    [InlineData(new[] { "###", "###" }, 1)]
    [InlineData(new[] { "#.#", "###" }, 3)]
    [InlineData(new[] { "##..##", "##..##", "######" }, 3)]
    [InlineData(new[] { "......" }, 0)]
    [InlineData(new[] { "#", "#", ".", "#" }, 2)]
    [InlineData(new[] { ".##.", "####", ".##." }, 3)]
    public void Merged_boxes_cover_exactly_the_solid_cells(string[] rows, int expectedBoxes)
    {
        var (solid, w, h) = Grid(rows);
        // Runs in neighbouring rows join when they cover the same columns. Two rows '###' make 1
        // box, but '#.#' over '###' makes 3: two single cells and one full row.
        var boxes = LevelLoader.MergeSolid(solid, w, h);
        Assert.Equal(expectedBoxes, boxes.Count);
        AssertExactCover(solid, w, h, boxes);
    }

    [Fact]
    public void Merged_boxes_cover_random_grids_exactly_once()
    {
        // The fixed seed makes a failing grid come up again on the next run. Next excludes its
        // upper bound, so grids are 1 to 19 wide and 1 to 11 high.
        var random = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            int w = random.Next(1, 20), h = random.Next(1, 12);
            var solid = new bool[w * h];
            for (int i = 0; i < solid.Length; i++) solid[i] = random.NextDouble() < 0.6;
            AssertExactCover(solid, w, h, LevelLoader.MergeSolid(solid, w, h));
        }
    }

    /// <summary>
    /// Cell (c, r) is stored at r * w + c, with the first string as row 0. The first string also
    /// sets the width, so a shorter one after it would throw.
    /// </summary>
    private static (bool[] Solid, int W, int H) Grid(string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        var solid = new bool[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++) solid[r * w + c] = rows[r][c] == '#';
        return (solid, w, h);
    }

    /// <summary>
    /// Counts the boxes over each cell and wants 1 on solid cells and 0 on empty ones, which
    /// catches gaps as well as overlaps. Boxes are in grid cells here, with Y as the top row, and
    /// the far edge is excluded: Y 0 with height 2 covers rows 0 and 1.
    /// </summary>
    private static void AssertExactCover(bool[] solid, int w, int h, List<Rect> boxes)
    {
        var covered = new int[w * h];
        foreach (var b in boxes)
            for (int r = (int)b.Y; r < b.YMax; r++)
                for (int c = (int)b.X; c < b.XMax; c++) covered[r * w + c]++;
        for (int i = 0; i < solid.Length; i++)
            Assert.True(covered[i] == (solid[i] ? 1 : 0), $"cell {i % w},{i / w}: solid {solid[i]}, covered {covered[i]} times");
    }

    // ---- the first level ----

    [Fact]
    public void The_first_level_stands_the_player_on_ground_with_pits_below_the_fall_line()
    {
        // The order matters: templates are registered into the runtime created last, and Load
        // refuses a map that names an unknown one.
        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        LevelScene.RegisterTemplates(); // the map places the level's objects by template
        var level = LevelLoader.Load(runtime, Path.Combine(AssetPaths.Root, "levels", "level01.tmj"), AssetPaths.Root);

        Assert.Equal((200, 20), (level.Map.Width, level.Map.Height));
        Assert.Empty(level.Map.Warnings);
        var start = level.PlayerStart!.Value;
        Assert.InRange(start.X, 2f, 4f);
        // The ground under the start has its top at the player's feet.
        Assert.Contains(level.SolidBoxes, b => b.X <= start.X && start.X <= b.XMax && MathF.Abs(b.YMax - start.Y) < 1e-4f);
        Assert.NotNull(level.CameraBounds);
        // The boxes cover the ground layer's cells exactly, in fewer pieces than its row runs.
        var ground = level.Map.TileLayers.Single(l => l.Name == "ground");
        int cells = 0, runs = 0;
        for (int row = 0; row < ground.Height; row++)
            for (int col = 0; col < ground.Width; col++)
            {
                if (ground.GidAt(col, row) == 0) continue;
                cells++;
                // A run starts at a solid cell in column 0 or right after an empty cell.
                if (col == 0 || ground.GidAt(col - 1, row) == 0) runs++;
            }
        // A tile is one world unit, so a box's area is its number of cells.
        Assert.Equal(cells, level.SolidBoxes.Sum(b => (int)MathF.Round(b.Width * b.Height)));
        // The upper limit of runs − 1 demands at least one merge across rows.
        Assert.InRange(level.SolidBoxes.Count, 1, runs - 1);

        // At least one column with no ground at all: a pit that drops below the fall line.
        int pits = 0;
        // Looks at the middle of each column, so a box that merely touches its edge does not count
        // as ground. The outermost columns, 0 and 199, are left out.
        for (int x = 1; x < 199; x++)
            if (!level.SolidBoxes.Any(b => b.X <= x + 0.5f && x + 0.5f <= b.XMax)) pits++;
        Assert.True(pits >= 3, $"only {pits} pit columns");
        Assert.True(level.SolidBoxes.Min(b => b.Y) <= -5.8f);
    }
}
