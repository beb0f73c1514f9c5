/*
 * Turns a level map's JSON into plain objects that stay usable after the JSON document is gone.
 * Load reads the text and passes it to Parse, which checks the map header, then reads the tilesets
 * and walks the layer tree, sorting what it finds into tile layers and object groups. The small
 * readers at the end fix the policy for each field: some throw when a value is missing or of the
 * wrong kind, others fall back to a default. Content that breaks a rule of the format raises
 * LevelFormatException, while a tileset file that does not exist only adds a warning. Once loaded,
 * GidAt, TilesetOf and FindObject answer lookups by position, tile id and object id.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Hopwick.Game.Scenes;

/// <summary>A level map that cannot be used; the message names the file and, where there is one, the object.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message) : base(message) { }
    /// <summary>
    /// Keeps the underlying I/O or JSON exception as the cause, so its stack trace survives the
    /// change of type.
    /// </summary>
    public LevelFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A custom property of a map object or layer, as the map editor writes it.</summary>
public sealed record TiledProperty(string Name, string Type, JsonElement Value)
{
    /// <summary>
    /// Prints the raw JSON, so a text value keeps its quotes, as in: exit (string) = "cave".
    /// </summary>
    public override string ToString() => $"{Name} ({Type}) = {Value.GetRawText()}";
}

public sealed class TiledTileLayer
{
    public string Name { get; init; } = "";
    /// <summary>
    /// Equals the map's width once parsed, as ReadTileLayer rejects a layer of another size; Data
    /// then holds exactly Width × Height ids.
    /// </summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Global tile ids row by row from the top, 0 empty, flip flags already cleared.</summary>
    public int[] Data { get; init; } = Array.Empty<int>();
    public bool Visible { get; init; } = true;
    public IReadOnlyList<TiledProperty> Properties { get; init; } = Array.Empty<TiledProperty>();

    /// <summary>
    /// Outside the layer counts as empty, so callers may probe neighbours past the edge. The column
    /// needs its own bounds check because an overlong column would otherwise land in the next row.
    /// With Width 10, column 3 of row 2 is index 2 × 10 + 3 = 23.
    /// </summary>
    public int GidAt(int column, int row) =>
        column < 0 || row < 0 || column >= Width || row >= Height ? 0 : Data[row * Width + column];
}

public sealed class TiledObject
{
    /// <summary>
    /// 0 when the map gives the object no id, so 0 does not identify one particular object.
    /// </summary>
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The object's class ("class" in newer editor versions, "type" in older ones).</summary>
    public string Class { get; init; } = "";
    /// <summary>Pixels, y down; the top-left corner for rectangles, the point itself for points.</summary>
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>
    /// 0 when the map leaves the size out; unlike X and Y it is not required.
    /// </summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public bool IsPoint { get; init; }
    /// <summary>Polyline points in pixels relative to (X, Y), or null.</summary>
    public Vector2[]? Polyline { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = Array.Empty<TiledProperty>();

    /// <summary>
    /// Same wording as the object part of the load errors, so a later message about an object can
    /// be matched with them.
    /// </summary>
    public override string ToString() => $"object {Id} '{Name}'";
}

public sealed class TiledObjectGroup
{
    public string Name { get; init; } = "";
    public IReadOnlyList<TiledObject> Objects { get; init; } = Array.Empty<TiledObject>();
}

public sealed class TiledTileset
{
    /// <summary>
    /// The global id of this tileset's first tile; a global id minus FirstGid is the tile's index
    /// within the tileset.
    /// </summary>
    public int FirstGid { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The tileset image relative to the assets folder (e.g. "tiles/meadow.png") or a full path outside it.</summary>
    public string Image { get; init; } = "";
    public int Columns { get; init; } = 8;
    /// <summary>
    /// 0 means the count is not known, either because the tileset does not state it or because its
    /// file was not found.
    /// </summary>
    public int TileCount { get; init; }
}

/// <summary>
/// A map in the map editor's JSON form (.tmj): size, tile layers in plain array form, object groups and
/// tilesets (external .tsj files or embedded). Only what the levels use is read; anything else is ignored.
/// </summary>
public sealed class TiledMap
{
    /// <summary>
    /// The top four bits of a stored tile id. Clearing them leaves at most 0x0FFFFFFF, which fits
    /// an int without turning negative.
    /// </summary>
    private const uint FlipFlags = 0xF0000000u;

    public string FileName { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public IReadOnlyList<TiledTileLayer> TileLayers { get; init; } = Array.Empty<TiledTileLayer>();
    public IReadOnlyList<TiledObjectGroup> ObjectGroups { get; init; } = Array.Empty<TiledObjectGroup>();
    public IReadOnlyList<TiledTileset> Tilesets { get; init; } = Array.Empty<TiledTileset>();
    /// <summary>Things that did not stop the load (a tileset file not there yet).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>The tileset a global tile id belongs to, or null for 0 and ids past every tileset.</summary>
    public TiledTileset? TilesetOf(int gid)
    {
        // Picks the highest FirstGid that does not exceed the id, so Tilesets need not be sorted.
        // With tilesets starting at 1 and 65, id 64 belongs to the first, while id 70 passes both
        // tests and goes to the second.
        TiledTileset? best = null;
        foreach (var t in Tilesets)
            if (gid >= t.FirstGid && (best == null || t.FirstGid > best.FirstGid)) best = t;
        // The test on gid keeps the empty tile without a tileset even if some tileset were to
        // start at 0 or below.
        return gid > 0 ? best : null;
    }

    /// <summary>
    /// Searches the groups in file order and returns the first match, or null. It is a linear scan,
    /// so keep the result rather than asking again in a tight loop.
    /// </summary>
    public TiledObject? FindObject(int id)
    {
        foreach (var g in ObjectGroups)
            foreach (var o in g.Objects)
                if (o.Id == id) return o;
        return null;
    }

    public static TiledMap Load(string path, string? assetsRoot = null)
    {
        string name = Path.GetFileName(path);
        string text;
        // Only failures to read the file are translated, so callers can handle a missing, locked
        // or forbidden map like a malformed one; other exceptions pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{name}: cannot be read: {ex.Message}", ex);
        }
        // The path is made absolute first because a bare file name has no directory part, and
        // external tilesets are resolved against that directory.
        return Parse(text, name, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", assetsRoot);
    }

    /// <summary>Level content's JSON, lenient on trailing commas and comments; a syntax error names the file and line.</summary>
    public static JsonDocument ParseJson(string json, string fileName)
    {
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            throw new LevelFormatException($"{fileName}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}", ex);
        }
    }

    /// <param name="directory">Where the map's external tilesets are looked up.</param>
    /// <param name="assetsRoot">Tileset images are named relative to this folder.</param>
    public static TiledMap Parse(string json, string fileName, string directory, string? assetsRoot = null)
    {
        // The elements read below are views into this document and die with it at the end of the
        // block. Whatever goes into the result must therefore be copied out, as strings, numbers
        // or cloned elements.
        using (var doc = ParseJson(json, fileName))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{fileName}: the map is not a JSON object.");
            // Tested before the sizes, so that an infinite map gets the message that says how to
            // save it rather than a complaint about a field.
            if (Bool(root, "infinite")) throw new LevelFormatException($"{fileName}: infinite maps are not supported; save the map with a fixed size.");
            int width = Int(root, "width", fileName), height = Int(root, "height", fileName);
            int tw = Int(root, "tilewidth", fileName), th = Int(root, "tileheight", fileName);
            // Int accepts any whole number, zero and negatives included, so the range is enforced
            // here; the layer checks then work with positive sizes.
            if (width <= 0 || height <= 0) throw new LevelFormatException($"{fileName}: the map size {width}×{height} is empty.");
            if (tw != 16 || th != 16) throw new LevelFormatException($"{fileName}: tiles are {tw}×{th} pixels; levels use 16×16.");

            // Filled by ReadTileset while it runs and handed to the map afterwards, so a problem
            // recorded there does not interrupt the load.
            var warnings = new List<string>();
            var tilesets = new List<TiledTileset>();
            if (root.TryGetProperty("tilesets", out var ts) && ts.ValueKind == JsonValueKind.Array)
                foreach (var t in ts.EnumerateArray()) tilesets.Add(ReadTileset(t, fileName, directory, assetsRoot, warnings));

            var tileLayers = new List<TiledTileLayer>();
            var groups = new List<TiledObjectGroup>();
            // A map without layers still loads, with empty lists.
            if (root.TryGetProperty("layers", out var layers) && layers.ValueKind == JsonValueKind.Array)
                ReadLayers(layers, fileName, width, height, tileLayers, groups);

            return new TiledMap
            {
                FileName = fileName, Width = width, Height = height, TileWidth = tw, TileHeight = th,
                TileLayers = tileLayers, ObjectGroups = groups, Tilesets = tilesets, Warnings = warnings,
            };
        }
    }

    private static void ReadLayers(JsonElement layers, string file, int width, int height,
        List<TiledTileLayer> tileLayers, List<TiledObjectGroup> groups)
    {
        // Depth first and in file order: A, a group holding B and C, then D gives A, B, C, D
        // within the shared output lists. Layer types without a case below are skipped silently.
        foreach (var layer in layers.EnumerateArray())
        {
            string type = Str(layer, "type");
            string name = Str(layer, "name");
            switch (type)
            {
                case "tilelayer": tileLayers.Add(ReadTileLayer(layer, name, file, width, height)); break;
                case "objectgroup": groups.Add(ReadObjectGroup(layer, name, file)); break;
                // Groups nest layers; their children are read as if at the top.
                case "group":
                    // The recursion adds to the same two lists, and that is what flattens the
                    // nesting. Nothing of the group itself, such as its name or properties, is
                    // passed on to its children.
                    if (layer.TryGetProperty("layers", out var inner) && inner.ValueKind == JsonValueKind.Array)
                        ReadLayers(inner, file, width, height, tileLayers, groups);
                    break;
            }
        }
    }

    private static TiledTileLayer ReadTileLayer(JsonElement layer, string name, string file, int mapWidth, int mapHeight)
    {
        string where = $"{file}: layer '{name}'";
        // An absent encoding or compression reads as empty text, which is what a plain array layer
        // looks like, so only base64 or compressed data is refused here.
        string encoding = Str(layer, "encoding");
        string compression = Str(layer, "compression");
        if (encoding is "base64" || compression.Length > 0)
            throw new LevelFormatException($"{where}: tile data is {(compression.Length > 0 ? compression + "-compressed " : "")}{(encoding.Length > 0 ? encoding : "")}; save the map with tile layer format CSV.");
        if (layer.TryGetProperty("chunks", out _))
            throw new LevelFormatException($"{where}: chunked (infinite) tile data is not supported.");
        if (!layer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            throw new LevelFormatException($"{where}: tile data is missing or not an array of tile ids; save the map with tile layer format CSV.");

        // A layer that leaves out its own size takes the map's, and so passes the comparison
        // below.
        int w = layer.TryGetProperty("width", out var wv) && wv.TryGetInt32(out int wi) ? wi : mapWidth;
        int h = layer.TryGetProperty("height", out var hv) && hv.TryGetInt32(out int hi) ? hi : mapHeight;
        if (w != mapWidth || h != mapHeight)
            throw new LevelFormatException($"{where}: the layer is {w}×{h} but the map is {mapWidth}×{mapHeight}.");
        int count = data.GetArrayLength();
        // The count must match exactly because GidAt computes an index from row and column without
        // looking at the array's length.
        if (count != w * h)
            throw new LevelFormatException($"{where}: {count} tile ids for a {w}×{h} layer (expected {w * h}).");

        var gids = new int[count];
        // Serves as the write position and as the tile number in the error, which therefore counts
        // from 0.
        int i = 0;
        foreach (var v in data.EnumerateArray())
        {
            // Read as unsigned because the flag bits push an id past the int range: 0x80000005 is
            // 2147483653, above int's 2147483647, and becomes 5 once the flags are cleared.
            // Negative and fractional numbers are refused.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint raw))
                throw new LevelFormatException($"{where}: tile {i} ({v.GetRawText()}) is not a tile id.");
            gids[i++] = (int)(raw & ~FlipFlags);
        }
        // Only a literal false hides the layer; a missing "visible" counts as shown.
        return new TiledTileLayer
        {
            Name = name, Width = w, Height = h, Data = gids,
            Visible = !layer.TryGetProperty("visible", out var vis) || vis.ValueKind != JsonValueKind.False,
            Properties = ReadProperties(layer, where),
        };
    }

    private static TiledObjectGroup ReadObjectGroup(JsonElement layer, string name, string file)
    {
        var objects = new List<TiledObject>();
        if (layer.TryGetProperty("objects", out var arr) && arr.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in arr.EnumerateArray())
            {
                int id = o.TryGetProperty("id", out var idv) && idv.TryGetInt32(out int idi) ? idi : 0;
                string oname = Str(o, "name");
                // Built before the other fields are read, so that an error in a coordinate or
                // property can name the object.
                string where = $"{file}: object {id} '{oname}'";
                string cls = Str(o, "class");
                // The newer field wins, and the older one is consulted only when it is absent or
                // empty. With neither, Class stays empty and the object is still kept.
                if (cls.Length == 0) cls = Str(o, "type");
                Vector2[]? polyline = null;
                if (o.TryGetProperty("polyline", out var pl) && pl.ValueKind == JsonValueKind.Array)
                {
                    polyline = new Vector2[pl.GetArrayLength()];
                    int k = 0;
                    // Both coordinates are required for each point; a missing one stops the load
                    // instead of bending the line towards 0. The points stay relative to the
                    // object's own X and Y.
                    foreach (var p in pl.EnumerateArray()) polyline[k++] = new Vector2(Num(p, "x", where), Num(p, "y", where));
                }
                objects.Add(new TiledObject
                {
                    Id = id, Name = oname, Class = cls,
                    X = Num(o, "x", where), Y = Num(o, "y", where),
                    Width = OptNum(o, "width"), Height = OptNum(o, "height"),
                    IsPoint = Bool(o, "point"),
                    Polyline = polyline,
                    Properties = ReadProperties(o, where),
                });
            }
        }
        return new TiledObjectGroup { Name = name, Objects = objects };
    }

    private static TiledTileset ReadTileset(JsonElement t, string file, string directory, string? assetsRoot, List<string> warnings)
    {
        // Without a stated first id the tileset starts at 1, the lowest id that is not the empty
        // tile.
        int firstGid = t.TryGetProperty("firstgid", out var fg) && fg.TryGetInt32(out int f) ? f : 1;
        string source = Str(t, "source");
        // Fields are read from the map's own entry for an embedded tileset, and from the external
        // file's root once that is loaded. The first id is taken from the entry in both cases,
        // since it depends on the map.
        JsonElement body = t;
        JsonDocument? external = null;
        string baseDir = directory;
        try
        {
            if (source.Length > 0)
            {
                string path = Path.GetFullPath(Path.Combine(directory, source));
                // Image paths inside an external tileset are relative to that tileset's file, not
                // to the map. For a map in levels and the source ../tiles/meadow.tsj, the image
                // meadow.png resolves to the tiles folder.
                baseDir = Path.GetDirectoryName(path) ?? directory;
                if (!File.Exists(path))
                {
                    // The tileset file is looked for beside its image name; until it exists, assume the house layout.
                    string guess = Path.ChangeExtension(path, ".png");
                    // Reported as a warning rather than thrown, so the map stays loadable. For
                    // meadow.tsj the assumed image is meadow.png in the same folder, and TileCount
                    // stays 0.
                    warnings.Add($"{file}: tileset '{source}' not found; assuming {Path.GetFileName(guess)} with 8 columns.");
                    return new TiledTileset
                    {
                        FirstGid = firstGid, Name = Path.GetFileNameWithoutExtension(source),
                        Image = AssetName(guess, assetsRoot), Columns = 8,
                    };
                }
                try { external = JsonDocument.Parse(File.ReadAllText(path)); }
                catch (JsonException ex) { throw new LevelFormatException($"{source}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}", ex); }
                body = external.RootElement;
            }
            string image = Str(body, "image");
            // Zero and negative column counts are replaced as well, so Columns is positive and can
            // be used as a divisor when locating a tile in the image.
            int columns = body.TryGetProperty("columns", out var c) && c.TryGetInt32(out int ci) && ci > 0 ? ci : 8;
            int tileCount = body.TryGetProperty("tilecount", out var tc) && tc.TryGetInt32(out int tci) ? tci : 0;
            string name = Str(body, "name");
            if (name.Length == 0) name = Path.GetFileNameWithoutExtension(source);
            return new TiledTileset
            {
                FirstGid = firstGid, Name = name, Columns = columns, TileCount = tileCount,
                Image = image.Length == 0 ? "" : AssetName(Path.GetFullPath(Path.Combine(baseDir, image)), assetsRoot),
            };
        }
        finally { external?.Dispose(); }
    }

    /// <summary>
    /// Gives images under the assets root a relative name with forward slashes, the same on each
    /// platform: root /game/assets and /game/assets/tiles/meadow.png give tiles/meadow.png. Without
    /// a root the full path is kept.
    /// </summary>
    private static string AssetName(string fullPath, string? assetsRoot)
    {
        if (assetsRoot == null) return fullPath.Replace('\\', '/');
        string rel = Path.GetRelativePath(assetsRoot, fullPath);
        // A result that climbs out with ".." lies outside the root. A rooted result means no
        // relative path exists, as between two Windows drives. Both keep the full path.
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return fullPath.Replace('\\', '/');
        return rel.Replace('\\', '/');
    }

    private static IReadOnlyList<TiledProperty> ReadProperties(JsonElement owner, string where)
    {
        // Having no properties is normal and gives an empty list; only a malformed entry is an
        // error.
        if (!owner.TryGetProperty("properties", out var props) || props.ValueKind != JsonValueKind.Array)
            return Array.Empty<TiledProperty>();
        var list = new List<TiledProperty>();
        foreach (var p in props.EnumerateArray())
        {
            string name = Str(p, "name");
            if (name.Length == 0) throw new LevelFormatException($"{where}: a property has no name.");
            string type = Str(p, "type");
            // An entry without a type is taken as text, so Type is not left empty.
            if (type.Length == 0) type = "string";
            if (!p.TryGetProperty("value", out var value))
                throw new LevelFormatException($"{where}: property '{name}' has no value.");
            // Clone detaches the value from the document, which is disposed when parsing ends;
            // without it, reading the property later would throw. Entries keep file order, and
            // repeated names are all kept.
            list.Add(new TiledProperty(name, type, value.Clone()));
        }
        return list;
    }

    /// <summary>
    /// Missing and non-text values both come back as empty text, so callers test the length and
    /// cannot tell the two apart.
    /// </summary>
    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// True only for the JSON literal true; a missing field, the text "true" or the number 1 all
    /// give false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    private static int Int(JsonElement e, string name, string file)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number; with the
        // test, text such as "30" gets the message below. A fraction such as 30.5 fails the
        // conversion and gets it too.
        if (e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new LevelFormatException($"{file}: '{name}' is missing or not a whole number.");
    }

    /// <summary>
    /// For values without a sensible default, such as positions; the caller's where text puts the
    /// object into the message.
    /// </summary>
    private static float Num(JsonElement e, string name, string where)
    {
        if (e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        throw new LevelFormatException($"{where}: '{name}' is missing or not a number.");
    }

    /// <summary>
    /// The forgiving counterpart of Num: a missing or non-numeric value becomes 0 without any
    /// report.
    /// </summary>
    private static float OptNum(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    /// <summary>
    /// Writes a point as the decimal separator whatever the machine's culture, so 1.5 does not turn
    /// into 1,5.
    /// </summary>
    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
