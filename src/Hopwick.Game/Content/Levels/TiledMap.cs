using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Hopwick.Runtime;

namespace Hopwick.Game.Content.Levels;

/// <summary>A level map that cannot be used; the message names the file and, where there is one, the object.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message) : base(message) { Detail = message; }
    public LevelFormatException(string message, Exception inner) : base(message, inner) { Detail = message; }

    private LevelFormatException(string message, int objectId, string detail, Exception inner) : base(message, inner)
    {
        ObjectId = objectId;
        Detail = detail;
    }

    /// <summary>The map object at fault, or 0 when the fault is not one object's.</summary>
    public int ObjectId { get; }
    /// <summary>What is wrong, without the file and object it is about.</summary>
    public string Detail { get; }

    /// <summary>The same fault found while building object <paramref name="o"/>, tied to it when it was not yet.</summary>
    internal static LevelFormatException Of(string file, TiledObject o, LevelFormatException ex) =>
        ex.ObjectId != 0 ? ex : new($"{file}: {o}: {ex.Detail}", o.Id, ex.Detail, ex);

    /// <summary>A fault found while reading object <paramref name="id"/>, whose message already starts with <paramref name="where"/>.</summary>
    internal static LevelFormatException Of(int id, string where, LevelFormatException ex) =>
        ex.ObjectId != 0 || id == 0 ? ex
            : new(ex.Message, id, ex.Message.StartsWith(where + ": ", StringComparison.Ordinal) ? ex.Message[(where.Length + 2)..] : ex.Message, ex);
}

/// <summary>A custom property of a map object or layer, as the map editor writes it.</summary>
public sealed record TiledProperty(string Name, string Type, JsonElement Value)
{
    public override string ToString() => $"{Name} ({Type}) = {Value.GetRawText()}";
}

public sealed class TiledTileLayer
{
    public string Name { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Global tile ids row by row from the top, 0 empty, flip flags already cleared.</summary>
    public int[] Data { get; init; } = Array.Empty<int>();
    public bool Visible { get; init; } = true;
    public IReadOnlyList<TiledProperty> Properties { get; init; } = Array.Empty<TiledProperty>();

    public int GidAt(int column, int row) =>
        column < 0 || row < 0 || column >= Width || row >= Height ? 0 : Data[row * Width + column];
}

public sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The object's class ("class" in newer editor versions, "type" in older ones).</summary>
    public string Class { get; init; } = "";
    /// <summary>Pixels, y down; the top-left corner for rectangles, the point itself for points.</summary>
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public bool IsPoint { get; init; }
    /// <summary>Polyline points in pixels relative to (X, Y), or null.</summary>
    public Vector2[]? Polyline { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = Array.Empty<TiledProperty>();

    public override string ToString() => $"object {Id} '{Name}'";
}

public sealed class TiledObjectGroup
{
    public string Name { get; init; } = "";
    public IReadOnlyList<TiledObject> Objects { get; init; } = Array.Empty<TiledObject>();
}

public sealed class TiledTileset
{
    public int FirstGid { get; init; }
    public string Name { get; init; } = "";
    /// <summary>The tileset image relative to the content folder (e.g. "tiles/meadow.png").</summary>
    public string Image { get; init; } = "";
    public int Columns { get; init; } = 8;
    public int TileCount { get; init; }
}

/// <summary>
/// A map in the map editor's JSON form (.tmj): size, tile layers in plain array form, object groups and
/// tilesets (external .tsj files or embedded). Only what the levels use is read; anything else is ignored.
/// </summary>
public sealed class TiledMap
{
    private const uint FlipFlags = 0xF0000000u;
    /// <summary>Far beyond any level; a larger file is damage, not a map.</summary>
    public const long MaxFileBytes = 32 * 1024 * 1024;
    /// <summary>Largest map side in tiles and largest tile count, so a typo cannot ask for gigabytes.</summary>
    public const int MaxSide = 10_000, MaxTiles = 4_000_000;
    /// <summary>Most objects a map may hold, far beyond any level (they hold about a hundred).</summary>
    public const int MaxObjects = 10_000;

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
        TiledTileset? best = null;
        foreach (var t in Tilesets)
            if (gid >= t.FirstGid && (best == null || t.FirstGid > best.FirstGid)) best = t;
        return gid > 0 ? best : null;
    }

    public TiledObject? FindObject(int id)
    {
        foreach (var g in ObjectGroups)
            foreach (var o in g.Objects)
                if (o.Id == id) return o;
        return null;
    }

    /// <param name="assetsRoot">The content folder the map lies in (see <see cref="Parse"/>).</param>
    /// <param name="find">Finds a file by its path inside the content, over every root; without it, in <paramref name="assetsRoot"/> alone.</param>
    public static TiledMap Load(string path, string? assetsRoot = null, Func<string, string?>? find = null)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{name}: cannot be read: {ex.Message}", ex);
        }
        return Parse(text, name, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", assetsRoot, find);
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
    /// <param name="assetsRoot">
    /// The content folder: every file the map names (tilesets, images) must lie inside it, and tileset images are
    /// named relative to it. Without one, the map's own folder.
    /// </param>
    /// <param name="find">Finds a file by its path inside the content, over every root; without it, in the content folder alone.</param>
    public static TiledMap Parse(string json, string fileName, string directory, string? assetsRoot = null, Func<string, string?>? find = null)
    {
        var files = new Files(Path.GetFullPath(assetsRoot ?? directory), Path.GetFullPath(directory), find);
        using (var doc = ParseJson(json, fileName))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{fileName}: the map is not a JSON object.");
            if (Bool(root, "infinite", fileName)) throw new LevelFormatException($"{fileName}: infinite maps are not supported; save the map with a fixed size.");
            int width = Int(root, "width", fileName), height = Int(root, "height", fileName);
            int tw = Int(root, "tilewidth", fileName), th = Int(root, "tileheight", fileName);
            if (width <= 0 || height <= 0) throw new LevelFormatException($"{fileName}: the map size {width}×{height} is empty.");
            if (width > MaxSide || height > MaxSide || (long)width * height > MaxTiles)
                throw new LevelFormatException($"{fileName}: the map size {width}×{height} is too large (at most {MaxSide} tiles a side and {MaxTiles} tiles).");
            if (tw != 16 || th != 16) throw new LevelFormatException($"{fileName}: tiles are {tw}×{th} pixels; levels use 16×16.");

            var warnings = new List<string>();
            var tilesets = new List<TiledTileset>();
            foreach (var t in Items(root, "tilesets", fileName))
                tilesets.Add(ReadTileset(Obj(t, $"{fileName}: a tileset entry"), fileName, files, warnings));

            var tileLayers = new List<TiledTileLayer>();
            var groups = new List<TiledObjectGroup>();
            var bounds = new Bounds(width * 16f, height * 16f);
            ReadLayers(Items(root, "layers", fileName), fileName, width, height, bounds, files, tileLayers, groups);
            int objectCount = groups.Sum(g => g.Objects.Count);
            if (objectCount > MaxObjects)
                throw new LevelFormatException($"{fileName}: {objectCount} objects; a map holds at most {MaxObjects}.");

            var map = new TiledMap
            {
                FileName = fileName, Width = width, Height = height, TileWidth = tw, TileHeight = th,
                TileLayers = tileLayers, ObjectGroups = groups, Tilesets = tilesets, Warnings = warnings,
            };
            map.CheckIds();
            return map;
        }
    }

    /// <summary>Tile ids inside their tileset and object ids unique, so a reference means one thing.</summary>
    private void CheckIds()
    {
        foreach (var layer in TileLayers)
            for (int i = 0; i < layer.Data.Length; i++)
            {
                int gid = layer.Data[i];
                if (gid == 0) continue;
                var ts = TilesetOf(gid);
                // A tileset whose size is unknown (its file is missing) takes any id.
                if (ts != null && ts.TileCount > 0 && gid - ts.FirstGid >= ts.TileCount)
                    throw new LevelFormatException($"{FileName}: layer '{layer.Name}': tile {i} (column {i % layer.Width}, row {i / layer.Width}) has id {gid}, " +
                                                   $"past the end of tileset '{ts.Name}' (ids {ts.FirstGid} to {ts.FirstGid + ts.TileCount - 1}).");
            }
        var seen = new Dictionary<int, TiledObject>();
        foreach (var g in ObjectGroups)
            foreach (var o in g.Objects)
            {
                if (o.Id <= 0) continue;
                if (seen.TryGetValue(o.Id, out var first))
                    throw new LevelFormatException($"{FileName}: {first} and {o} share id {o.Id}; object ids must be unique.");
                seen.Add(o.Id, o);
            }
    }

    /// <summary>How far objects may reach: one map's size beyond each edge, no larger than twice the map.</summary>
    private readonly record struct Bounds(float Width, float Height)
    {
        public float Check(float v, bool vertical, string name, string where)
        {
            float extent = vertical ? Height : Width;
            if (!float.IsFinite(v) || v < -extent || v > 2 * extent)
                throw new LevelFormatException($"{where}: '{name}' is {TiledMap.Invariant(v)}, outside the map (from {TiledMap.Invariant(-extent)} to {TiledMap.Invariant(2 * extent)} pixels).");
            return v;
        }

        public float Size(float v, bool vertical, string name, string where)
        {
            float extent = vertical ? Height : Width;
            if (!float.IsFinite(v) || v < 0 || v > 2 * extent)
                throw new LevelFormatException($"{where}: '{name}' is {TiledMap.Invariant(v)}; sizes run from 0 to {TiledMap.Invariant(2 * extent)} pixels in this map.");
            return v;
        }
    }

    /// <summary>The content folder and the map's own folder, which the files a map names are relative to.</summary>
    private readonly record struct Files(string Root, string MapDirectory, Func<string, string?>? Find)
    {
        public string Resolve(string relative, string where, string what) => ContentPath.Resolve(Root, MapDirectory, relative, where, what);

        /// <summary>The path inside the content of a file named relative to <paramref name="from"/> (itself inside the content).</summary>
        public string Inside(string from, string relative, string where, string what) =>
            Path.GetRelativePath(Root, ContentPath.Resolve(Root, Path.Combine(Root, from), relative, where, what)).Replace('\\', '/');

        /// <summary>Where a file inside the content is, over every root; null where none has it.</summary>
        public string? Locate(string inside)
        {
            if (Find != null) return Find(inside);
            string full = Path.Combine(Root, inside);
            return File.Exists(full) ? full : null;
        }
    }

    private static void ReadLayers(IEnumerable<JsonElement> layers, string file, int width, int height, Bounds bounds, Files files,
        List<TiledTileLayer> tileLayers, List<TiledObjectGroup> groups)
    {
        int index = 0;
        foreach (var entry in layers)
        {
            var layer = Obj(entry, $"{file}: layer {index++}");
            string name = Str(layer, "name", $"{file}: layer {index - 1}");
            string where = $"{file}: layer '{name}'";
            string type = Str(layer, "type", where);
            switch (type)
            {
                case "tilelayer": tileLayers.Add(ReadTileLayer(layer, name, file, width, height, files)); break;
                case "objectgroup": groups.Add(ReadObjectGroup(layer, name, file, bounds, files)); break;
                // Groups nest layers; their children are read as if at the top.
                case "group": ReadLayers(Items(layer, "layers", where), file, width, height, bounds, files, tileLayers, groups); break;
                // Not drawn, but the file it names is held to the same rule as every other.
                case "imagelayer":
                    if (Str(layer, "image", where) is { Length: > 0 } image) files.Resolve(image, where, "image");
                    break;
            }
        }
    }

    private static TiledTileLayer ReadTileLayer(JsonElement layer, string name, string file, int mapWidth, int mapHeight, Files files)
    {
        string where = $"{file}: layer '{name}'";
        if (layer.TryGetProperty("chunks", out _))
            throw new LevelFormatException($"{where}: chunked (infinite) tile data is not supported; save the map with a fixed size.");

        int w = OptInt(layer, "width", where, mapWidth);
        int h = OptInt(layer, "height", where, mapHeight);
        if (w != mapWidth || h != mapHeight)
            throw new LevelFormatException($"{where}: the layer is {w}×{h} but the map is {mapWidth}×{mapHeight}.");
        var raw = ReadTileData(layer, where, w, h);
        var gids = new int[raw.Length];
        for (int i = 0; i < raw.Length; i++) gids[i] = (int)(raw[i] & ~FlipFlags);
        return new TiledTileLayer
        {
            Name = name, Width = w, Height = h, Data = gids,
            Visible = !Present(layer, "visible", out var vis) || AsBool(vis, "visible", where),
            Properties = ReadProperties(layer, where, files),
        };
    }

    /// <summary>The layer's raw tile ids, from a JSON array or base64 text, plain or zlib- or gzip-compressed.</summary>
    private static uint[] ReadTileData(JsonElement layer, string where, int w, int h)
    {
        int count = w * h;
        string encoding = Str(layer, "encoding", where);
        string compression = Str(layer, "compression", where);
        if (!layer.TryGetProperty("data", out var data))
            throw new LevelFormatException($"{where}: the layer has no tile data.");
        var ids = new uint[count];
        if (encoding is "" or "csv")
        {
            if (data.ValueKind != JsonValueKind.Array)
                throw new LevelFormatException($"{where}: tile data is not an array of tile ids (and the layer names no base64 encoding).");
            int n = data.GetArrayLength();
            if (n != count)
                throw new LevelFormatException($"{where}: {n} tile ids for a {w}×{h} layer (expected {count}).");
            int i = 0;
            foreach (var v in data.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out uint id))
                    throw new LevelFormatException($"{where}: tile {i} ({v.GetRawText()}) is not a tile id.");
                ids[i++] = id;
            }
            return ids;
        }
        if (encoding != "base64")
            throw new LevelFormatException($"{where}: tile data encoding '{encoding}' is unknown; save the map with tile layer format CSV or base64.");
        if (data.ValueKind != JsonValueKind.String)
            throw new LevelFormatException($"{where}: base64 tile data is not a string.");
        byte[] packed;
        try { packed = Convert.FromBase64String(data.GetString() ?? ""); }
        catch (FormatException) { throw new LevelFormatException($"{where}: tile data is not valid base64."); }

        int expected = count * 4;
        byte[] bytes = compression switch
        {
            "" => packed,
            "zlib" => Inflate(new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress), expected, where),
            "gzip" => Inflate(new GZipStream(new MemoryStream(packed), CompressionMode.Decompress), expected, where),
            _ => throw new LevelFormatException($"{where}: tile data is {compression}-compressed base64, which this game cannot read; save the map with tile layer format CSV, base64, or base64 zlib- or gzip-compressed."),
        };
        if (bytes.Length != expected)
            throw new LevelFormatException($"{where}: {bytes.Length} bytes of tile data for a {w}×{h} layer (expected {expected}, 4 a tile).");
        for (int i = 0; i < count; i++) ids[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        return ids;
    }

    /// <summary>Decompresses at most one byte more than expected, so a compressed bomb stops early.</summary>
    private static byte[] Inflate(Stream stream, int expected, string where)
    {
        using (stream)
        {
            var buffer = new byte[expected + 1];
            int total = 0;
            try
            {
                int read;
                while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            }
            catch (InvalidDataException ex) { throw new LevelFormatException($"{where}: compressed tile data is damaged: {ex.Message}", ex); }
            return total == buffer.Length ? buffer : buffer[..total];
        }
    }

    private static TiledObjectGroup ReadObjectGroup(JsonElement layer, string name, string file, Bounds bounds, Files files)
    {
        var objects = new List<TiledObject>();
        int index = 0;
        foreach (var entry in Items(layer, "objects", $"{file}: layer '{name}'"))
        {
            var o = Obj(entry, $"{file}: layer '{name}': object entry {index++}");
            int id = OptInt(o, "id", $"{file}: layer '{name}': object entry {index - 1}", 0);
            string oname = Str(o, "name", $"{file}: object {id}");
            string where = $"{file}: object {id} '{oname}'";
            try { objects.Add(ReadObject(o, id, oname, where, bounds, files)); }
            catch (LevelFormatException ex) { throw LevelFormatException.Of(id, where, ex); }
        }
        return new TiledObjectGroup { Name = name, Objects = objects };
    }

    private static TiledObject ReadObject(JsonElement o, int id, string oname, string where, Bounds bounds, Files files)
    {
        string cls = Str(o, "class", where);
        if (cls.Length == 0) cls = Str(o, "type", where);
        float x = bounds.Check(Num(o, "x", where), false, "x", where);
        float y = bounds.Check(Num(o, "y", where), true, "y", where);
        Vector2[]? polyline = null;
        if (Present(o, "polyline", out var pl))
        {
            if (pl.ValueKind != JsonValueKind.Array) throw new LevelFormatException($"{where}: 'polyline' is not a list of points.");
            polyline = new Vector2[pl.GetArrayLength()];
            int k = 0;
            foreach (var p in pl.EnumerateArray())
            {
                string at = $"{where}: polyline point {k}";
                var point = Obj(p, at);
                polyline[k++] = new Vector2(bounds.Check(x + Num(point, "x", at), false, "x", at) - x,
                                            bounds.Check(y + Num(point, "y", at), true, "y", at) - y);
            }
        }
        return new TiledObject
        {
            Id = id, Name = oname, Class = cls, X = x, Y = y,
            Width = bounds.Size(OptNum(o, "width", where), false, "width", where),
            Height = bounds.Size(OptNum(o, "height", where), true, "height", where),
            IsPoint = Present(o, "point", out var pt) && AsBool(pt, "point", where),
            Polyline = polyline,
            Properties = ReadProperties(o, where, files),
        };
    }

    private static TiledTileset ReadTileset(JsonElement t, string file, Files files, List<string> warnings)
    {
        string source = Str(t, "source", $"{file}: a tileset");
        string where = $"{file}: tileset '{source}'";
        int firstGid = OptInt(t, "firstgid", where, 1);
        if (firstGid < 1) throw new LevelFormatException($"{where}: 'firstgid' is {firstGid}; tile ids start at 1.");
        JsonElement body = t;
        JsonDocument? external = null;
        // Folders inside the content: the map's, then the tileset file's; images are named from the latter.
        string baseDir = Path.GetRelativePath(files.Root, files.MapDirectory);
        try
        {
            if (source.Length > 0)
            {
                // Refused before it is opened: a map names nothing outside its content.
                string inside = files.Inside(baseDir, source, $"{file}: a tileset", "source");
                baseDir = Path.GetDirectoryName(inside) ?? "";
                if (files.Locate(inside) is not { } path)
                {
                    // The tileset file is looked for beside its image name; until it exists, assume the house layout.
                    string guess = Path.ChangeExtension(inside, ".png");
                    warnings.Add($"{file}: tileset '{source}' not found; assuming {Path.GetFileName(guess)} with 8 columns.");
                    return new TiledTileset
                    {
                        FirstGid = firstGid, Name = Path.GetFileNameWithoutExtension(source),
                        Image = guess, Columns = 8,
                    };
                }
                try { external = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxFileBytes)); }
                catch (JsonException ex) { throw new LevelFormatException($"{source}:{(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}", ex); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                { throw new LevelFormatException($"{source}: cannot be read: {ex.Message}", ex); }
                body = Obj(external.RootElement, source);
                where = source;
            }
            string image = Str(body, "image", where);
            int columns = Math.Max(0, OptInt(body, "columns", where, 8));
            if (columns == 0) columns = 8;
            int tileCount = Math.Max(0, OptInt(body, "tilecount", where, 0));
            string name = Str(body, "name", where);
            if (name.Length == 0) name = Path.GetFileNameWithoutExtension(source);
            return new TiledTileset
            {
                FirstGid = firstGid, Name = name, Columns = columns, TileCount = tileCount,
                Image = image.Length == 0 ? "" : files.Inside(baseDir, image, where, "image"),
            };
        }
        finally { external?.Dispose(); }
    }

    private static IReadOnlyList<TiledProperty> ReadProperties(JsonElement owner, string where, Files files)
    {
        if (!Present(owner, "properties", out _)) return Array.Empty<TiledProperty>();
        var list = new List<TiledProperty>();
        int index = 0;
        foreach (var entry in Items(owner, "properties", where))
        {
            var p = Obj(entry, $"{where}: property {index++}");
            string name = Str(p, "name", where);
            if (name.Length == 0) throw new LevelFormatException($"{where}: a property has no name.");
            string type = Str(p, "type", $"{where}: property '{name}'");
            if (type.Length == 0) type = "string";
            if (!p.TryGetProperty("value", out var value))
                throw new LevelFormatException($"{where}: property '{name}' has no value.");
            if (type is "float" or "int" && value.ValueKind == JsonValueKind.Number && !float.IsFinite(value.GetSingle()))
                throw new LevelFormatException($"{where}: property '{name}' is {value.GetRawText()}, too large a number.");
            if (type == "file" && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } named)
                files.Resolve(named, $"{where}: property '{name}'", "file");
            list.Add(new TiledProperty(name, type, value.Clone()));
        }
        return list;
    }

    // ---- typed reads: a value of the wrong JSON kind is the map's fault and is named, never an exception from the reader ----

    /// <summary>True when the member is there and not null (the editor writes null for "unset" in places).</summary>
    private static bool Present(JsonElement e, string name, out JsonElement v) =>
        e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

    private static JsonElement Obj(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e
            : throw new LevelFormatException($"{where} is {Kind(e)}, not an object.");

    /// <summary>The members of a list, none when it is missing.</summary>
    private static IEnumerable<JsonElement> Items(JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v)) return Array.Empty<JsonElement>();
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray()
            : throw new LevelFormatException($"{where}: '{name}' is {Kind(v)}, not a list.");
    }

    private static string Str(JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? ""
            : throw new LevelFormatException($"{where}: '{name}' is {Kind(v)}, not text.");
    }

    private static bool Bool(JsonElement e, string name, string where) =>
        Present(e, name, out var v) && AsBool(v, name, where);

    private static bool AsBool(JsonElement v, string name, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new LevelFormatException($"{where}: '{name}' is {Kind(v)}, not true or false."),
    };

    private static int Int(JsonElement e, string name, string file)
    {
        if (e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new LevelFormatException($"{file}: '{name}' is missing or not a whole number.");
    }

    private static int OptInt(JsonElement e, string name, string where, int fallback)
    {
        if (!Present(e, name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new LevelFormatException($"{where}: '{name}' is {Kind(v)}, not a whole number.");
    }

    private static float Num(JsonElement e, string name, string where)
    {
        if (Present(e, name, out var v) && v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        throw new LevelFormatException($"{where}: '{name}' is missing or not a number.");
    }

    private static float OptNum(JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v)) return 0f;
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle()
            : throw new LevelFormatException($"{where}: '{name}' is {Kind(v)}, not a number.");
    }

    internal static string Kind(JsonElement v)
    {
        string raw = v.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? "" : " " + Shorten(v.GetRawText());
        return v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text" + raw,
            JsonValueKind.Number => "the number" + raw,
            JsonValueKind.True or JsonValueKind.False => raw.Trim(),
            _ => "null",
        };
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
