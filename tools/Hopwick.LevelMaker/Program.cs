/*
 * Turns the level arguments into a list of levels, generates each one's map JSON through LevelMaps
 * and writes the files that differ. All arguments are resolved before the first write, so a bad
 * one stops the run with nothing written. The exit code is 0 on success, 1 when a level or the
 * content fails, 2 for bad arguments.
 */
using System.Globalization;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

// Writes levels/levelNN.tmj from levelNN.txt.
//   dotnet run --project tools/Hopwick.LevelMaker -- 3          one level
//   dotnet run --project tools/Hopwick.LevelMaker -- all        every level that has a layout
//   … -- all --assets path/to/assets                            another copy of the assets
//   … -- all --pack path/to/pack                                a level pack's levels (over the assets)
string? Option(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}
string? assets = Option("--assets"), pack = Option("--pack");
// Drops option names and the value after each, so "3 --pack p" leaves just "3"; the i == 0 test
// keeps args[i - 1] in range.
var which = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] is not ("--assets" or "--pack"))).ToList();
if (which.Count == 0)
{
    Console.Error.WriteLine("usage: Hopwick.LevelMaker <level number>… | all [--assets <folder>] [--pack <folder>]");
    return 2;
}
try
{
    var roots = new List<string> { assets ?? AssetPaths.Root };
    if (pack != null) roots.Add(pack);
    var content = GameContent.Over(roots);
    var list = content.Levels;
    var levels = new List<LevelInfo>();
    foreach (var w in which)
    {
        if (w == "all") levels.AddRange(list.Levels.Where(l => File.Exists(LevelMaps.LayoutPath(l, content))));
        else if (int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) levels.Add(list.Level(n));
        else { Console.Error.WriteLine($"'{w}' is not a level number or 'all'."); return 2; }
    }
    var known = LevelMaps.KnownClasses();
    int failed = 0;
    foreach (var level in levels)
    {
        try
        {
            var (path, json) = LevelMaps.Generate(level, content, known);
            // Matching text is not rewritten, which keeps the file's timestamp.
            bool same = File.Exists(path) && File.ReadAllText(path) == json;
            if (!same) File.WriteAllText(path, json);
            Console.WriteLine($"{(same ? "unchanged" : "wrote")} levels/{Path.GetFileName(path)}");
        }
        catch (LevelFormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            // A malformed level is counted and the loop goes on; other exceptions end the run.
            failed++;
        }
    }
    return failed == 0 ? 0 : 1;
}
catch (Exception ex) when (ex is LevelFormatException or DirectoryNotFoundException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
