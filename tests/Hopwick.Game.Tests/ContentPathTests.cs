/*
 * Builds a small content tree in a temporary folder, with one tileset inside the content root and
 * one beside it, and parses short map texts against it. xunit makes a new instance of the class
 * for each test case, so the constructor lays out a fresh tree each time and Dispose deletes it.
 * One test feeds paths that lead out of the root and expects a LevelFormatException; the other
 * feeds a path with ".." that stays inside and expects it to be read.
 */
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

namespace Hopwick.Game.Tests;

/// <summary>Every file a map names stays inside its content folder, and nothing outside is opened.</summary>
public sealed class ContentPathTests : IDisposable
{
    /// <summary>
    /// The parent of the content root: from content/levels, "../../stray.tsj" climbs two folders
    /// and lands exactly here.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("hopwick-paths-").FullName;
    private string Root => Path.Combine(_outside, "content");
    private string Levels => Path.Combine(Root, "levels");

    public ContentPathTests()
    {
        Directory.CreateDirectory(Levels);
        Directory.CreateDirectory(Path.Combine(Root, "tiles"));
        // Outside the content, a tileset that would be read as a valid one if it were opened.
        File.WriteAllText(Path.Combine(_outside, "stray.tsj"), "{\"name\": \"stray\", \"image\": \"stray.png\", \"columns\": 8, \"tilecount\": 32}");
        File.WriteAllText(Path.Combine(Root, "tiles", "ok.tsj"), "{\"name\": \"ok\", \"image\": \"ok.png\", \"columns\": 8, \"tilecount\": 32}");
    }

    public void Dispose() => Directory.Delete(_outside, recursive: true);

    /// <summary>
    /// Both arguments go in as raw JSON array elements, so an empty one gives an empty array.
    /// </summary>
    private static string Map(string tilesets, string layers = "") =>
        "{\"width\": 2, \"height\": 1, \"tilewidth\": 16, \"tileheight\": 16, \"tilesets\": [" + tilesets + "], \"layers\": [" + layers + "]}";

    /// <summary>
    /// Each row holds tilesets, layers and a piece of the expected message. Relative paths that
    /// climb out and rooted paths are worded differently: "leads outside" against "is not a path
    /// inside".
    /// </summary>
    public static TheoryData<string, string, string> Escapes => new()
    {
        { "{\"firstgid\": 1, \"source\": \"../../stray.tsj\"}", "", "a tileset: source '../../stray.tsj' leads outside the content folder" },
        { "{\"firstgid\": 1, \"source\": \"/etc/hopwick.tsj\"}", "", "a tileset: source '/etc/hopwick.tsj' is not a path inside the content folder" },
        { "{\"firstgid\": 1, \"name\": \"e\", \"image\": \"../../stray.png\", \"columns\": 8}", "", "tileset '': image '../../stray.png' leads outside" },
        { "{\"firstgid\": 1, \"name\": \"e\", \"image\": \"/usr/share/x.png\"}", "", "image '/usr/share/x.png' is not a path inside" },
        { "", "{\"name\": \"sky\", \"type\": \"imagelayer\", \"image\": \"../../../sky.png\"}", "layer 'sky': image '../../../sky.png' leads outside" },
        {
            "", "{\"name\": \"o\", \"type\": \"objectgroup\", \"objects\": [{\"id\": 3, \"name\": \"n\", \"type\": \"Coin\", \"x\": 0, \"y\": 0, " +
                "\"properties\": [{\"name\": \"f\", \"type\": \"file\", \"value\": \"../../stray.tsj\"}]}]}",
            "object 3 'n': property 'f': file '../../stray.tsj' leads outside"
        },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_file_named_outside_the_content_is_refused_before_it_is_opened(string tilesets, string layers, string expected)
    {
        // Levels is the folder relative names start from, Root the boundary they may not cross.
        var ex = Assert.Throws<LevelFormatException>(() => TiledMap.Parse(Map(tilesets, layers), "m.tmj", Levels, Root));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("m.tmj: ", ex.Message);
    }

    [Fact]
    public void Files_inside_the_content_are_read_and_named_from_its_folder()
    {
        var map = TiledMap.Parse(Map("{\"firstgid\": 1, \"source\": \"../tiles/ok.tsj\"}"), "m.tmj", Levels, Root);
        // The tileset says only "ok.png"; the parser resolves it against the tileset's own folder
        // and names it from the root, hence "tiles/ok.png".
        Assert.Equal(("ok", "tiles/ok.png", 32), (map.Tilesets[0].Name, map.Tilesets[0].Image, map.Tilesets[0].TileCount));
    }
}
