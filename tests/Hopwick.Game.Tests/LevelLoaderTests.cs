/*
 * Checks how a Tiled map becomes a level: TiledMap parses the JSON, then LevelLoader merges solid
 * tiles into boxes, draws the tile layers and places objects by template. Most tests start from
 * one small fixture map of 6×4 tiles, change a single piece of its text and load the result
 * through LoadText, which registers two test templates whose probe components record the
 * properties they receive. Refused maps must raise LevelFormatException with a message that says
 * where the trouble is. The merging tests call MergeSolid directly on small grids, and others load
 * the first level's own map file.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>A component the fixture map's objects write their properties into.</summary>
public sealed class CrateProbe : Component
{
    /// <summary>
    /// Map properties are matched to these members by name and must fit their types: 3.5 for this
    /// int is refused, not rounded.
    /// </summary>
    public int count;
    public float speed;
    public bool open;
    public string label = "";
    /// <summary>
    /// Filled from a property that refers to another object by id; the loader turns the reference
    /// into that object's position because the field is a Vector2.
    /// </summary>
    public Vector2 exit;
    /// <summary>
    /// Also filled by an object reference, but the field's type makes the loader hand over the
    /// entity made for that object instead of a position.
    /// </summary>
    public Entity? partner;
    public float Weight { get; set; }
    private int _slots;
    /// <summary>
    /// The setter throws on a negative value, which lets a test check that the loader reports a
    /// component's refusal as a map error carrying the component's own message.
    /// </summary>
    public int Slots { get => _slots; set => _slots = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a crate has no negative slots"); }
}

/// <summary>A second component with a field of the same name as the crate's, on a child of the crate.</summary>
public sealed class LidProbe : Component
{
    /// <summary>
    /// Shares its name with CrateProbe.speed on purpose, so a plain 'speed' property on a crate
    /// with a lid is ambiguous.
    /// </summary>
    public float speed;
}

public class LevelLoaderTests
{
    private const string Fixture = "loader_small.tmj";

    /// <summary>
    /// The compiler fills in the path of this source file, so the fixture is read from the source
    /// tree and need not be copied beside the test assembly.
    /// </summary>
    private static string FixturePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", Fixture);

    private static string FixtureText => File.ReadAllText(FixturePath());

    private static (SceneRuntime Runtime, LoadedLevel Level) LoadText(string json)
    {
        // With errors rethrown, an exception inside a component reaches the test instead of being
        // kept by the runtime.
        var runtime = new SceneRuntime { RethrowComponentErrors = true };
        // Registration has to come after the runtime is created, because templates belong to the
        // newest runtime; registered earlier, they would be absent from this one.
        Templates.Register("TestCrate", new EntityTemplate("TestCrate", e => e.AddComponent<CrateProbe>()));
        Templates.Register("TestLidCrate", new EntityTemplate("TestLidCrate", e =>
        {
            e.AddComponent<CrateProbe>();
            // The lid is a child entity, so the loader must look for property targets below the
            // placed entity as well as on it.
            e.Runtime.CreateEntity("Lid", e).AddComponent<LidProbe>();
        }));
        // The fixture's name is passed as the map's name, and that is the prefix the expected
        // error messages carry.
        var map = TiledMap.Parse(json, Fixture, Path.GetDirectoryName(FixturePath())!);
        return (runtime, LevelLoader.Build(runtime, map));
    }

    [Fact]
    public void Every_run_starts_with_the_game_templates_and_keeps_its_own_additions()
    {
        var (first, _) = LoadText(FixtureText);
        // Creating a second runtime switches the static Templates calls over to it. The game's own
        // "Coin" is there from the start, but TestCrate stays behind with the first.
        var second = new SceneRuntime();
        Assert.True(Templates.TryGet("Coin", out _));
        Assert.False(Templates.TryGet("TestCrate", out _));
        // Taking away the second runtime's names leaves just what LoadText added to the first.
        var added = TemplateRegistry.Of(first).Names.Except(TemplateRegistry.Of(second).Names);
        Assert.Equal(new[] { "TestCrate", "TestLidCrate" }, added);
    }

    [Fact]
    public void Solid_tiles_become_few_merged_boxes_with_the_map_bottom_at_minus_six()
    {
        // The map is 4 rows high with its bottom at -6, so row 1 spans -4 to -3. The ledge there
        // is 2 wide and sits on a block 3 wide, and with different widths the two stay separate
        // boxes.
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
        // Collider offsets are relative to the ground entity, so its position is added back to
        // compare world centres, and sorting removes any dependence on the order of creation.
        var centres = colliders.Select(c => (c.Offset + new Vector2(origin.X, origin.Y), c.Size)).OrderBy(c => c.Item1.X).ThenBy(c => c.Item1.Y).ToArray();
        // The box from (0, -6), 3 wide and 2 high, has its centre at (1.5, -5).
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

        Assert.Equal(new Vector3(0, -2, 0), ground.Transform.Position); // top-left corner of the map
        Assert.Equal("fixture.png", Path.GetFileName(ground.TileSet));
        Assert.Equal(4, ground.TileSetColumns);
        // An empty cell reads as -1; a filled one gives its tile id less the tileset's first id,
        // here 1.
        Assert.Equal(-1, ground.TileAt(0, 0));
        Assert.Equal(0, ground.TileAt(0, 2));
        Assert.Equal(4, ground.TileAt(0, 3));
        // Tiled keeps flip flags in the top bits of a tile id. Left in place they would make an
        // enormous index, so the loader clears them and finds tile 2.
        Assert.Equal(2, ground.TileAt(5, 3)); // the flipped tile
        Assert.Equal(6, decor.TileAt(3, 0));
        // Decor is only drawn; it must not add anything to collide with.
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

        // Objects is looked up by the id in the map file, not by position in a list: 3 is the
        // crate and 4 the unnamed one.
        var crate = level.Objects[3];
        Assert.Equal("Crate", crate.Name);
        Assert.Equal(new Vector3(4.5f, -4f, 0f), crate.Transform.Position); // bottom centre of the rectangle
        var probe = crate.GetComponent<CrateProbe>()!;
        Assert.Equal((3, 2.5f, true, "spare"), (probe.count, probe.speed, probe.open, probe.label));
        // The reference is to object 5, the region from x 5 to 6 with its floor at -6, and it
        // resolves to the region's bottom centre.
        Assert.Equal(new Vector2(5.5f, -6f), probe.exit);
        Assert.Same(level.Objects[4], probe.partner);

        var unnamed = level.Objects[4];
        // An object without a name in the map takes the name of its template.
        Assert.Equal("TestCrate", unnamed.Name);
        // This object is a point at pixel (8, 8), so no bottom centre is taken: 8 / 16 = 0.5
        // across, and 0.5 below the map's top at -2 gives -2.5.
        Assert.Equal(new Vector3(0.5f, -2.5f, 0f), unnamed.Transform.Position);
    }

    [Theory]
    [InlineData("CrateProbe.speed", 2.5f, 0f)]
    [InlineData("LidProbe.speed", 0f, 2.5f)]
    public void A_property_two_components_could_take_goes_to_the_one_its_name_chooses(string name, float crateSpeed, float lidSpeed)
    {
        // Two edits: the crate gets the template with a lid, and its 'speed' property gets a
        // component prefix. The component not chosen must keep its default of 0.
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
        // The last two arguments are half the view's width and height, and the limits are the
        // bounds drawn in by them: 0 + 10 and 200 - 10 across, -6 + 5.625 and 14 - 5.625 up.
        var (min, max) = LevelLoader.CameraLimits(new Rect(0, -6, 200, 20), 10f, 5.625f);
        Assert.Equal(new Vector2(10, -0.375f), min);
        Assert.Equal(new Vector2(190, 8.375f), max);
    }

    /// <summary>
    /// Each row is the text to find in the fixture, its replacement, and a part of the expected
    /// message. One edit breaks one thing, so the message can be tied to its cause. The limits
    /// quoted follow from the fixture: it is 96 pixels wide and x may lie one map width outside,
    /// from -96 to 192; it has 6 × 4 = 24 cells, so dropping one id leaves 23.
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
        { "\"name\": \"ground\", \"type\": \"tilelayer\",", "\"name\": \"ground\", \"type\": \"tilelayer\", \"encoding\": \"base64\",", "loader_small.tmj: layer 'ground': base64 tile data is not a string" },
        { "\"name\": \"ground\", \"type\": \"tilelayer\",", "\"name\": \"ground\", \"type\": \"tilelayer\", \"encoding\": \"hex\",", "layer 'ground': tile data encoding 'hex' is unknown" },
        { "\"infinite\": false", "\"infinite\": true", "loader_small.tmj: infinite maps are not supported; save the map with a fixed size" },
        { "\"name\": \"ground\", \"type\": \"tilelayer\",", "\"name\": \"ground\", \"type\": \"tilelayer\", \"chunks\": [],", "layer 'ground': chunked (infinite) tile data is not supported" },
        // Values of the wrong JSON kind name the map and the place.
        { "\"layers\": [", "\"layers\": [null, ", "loader_small.tmj: layer 0 is null, not an object" },
        { "\"layers\": [", "\"layers\": [3, ", "loader_small.tmj: layer 0 is the number 3, not an object" },
        { "{\"id\": 3, \"name\": \"Crate\"", "{\"id\": {\"n\": 3}, \"name\": \"Crate\"", "layer 'objects': object entry 2: 'id' is an object, not a whole number" },
        { "\"firstgid\": 1", "\"firstgid\": true", "loader_small.tmj: tileset '': 'firstgid' is true, not a whole number" },
        { "\"class\": \"Region\", \"x\": 80", "\"class\": \"Region\", \"polyline\": [1, 2], \"x\": 80", "object 5 'ExitPoint': polyline point 0 is the number 1, not an object" },
        { "\"class\": \"TestCrate\", \"x\": 8, \"y\": 8, \"point\": true", "\"class\": \"TestCrate\", \"x\": 8, \"y\": 8, \"point\": true, \"properties\": 7", "object 4 '': 'properties' is the number 7, not a list" },
        { "\"name\": \"decor\", \"type\": \"tilelayer\",", "\"name\": \"decor\", \"type\": \"tilelayer\", \"properties\": [{\"name\": \"sortingLayer\", \"type\": \"string\", \"value\": \"front\"}],", "layer 'decor': property 'sortingLayer' is \"front\", not a whole number" },
        { "\"name\": \"Crate\", \"type\": \"TestCrate\"", "\"name\": 5, \"type\": \"TestCrate\"", "loader_small.tmj: object 3: 'name' is the number 5, not text" },
        { "\"point\": true, \"x\": 16", "\"point\": \"yes\", \"x\": 16", "'point' is text \"yes\", not true or false" },
        // Sizes and places out of all proportion, and numbers past what a float holds.
        { "\"x\": 64, \"y\": 16, \"width\": 16, \"height\": 16", "\"x\": 64, \"y\": 16, \"width\": 16, \"height\": 2147483647", "object 3 'Crate': 'height' is 2.1474836E+09; sizes run from 0 to 128 pixels" },
        { "\"x\": 64, \"y\": 16, \"width\": 16", "\"x\": 1e39, \"y\": 16, \"width\": 16", "object 3 'Crate': 'x' is Infinity, outside the map" },
        { "\"x\": 64, \"y\": 16, \"width\": 16", "\"x\": -500, \"y\": 16, \"width\": 16", "object 3 'Crate': 'x' is -500, outside the map (from -96 to 192 pixels)" },
        { "\"type\": \"float\", \"value\": 2.5", "\"type\": \"float\", \"value\": 1e300", "object 3 'Crate': property 'speed' is 1e300, too large a number" },
        { "\"width\": 6, \"height\": 4, \"tilewidth\"", "\"width\": 2000000000, \"height\": 4, \"tilewidth\"", "loader_small.tmj: the map size 2000000000×4 is too large" },
        { "{\"name\": \"count\", \"type\": \"int\", \"value\": 3}", "{\"name\": \"Slots\", \"type\": \"int\", \"value\": -1}", "object 3 'Crate': property 'Slots' = -1 is refused: a crate has no negative slots" },
        // Ids that mean nothing or two things.
        { "0,0,0,7,0,0,", "0,0,0,9,0,0,", "layer 'decor': tile 3 (column 3, row 0) has id 9, past the end of tileset 'fixture' (ids 1 to 8)" },
        { "\"firstgid\": 1", "\"firstgid\": 0", "'firstgid' is 0; tile ids start at 1" },
        { "\"firstgid\": 1", "\"firstgid\": -4", "'firstgid' is -4; tile ids start at 1" },
        { "{\"id\": 5, \"name\": \"ExitPoint\"", "{\"id\": 4, \"name\": \"ExitPoint\"", "loader_small.tmj: object 4 '' and object 4 'ExitPoint' share id 4" },
        { "{\"id\": 4, \"name\": \"\", \"class\": \"TestCrate\"", "{\"id\": 4, \"name\": \"\", \"class\": \"PlayerStart\"", "loader_small.tmj: object 4 '': a second PlayerStart" },
        { "0,2,2,0,0,0,", "0,2,2,0,0,", "layer 'ground': 23 tile ids for a 6×4 layer (expected 24)" },
        { "\"tilewidth\": 16, \"tileheight\": 16,\n", "\"tilewidth\": 32, \"tileheight\": 32,\n", "loader_small.tmj: tiles are 32×32 pixels" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Bad_maps_are_refused_naming_the_file_and_what_is_wrong(string find, string replace, string message)
    {
        // Some of the texts to find contain a line break, so Windows line endings are turned into
        // plain ones before searching.
        string text = FixtureText.Replace("\r\n", "\n");
        // Fails with a clear message when the fixture no longer holds the text; otherwise
        // ReplaceFirst would throw an unrelated index error.
        Assert.Contains(find, text);
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(ReplaceFirst(text, find, replace)));
        // Passing the message as the failure text shows the whole of it when the expected part is
        // missing.
        Assert.True(ex.Message.Contains(message), ex.Message);
    }

    [Fact]
    public void Base64_data_without_its_encoding_is_refused()
    {
        string text = FixtureText.Replace("\r\n", "\n");
        // Searching from the "ground" name onwards skips the data of the decor layer, which comes
        // first in the file.
        int start = text.IndexOf("\"data\": [", text.IndexOf("\"ground\"", StringComparison.Ordinal), StringComparison.Ordinal);
        // Tile data is a flat list of numbers, so the first closing bracket after its start ends
        // it.
        int end = text.IndexOf(']', start);
        string encoded = text[..start] + "\"data\": \"AAAAAAAAAAAA\"" + text[(end + 1)..];
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(encoded));
        Assert.Contains("layer 'ground': tile data is not an array of tile ids", ex.Message);
    }

    [Theory]
    [InlineData("zstd", "zstd-compressed base64, which this game cannot read")]
    [InlineData("lz4", "lz4-compressed base64, which this game cannot read")]
    public void Tile_data_in_a_compression_the_game_lacks_is_refused_by_name(string compression, string message)
    {
        string text = TiledEncodings.Reencode(FixtureText, "base64", "");
        // The data stays plain base64 and only the label changes, so the refusal must come from
        // the compression's name and not from decoding. The message names 'decor' because that
        // layer is read first.
        text = text.Replace("\"compression\":\"\"", $"\"compression\":\"{compression}\"");
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(text));
        Assert.Contains($"loader_small.tmj: layer 'decor': tile data is {message}", ex.Message);
    }

    /// <summary>
    /// The eight characters of the second case decode to 6 bytes, while 6 × 4 tiles at 4 bytes each
    /// need 96. The first case decodes to three bytes that are no zlib stream.
    /// </summary>
    [Theory]
    [InlineData("zlib", "\"AAAA\"", "compressed tile data is damaged")]
    [InlineData("", "\"AAAAAAAA\"", "6 bytes of tile data for a 6×4 layer (expected 96, 4 a tile)")]
    [InlineData("", "\"not base64!\"", "tile data is not valid base64")]
    public void Damaged_base64_tile_data_is_refused(string compression, string data, string message)
    {
        string text = TiledEncodings.Reencode(FixtureText, "base64", compression);
        var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // The data argument is itself JSON, quotes included, so it is parsed into a string node
        // before it replaces the data of the first layer, decor.
        doc["layers"]![0]!["data"] = System.Text.Json.Nodes.JsonNode.Parse(data);
        var ex = Assert.Throws<LevelFormatException>(() => LoadText(doc.ToJsonString()));
        Assert.Contains($"layer 'decor': {message}", ex.Message);
    }

    [Theory]
    [InlineData("base64", "")]
    [InlineData("base64", "zlib")]
    [InlineData("base64", "gzip")]
    [InlineData("csv", "")]
    public void The_first_level_saved_in_any_tile_format_loads_to_the_same_tiles_and_colliders(string encoding, string compression)
    {
        string path = Path.Combine(AssetPaths.Root, "levels", "level01.tmj");
        string csv = File.ReadAllText(path);
        string dir = Path.GetDirectoryName(path)!;
        var expected = TiledMap.Parse(csv, "level01.tmj", dir, AssetPaths.Root);
        // The same map is re-encoded and parsed under the same name and folders, so the storage of
        // the tiles is the only difference from the expected map.
        var actual = TiledMap.Parse(TiledEncodings.Reencode(csv, encoding, compression), "level01.tmj", dir, AssetPaths.Root);

        Assert.Equal(expected.TileLayers.Select(l => l.Name), actual.TileLayers.Select(l => l.Name));
        // Comparing the decoded ids directly shows which layer differs, before the levels are
        // built and their boxes compared.
        for (int i = 0; i < expected.TileLayers.Count; i++)
            Assert.Equal(expected.TileLayers[i].Data, actual.TileLayers[i].Data);

        (Rect[] Boxes, Vector2? Start) Built(TiledMap map)
        {
            // Each build gets its own runtime, with content loaded and templates registered, since
            // the map's objects cannot be placed without their templates.
            var runtime = new SceneRuntime();
            ContentLoader.Load(runtime);
            LevelScene.RegisterTemplates();
            var level = LevelLoader.Build(runtime, map);
            return (level.SolidBoxes.ToArray(), level.PlayerStart);
        }
        var want = Built(expected);
        var got = Built(actual);
        // Two empty lists would also compare equal, so this makes sure there were boxes to
        // compare.
        Assert.NotEmpty(got.Boxes);
        Assert.Equal(want.Boxes, got.Boxes);
        Assert.Equal(want.Start, got.Start);
    }

    [Fact]
    public void A_map_file_past_the_size_limit_is_refused_without_being_read_whole()
    {
        // The random part of the name keeps test runs going on at the same time from using, or
        // deleting, each other's file.
        string path = Path.Combine(Path.GetTempPath(), $"hopwick-huge-{Guid.NewGuid():N}.tmj");
        try
        {
            // Setting the length makes a file one byte over the limit without writing its
            // contents, and the using closes it before Load opens it.
            using (var f = File.Create(path)) f.SetLength(TiledMap.MaxFileBytes + 1);
            var ex = Assert.Throws<LevelFormatException>(() => TiledMap.Load(path));
            Assert.Contains($"{Path.GetFileName(path)}: cannot be read:", ex.Message);
            Assert.Contains("is over 32 MB", ex.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_level_without_a_mast_is_played_with_a_warning()
    {
        string path = Path.Combine(AssetPaths.Root, "levels", "level01.tmj");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Masts are collected into a list before removal, because removing from an array while it
        // is being enumerated throws. Tile layers have no "objects" and are passed over.
        foreach (var layer in doc["layers"]!.AsArray())
            if (layer!["objects"] is System.Text.Json.Nodes.JsonArray objects)
                foreach (var mast in objects.Where(o => (string?)o!["type"] == "Mast").ToList()) objects.Remove(mast);
        using var content = new ContentFixture();
        string copy = content.Write("levels/nomast.tmj", doc.ToJsonString());
        var runtime = new SceneRuntime();
        // The runtime is pointed at the fixture's content before ContentLoader runs, so that the
        // load works on that content.
        GameContent.Use(runtime, content.Content);
        ContentLoader.Load(runtime);
        LevelScene.Build(runtime, 1, copy);
        // The level still builds without throwing; the missing mast is reported only as a warning
        // that names the copied file.
        Assert.True(runtime.Log.Contains(LogLevel.Warning, "nomast.tmj: no Mast; the level cannot be finished."));
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        // Compares ordinally and replaces the first match alone, leaving later ones as they were.
        // The text must contain the search string: an index of -1 makes the slice throw.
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
        // The counts show the merging rule: runs are joined downwards only when they span the same
        // columns. "#.#" over "###" has two runs above a wider one, so nothing joins and three
        // boxes remain.
        var (solid, w, h) = Grid(rows);
        var boxes = LevelLoader.MergeSolid(solid, w, h);
        Assert.Equal(expectedBoxes, boxes.Count);
        // The count alone would miss a box of the wrong size or in the wrong place, so the cells
        // are checked too.
        AssertExactCover(solid, w, h, boxes);
    }

    [Fact]
    public void Merged_boxes_cover_random_grids_exactly_once()
    {
        // The fixed seed gives the same grids on each run, so a failure can be repeated.
        var random = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            // The upper ends are exclusive, so grids are 1 to 19 wide and 1 to 11 high and include
            // single rows and columns.
            int w = random.Next(1, 20), h = random.Next(1, 12);
            var solid = new bool[w * h];
            for (int i = 0; i < solid.Length; i++) solid[i] = random.NextDouble() < 0.6;
            AssertExactCover(solid, w, h, LevelLoader.MergeSolid(solid, w, h));
        }
    }

    private static (bool[] Solid, int W, int H) Grid(string[] rows)
    {
        // The first row sets the width, so the others must be at least as long; a shorter one
        // would throw.
        int w = rows[0].Length, h = rows.Length;
        var solid = new bool[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++) solid[r * w + c] = rows[r][c] == '#';
        return (solid, w, h);
    }

    private static void AssertExactCover(bool[] solid, int w, int h, List<Rect> boxes)
    {
        // Counts how many boxes cover each cell instead of only marking it, so an overlap shows up
        // as 2 and a gap in the ground as 0.
        var covered = new int[w * h];
        // Boxes from MergeSolid are in grid cells with y as the row number, not in world units, so
        // they index the array directly; YMax and XMax are exclusive.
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
        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        LevelScene.RegisterTemplates(); // the map places the level's objects by template
        var level = LevelLoader.Load(runtime, Path.Combine(AssetPaths.Root, "levels", "level01.tmj"), AssetPaths.Root);

        Assert.Equal((200, 20), (level.Map.Width, level.Map.Height));
        Assert.Empty(level.Map.Warnings);
        var start = level.PlayerStart!.Value;
        // A loose range leaves room to move the start a little without changing this test.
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
                if (col == 0 || ground.GidAt(col - 1, row) == 0) runs++;
            }
        // Box sizes are floats, so each area is rounded before the sum is compared with the whole
        // number of cells.
        Assert.Equal(cells, level.SolidBoxes.Sum(b => (int)MathF.Round(b.Width * b.Height)));
        // Staying below the number of runs proves that at least one pair of runs was joined across
        // rows.
        Assert.InRange(level.SolidBoxes.Count, 1, runs - 1);

        // At least one column with no ground at all: a pit that drops below the fall line.
        int pits = 0;
        // Tests the middle of each column, x + 0.5, so a box that merely touches the column's edge
        // does not count, and leaves out the first and last columns of the 200.
        for (int x = 1; x < 199; x++)
            if (!level.SolidBoxes.Any(b => b.X <= x + 0.5f && x + 0.5f <= b.XMax)) pits++;
        // Counts columns rather than separate pits, so one gap three columns wide is enough.
        Assert.True(pits >= 3, $"only {pits} pit columns");
        Assert.True(level.SolidBoxes.Min(b => b.Y) <= -5.8f);
    }
}
