using System.Text.Json;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Content.Levels;

/// <summary>A world: its map panel's name, its title, and the look and music its levels start from.</summary>
public sealed record WorldInfo(int Number, string Name, string Title, string Tileset, string Backdrops, string Music);

/// <summary>
/// One level: its world, its map file (in assets/levels, null while it has none), the music, tileset and
/// backdrop set it plays with, the clock's start in seconds, its name by language (English always) and its par time: the seconds its committed run takes to the mast, which the medals
/// are measured from (null while it has none).
/// </summary>
public sealed record LevelInfo(int Number, int World, string? Map, string Music, string Tileset, string Backdrops, float Time,
    LevelName? Name = null, float? Par = null)
{
    /// <summary>The layout the map is made from: the map's name with .txt.</summary>
    public string Layout => $"level{Number:00}.txt";
}

/// <summary>A level's name by language code ("en" always among them).</summary>
public sealed record LevelName(IReadOnlyDictionary<string, string> ByCode)
{
    /// <summary>The name in the language of that code, else the English one.</summary>
    public string In(string? code) => code != null && ByCode.TryGetValue(code, out var name) ? name : ByCode["en"];
}

/// <summary>
/// assets/levels/levels.json: every level and world of the game. Everything that asks which world a level
/// belongs to, what it sounds and looks like, or where its map is, reads this list.
/// </summary>
public sealed class LevelList
{
    public const string FileName = "levels.json";
    /// <summary>Many times the list the game ships; a larger file is damage (or a device), not a list.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public IReadOnlyList<WorldInfo> Worlds { get; }
    public IReadOnlyList<LevelInfo> Levels { get; }

    private LevelList(IReadOnlyList<WorldInfo> worlds, IReadOnlyList<LevelInfo> levels)
    {
        Worlds = worlds;
        Levels = levels;
    }

    /// <summary>Level n (1-based).</summary>
    /// <exception cref="LevelFormatException">The list has no such level.</exception>
    public LevelInfo Level(int number) =>
        number >= 1 && number <= Levels.Count ? Levels[number - 1]
            : throw new LevelFormatException($"{FileName}: there is no level {number} (the list has levels 1 to {Levels.Count}).");

    public WorldInfo WorldOf(int level) => Worlds[Level(level).World - 1];

    /// <summary>Every tileset and backdrop set the levels name, each once, in list order.</summary>
    public IEnumerable<string> Tilesets => Levels.Select(l => l.Tileset).Distinct(StringComparer.Ordinal);
    public IEnumerable<string> BackdropSets => Levels.Select(l => l.Backdrops).Distinct(StringComparer.Ordinal);

    /// <param name="pack">A level pack's list: it holds 1 to <see cref="SceneNumbers.LevelCount"/> levels, where the game's holds all of them.</param>
    /// <exception cref="LevelFormatException">The file cannot be read or is malformed; the message names the file and line.</exception>
    public static LevelList Load(string path, bool pack = false)
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{Path.GetFileName(path)}: cannot be read: {ex.Message}", ex);
        }
        return Parse(text, Path.GetFileName(path), pack);
    }

    public static LevelList Parse(string json, string fileName, bool pack = false)
    {
        using (var doc = TiledMap.ParseJson(json, fileName))
        {
            var root = doc.RootElement;
            var worlds = new List<WorldInfo>();
            foreach (var (w, i) in Array(root, "worlds", fileName).Select((w, i) => (w, i)))
            {
                string where = $"{fileName}: worlds[{i}]";
                int number = Int(w, "number", where);
                if (number != i + 1) throw new LevelFormatException($"{where}: world {number} is listed as world {i + 1}; number the worlds 1, 2, 3 … in order.");
                worlds.Add(new WorldInfo(number, Str(w, "name", where), Str(w, "title", where), Name(w, "tileset", where) ?? Missing("tileset", where),
                    Name(w, "backdrops", where) ?? Missing("backdrops", where), Name(w, "music", where) ?? Missing("music", where)));
            }
            var levels = new List<LevelInfo>();
            foreach (var (l, i) in Array(root, "levels", fileName).Select((l, i) => (l, i)))
            {
                string where = $"{fileName}: levels[{i}]";
                int number = Int(l, "number", where);
                if (number != i + 1) throw new LevelFormatException($"{where}: level {number} is listed as level {i + 1}; number the levels 1, 2, 3 … in order.");
                where = $"{fileName}: level {number}";
                int world = Int(l, "world", where);
                if (world < 1 || world > worlds.Count) throw new LevelFormatException($"{where}: world {world} is not in the list (worlds 1 to {worlds.Count}).");
                var w = worlds[world - 1];
                string? map = OptStr(l, "map", where);
                // A map sits in the levels folder itself: nothing a level names may reach outside it.
                if (map != null && !ContentPath.IsFileName(map))
                    throw new LevelFormatException($"{where}: \"map\" is \"{ContentPath.Shorten(map)}\"; name a file of the levels folder, such as \"level{number:00}.tmj\".");
                float time = 400f;
                if (Present(l, "time", out var t))
                    time = t.ValueKind == JsonValueKind.Number && t.TryGetSingle(out float tf) && tf > 0 && float.IsFinite(tf) ? tf
                        : throw new LevelFormatException($"{where}: \"time\" is {TiledMap.Kind(t)}; it must be a positive number of seconds.");
                float? par = null;
                if (Present(l, "par", out var pv))
                    par = pv.ValueKind == JsonValueKind.Number && pv.TryGetSingle(out float pf) && pf > 0 && float.IsFinite(pf) ? pf
                        : throw new LevelFormatException($"{where}: \"par\" is {TiledMap.Kind(pv)}; it must be a positive number of seconds.");
                levels.Add(new LevelInfo(number, world, map,
                    Name(l, "music", where) ?? w.Music, Name(l, "tileset", where) ?? w.Tileset,
                    Name(l, "backdrops", where) ?? w.Backdrops, time, Names(l, where), par));
            }
            if (pack ? levels.Count is < 1 or > SceneNumbers.LevelCount : levels.Count != SceneNumbers.LevelCount)
                throw new LevelFormatException(pack
                    ? $"{fileName}: {levels.Count} levels listed; a pack holds 1 to {SceneNumbers.LevelCount}."
                    : $"{fileName}: {levels.Count} levels listed; the game has {SceneNumbers.LevelCount}.");
            return new LevelList(worlds, levels);
        }
    }

    private static LevelName? Names(JsonElement l, string where)
    {
        if (!l.TryGetProperty("name", out var n) || n.ValueKind == JsonValueKind.Null) return null;
        if (n.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{where}: \"name\" must be an object of texts by language (\"en\", \"es\", ...).");
        where += ": name";
        Str(n, "en", where);
        var byCode = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in n.EnumerateObject()) byCode[p.Name] = Str(n, p.Name, where);
        return new LevelName(byCode);
    }

    private static IEnumerable<JsonElement> Array(JsonElement root, string name, string file) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
            ? a.EnumerateArray().ToList()
            : throw new LevelFormatException($"{file}: \"{name}\" is missing or not a list.");


    private static bool Present(JsonElement e, string name, out JsonElement v)
    {
        v = default;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;
    }

    private static int Int(JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v)) throw new LevelFormatException($"{where}: \"{name}\" is missing.");
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i
            : throw new LevelFormatException($"{where}: \"{name}\" is {TiledMap.Kind(v)}, not a whole number.");
    }

    private static string Str(JsonElement e, string name, string where) => OptStr(e, name, where) ?? Missing(name, where);

    private static string Missing(string name, string where) => throw new LevelFormatException($"{where}: \"{name}\" is missing.");

    private static string? OptStr(JsonElement e, string name, string where)
    {
        if (!Present(e, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new LevelFormatException($"{where}: \"{name}\" is {TiledMap.Kind(v)}; it must be a non-empty text.");
        return v.GetString();
    }

    /// <summary>A tileset, backdrop set or track: a bare name that the game turns into a file of its folder.</summary>
    private static string? Name(JsonElement e, string name, string where)
    {
        string? value = OptStr(e, name, where);
        if (value != null && !ContentPath.IsName(value))
            throw new LevelFormatException($"{where}: \"{name}\" is \"{ContentPath.Shorten(value)}\"; it must be a bare name of letters, digits, '_' and '-'.");
        return value;
    }
}
