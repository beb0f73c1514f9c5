/*
 * Turns a level's hand-written text layout into the JSON map that the game loads. Parse reads the
 * text once to sort its lines into sections, then checks the tile rows, then resolves the camera
 * and object lines, whose ranges need the layout's final size; it throws at the first error with
 * file and line. The resulting LevelLayout has no setters, and ToTiledJson writes it out: Tiles
 * picks each cell's tile from its neighbours, ObjectJson places the objects in pixels and the
 * nested JsonText does the punctuation. Object ids follow the order of Objects, and both
 * references between objects and LineOfObject rely on that order.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Hopwick.Game.Frame;

namespace Hopwick.Game.Content.Levels;

/// <summary>A typed value of an object line: int, float, bool, string, or a reference to a named object.</summary>
public readonly record struct LayoutValue(string Type, string Text)
{
    /// <summary>
    /// Gives the type before the text, such as "int 5", so the number 5 and the quoted string "5"
    /// can be told apart when printed.
    /// </summary>
    public override string ToString() => $"{Type} {Text}";
}

/// <summary>One object of a layout, expanded: a point at a cell, or a rectangle of cells for a region template.</summary>
public sealed record LayoutObject(int Line, string Template, string Name, int Column, int Row, int Columns, int Rows,
    IReadOnlyList<(string Key, LayoutValue Value)> Properties, Vector2[]? Path, (double X, double Y) Offset)
{
    public bool IsRegion => LevelLayout.IsRegion(Template);
}

/// <summary>
/// A level's text layout (assets/levels/levelNN.txt) and the one generator that turns it into the map the
/// game loads (levelNN.tmj). The format is described in tools/levels/README.md.
/// </summary>
public sealed class LevelLayout
{
    /// <summary>
    /// Pixels along a tile's side. Positions stay in tiles until ToTiledJson multiplies by this.
    /// </summary>
    public const int Tile = MapClasses.TilePixels;

    /// <summary>Where a template's anchor sits in its cell, in tiles from the cell's bottom-left corner.</summary>
    /// <remarks>Anything not listed stands on the middle of its cell's bottom.</remarks>
    private static readonly Dictionary<string, (double X, double Y)> Anchors = new(StringComparer.Ordinal)
    {
        // Blocks, coins and stars are centred in their cell.
        ["Coin"] = (0.5, 0.5), ["Star1"] = (0.5, 0.5), ["Star2"] = (0.5, 0.5), ["Star3"] = (0.5, 0.5),
        ["Empty_block"] = (0.5, 0.5), ["Coin_Block"] = (0.5, 0.5), ["Block_Breakable_Coin"] = (0.5, 0.5),
        ["Block_Breakable_Fire"] = (0.5, 0.5), ["Block_Breakable_HP"] = (0.5, 0.5), ["Block_Breakable_Empty"] = (0.5, 0.5),
        // Walkers stand on the centre of their body.
        ["Mushroom"] = (0.5, 0.45), ["Green_Turtle"] = (0.5, 0.45), ["TurtleSpikes"] = (0.5, 0.45), ["Buitre"] = (0.5, 0.45),
        // A pipe is two cells wide: it stands on the left edge of its cell, between the two.
        ["Pipe"] = (0, 0), ["Pipe_Entry"] = (0, 0),
        // The player stands on the left edge of the start cell.
        [MapClasses.PlayerStart] = (0, 0),
    };

    /// <summary>Templates that cover a rectangle of cells instead of standing at a point.</summary>
    private static readonly HashSet<string> Regions = new(StringComparer.Ordinal) { MapClasses.Region, "Water", MapClasses.BotWaypoint };

    /// <summary>
    /// Region templates become one object with a size, however many cells they cover. Parse also
    /// accepts them when they are absent from the known classes, and lets them carry a name over a
    /// range.
    /// </summary>
    public static bool IsRegion(string template) => Regions.Contains(template);
    /// <summary>
    /// Gives the middle of the cell's bottom edge, (0.5, 0), for a template without an entry. The
    /// match is case-sensitive, so a misspelt entry silently falls back to this.
    /// </summary>
    public static (double X, double Y) AnchorOf(string template) => Anchors.TryGetValue(template, out var a) ? a : (0.5, 0);

    // Tile indices of the shared tileset layout.
    private const int GrassTL = 0, GrassT = 1, GrassTR = 2, GrassCol = 3, EarthL = 4, Earth = 5, EarthR = 6, EarthCol = 7;
    /// <summary>
    /// These are indices from 0; Tiles adds 1 when it stores them, because 0 in a map layer means
    /// an empty cell.
    /// </summary>
    private const int Step = 8, Hard = 9, EarthBL = 10, EarthB = 11, EarthBR = 12, LedgeL = 13, LedgeM = 14, LedgeR = 15;
    private const int BushL = 16, BushM = 17, BushR = 18, WaterTop = 26, Water = 27, Plank = 28, LavaTop = 29, Lava = 30;

    /// <summary>Single decor characters and their tiles; b, ~ and % are shaped by their neighbours.</summary>
    private static readonly Dictionary<char, int> Decor = new()
    {
        ['f'] = 19, ['g'] = 20, ['F'] = 21, ['S'] = 22, ['r'] = 23, ['T'] = 24, ['t'] = 25, ['c'] = 31,
    };

    public string FileName { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The layout rows, top first, padded to <see cref="Width"/>.</summary>
    public IReadOnlyList<string> Rows { get; }
    /// <summary>
    /// Both numbers count from 0, with row 0 at the top, and Parse has checked that the cell lies
    /// inside the layout.
    /// </summary>
    public (int Column, int Row) Player { get; }
    /// <summary>The cells the camera stays within: first column and row, and how many of each.</summary>
    public (int Column, int Row, int Columns, int Rows) Camera { get; }
    /// <summary>Every object in file order, ranges expanded.</summary>
    public IReadOnlyList<LayoutObject> Objects { get; }

    /// <summary>The line of the object that <see cref="ToTiledJson"/> writes with this id, or 0 for the start and camera.</summary>
    public int LineOfObject(int id) => id >= FirstObjectId && id - FirstObjectId < Objects.Count ? Objects[id - FirstObjectId].Line : 0;

    // Ids 1 and 2 are the player start and the camera bounds; the layout's objects follow in file order.
    private const int FirstObjectId = 3;

    /// <summary>
    /// Private, so that a layout comes only from Parse, which has padded the rows to one length;
    /// that is why the first row's length can stand for the width.
    /// </summary>
    private LevelLayout(string file, List<string> rows, (int, int) player, (int, int, int, int) camera, List<LayoutObject> objects)
    {
        FileName = file;
        Rows = rows;
        Height = rows.Count;
        Width = rows.Count == 0 ? 0 : rows[0].Length;
        Player = player;
        Camera = camera;
        Objects = objects;
    }

    /// <param name="knownClasses">When given, an object of any other class is an error at its line.</param>
    /// <exception cref="LevelFormatException">The message names the file and line.</exception>
    public static LevelLayout Parse(string text, string fileName, IReadOnlySet<string>? knownClasses = null)
    {
        // Carriage returns go first, so both line-ending styles give the same rows and the same
        // line numbers.
        var lines = text.Replace("\r", "").Split('\n');
        string section = "";
        var rows = new List<(int Line, string Text)>();
        (int, int)? player = null;
        (int Line, string Text)? camera = null;
        var objectLines = new List<(int Line, string Text)>();
        // Sections may come in any order but only once each.
        var seen = new HashSet<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            string raw = lines[i];
            string trimmed = raw.Trim();
            // The header test comes before the section's own handling, or [objects] after the rows
            // would be read as a tile row. No tile row is lost by it, as '[' is not a layout
            // character. Brackets around anything but letters do not count as a header.
            if (trimmed.StartsWith('[') && trimmed.EndsWith(']') && trimmed.Length > 2 && trimmed[1..^1].All(char.IsLetter))
            {
                section = trimmed[1..^1];
                if (section is not ("level" or "layout" or "objects"))
                    throw Error(fileName, line, $"unknown section [{section}] (expected [level], [layout] or [objects])");
                if (!seen.Add(section)) throw Error(fileName, line, $"a second [{section}] section");
                continue;
            }
            // Tile rows are taken as they stand: '#' is ground there, not a comment.
            if (section == "layout") { rows.Add((line, raw.TrimEnd())); continue; }
            // Comments are cut before the empty test, so a line holding only a comment is skipped,
            // even ahead of the first section.
            string content = StripComment(raw).Trim();
            if (content.Length == 0) continue;
            switch (section)
            {
                case "level":
                    // A colon at position 0 means an empty key and is refused like a missing
                    // colon. Only the first colon splits, so the value may hold more.
                    int colon = content.IndexOf(':');
                    if (colon <= 0) throw Error(fileName, line, $"expected 'key: value', found '{content}'");
                    string key = content[..colon].Trim(), value = content[(colon + 1)..].Trim();
                    var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    switch (key)
                    {
                        case "player":
                            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pc)
                                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pr))
                                throw Error(fileName, line, $"player: expected a column and a row, found '{value}'");
                            player = (pc, pr);
                            break;
                        case "camera":
                            // Kept as text with its line number, because the ranges can be checked
                            // only once the rows have given the width and height.
                            camera = (line, value);
                            break;
                        case "bottom":
                            // The loader places the bottom row at a fixed height, below the fall line; saying so is allowed.
                            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float bottom) || bottom != MapClasses.BottomY)
                                throw Error(fileName, line, $"bottom: the bottom row always sits at y = {MapClasses.BottomY}; give the ground more or fewer rows instead");
                            break;
                        default:
                            throw Error(fileName, line, $"unknown setting '{key}' (expected player, camera or bottom)");
                    }
                    break;
                case "objects":
                    // Kept for later: the ranges need the layout's size, and the [layout] section
                    // may still follow.
                    objectLines.Add((line, content));
                    break;
                default:
                    throw Error(fileName, line, "text before the first section; start with [level]");
            }
        }

        // Blank lines around the rows are spacing, not sky.
        while (rows.Count > 0 && rows[^1].Text.Length == 0) rows.RemoveAt(rows.Count - 1);
        while (rows.Count > 0 && rows[0].Text.Length == 0) rows.RemoveAt(0);
        if (rows.Count == 0) throw Error(fileName, lines.Length, "no [layout] rows");
        // The longest row sets the width. Trailing spaces were trimmed from each row, so invisible
        // ones cannot widen the map.
        int width = rows.Max(r => r.Text.Length);
        // The loader's bounds, checked before anything is made: a layout the game would refuse is refused here.
        if (width > TiledMap.MaxSide || rows.Count > TiledMap.MaxSide || (long)width * rows.Count > TiledMap.MaxTiles)
            throw Error(fileName, rows.First(r => r.Text.Length == width).Line,
                $"the layout is {width}×{rows.Count} tiles; a map has at most {TiledMap.MaxSide} a side and {TiledMap.MaxTiles} tiles");
        // Runs on the rows before padding and reports the column from 0, the same count that
        // object lines use.
        foreach (var (line, row) in rows)
            for (int c = 0; c < row.Length; c++)
                if (!IsLayoutChar(row[c])) throw Error(fileName, line, $"column {c}: unknown layout character '{row[c]}'");
        // After padding, any column below the width can be read in any row, which At relies on.
        var padded = rows.Select(r => r.Text.PadRight(width)).ToList();
        int height = padded.Count;
        int rowsLine0 = rows[0].Line;

        if (player is not { } start) throw Error(fileName, lines.Length, "no 'player:' line in [level]");
        // Only the upper bounds need a test: NumberStyles.None accepts digits alone, so a negative
        // cell has already been refused.
        if (start.Item1 >= width || start.Item2 >= height)
            throw Error(fileName, rowsLine0, $"the player's cell {start.Item1} {start.Item2} is outside the {width}×{height} layout");

        // Without a camera line the camera may roam the whole layout.
        var cam = (0, 0, width, height);
        if (camera is { } cl)
        {
            var parts = cl.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw Error(fileName, cl.Line, $"camera: expected columns and rows (e.g. 0..199 0..16), found '{cl.Text}'");
            var (c0, c1) = Range(parts[0], width, "column", fileName, cl.Line);
            var (r0, r1) = Range(parts[1], height, "row", fileName, cl.Line);
            // Both ends of a range are included, hence the + 1: 0..199 gives 200 columns, and 5..5
            // gives one.
            cam = (c0, r0, c1 - c0 + 1, r1 - r0 + 1);
        }

        // Object lines are handled in passes. The first collects every name, so that a property
        // may refer to an object further down; the values get their types only in the last pass,
        // when this set is complete.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var parsed = new List<(int Line, string Template, (int, int) Cols, (int, int) RowsRange, List<(string, string)> Props)>();
        foreach (var (line, text1) in objectLines)
        {
            var tokens = Tokens(text1, fileName, line);
            if (tokens.Count < 3) throw Error(fileName, line, $"expected 'template column(s) row(s) [key=value …]', found '{text1}'");
            // A template whose name has a space is written in quotes: "Carnivorous plant".
            string template = tokens[0].Length >= 2 && tokens[0][0] == '"' && tokens[0][^1] == '"' ? tokens[0][1..^1] : tokens[0];
            if (template.Contains('=')) throw Error(fileName, line, $"expected a template name first, found '{template}'");
            if (knownClasses != null && !knownClasses.Contains(template) && !IsRegion(template))
                throw Error(fileName, line, $"unknown template '{template}'");
            var cols = Range(tokens[1], width, "column", fileName, line);
            var rws = Range(tokens[2], height, "row", fileName, line);
            var props = new List<(string, string)>();
            foreach (var t in tokens.Skip(3))
            {
                int eq = t.IndexOf('=');
                if (eq <= 0) throw Error(fileName, line, $"expected key=value, found '{t}'");
                string k = t[..eq];
                // A repeated key is an error here, so the later passes can take each key as unique
                // on its line.
                if (props.Any(p => p.Item1 == k)) throw Error(fileName, line, $"'{k}' is given twice");
                props.Add((k, t[(eq + 1)..]));
            }
            // When no name is given, FirstOrDefault returns a pair of nulls and the pattern does
            // not match, so name stays null.
            var name = props.FirstOrDefault(p => p.Item1 == "name").Item2 is { } given ? Unquote(given) : null;
            if (name != null)
            {
                // A range of a point template becomes one object per cell, and all of them would
                // share the name; a reference could then not tell which is meant. A region stays
                // one object, so it may be named.
                if (!IsRegion(template) && (cols.Item1 != cols.Item2 || rws.Item1 != rws.Item2))
                    throw Error(fileName, line, $"name={name} on a range: a name belongs to one object");
                if (!names.Add(name)) throw Error(fileName, line, $"a second object named '{name}'");
            }
            parsed.Add((line, template, cols, rws, props));
        }

        // The player start and the camera bounds are objects of the map too.
        long count = 2;
        // Counts the objects before any is made, so that a huge range fails at its line instead of
        // filling memory. A region counts as one; a coin line with columns 3..7 and rows 2..3 adds
        // 5 × 2 = 10.
        foreach (var (line, template, (c0, c1), (r0, r1), _) in parsed)
        {
            count += IsRegion(template) ? 1 : (long)(c1 - c0 + 1) * (r1 - r0 + 1);
            if (count > TiledMap.MaxObjects) throw Error(fileName, line, $"this line takes the map past {TiledMap.MaxObjects} objects, the most a map holds");
        }

        var objects = new List<LayoutObject>();
        foreach (var (line, template, (c0, c1), (r0, r1), props) in parsed)
        {
            string name = "";
            Vector2[]? path = null;
            (double X, double Y) offset = (0, 0);
            // One list, and one path array, is shared by all the objects that a line expands to,
            // so changing it through one of them would change the others.
            var typed = new List<(string, LayoutValue)>();
            foreach (var (k, v) in props)
            {
                // The keys name, path, dx and dy shape the object itself and never reach its
                // properties; any other key becomes a typed property in the order written.
                switch (k)
                {
                    case "name": name = Unquote(v); break;
                    case "path": path = ParsePath(v, fileName, line); break;
                    case "dx": offset.X = Number(v, k, fileName, line); break;
                    case "dy": offset.Y = Number(v, k, fileName, line); break;
                    default: typed.Add((k, Typed(v, names))); break;
                }
            }
            if (IsRegion(template))
            {
                objects.Add(new LayoutObject(line, template, name, c0, r0, c1 - c0 + 1, r1 - r0 + 1, typed, path, offset));
                continue;
            }
            // Goes along each row before the next one down. This order becomes the order of ids in
            // the map, so changing it would renumber the objects.
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                    objects.Add(new LayoutObject(line, template, name, c, r, 1, 1, typed, path, offset));
        }
        return new LevelLayout(fileName, padded, start, cam, objects);
    }

    /// <summary>
    /// Has to agree with Tiles: a character allowed here but not handled there would pass the check
    /// and leave an empty cell.
    /// </summary>
    private static bool IsLayoutChar(char ch) =>
        ch is ' ' or '#' or '&' or 'B' or 'H' or '=' or 'P' or 'b' or '~' or '%' || Decor.ContainsKey(ch);

    /// <summary>
    /// A '#' opens a comment only outside quotes and at the start of the line or after white space.
    /// So tint=#ff0000 # red keeps its value and loses only the last part.
    /// </summary>
    private static string StripComment(string s)
    {
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"') quoted = !quoted;
            else if (s[i] == '#' && !quoted && (i == 0 || char.IsWhiteSpace(s[i - 1]))) return s[..i];
        }
        return s;
    }

    /// <summary>Splits on spaces; a double-quoted value keeps its spaces (and stays a string).</summary>
    private static List<string> Tokens(string s, string file, int line)
    {
        // The quote marks stay in the tokens, since Typed needs them to tell the string "12" from
        // the number 12. They may open inside a token: text="a b" is one token. There is no
        // escape, so a quoted value cannot hold a quote mark itself.
        var list = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (char ch in s)
        {
            if (ch == '"') quoted = !quoted;
            if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (sb.Length > 0) { list.Add(sb.ToString()); sb.Clear(); }
                continue;
            }
            sb.Append(ch);
        }
        if (quoted) throw Error(file, line, "a quote is not closed");
        if (sb.Length > 0) list.Add(sb.ToString());
        return list;
    }

    /// <summary>
    /// Reads "3..7" as (3, 7) and a single "5" as (5, 5), both ends included and counted from 0.
    /// The limit is the first number too large. Signs, spaces and an open end such as "3.." fail to
    /// parse, so the result lies within 0 to limit - 1 with first not above last.
    /// </summary>
    private static (int, int) Range(string s, int limit, string what, string file, int line)
    {
        int dots = s.IndexOf("..", StringComparison.Ordinal);
        string a = dots < 0 ? s : s[..dots], b = dots < 0 ? s : s[(dots + 2)..];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int first)
            || !int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int last))
            throw Error(file, line, $"expected a {what} or a {what} range like 3..7, found '{s}'");
        if (last < first) throw Error(file, line, $"the {what} range {s} runs backwards");
        if (last >= limit) throw Error(file, line, $"{what} {last} is outside the layout ({what}s 0 to {limit - 1})");
        return (first, last);
    }

    /// <summary>
    /// The finite test is needed because parsing also accepts words such as NaN and Infinity, which
    /// JSON has no number for.
    /// </summary>
    private static double Number(string v, string key, string file, int line) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && double.IsFinite(f) ? f
            : throw Error(file, line, $"{key}={v}: expected a number");

    /// <summary>"x,y;x,y;…" in tiles relative to the object, x right and y up.</summary>
    private static Vector2[] ParsePath(string v, string file, int line)
    {
        // The value comes with any quote marks still on it, and a space would have ended the
        // token, so a path is written bare: 0,0;3,0;3,2.5 gives three nodes.
        var nodes = v.Split(';');
        if (nodes.Length < 2) throw Error(file, line, $"path={v}: a path needs at least two nodes, x,y;x,y");
        var pts = new Vector2[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            var xy = nodes[i].Split(',');
            if (xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                throw Error(file, line, $"path={v}: node {i + 1} '{nodes[i]}' is not x,y");
            pts[i] = new Vector2(x, y);
        }
        return pts;
    }

    /// <summary>
    /// Takes off one enclosing pair of quotes and returns anything else unchanged.
    /// </summary>
    private static string Unquote(string v) => v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    /// <summary>
    /// The order of the tests decides the type. Quotes force a string; true and false count only in
    /// lower case; whole numbers are tried before floats, which would accept them too. A bare word
    /// that equals an object's name becomes a reference, so naming a new object can change the type
    /// of an existing value elsewhere in the layout. Quote the word to keep it a string.
    /// </summary>
    private static LayoutValue Typed(string v, HashSet<string> names)
    {
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') return new("string", v[1..^1]);
        if (v is "true" or "false") return new("bool", v);
        if (long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) return new("int", v);
        // The digit test leaves words like Infinity as text. A float is rewritten in its shortest
        // form, so 1.50 becomes 1.5.
        if (v.Any(char.IsDigit) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
            return new("float", d.ToString("R", CultureInfo.InvariantCulture));
        if (names.Contains(v)) return new("object", v);
        return new("string", v);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw themselves and it can
    /// also stand inside an expression.
    /// </summary>
    private static LevelFormatException Error(string file, int line, string message) => new($"{file}:{line}: {message}");

    // ---- the map ----

    /// <summary>The map in the map editor's JSON form, one tile row a line; the same layout always gives the same text.</summary>
    /// <param name="tileset">The tileset's name (tiles/&lt;name&gt;.tsj).</param>
    public string ToTiledJson(string tileset)
    {
        // The front layer is written only if some cell uses it, which also decides the next free
        // layer id below.
        var (ground, decor, front) = Tiles();
        bool hasFront = front.Any(t => t != 0);
        // Numbers all the objects before any is written, so a reference can point to a later one.
        // The loop that writes them must count in the same order.
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        int id = FirstObjectId;
        foreach (var o in Objects)
        {
            if (o.Name.Length > 0) ids[o.Name] = id;
            id++;
        }

        var w = new JsonText();
        w.Open('{');
        w.Field("type", "map"); w.Field("version", "1.10"); w.Field("tiledversion", "1.10.2");
        w.Field("orientation", "orthogonal"); w.Field("renderorder", "right-down"); w.Raw("infinite", "false");
        w.Raw("compressionlevel", "-1");
        w.Raw("width", Width); w.Raw("height", Height); w.Raw("tilewidth", Tile); w.Raw("tileheight", Tile);
        // After the loop, id is one past the last object: with four objects, 3 to 6 are used and 7
        // is next. The object layer has id 3 and the front layer, when there is one, has 4.
        w.Raw("nextlayerid", hasFront ? 5 : 4); w.Raw("nextobjectid", id);
        w.Key("tilesets"); w.Open('[');
        // With firstgid 1, tile index 0 is id 1, which matches the + 1 in Tiles.
        w.Line($"{{\"firstgid\": 1, \"source\": \"../tiles/{tileset}.tsj\"}}");
        w.Close(']');
        w.Key("layers"); w.Open('[');
        // The order in the list is the drawing order in the map format, so decor lies behind the
        // ground. The ids are fixed separately: the object layer keeps 3 whether or not a front
        // layer comes before it.
        TileLayer(w, 1, "decor", decor);
        TileLayer(w, 2, "ground", ground);
        // Ground that the hero walks behind: drawn in front of him, solid to nothing (a hidden passage).
        if (hasFront) TileLayer(w, 4, "front", front, $"[{{\"name\": \"collide\", \"type\": \"bool\", \"value\": false}}, {{\"name\": \"sortingLayer\", \"type\": \"int\", \"value\": {GameLayers.FrontSorting}}}]");
        w.Open('{');
        w.Raw("id", 3); w.Field("name", "objects"); w.Field("type", "objectgroup"); w.Field("draworder", "topdown");
        w.Raw("x", 0); w.Raw("y", 0); w.Raw("opacity", 1); w.Raw("visible", "true");
        w.Key("objects"); w.Open('[');
        var pa = AnchorOf(MapClasses.PlayerStart);
        // Map y runs down from the top, while anchors are measured up from the cell's bottom edge,
        // which lies at Row + 1. With the start's anchor (0, 0), cell 3 12 gives the point 3 tiles
        // right and 13 down.
        w.Line(ObjectJson(1, "PlayerStart", MapClasses.PlayerStart, (Player.Column + pa.X) * Tile, (Player.Row + 1 - pa.Y) * Tile, 0, 0, true, null, null, ids));
        // A rectangle is placed by its top-left corner, so the row is used without the + 1 of a
        // point.
        w.Line(ObjectJson(2, "CameraBounds", MapClasses.CameraBounds, Camera.Column * Tile, Camera.Row * Tile,
            Camera.Columns * Tile, Camera.Rows * Tile, false, null, null, ids));
        id = FirstObjectId;
        foreach (var o in Objects)
        {
            if (o.IsRegion)
            {
                // dy is written as up, so it is subtracted: a region at row 4 with dy=0.5 starts
                // 3.5 tiles from the top.
                double x = (o.Column + o.Offset.X) * (double)Tile, y = (o.Row - o.Offset.Y) * (double)Tile;
                w.Line(ObjectJson(id++, o.Name, o.Template, x, y, o.Columns * Tile, o.Rows * Tile, false, o.Path, o.Properties, ids));
            }
            else
            {
                // Cell anchors are exact in pixels; the loader turns them back into the same tiles.
                var a = AnchorOf(o.Template);
                // For a coin at column 5, row 3, the anchor (0.5, 0.5) gives 5.5 tiles across and
                // 3 + 1 - 0.5 = 3.5 down, the middle of its cell. A positive dx moves it right and
                // a positive dy up.
                double px = (o.Column + a.X + o.Offset.X) * Tile;
                double py = (o.Row + 1 - a.Y - o.Offset.Y) * Tile;
                w.Line(ObjectJson(id++, o.Name, o.Template, px, py, 0, 0, true, o.Path, o.Properties, ids));
            }
        }
        w.Close(']');
        w.Close('}');
        w.Close(']');
        w.Close('}');
        return w.ToString();
    }

    /// <summary>
    /// Takes x, y, width and height in pixels, already converted by the caller. Only the path is
    /// still in tiles and is converted here.
    /// </summary>
    private string ObjectJson(int id, string name, string cls, double x, double y, int width, int height, bool point,
        Vector2[]? path, IReadOnlyList<(string Key, LayoutValue Value)>? props, Dictionary<string, int> ids)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"id\": {id}, \"name\": {JsonText.Quote(name)}, \"type\": {JsonText.Quote(cls)}, ");
        if (point) sb.Append("\"point\": true, ");
        sb.Append(CultureInfo.InvariantCulture, $"\"x\": {JsonText.Num(x)}, \"y\": {JsonText.Num(y)}, \"width\": {width}, \"height\": {height}, \"rotation\": 0, \"visible\": true");
        if (path != null)
        {
            // The nodes are relative to the object's own position. Their y is negated because the
            // layout counts it upwards and the map downwards.
            sb.Append(", \"polyline\": [");
            for (int i = 0; i < path.Length; i++)
                sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{\"x\": {JsonText.Num(path[i].X * (double)Tile)}, \"y\": {JsonText.Num(-path[i].Y * (double)Tile)}}}");
            sb.Append(']');
        }
        if (props is { Count: > 0 })
        {
            sb.Append(", \"properties\": [");
            for (int i = 0; i < props.Count; i++)
            {
                var (k, v) = props[i];
                // Strings are quoted, references become the target's id, and the other types go in
                // bare because their text serves as the JSON literal.
                string value = v.Type switch
                {
                    "string" => JsonText.Quote(v.Text),
                    "object" => ids[v.Text].ToString(CultureInfo.InvariantCulture),
                    _ => v.Text,
                };
                sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{\"name\": {JsonText.Quote(k)}, \"type\": \"{v.Type}\", \"value\": {value}}}");
            }
            sb.Append(']');
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Expects Width × Height ids, row after row. The properties argument is finished JSON and is
    /// written without quoting.
    /// </summary>
    private void TileLayer(JsonText w, int id, string name, int[] data, string? properties = null)
    {
        w.Open('{');
        w.Raw("id", id); w.Field("name", name); w.Field("type", "tilelayer");
        w.Raw("width", Width); w.Raw("height", Height); w.Raw("x", 0); w.Raw("y", 0); w.Raw("opacity", 1); w.Raw("visible", "true");
        if (properties != null) w.Raw("properties", properties);
        w.Key("data"); w.Open('[');
        for (int r = 0; r < Height; r++)
            w.Line(string.Join(",", new ArraySegment<int>(data, r * Width, Width)));
        w.Close(']');
        w.Close('}');
    }

    /// <summary>
    /// The ground (solid), decor and front layers as global tile ids, row by row from the top. False
    /// ground ('&amp;') is shaped as ground with its neighbours but goes to the front layer.
    /// </summary>
    public (int[] Ground, int[] Decor, int[] Front) Tiles()
    {
        // A cell's place in each array is r * Width + c. Cells that nothing writes to stay 0,
        // which means empty.
        var ground = new int[Width * Height];
        var decor = new int[Width * Height];
        var front = new int[Width * Height];
        for (int r = 0; r < Height; r++)
        {
            for (int c = 0; c < Width; c++)
            {
                char ch = At(c, r);
                // Stays -1 for characters that are not ground, ledge, block or plank; those go on
                // to the decor choice below.
                int tile = -1;
                switch (ch)
                {
                    case '#' or '&':
                        // left and right mean there is earth on that side, while top and below
                        // mean that side is open. Earth on the left only therefore makes a
                        // right-hand edge. Being open above wins over being open below: a thin
                        // floor gets grass, not an underside. Three '#' in a row under open sky
                        // and over earth give tiles 0, 1 and 2, stored as 1, 2 and 3.
                        bool left = IsEarth(At(c - 1, r)), right = IsEarth(At(c + 1, r));
                        bool top = !IsEarth(At(c, r - 1)), below = !IsEarth(At(c, r + 1));
                        tile = top ? (left && right ? GrassT : left ? GrassTR : right ? GrassTL : GrassCol)
                            : below ? (left && right ? EarthB : left ? EarthBR : right ? EarthBL : EarthCol)
                            : (left && right ? Earth : left ? EarthR : right ? EarthL : EarthCol);
                        break;
                    case 'B': tile = Step; break;
                    case 'H': tile = Hard; break;
                    case 'P': tile = Plank; break;
                    case '=':
                        // "===" gives the left, middle and right pieces; a ledge one cell wide
                        // gets the left piece.
                        bool l = At(c - 1, r) == '=', rr = At(c + 1, r) == '=';
                        tile = l && rr ? LedgeM : l ? LedgeR : LedgeL;
                        break;
                }
                // The continue keeps a cell from being written to decor as well. A '&' leaves the
                // ground layer empty at its cell.
                if (tile >= 0) { (ch == '&' ? front : ground)[r * Width + c] = tile + 1; continue; }
                // A bush takes its ends from the row: "bbbb" is left, middle, middle, right, and a
                // lone b is the left piece. Water and lava look only upwards, so the top cell of
                // each column gets the surface tile and those under it the plain one.
                int d = ch switch
                {
                    'b' => At(c - 1, r) != 'b' ? BushL : At(c + 1, r) != 'b' ? BushR : BushM,
                    '~' => At(c, r - 1) == '~' ? Water : WaterTop,
                    '%' => At(c, r - 1) == '%' ? Lava : LavaTop,
                    _ => Decor.TryGetValue(ch, out int t) ? t : -1,
                };
                if (d >= 0) decor[r * Width + c] = d + 1;
            }
        }
        return (ground, decor, front);
    }

    /// <summary>
    /// '&amp;' counts as earth so that real ground beside a hidden passage shows no edge that would
    /// give it away.
    /// </summary>
    private static bool IsEarth(char ch) => ch is '#' or '&';

    /// <summary>
    /// Accepts cells outside the layout, so Tiles can ask for any neighbour without checking.
    /// Beyond the sides and the top it answers a space, so ground in the first and last columns is
    /// drawn with an outer edge.
    /// </summary>
    private char At(int c, int r)
    {
        // The ground goes on below the map, so the bottom row is earth, not an underside.
        if (r >= Height) return c >= 0 && c < Width && IsEarth(Rows[Height - 1][c]) ? '#' : ' ';
        if (c < 0 || r < 0 || c >= Width) return ' ';
        return Rows[r][c];
    }

    /// <summary>A small writer for the map's JSON: one key a line, tile rows and objects on one line each.</summary>
    private sealed class JsonText
    {
        private readonly StringBuilder _sb = new();
        /// <summary>
        /// One entry for each open bracket, true until something has been written inside it. Its
        /// size also gives the indent.
        /// </summary>
        private readonly Stack<bool> _first = new();
        /// <summary>
        /// Set between a key and its value, so that the value follows on the same line without a
        /// comma.
        /// </summary>
        private bool _pendingKey;
        private int Depth => _first.Count;

        public static string Quote(string s)
        {
            var sb = new StringBuilder("\"");
            foreach (char ch in s)
            {
                if (ch is '"' or '\\') sb.Append('\\').Append(ch);
                else if (ch < ' ') sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
                else sb.Append(ch);
            }
            return sb.Append('"').ToString();
        }

        public static string Num(double v)
        {
            // Turns negative zero into plain zero. Negating a path's y of 0 yields -0, which would
            // otherwise be written as "-0".
            if (v == 0) v = 0;
            return v.ToString("R", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Runs before each item and puts the comma in front of it, so no item needs to know
        /// whether another follows. In a new array the first Line gets no comma and flips the flag;
        /// the second sees false and gets one. The outermost bracket finds the stack empty and
        /// starts the text directly.
        /// </summary>
        private void Next()
        {
            // A value right after its key stays on the key's line.
            if (_pendingKey) { _pendingKey = false; return; }
            if (_first.Count > 0)
            {
                if (!_first.Peek()) _sb.Append(',');
                _first.Pop();
                _first.Push(false);
                _sb.Append('\n').Append(' ', Depth);
            }
        }

        /// <summary>
        /// Next has to run before the push, since the comma and indent belong to the enclosing
        /// bracket.
        /// </summary>
        public void Open(char bracket) { Next(); _sb.Append(bracket); _first.Push(true); }
        /// <summary>
        /// Must be followed by its value through Open or Line; another key straight after it would
        /// land on the same line without a comma.
        /// </summary>
        public void Key(string key) { Next(); _sb.Append(Quote(key)).Append(": "); _pendingKey = true; }

        public void Close(char bracket)
        {
            // Popping first brings the indent back to the level of the line that opened the
            // bracket. The caller passes the matching bracket, which is not checked.
            _first.Pop();
            _sb.Append('\n').Append(' ', Depth).Append(bracket);
        }

        public void Field(string key, string value) { Next(); _sb.Append(Quote(key)).Append(": ").Append(Quote(value)); }
        /// <summary>
        /// Writes the value without quotes. Booleans are passed as the texts "true" and "false",
        /// because a C# bool would come out as "True", which is not JSON.
        /// </summary>
        public void Raw(string key, object value) { Next(); _sb.Append(Quote(key)).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)); }
        public void Line(string json) { Next(); _sb.Append(json); }

        public override string ToString() => _sb.ToString() + "\n";
    }
}
