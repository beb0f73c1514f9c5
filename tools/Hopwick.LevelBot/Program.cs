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
    private const string Usage = """
        usage: Hopwick.LevelBot --level N [options]
          --out FILE          where to write the run (default assets/levels/levelNN.replay)
          --seed S            the game's random seed (default 1; the tests play replays with seed 1)
          --workers K         worker processes playing tries side by side (default: cores − 1, at most 14; 0: none)
          --time-limit SEC    give up after this many seconds (the partial run is kept)
          --resume FILE       go on from a partial run (the tool writes OUT.partial as it meets waypoints, and
                              OUT.partial.far with the farthest run when it gives up)
          --verbose           also print every dead end
          --quiet             print only the result
          --trace FROM TO     play --out (or --resume) and print the summary of every frame from FROM to TO
        """;

    public static int Main(string[] args)
    {
        int level = 0, seed = 1, workers = Math.Clamp(Environment.ProcessorCount - 1, 0, 14);
        string? output = null, resume = null;
        double? limit = null;
        bool verbose = false, quiet = false, worker = false;
        long traceFrom = -1, traceTo = -1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Int() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--level": level = Int(); break;
                    case "--seed": seed = int.Parse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--workers": workers = Int(); break;
                    case "--out": output = Next(); break;
                    case "--resume": resume = Next(); break;
                    case "--time-limit": limit = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--verbose": verbose = true; break;
                    case "--quiet": quiet = true; break;
                    case "--worker": worker = true; break;
                    case "--assets": AssetPaths.Use(Next()); break;
                    case "--trace": traceFrom = Int(); traceTo = Int(); break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option '{args[i]}'");
                }
            }
            if (level < 1 || level > GameScenes.LevelCount) throw new ArgumentException($"--level must be 1 to {GameScenes.LevelCount}");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        output ??= Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.replay");
        try
        {
            var route = Route.Of(level);
            if (worker) return ProcessPool.Serve(route, seed);
            if (traceFrom >= 0) return Trace(level, seed, resume ?? output, traceFrom, traceTo);
            return Find(route, seed, workers, output, resume, limit, verbose, quiet);
        }
        catch (LevelFormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }

    private static int Find(Route route, int seed, int workers, string output, string? resume, double? limit, bool verbose, bool quiet)
    {
        var sw = Stopwatch.StartNew();
        List<ReplayEvent>? start = null;
        long startEnd = 0;
        if (resume != null)
        {
            start = Replay.Load(resume).Events.ToList();
            startEnd = EndOf(resume, start);
            if (!quiet) Console.WriteLine($"resuming from {resume}: {start.Count} events to frame {startEnd}");
        }
        if (!quiet) Console.WriteLine($"level {route.Level}: {route.Waypoints.Count} waypoints, {Math.Max(workers, 1)} host(s){(workers > 0 ? " in worker processes" : "")}");
        using IPool pool = workers > 0 ? new ProcessPool(workers, route.Level, seed) : new LocalPool(route, seed);
        var search = new Search(route, pool)
        {
            Partial = output + ".partial",
            TimeLimit = limit is { } l ? TimeSpan.FromSeconds(l) : null,
            Verbose = verbose, Quiet = quiet,
        };
        var events = search.Run(start, startEnd);
        string cost = $"{search.Tries} tries, {pool.FreshStarts} fresh starts, {pool.FramesRun} frames played, {sw.Elapsed.TotalSeconds:0.0}s";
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
        File.WriteAllText(output, Replay.Write(events, header));
        Console.WriteLine($"wrote {output}: {events.Count} events ({cost})");
        File.Delete(output + ".partial");
        File.Delete(output + ".partial.far");
        return Check(route.Level, seed, output) ? 0 : 1;
    }

    /// <summary>Plays the written file as the tests will, through the replay reader: mast and three stars.</summary>
    private static bool Check(int level, int seed, string replay)
    {
        using var host = Host(level, seed, replay, out string data);
        try
        {
            while (host.Frame <= host.ReplayLastFrame + 180) host.RunFrame(1f / 60f);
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
            int at = line.IndexOf(Search.EndMark, StringComparison.Ordinal);
            if (line.StartsWith('#') && at >= 0 && long.TryParse(line[(at + Search.EndMark.Length)..].Trim(), CultureInfo.InvariantCulture, out long end)) return end;
        }
        return events.Count == 0 ? 0 : events[^1].Frame + 1;
    }

    private static GameHost Host(int level, int seed, string replay, out string data)
    {
        data = Directory.CreateTempSubdirectory("hopwick-bot-check-").FullName;
        return new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(level), ReplayPath = replay, Headless = true,
            DataDirectory = Path.Combine(data, "data"), Seed = seed,
        });
    }

    /// <summary>Prints the headless summary frame by frame over a range of a replay.</summary>
    private static int Trace(int level, int seed, string replay, long from, long to)
    {
        using var host = Host(level, seed, replay, out string data);
        try
        {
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
