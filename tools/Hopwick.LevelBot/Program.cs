using System.Diagnostics;
using System.Globalization;
using Hopwick.Game;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.LevelBot;

/// <summary>
/// Finds a run through level 1 by trying short input segments in a preferred order and keeping the first
/// that leaves the player alive and closer to the next waypoint; a dead end goes back one segment. The host
/// is deterministic for a seed and its events, so every try replays the chosen prefix from a fresh start.
/// Writes the result as a replay file.
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;
    private const int Seed = 1;

    /// <summary>Prints the player's state frame by frame over a range of a replay.</summary>
    private static int Trace(string replay, long from, long to)
    {
        using var host = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(1), ReplayPath = replay, Headless = true,
            DataDirectory = Directory.CreateTempSubdirectory("hopwick-trace").FullName, Seed = Seed,
        });
        while (host.Frame <= to)
        {
            host.RunFrame(Dt);
            if (host.Frame < from) continue;
            var sb = new System.Text.StringBuilder();
            foreach (var e in host.Runtime.Scenes.Active.Entities)
                if ((e.Name is "TurtleSpikes" or "axe" or "Carnivorous plant") && e.ActiveInHierarchy)
                    sb.Append(CultureInfo.InvariantCulture, $" {e.Name[0]}({e.Transform.Position.X:0.00},{e.Transform.Position.Y:0.00})");
            Console.WriteLine(host.Frame + " " + host.SummaryJson() + sb);
        }
        return 0;
    }

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "trace") return Trace(args[1], long.Parse(args[2]), long.Parse(args[3]));
        string output = args.Length > 0 ? args[0] : "assets/levels/level01.replay";
        var plan = Waypoints.Level1();
        var search = new Search(plan) { Partial = output + ".partial" };
        var sw = Stopwatch.StartNew();
        var events = search.Run();
        if (events == null) { Console.Error.WriteLine("No run found."); return 1; }
        string header = string.Join('\n',
            "Level 1 from the start to the goal mast, collecting all three stars on the way: Star1 over the first pit,",
            "the pipe up to the hidden ledge with Star2, Star3 from the top of the hard column, then over the covered",
            "pit, past the axe and the spiked walker, up the steps and to the mast.",
            $"Played headless with seed {Seed} from an empty data folder; one ButtonOrder a line:",
            "-1 left, 0 stop, 1 right, 2 jump, 3 fire. Made by tools/Hopwick.LevelBot.");
        File.WriteAllText(output, Replay.Write(events, header));
        Console.WriteLine($"wrote {output}: {events.Count} events in {sw.Elapsed.TotalSeconds:0}s");
        return 0;
    }
}

/// <summary>A point to reach, or a condition to meet, in order.</summary>
public sealed record Waypoint(string Name, float X, float Y, Func<Probe, bool> Done, float Radius = 0.6f);

public static class Waypoints
{
    public static List<Waypoint> Level1() => new()
    {
        new("star 1", 32.5f, 2.5f, p => StarCode.Has(p.Stars, 1)),
        new("pipe top", 57f, 2.2f, p => p.Y > 8.5f && p.X > 59f && p.X < 64f),
        new("star 2", 71.5f, 10.5f, p => StarCode.Has(p.Stars, 2)),
        new("down from the ledge", 80f, 0f, p => p.Y < 1.5f && p.X > 74f && p.Grounded),
        // The third star is out of reach from the ground; the hard column is the place to jump from.
        new("hard column", 125.5f, 3f, p => p.Grounded && p.Y > 2.9f && p.X > 125f && p.X < 126f),
        new("star 3", 121.5f, 6.5f, p => StarCode.Has(p.Stars, 3)),
        // The last stretch in short steps: a far waypoint draws the search into the covered pit.
        new("over the covered pit", 165f, 0f, p => p.Grounded && p.X > 164.5f && p.Y > -0.1f),
        new("past the spiked walker", 173f, 0f, p => p.Grounded && p.X > 172f),
        new("top of the steps", 179.5f, 4f, p => p.Grounded && p.Y > 2.9f && p.X > 178f),
        new("mast", 190.5f, 1f, p => p.Finished),
    };
}

/// <summary>What the search reads from a running host.</summary>
public readonly record struct Probe(float X, float Y, bool Alive, bool Grounded, int Stars, bool Finished, long Frame)
{
    public static Probe Of(GameHost host)
    {
        var entities = host.Runtime.Scenes.Active.Entities;
        Entity? player = null;
        for (int i = 0; i < entities.Count; i++)
            if (entities[i].Tag == "Player" && !entities[i].IsDestroyed) { player = entities[i]; break; }
        if (player == null || host.Runtime.Scenes.ActiveIndex != 2) return new Probe(0, -10, false, false, 0, false, host.Frame);
        var p = player.Transform.Position;
        var rules = player.GetComponent<PlayerBehaviour>()!;
        var c = player.GetComponent<SpeedController>()!;
        bool finished = rules.anim?.GetBool("Finished") ?? false;
        // Nothing in the level is below the ground surface: lower than that is a fall into a pit.
        bool alive = rules.alive && p.Y > -0.4f;
        return new Probe(p.X, p.Y, alive, c.grounded, rules.stars, finished, host.Frame);
    }
}

public sealed class Search
{
    public const int Segment = 12;
    private const float WaitsFromX = 150f;
    private readonly List<Waypoint> _plan;
    private readonly List<(int dir, int j1, int j2)> _options = new();
    private int _runs;
    private float _farthest;
    private int _deadEndsInRow;
    public string? Partial { get; init; }

    public Search(List<Waypoint> plan)
    {
        _plan = plan;
        {
            int d = 1;
            _options.Add((d, -1, -1));
            for (int j1 = 0; j1 < Segment; j1 += 4)
            {
                _options.Add((d, j1, -1));
                for (int j2 = j1 + 6; j2 < j1 + 30; j2 += 6) _options.Add((d, j1, j2));
            }
        }
    }

    private sealed class Node
    {
        public required List<ReplayEvent> Events;   // the whole run up to the end of this node
        public required long EndFrame;
        public required int Goal;
        public required Probe State;
        public int NextOption;
        public int Waits;
    }

    public List<ReplayEvent>? Run()
    {
        var start = Simulate(new List<ReplayEvent>(), 0, out _, 0, out _);
        var stack = new List<Node> { new() { Events = new(), EndFrame = 0, Goal = 0, State = start } };
        var sw = Stopwatch.StartNew();
        while (stack.Count > 0)
        {
            var node = stack[^1];
            if (node.Goal >= _plan.Count)
            {
                var done = new List<ReplayEvent>(node.Events) { ReplayEvent.Button(node.EndFrame + 90, 0) };
                Console.WriteLine($"done at frame {node.EndFrame}, {_runs} runs");
                return done;
            }
            var child = NextChild(node);
            if (child == null)
            {
                // Dead ends in a row mean the mistake lies further back (a run-up that leaves the edge too
                // early, say): each few more go back one more segment at a time instead of trying every
                // doomed state in between.
                int back = Math.Min(stack.Count, 1 + _deadEndsInRow++ / 4);
                Console.WriteLine($"dead end at frame {node.EndFrame} x={node.State.X:0.0} y={node.State.Y:0.0}; back {back}");
                stack.RemoveRange(stack.Count - back, back);
                continue;
            }
            if (child.Goal > node.Goal)
            {
                Console.WriteLine($"{_plan[node.Goal].Name} reached at frame {child.EndFrame} ({sw.Elapsed.TotalSeconds:0}s, {_runs} runs)");
                if (Partial != null) File.WriteAllText(Partial, Replay.Write(child.Events, $"partial: up to {_plan[node.Goal].Name}"));
            }
            stack.Add(child);
            if (child.State.X > _farthest + 1f || child.Goal > node.Goal) _deadEndsInRow = 0;
            if (Partial != null && child.State.X > _farthest)
            {
                _farthest = child.State.X;
                File.WriteAllText(Partial + ".far", Replay.Write(child.Events, $"farthest: x {child.State.X:0.0}"));
            }
            if (stack.Count > 2000) return null;
        }
        return null;
    }

    /// <summary>The next option, in order of preference, that keeps the player alive and gets closer to the waypoint.</summary>
    private Node? NextChild(Node node)
    {
        var wp = _plan[node.Goal];
        float before = Distance(node.State, wp);
        int towards = wp.X >= node.State.X ? 1 : -1;
        while (node.NextOption < _options.Count * 3)
        {
            int k = node.NextOption++;
            var (d, j1, j2) = _options[k % _options.Count];
            int pass = k / _options.Count;
            // Pass 0 heads for the waypoint, pass 1 stands, pass 2 turns away.
            int dir = pass == 0 ? towards : pass == 1 ? 0 : -towards;
            var ev = new List<ReplayEvent>(node.Events);
            long f0 = node.EndFrame;
            ev.Add(ReplayEvent.Button(f0, dir));
            if (j1 >= 0) ev.Add(ReplayEvent.Button(f0 + j1, 2));
            if (j2 >= 0) ev.Add(ReplayEvent.Button(f0 + j2, 2));
            long end = f0 + Math.Max(Segment, (j2 >= 0 ? j2 : j1) + 8);
            var state = Simulate(ev, end, out bool ok, node.Goal, out int goal);
            if (!ok) continue;
            // Standing still makes no progress but lets a swinging or walking hazard move on; a few in a row at most.
            // Only where something moves in a fixed rhythm (the axe and the spiked walker); elsewhere waiting
            // just multiplies the search.
            bool wait = dir == 0 && j1 < 0 && node.Waits < 8 && node.State.X > WaitsFromX;
            bool progress = goal > node.Goal || Distance(state, wp) <= before - 0.25f;
            if (!progress && !wait && !(dir == 0 && wp.Name == "pipe top")) continue;
            return new Node { Events = ev, EndFrame = end, Goal = goal, State = state, Waits = progress ? 0 : node.Waits + 1 };
        }
        return null;
    }

    private static float Distance(Probe p, Waypoint w)
    {
        float dx = p.X - w.X, dy = p.Y - w.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Plays the events from a fresh start to frame <paramref name="end"/>, tracking the waypoints met.</summary>
    private Probe Simulate(List<ReplayEvent> events, long end, out bool alive, int goal, out int goalAfter)
    {
        _runs++;
        string dir = Path.Combine(Path.GetTempPath(), "hopwick-bot-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string replay = Path.Combine(dir, "run.replay");
        File.WriteAllText(replay, Replay.Write(events, "bot"));
        using var host = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(1), ReplayPath = replay, Headless = true,
            DataDirectory = Path.Combine(dir, "data"), Seed = 1,
        });
        alive = true;
        goalAfter = goal;
        Probe p = Probe.Of(host);
        while (host.Frame < end)
        {
            host.RunFrame(1f / 60f);
            p = Probe.Of(host);
            if (!p.Alive) { alive = false; return p; }
            while (goalAfter < Waypoints_Count && _plan[goalAfter].Done(p)) goalAfter++;
        }
        return p;
    }

    private int Waypoints_Count => _plan.Count;
}
