/*
 * Checks the path from a level's text layout to a playable map: LevelLayout parses the text,
 * ToTiledJson writes it out as map JSON, and TiledMap and LevelLoader read that JSON back. Layout
 * columns and rows count from 0 at the top left, while world y points up with the bottom row
 * resting at -6, so much of the expected arithmetic turns one into the other. The later tests feed
 * in malformed, oversized or unplayable layouts and check that the message leads the writer to the
 * cause. Tests that build a level create a fresh runtime and load its content before calling the
 * loader.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Objects;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The text layout and the map the generator makes of it, read back by the game's own loader.</summary>
public class LevelLayoutTests
{
    // 12 × 8: two ground rows with a pit at columns 5 and 6, a ledge, a step, decor and water.
    private const string Small = """
        # a comment before the first section
        [level]
        player: 1 5    # feet on the ground
        bottom: -6
        camera: 0..11 0..6

        [layout]


         bbb f    ==

                  B
               ~~
               ~~
        H          H
        #####  #####
        #####  #####

        [objects]
        Coin 2..4 3
        Star1 8 2 name=top
        Mushroom 9 5
        Pipe 10 5 height=2
        Pipe_Entry 10 3 side=0 exit=ledge pull=1.5 lit=true label="a b"
        Region 8 0 name="ledge"
        Water 5..6 4..5 density=2
        axe 3 4 dy=0.4 dx=-0.25
        Platforms 2 1 path=0,0;3,0;3,-2
        "Carnivorous plant" 11 5
        BotWaypoint 8..9 4..5 grounded=true goal=reach
        """;

    private static LevelLayout Parse(string text = Small) => LevelLayout.Parse(text, "test.txt");

    [Fact]
    public void Rows_become_shaped_ground_ledges_and_decor_with_the_ground_going_on_below()
    {
        // The blank lines right after [layout] and right before [objects] are not counted as rows,
        // but the blank line under the first drawn row is. That leaves rows 0 to 7, hence the
        // height of 8; the longest row gives the width of 12.
        var layout = Parse();
        Assert.Equal((12, 8), (layout.Width, layout.Height));
        var (ground, decor, front) = layout.Tiles();
        // Tile arrays are row by row and hold the tile index plus one, with 0 for an empty cell.
        // Taking one off gives the plain index, and -1 where nothing is drawn.
        int G(int c, int r) => ground[r * layout.Width + c] - 1;
        int D(int c, int r) => decor[r * layout.Width + c] - 1;
        // Row 6 is the surface: the ends of each run get their corners; row 7 is the bottom row, yet earth, not underside.
        Assert.Equal(new[] { 0, 1, 1, 1, 2, -1, -1, 0, 1, 1, 1, 2 }, Enumerable.Range(0, 12).Select(c => G(c, 6)));
        Assert.Equal((4, 5, 6), (G(0, 7), G(1, 7), G(4, 7)));
        // Two '=' side by side become a left end (13) and a right end (15), while a lone B or H
        // maps to one fixed tile.
        Assert.Equal((13, 15, 8, 9), (G(10, 0), G(11, 0), G(10, 2), G(0, 5)));
        // A run of three 'b' takes three different tiles, 16 to 18, by position in the run; the
        // single 'f' takes 19.
        Assert.Equal((16, 17, 18, 19), (D(1, 0), D(2, 0), D(3, 0), D(5, 0)));
        // Water: the top row is the surface, the rows under it the body.
        Assert.Equal((26, 27), (D(7, 3), D(7, 4)));
        // Water is drawn in the decor array alone, so its cells stay empty in the ground array.
        Assert.Equal(-1, G(7, 3));
    }

    [Fact]
    public void The_loader_finds_every_object_where_the_layout_put_it()
    {
        var layout = Parse();
        // The generated JSON goes through the same parser as a saved map, so a mistake in the
        // writer shows up here as a warning or a wrong position.
        var map = TiledMap.Parse(layout.ToTiledJson("meadow"), "test.tmj", Path.Combine(AssetPaths.Root, "levels"), AssetPaths.Root);
        Assert.Empty(map.Warnings);
        var objects = map.ObjectGroups.Single().Objects;
        // Single throws when a class occurs twice, so this lookup suits only classes the layout
        // places once; the three coins are filtered by hand below.
        TiledObject One(string cls) => objects.Single(o => o.Class == cls);
        Vector2 At(string cls) => LevelLoader.Anchor(map, One(cls));

        // The bottom row sits at y = −6; the ground here is two rows deep, so its surface, where row 5 stands, is at −4.
        Assert.Equal(new Vector2(1f, -4f), LevelLoader.ToWorld(map, One(LevelLoader.PlayerStartClass).X, One(LevelLoader.PlayerStartClass).Y));
        // A column range on a Coin makes one object per column, each centred in its cell: columns
        // 2 to 4 give 2.5, 3.5 and 4.5.
        Assert.Equal(new[] { 2.5f, 3.5f, 4.5f }, objects.Where(o => o.Class == "Coin").Select(o => LevelLoader.Anchor(map, o).X));
        // Row 3 is four rows above the bottom row, so its floor is at -6 + 4 = -2 and its middle
        // at -1.5.
        Assert.All(objects.Where(o => o.Class == "Coin"), o => Assert.Equal(-1.5f, LevelLoader.Anchor(map, o).Y, 4));
        // Unlike the coin, the mushroom is not centred in its cell: the floor of row 5 is at -4
        // and its anchor lies 0.45 above that.
        Assert.Equal((9.5f, -3.55f), (At("Mushroom").X, MathF.Round(At("Mushroom").Y, 4)));
        // The pipe's anchor is the left edge of its column, x = 10, not the middle at 10.5; its y
        // is the floor of row 5.
        Assert.Equal(new Vector2(10f, -4f), At("Pipe"));
        // The offsets are in tiles with y up. The column's middle, 3.5, less 0.25 gives 3.25, and
        // dy counts from the floor of row 4: -3 + 0.4 = -2.6.
        Assert.Equal((3.25f, -2.6f), (At("axe").X, MathF.Round(At("axe").Y, 4)));
        // The template name holds a space, so the layout has to quote it.
        Assert.Equal(new Vector2(11.5f, -4f), At("Carnivorous plant"));
        Assert.Equal("top", One("Star1").Name);

        // Regions cover their cells; the water's rectangle runs from the bottom of row 5 to the top of row 4.
        var water = One("Water");
        Assert.Equal((5f * 16, 4f * 16, 32f, 32f), (water.X, water.Y, water.Width, water.Height));
        var cam = One(LevelLoader.CameraBoundsClass);
        // The camera line covers rows 0 to 6 with both ends included, so the rectangle is 7 rows
        // high and leaves out the bottom row, row 7.
        Assert.Equal((0f, 0f, 12f * 16, 7f * 16), (cam.X, cam.Y, cam.Width, cam.Height));

        // Properties keep their types; a value naming an object refers to it.
        var entry = One("Pipe_Entry");
        // Joins the declared type and the raw JSON of the value, so a number written as a string,
        // or an int written as a float, would not compare equal.
        string Prop(string n) { var p = entry.Properties.Single(p => p.Name == n); return $"{p.Type} {p.Value.GetRawText()}"; }
        // Pipe_Entry refers to "ledge" one line before the Region of that name is defined, so
        // names must be resolved after the whole object list is known.
        Assert.Equal($"object {One("Region").Id}", Prop("exit"));
        // The type follows from how the value is written: 0 is an int, 1.5 a float, true a bool,
        // and quoted text a string.
        Assert.Equal(("int 0", "float 1.5", "bool true", "string \"a b\""), (Prop("side"), Prop("pull"), Prop("lit"), Prop("label")));

        // A path is a polyline relative to the object, y up in the layout, y down in the map.
        var path = One("Platforms").Polyline!;
        // Nodes are scaled by 16 pixels a tile and y changes sign: the last node, 3,-2, becomes
        // 48,32.
        Assert.Equal(new[] { Vector2.Zero, new Vector2(48, 0), new Vector2(48, 32) }, path);

        // Ranges on a waypoint make one rectangle, not one object per cell as for coins: columns
        // 8..9 and rows 4..5 give 32×32 pixels at (128, 64).
        var wp = One(LevelLoader.BotWaypointClass);
        Assert.Equal((8f * 16, 4f * 16, 32f, 32f), (wp.X, wp.Y, wp.Width, wp.Height));
    }

    [Fact]
    public void The_game_ignores_waypoints_and_the_same_layout_always_gives_the_same_map()
    {
        const string text = """
            [level]
            player: 1 2
            [layout]
            H  H
            ####
            ####
            [objects]
            BotWaypoint 2 1 goal=finish wait=true
            """;
        var layout = LevelLayout.Parse(text, "w.txt");
        string json = layout.ToTiledJson("meadow");
        // Parses the text a second time rather than writing the same layout twice, so both the
        // parser and the writer have to be repeatable.
        Assert.Equal(json, LevelLayout.Parse(text, "w.txt").ToTiledJson("meadow"));
        // Parsing throws on malformed JSON, which is the whole check; the document itself is not
        // needed.
        using (JsonDocument.Parse(json)) { }

        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        var loaded = LevelLoader.Build(runtime, TiledMap.Parse(json, "w.tmj", Path.Combine(AssetPaths.Root, "levels"), AssetPaths.Root));
        // The waypoint must leave neither an entity nor a warning, so a map made with waypoints
        // loads just as quietly as one without.
        Assert.Empty(loaded.Objects);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void False_ground_looks_like_the_ground_around_it_but_is_drawn_in_front_and_holds_nothing_up()
    {
        const string text = """
            [level]
            player: 0 1
            [layout]
            ##&&&##
            ##&&&##
            #######
            """;
        var layout = LevelLayout.Parse(text, "f.txt");
        // A cell is filled in at most one of the two arrays, so their sum minus one is the tile
        // seen there. Column 3 has ground 0 and front 2, which gives 1, the same middle tile as
        // its neighbours.
        var (ground, _, front) = layout.Tiles();
        // The cover's top row is grass like the ground's on either side; its cells are not ground.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 2 }, Enumerable.Range(0, 7).Select(c => ground[c] + front[c] - 1));
        Assert.Equal(new[] { false, false, true, true, true, false, false }, Enumerable.Range(0, 7).Select(c => front[c] != 0));
        Assert.All(Enumerable.Range(2, 3), c => Assert.Equal(0, ground[c]));

        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        // Only the bottom row may be solid under the cover. Its top is one unit above BottomY, and
        // the check below allows 1.01 so that rounding does not count it as standing higher.
        var loaded = LevelLoader.Build(runtime, TiledMap.Parse(layout.ToTiledJson("meadow"), "f.tmj", Path.Combine(AssetPaths.Root, "levels"), AssetPaths.Root));
        // Nothing solid stands in columns 2..4 above the bottom row: the hero walks in behind the cover.
        Assert.DoesNotContain(loaded.SolidBoxes, b => b.X < 5 && b.XMax > 2 && b.YMax > LevelLoader.BottomY + 1.01f);
        var cover = runtime.Scenes.Active.Entities.Single(e => e.Name == "Front").GetComponent<TileMapRenderer>()!;
        // A higher sorting layer is drawn later, so the cover hides the player behind it.
        Assert.True(cover.SortingLayer > GameLayers.PlayerSorting);
    }

    [Theory]
    [InlineData("look=cracked", "brick_cracked", null)]
    [InlineData("", "brick", null)]
    [InlineData("look=glass", null, "look 'glass'")]
    public void A_brick_can_look_cracked_and_nothing_else(string property, string? sprite, string? error)
    {
        // The H in column 3 makes the first row a real one. Without it that row would be a leading
        // blank line, which is not counted, and the brick's row 0 would be a different row.
        string text = $"[level]\nplayer: 0 1\n[layout]\n   H\n\n####\n[objects]\nBlock_Breakable 2 0 {property}\n";
        var runtime = new SceneRuntime();
        ContentLoader.Load(runtime);
        var map = TiledMap.Parse(LevelLayout.Parse(text, "k.txt").ToTiledJson("meadow"), "k.tmj", Path.Combine(AssetPaths.Root, "levels"), AssetPaths.Root);
        // The bad look passes through the layout and map parsers as plain text and is refused only
        // when the loader builds the brick, so the exception is expected from Build.
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<LevelFormatException>(() => LevelLoader.Build(runtime, map)).Message);
            return;
        }
        LevelLoader.Build(runtime, map);
        var drawn = runtime.Scenes.Active.Entities.Single(e => e.Name == ObjectTemplates.BlockName).GetComponent<SpriteRenderer>()!;
        Assert.Equal(sprite, drawn.Sprite?.Name);
    }

    /// <summary>
    /// Lines count from 1 and columns from 0: in the first case the X is on the fourth line, in
    /// column 1. The missing player line belongs to no line, so that case expects none.
    /// </summary>
    [Theory]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n#X#\n", "t.txt:4: column 1: unknown layout character 'X'")]
    [InlineData("[level]\n[layout]\n###\n", ": no 'player:' line")]
    [InlineData("player: 1 1\n", "t.txt:1: text before the first section")]
    [InlineData("[level]\nplayer: 0 0\nspeed: 3\n[layout]\n###\n", "t.txt:3: unknown setting 'speed'")]
    [InlineData("[level]\nplayer: 0 0\n[scenery]\n", "t.txt:3: unknown section [scenery]")]
    [InlineData("[level]\nplayer: 0 0\nbottom: -8\n[layout]\n###\n", "t.txt:3: bottom: the bottom row always sits at y = -6")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 5 0\n", "t.txt:6: column 5 is outside the layout")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 2..1 0\n", "t.txt:6: the column range 2..1 runs backwards")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin x 0\n", "t.txt:6: expected a column")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 1\n", "t.txt:6: expected 'template column(s) row(s)")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 0..1 0 name=a\n", "t.txt:6: name=a on a range")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 0 0 name=a\nCoin 1 0 name=a\n", "t.txt:7: a second object named 'a'")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 0 0 v=1 v=2\n", "t.txt:6: 'v' is given twice")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nPlatforms 0 0 path=0,0\n", "t.txt:6: path=0,0: a path needs at least two nodes")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nPlatforms 0 0 path=0,0;a,1\n", "t.txt:6: path=0,0;a,1: node 2")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\naxe 0 0 dy=up\n", "t.txt:6: dy=up: expected a number")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nCoin 0 0 label=\"open\n", "t.txt:6: a quote is not closed")]
    [InlineData("[level]\nplayer: 0 0\n[layout]\n###\n[objects]\nGhost 0 0\n", "t.txt:6: unknown template 'Ghost'")]
    public void A_malformed_layout_names_the_file_and_line(string text, string expected)
    {
        // The set limits the known templates to three, so 'Ghost' is refused without depending on
        // the templates the game registers.
        var ex = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text, "t.txt", new HashSet<string> { "Coin", "Platforms", "axe" }));
        Assert.Contains(expected, ex.Message);
    }
    /// <summary>Parses and generates a layout as the level maker does, with every check the game makes when it loads the map.</summary>
    private static void Make(string text)
    {
        var layout = LevelLayout.Parse(text, "t.txt", LevelMaps.KnownClasses());
        LevelMaps.Check(layout, layout.ToTiledJson("meadow"), "t.tmj", GameContent.Shipped);
    }

    private const string Floor = "[level]\nplayer: 0 1\n[layout]\nH\n\n######\n[objects]\n";

    [Theory]
    [InlineData("MovingPlatform 2 1 path=0,0;4,0 waits=\"0.5;0.5\" mode=LOOP", "t.txt:8: unknown property 'waits'")]
    [InlineData("MovingPlatform 2 1 path=0,0;4,0 waitTimes=\"0.5;0.5\" mode=LOOP", "t.txt:8: unknown property 'mode'")]
    [InlineData("MovingPlatform 2 1 path=0,0;4,0 platformType=SIDEWAYS", "t.txt:8: property 'platformType' is string \"SIDEWAYS\" but MovingPlatform.platformType is MovingPlatformType")]
    [InlineData("Coin 1 1\nPlatforms 2 1 width=-5", "t.txt:9: the platform 'Platforms' is -5 tiles wide; it must be 1 to 64")]
    [InlineData("Platforms 2 1 width=2147483647", "t.txt:8: the platform 'Platforms' is 2147483647 tiles wide; it must be 1 to 64")]
    [InlineData("Pipe 3 1 height=2\nPipe_Entry 3 0 side=left exit=out\nRegion 5 1 name=out", "t.txt:9: property 'side' is string \"left\" but PipeSystem.side is int")]
    [InlineData("Coin 2 1 rate=0", "t.txt:8: unknown property 'rate'")]
    [InlineData("Cannon 2 1 rate=0", "t.txt:8: the cannon 'Cannon' has a rate of 0; it must be a positive number of seconds")]
    [InlineData("Rock_IA 2 1 rate=0", "t.txt:8: the rock thrower 'Rock_IA' has a rate of 0; it must be a positive number of seconds")]
    [InlineData("Pipe 3 1 height=100000", "t.txt:8: the pipe 'Pipe' is 100000 tiles tall; it must be 1 to 256")]
    public void The_maker_refuses_what_the_game_would_refuse_at_the_objects_line(string objects, string expected)
    {
        var ex = Assert.Throws<LevelFormatException>(() => Make(Floor + objects + "\n"));
        // StartsWith is stricter than the Contains used above: the message must open with the
        // layout's own file and line, even though the check is also given the map name "t.tmj".
        Assert.StartsWith(expected, ex.Message);
    }

    /// <summary>
    /// The third case keeps both sides under 10000 but holds 2100 × 2100 = 4410000 tiles, so it
    /// reaches the limit on the total and not the one on a side.
    /// </summary>
    [Theory]
    [InlineData(10_001, 1, "t.txt:4: the layout is 10001×3 tiles")]
    [InlineData(1, 100_000, "t.txt:4: the layout is 1×100000 tiles")]
    [InlineData(2_100, 2_100, "the layout is 2100×2100 tiles; a map has at most 10000 a side and 4000000 tiles")]
    public void A_layout_past_the_maps_size_is_refused_before_anything_is_made(int width, int rows, string expected)
    {
        var text = new System.Text.StringBuilder("[level]\nplayer: 0 0\n[layout]\n");
        for (int r = 0; r < rows; r++) text.Append('#', width).Append('\n');
        // Two short rows follow the single wide one, which is why the first case reports 10001×3:
        // the widest row sets the width.
        if (rows == 1) text.Append("#\n#\n");
        var ex = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text.ToString(), "t.txt"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_range_of_more_objects_than_a_map_holds_is_refused_at_its_line()
    {
        var text = new System.Text.StringBuilder("[level]\nplayer: 0 0\n[layout]\n");
        // The '#' in column 199 makes each row 200 wide, so the coin range below lies inside the
        // layout and only the object count can be refused.
        for (int r = 0; r < 100; r++) text.Append(' ', 199).Append("#\n");
        text.Append("[objects]\nCoin 0 0\nCoin 0..199 1..99\n");
        var ex = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(text.ToString(), "t.txt"));
        Assert.StartsWith("t.txt:106: this line takes the map past 10000 objects", ex.Message);
    }
}
