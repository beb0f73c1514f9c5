/*
 * Stores measured jump windows as tab-separated text, one table per level, and sums them up in a
 * README. Write turns the windows and a fingerprint into text that it returns without saving, and
 * Read parses such text back into the same records, so the two must agree on marks and column
 * order. Fingerprint hashes the files a measurement rests on, and comparing its result with the
 * one Read returns shows whether a table is stale. WriteSummary reads the tables found in a folder
 * and does not check their fingerprints.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;

namespace Hopwick.LevelBot;

/// <summary>
/// The measured windows as committed tables, one per level, each naming the run and map it was measured
/// on so that a table left behind by a changed level is seen as stale.
/// </summary>
public static class WindowTable
{
    private const string RunMark = "# run ";
    /// <summary>
    /// Read skips the header only when it equals this text exactly. After a change here, the header
    /// of an older table would be parsed as a row and fail on its first field.
    /// </summary>
    private const string Columns = "frame\tcolumn\tkind\tearly\tlate\tsize\tpath\tclears";

    public static string Folder => Path.Combine(AssetPaths.Root, "..", "tools", "levels", "windows");

    /// <summary>
    /// Pads to two digits, so level 7 gives level07.tsv.
    /// </summary>
    public static string PathOf(string folder, int level) => Path.Combine(folder, $"level{level:00}.tsv");

    /// <summary>A short hash of the level's committed replay and map, which together fix every jump.</summary>
    public static string Fingerprint(int level, string replay)
    {
        using var sha = SHA256.Create();
        // Raw bytes are hashed, replay first and then map, so even a changed line ending in either
        // gives a new fingerprint.
        var bytes = File.ReadAllBytes(replay).Concat(File.ReadAllBytes(LevelScene.MapPath(level))).ToArray();
        // Keeps 16 hex digits, the first 8 bytes of the hash. Another length or letter case would
        // make existing tables look stale.
        return Convert.ToHexString(sha.ComputeHash(bytes))[..16].ToLowerInvariant();
    }

    /// <summary>
    /// Fields follow the order Read indexes them in, with invariant numbers and bare \n endings,
    /// whatever the machine's culture.
    /// </summary>
    public static string Write(int level, string fingerprint, IReadOnlyList<JumpWindow> windows)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"# Timing windows of level {level}'s committed run, in frames (tools/Hopwick.LevelBot --windows).\n");
        sb.Append(RunMark).Append(fingerprint).Append('\n');
        sb.Append(Columns).Append('\n');
        foreach (var w in windows)
            sb.Append(CultureInfo.InvariantCulture,
                $"{w.Frame}\t{w.Column}\t{(w.Air ? "air" : "ground")}\t{w.Early}\t{w.Late}\t{w.Size}\t{(w.Relaxed ? "relaxed" : "main")}\t{w.Clears}\n");
        return sb.ToString();
    }

    /// <summary>Reads a table: the fingerprint it names and its rows.</summary>
    /// <exception cref="FormatException">A line of it cannot be read (the message names file and line).</exception>
    public static (string Fingerprint, List<JumpWindow> Windows) Read(string path)
    {
        string? fingerprint = null;
        var rows = new List<JumpWindow>();
        int n = 0;
        foreach (var line in File.ReadLines(path))
        {
            // Counts skipped lines too, so an error names the real line in the file.
            n++;
            // Must come before the '#' test below, which would otherwise skip this line as a plain
            // comment.
            if (line.StartsWith(RunMark, StringComparison.Ordinal)) { fingerprint = line[RunMark.Length..].Trim(); continue; }
            if (line.StartsWith('#') || line == Columns || line.Length == 0) continue;
            var f = line.Split('\t');
            try
            {
                if (f.Length != 8) throw new FormatException("expected 8 columns");
                int I(int k) => int.Parse(f[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                var w = new JumpWindow(long.Parse(f[0], CultureInfo.InvariantCulture), I(1), f[2] == "air", I(3), I(4), f[7], f[6] == "relaxed");
                // Size is computed from early and late, so its column serves only as a check:
                // early 4 and late 7 must come with 12.
                if (w.Size != I(5)) throw new FormatException("size is not early + late + 1");
                rows.Add(w);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                throw new FormatException($"{path}:{n}: {ex.Message}");
            }
        }
        return (fingerprint ?? throw new FormatException($"{path}: no '{RunMark.Trim()}' line"), rows);
    }

    /// <summary>Writes the folder's README: one line a level, from its table.</summary>
    public static int WriteSummary(string folder)
    {
        var sb = new StringBuilder();
        // The limits 12, 6 and 3 are typed in by hand and must follow Reach, MainPath and Anywhere
        // in TimingWindows. The blank last line ends the table's separator row, so the first level
        // starts on its own line.
        sb.Append("""
            # Timing windows

            For every jump of a level's committed run: how many frames earlier (`early`) and later (`late`)
            the press can come while the same run still lives and lands where it did, with the stars it had
            there. `size` is the whole window (early + late + 1); a window that reached the edge of what
            was tried (12 frames a side) is wide open. Jumps under water are strokes, not measured.
            The rule: a main-path jump has a window of at least 6 frames (0.1 s); a jump on the way to
            Star 3 or in a castle ("relaxed") at least 3. `LevelTimingTests` holds every level to it and
            fails when a table is older than its level's run or map.

            Measure again after changing a level or its run:

                tools/levels/windows.sh 7           # one level
                tools/levels/windows.sh             # all of them, side by side

            | Level | Jumps | Narrowest main path | Narrowest relaxed | Median | Too tight |
            |---|---|---|---|---|---|

            """);
        for (int level = 1; level <= GameScenes.LevelCount; level++)
        {
            string path = PathOf(folder, level);
            if (!File.Exists(path)) { sb.Append(CultureInfo.InvariantCulture, $"| {level} | not measured | | | | |\n"); continue; }
            var rows = Read(path).Windows;
            // Min throws on an empty sequence of ints, so a level without jumps of that kind shows
            // a dash.
            string Min(IEnumerable<JumpWindow> ws) => ws.Any() ? ws.Min(w => w.Size).ToString(CultureInfo.InvariantCulture) : "–";
            var sizes = rows.Select(w => w.Size).Order().ToList();
            // With an even count this takes the upper of the two middle sizes: 5, 7, 9, 12 gives
            // 9.
            string median = sizes.Count == 0 ? "–" : sizes[sizes.Count / 2].ToString(CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture,
                $"| {level} | {rows.Count} | {Min(rows.Where(w => !w.Relaxed))} | {Min(rows.Where(w => w.Relaxed))} | {median} | {rows.Count(TimingWindows.Breaks)} |\n");
        }
        // Written only after all levels are read, so a malformed table throws first and leaves the
        // old README in place.
        File.WriteAllText(Path.Combine(folder, "README.md"), sb.ToString());
        return 0;
    }
}
