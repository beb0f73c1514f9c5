/*
 * Reads the command line, picks one mode and returns its result as the process exit code. The
 * default mode, Find, runs a Search over an IPool, lets Repair search again around jumps with too
 * narrow a window, writes the replay and plays it back in Check. Trace, Polish and Windows start
 * from a replay already on disk, while the summary, curve and twins modes need no level and run
 * before the level is checked. Check and Trace get a fresh headless game from Host and delete its
 * temporary folder when they end.
 */
using System.Diagnostics;
using System.Globalization;
using Hopwick.Game;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;

namespace Hopwick.LevelBot;

/// <summary>
/// Finds a run through a level that follows the BotWaypoint route of its map (all three stars, then the
/// mast) and writes it as the level's replay.
/// </summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad argument. The --worker
    /// and --assets switches are accepted by Main but not listed here.
    /// </summary>
    private const string Usage = """
        usage: Hopwick.LevelBot --level N [options]
          --out FILE          where to write the run (default assets/levels/levelNN.replay)
          --seed S            the game's random seed (default 1; the tests play replays with seed 1)
          --workers K         worker processes playing tries side by side (default: cores − 1, at most 14; 0: none)
          --time-limit SEC    give up after this many seconds (the partial run is kept)
          --resume FILE       go on from a partial run (the tool writes OUT.partial as it meets waypoints, and
                              OUT.partial.far with the farthest run when it gives up)
          --margin M          take only jump presses that still work moved up to M frames earlier or later
                              (a window of 2M frames; default 3, 0 takes any press that works)
          --verbose           also print every dead end
          --quiet             print only the result
          --trace FROM TO     play --out (or --resume) and print the summary of every frame from FROM to TO
          --windows           measure the timing window of every jump of the run in --out (default the
                              committed replay) and print them; --table FILE also writes them as a table
          --polish            move each press of --out whose window is too narrow to the nearby frame with the
                              widest window that still takes the stars and the mast, and rewrite --out
          --curve DIR         write DIR/curve.md and DIR/curve.png: threats per 100 columns and the narrowest
                              window of every level
          --twins             print every pair of levels whose layouts share more than a fifth of their columns
          --summary DIR       write DIR/README.md from the tables DIR/levelNN.tsv that --windows wrote
        """;

    /// <summary>
    /// Returns 2 for a bad command line, 1 when the map is malformed or a mode reports failure, and
    /// 0 otherwise.
    /// </summary>
    public static int Main(string[] args)
    {
        // Level 0 means none was given. One core is left free for this process: 8 cores give 7
        // workers, 32 are capped at 14, and a single core gives 0, which makes Find play in this
        // process.
        int level = 0, seed = 1, margin = 3, workers = Math.Clamp(Environment.ProcessorCount - 1, 0, 14);
        string? output = null, resume = null;
        double? limit = null;
        bool verbose = false, quiet = false, worker = false, windows = false, polish = false;
        string? table = null, summary = null, curve = null;
        bool twins = false;
        // A negative start means no trace was asked for. Int() refuses a sign, so a start read
        // from the command line is 0 or more and frame 0 stays usable.
        long traceFrom = -1, traceTo = -1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own i forward, so the value is not read again as an option.
                // When nothing follows, i stays put and the message quotes the argument read last.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                // Takes bare digits: "-3", "+3" or " 3" raises a FormatException, which ends in
                // the usage text and exit code 2.
                int Int() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--level": level = Int(); break;
                    // Parsed apart from Int() because a seed may be negative.
                    case "--seed": seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--workers": workers = Int(); break;
                    case "--margin": margin = Int(); break;
                    case "--out": output = Next(); break;
                    case "--resume": resume = Next(); break;
                    case "--time-limit": limit = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--verbose": verbose = true; break;
                    case "--quiet": quiet = true; break;
                    // Hands the process to ProcessPool.Serve further down, in place of a search of
                    // its own.
                    case "--worker": worker = true; break;
                    // Takes effect while parsing goes on, so it comes before the default output
                    // path is built from AssetPaths.Root.
                    case "--assets": AssetPaths.Use(Next()); break;
                    // The two calls run in this order, so the first value is the start frame and
                    // the second the end frame.
                    case "--trace": traceFrom = Int(); traceTo = Int(); break;
                    case "--windows": windows = true; break;
                    case "--polish": polish = true; break;
                    case "--table": table = Next(); break;
                    case "--summary": summary = Next(); break;
                    case "--curve": curve = Next(); break;
                    case "--twins": twins = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            // These three modes work without --level, so they must return before the range check
            // below, which would refuse the default level 0.
            if (summary != null) return WindowTable.WriteSummary(summary);
            if (curve != null) return LevelStats.WriteCurve(curve);
            if (twins) return Twins();
            if (level < 1 || level > GameScenes.LevelCount) throw new ArgumentException($"--level must be 1 to {GameScenes.LevelCount}");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Level 3 gives level03.replay. Trace, Polish and Windows read this same path, so without
        // --out they work on the level's replay in the assets folder.
        output ??= Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.replay");
        try
        {
            // Loaded before a mode is chosen, so a malformed route ends each mode below with exit
            // code 1, even those that take just the level number.
            var route = Route.Of(level);
            // When several mode switches are given the first match here wins: worker, trace,
            // polish, windows, then the search.
            if (worker) return ProcessPool.Serve(route, seed);
            if (traceFrom >= 0) return Trace(level, seed, resume ?? output, traceFrom, traceTo);
            if (polish) return Polish(level, seed, output);
            if (windows) return Windows(level, seed, output, table);
            return Find(route, seed, workers, output, resume, limit, verbose, quiet, margin);
        }
        catch (LevelFormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Searches, repairs, writes and checks a run. It returns 0 when the written replay passes
    /// Check, and 1 when no run was found or the check failed.
    /// </summary>
    private static int Find(Route route, int seed, int workers, string output, string? resume, double? limit, bool verbose, bool quiet, int margin)
    {
        var sw = Stopwatch.StartNew();
        List<ReplayEvent>? start = null;
        long startEnd = 0;
        if (resume != null)
        {
            start = Replay.Load(resume).Events.ToList();
            // The end has to be known apart from the events, because a segment usually goes on
            // after its last input: a heading given at frame 120 with no jump ends at 132.
            startEnd = EndOf(resume, start);
            if (!quiet) Console.WriteLine($"resuming from {resume}: {start.Count} events to frame {startEnd}");
        }
        // Zero workers still means one host, the LocalPool's, hence the Math.Max.
        if (!quiet) Console.WriteLine($"level {route.Level}: {route.Waypoints.Count} waypoints, {Math.Max(workers, 1)} host(s){(workers > 0 ? " in worker processes" : "")}");
        using IPool pool = workers > 0 ? new ProcessPool(workers, route.Level, seed) : new LocalPool(route, seed);
        var search = new Search(route, pool)
        {
            Partial = output + ".partial",
            TimeLimit = limit is { } l ? TimeSpan.FromSeconds(l) : null,
            Verbose = verbose, Quiet = quiet, Margin = margin,
        };
        // Null means the search ran out of time or options; the partial files are then the way to
        // go on or to see what stopped it.
        var events = search.Run(start, startEnd);
        int tries = search.Tries;
        // With margin 0 any press that works is accepted, so there is nothing to repair. The
        // searches in here have a time limit of their own and are not bound by --time-limit.
        if (events != null && margin > 0) events = Repair(route, seed, pool, events, margin, quiet, ref tries);
        // Put together after Repair, so the pool's counters and the tries include the repair work.
        string cost = $"{tries} tries, {pool.FreshStarts} fresh starts, {pool.FramesRun} frames played, {sw.Elapsed.TotalSeconds:0.0}s";
        if (events == null)
        {
            Console.Error.WriteLine($"No run found ({cost}); the last waypoint met is in {output}.partial, the farthest run in {output}.partial.far.");
            return 1;
        }
        string header = string.Join('\n',
            $"Level {route.Level} from the start to the goal mast, following its BotWaypoint route:",
            "  " + string.Join(", ", route.Waypoints.Select(w => w.Name)) + ".",
            $"Played headless with seed {seed} from an empty data folder; one ButtonOrder a line:",
            "-1 left, 0 stop, 1 right, 2 jump, 3 fire. Made by tools/Hopwick.LevelBot.");
        // Written before the check because Check plays the file itself, which also covers writing
        // and reading it back. A run that fails the check stays on disk.
        File.WriteAllText(output, Replay.Write(events, header));
        Console.WriteLine($"wrote {output}: {events.Count} events ({cost})");
        // File.Delete accepts a missing file, which is usual for the .far file: the search writes
        // that one when it gives up.
        File.Delete(output + ".partial");
        File.Delete(output + ".partial.far");
        return Check(route.Level, seed, output) ? 0 : 1;
    }

    /// <summary>
    /// The search judges a press by the segment it is in; a later segment can still narrow it (an air jump
    /// added, a turn). Measured over the whole run, a jump whose window breaks the rule is searched again
    /// from a little before it with a wider margin, further back each time it stays too tight.
    /// </summary>
    private static List<ReplayEvent> Repair(Route route, int seed, IPool pool, List<ReplayEvent> events, int margin, bool quiet, ref int tries)
    {
        // How often the jump at a given frame has been searched again. The count drives both how
        // far back the cut goes and how much the margin grows.
        var attempts = new Dictionary<long, int>();
        // Counts the jumps whose window breaks the rule and hands out the first of them in
        // Measure's order, or null when there is none.
        int Breaking(List<ReplayEvent> run, out JumpWindow? first)
        {
            var bad = TimingWindows.Measure(route.Level, run, seed).Where(TimingWindows.Breaks).ToList();
            first = bad.FirstOrDefault();
            return bad.Count;
        }
        int breaks = Breaking(events, out var worst);
        // Ends when no jump breaks the rule, after 12 rounds, or when the same frame comes up for
        // a fourth time.
        for (int round = 0; round < 12 && worst != null; round++)
        {
            int n = attempts.GetValueOrDefault(worst.Frame);
            if (n >= 3) break;
            attempts[worst.Frame] = n + 1;
            // Each attempt goes one segment further back. For a press at frame 500 the three
            // attempts look back to 476, 464 and 452, with the margin raised by 1, 2 and 3.
            long back = worst.Frame - (n + 2) * Search.Segment;
            // Cut at the start of a segment: the last heading at or before that frame.
            long cut = events.Where(e => e.Code != 2 && e.Frame <= back).Select(e => e.Frame).DefaultIfEmpty(0).Max();
            if (!quiet) Console.WriteLine($"the jump at frame {worst.Frame} (column {worst.Column}) has a window of {worst.Size}: searching again from frame {cut} with margin {margin + n + 1}");
            // Partial is left unset, so this search does not touch the partial files of the main
            // one. It shares the pool, whose hosts go on from wherever they stand or start again.
            var again = new Search(route, pool) { Quiet = true, Margin = margin + n + 1, TimeLimit = TimeSpan.FromMinutes(5) };
            List<ReplayEvent>? run;
            try { run = again.Run(events.Where(e => e.Frame < cut).ToList(), cut); }
            catch (InvalidOperationException ex) { Console.Error.WriteLine($"  {ex.Message}"); continue; }
            tries += again.Tries;
            // Nothing found: the run and its worst jump stay as they were, so the next round tries
            // the same jump from further back.
            if (run == null) continue;
            int b = Breaking(run, out var w);
            // A new run must be an improvement: fewer tight jumps, or as many with the first one
            // later. From 2 to 2 it is taken if the first moves from frame 500 to 620, and dropped
            // if it moves to 480. This keeps the rounds from going round in circles.
            if (b < breaks || (b == breaks && w != null && w.Frame > worst.Frame))
            {
                (events, breaks, worst) = (run, b, w);
                if (!quiet) Console.WriteLine($"  {b} jumps too tight now");
            }
        }
        // The best run met, which may still hold tight jumps when the attempts ran out.
        return events;
    }

    /// <summary>Plays the written file as the tests will, through the replay reader: mast and three stars.</summary>
    private static bool Check(int level, int seed, string replay)
    {
        using var host = Host(level, seed, replay, out string data);
        try
        {
            while (host.Frame <= host.ReplayLastFrame + 180) host.RunFrame(1f / 60f);
            // Read 180 frames, three seconds of play, after the replay's last event, which leaves
            // time for a final jump to end at the mast. A missing player or animator counts as a
            // failure.
            var rules = Probe.Player(host)?.GetComponent<PlayerBehaviour>();
            bool ok = rules != null && (rules.anim?.GetBool("Finished") ?? false) && StarCode.Count(rules.stars) == 3;
            Console.WriteLine(ok ? "checked: the replay reaches the mast with all three stars" : "CHECK FAILED: " + host.SummaryJson());
            return ok;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Where a partial run's last segment ends: its header says so; otherwise just after its last event.</summary>
    private static long EndOf(string path, List<ReplayEvent> events)
    {
        foreach (var line in File.ReadLines(path))
        {
            // The mark may stand anywhere in a line that starts with '#': "# end frame 1234" gives
            // 1234.
            int at = line.IndexOf(Search.EndMark, StringComparison.Ordinal);
            if (line.StartsWith('#') && at >= 0 && long.TryParse(line[(at + Search.EndMark.Length)..].Trim(), CultureInfo.InvariantCulture, out long end)) return end;
        }
        // An event at frame 90 is applied while frame 90 is played, so the run must reach at least
        // 91 to include it. An empty run ends at 0.
        return events.Count == 0 ? 0 : events[^1].Frame + 1;
    }

    /// <summary>
    /// Starts a headless game on the level with the replay as its input and a new temporary folder
    /// for its data, so earlier saves cannot change the result. The caller owns both: it disposes
    /// the host and deletes the folder returned in data.
    /// </summary>
    private static GameHost Host(int level, int seed, string replay, out string data)
    {
        data = Directory.CreateTempSubdirectory("hopwick-bot-check-").FullName;
        return new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(level), ReplayPath = replay, Headless = true,
            DataDirectory = Path.Combine(data, "data"), Seed = seed,
        });
    }

    private static int Polish(int level, int seed, string replay)
    {
        var sw = Stopwatch.StartNew();
        // The file is loaded here and overwritten below, so a failed check leaves the polished run
        // in place of the old one.
        var events = Replay.Load(replay).Events;
        var polished = TimingWindows.Polish(level, events, seed, Console.WriteLine);
        // Keeps the comment lines at the top, without their marks, to pass them to Replay.Write as
        // plain text. ToList matters: it finishes reading before the same file is written.
        var header = File.ReadLines(replay).TakeWhile(l => l.StartsWith('#')).Select(l => l.StartsWith("# ", StringComparison.Ordinal) ? l[2..] : l[1..]).ToList();
        const string Note = "Press timings centred in their windows by tools/Hopwick.LevelBot --polish.";
        // Added once, so polishing a replay again does not pile up notes.
        if (!header.Contains(Note)) header.Add(Note);
        File.WriteAllText(replay, Replay.Write(polished, string.Join('\n', header)));
        Console.WriteLine($"wrote {replay} ({sw.Elapsed.TotalSeconds:0.0}s)");
        return Check(level, seed, replay) ? 0 : 1;
    }

    private static int Twins()
    {
        var columns = Enumerable.Range(1, GameScenes.LevelCount).Select(l => LevelStats.Columns(LevelStats.Layout(l))).ToArray();
        int found = 0;
        // The inner loop starts after a, so each pair is compared once and no level with itself.
        // Index 0 is level 1, hence the + 1 in the output.
        for (int a = 0; a < columns.Length; a++)
            for (int b = a + 1; b < columns.Length; b++)
            {
                double share = LevelStats.Shared(columns[a], columns[b]);
                // Pairs under 5% are left out as noise. Those from there up to TwinShare are
                // printed for information, and those above it also turn the exit code to 1.
                if (share < 0.05) continue;
                Console.WriteLine($"levels {a + 1} and {b + 1}: {share:P0} of their columns{(share > LevelStats.TwinShare ? "  <-- twins" : "")}");
                if (share > LevelStats.TwinShare) found++;
            }
        return found == 0 ? 0 : 1;
    }

    /// <summary>
    /// Measures and prints the windows, and returns 1 if any breaks the rule, so a script can use
    /// it as a check. The table is written first and exists in either case.
    /// </summary>
    private static int Windows(int level, int seed, string replay, string? table)
    {
        var sw = Stopwatch.StartNew();
        var found = TimingWindows.Measure(level, Replay.Load(replay).Events, seed);
        Console.Write(TimingWindows.Report(level, found));
        Console.WriteLine($"  ({sw.Elapsed.TotalSeconds:0.0}s)");
        if (table != null) File.WriteAllText(table, WindowTable.Write(level, WindowTable.Fingerprint(level, replay), found));
        return found.Any(TimingWindows.Breaks) ? 1 : 0;
    }

    /// <summary>Prints the headless summary frame by frame over a range of a replay.</summary>
    private static int Trace(int level, int seed, string replay, long from, long to)
    {
        using var host = Host(level, seed, replay, out string data);
        try
        {
            // Plays from frame 0 even for a late range, since the state at a frame depends on the
            // input before it; frames ahead of the range are played without printing.
            while (host.Frame <= to)
            {
                host.RunFrame(1f / 60f);
                if (host.Frame >= from) Console.WriteLine(host.SummaryJson());
            }
        }
        finally { Directory.Delete(data, true); }
        return 0;
    }
}
