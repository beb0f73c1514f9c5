/*
 * Generates the map files of the levels named on the command line from their text layouts, writing
 * only those whose content changed. The asset folder is set before the level list and root are
 * read, since both are used to find the files. The exit code is 0 on success, 1 when a level fails
 * and 2 for wrong arguments.
 */
using System.Globalization;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Scenes;

// Writes assets/levels/levelNN.tmj from levelNN.txt.
//   dotnet run --project tools/Hopwick.LevelMaker -- 3          one level
//   dotnet run --project tools/Hopwick.LevelMaker -- all        every level that has a layout
//   … -- all --assets path/to/assets
int at = Array.IndexOf(args, "--assets");
if (at >= 0 && at + 1 < args.Length) AssetPaths.Use(args[at + 1]);
// Without --assets, at is -1 and at + 1 is 0, so the at < 0 test keeps the first argument from
// being dropped.
var which = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (at < 0 || i != at + 1)).ToList();
if (which.Count == 0)
{
    Console.Error.WriteLine("usage: Hopwick.LevelMaker <level number>… | all [--assets <folder>]");
    return 2;
}
try
{
    var list = LevelList.Current;
    string root = AssetPaths.Root;
    var levels = new List<LevelInfo>();
    foreach (var w in which)
    {
        if (w == "all") levels.AddRange(list.Levels.Where(l => File.Exists(LevelMaps.LayoutPath(l, root))));
        else if (int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) levels.Add(list.Level(n));
        else { Console.Error.WriteLine($"'{w}' is not a level number or 'all'."); return 2; }
    }
    var known = LevelMaps.KnownClasses();
    int failed = 0;
    foreach (var level in levels)
    {
        try
        {
            var (path, json) = LevelMaps.Generate(level, root, known);
            bool same = File.Exists(path) && File.ReadAllText(path) == json;
            if (!same) File.WriteAllText(path, json);
            Console.WriteLine($"{(same ? "unchanged" : "wrote")} levels/{Path.GetFileName(path)}");
        }
        catch (LevelFormatException ex)
        {
            // One bad layout is reported and counted, and the remaining levels are still
            // generated.
            Console.Error.WriteLine(ex.Message);
            failed++;
        }
    }
    return failed == 0 ? 0 : 1;
}
catch (LevelFormatException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
