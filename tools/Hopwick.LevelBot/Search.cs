using System.Diagnostics;
using Hopwick.Game;

namespace Hopwick.LevelBot;

/// <summary>
/// Finds a run along the route by trying short input segments in a preferred order and keeping the first
/// that leaves the player alive and closer to the next waypoint; a dead end goes back. A batch of tries
/// runs at once on the pool's hosts, and the first acceptable one in order of preference wins, so the
/// run found is the same for any pool size. The host that played the winning try stands at its end, so
/// the next try of the preferred option goes on from there without replaying the run so far.
/// </summary>
public sealed class Search
{
    public const int Segment = 12;
    private readonly Route _route;
    private readonly IPool _pool;
    private readonly List<(int dir, int j1, int j2)> _options = new();
    private readonly Node?[] _warm;
    private float _farthest;
    private int _deadEndsInRow;

    public Search(Route route, IPool pool)
    {
        _route = route;
        _pool = pool;
        _warm = new Node?[pool.Size];
        _options.Add((1, -1, -1));
        for (int j1 = 0; j1 < Segment; j1 += 4)
        {
            _options.Add((1, j1, -1));
            for (int j2 = j1 + 6; j2 < j1 + 30; j2 += 6) _options.Add((1, j1, j2));
        }
    }

    public string? Partial { get; init; }
    public TimeSpan? TimeLimit { get; init; }
    public bool Verbose { get; init; }
    public bool Quiet { get; init; }
    public int Tries { get; private set; }

    private sealed class Node
    {
        public required List<ReplayEvent> Events;   // the whole run up to the end of this node
        public required long EndFrame;
        public required int Goal;
        public required Probe State;
        public int NextOption;
        public int Waits;
        /// <summary>Tries already played in a batch beyond the one taken, kept for when the search comes back here.</summary>
        public readonly Dictionary<int, Outcome> Played = new();
    }

    private int Candidates => _options.Count * 3;

    /// <summary>The run, or null when the search ran out of options or time (the partial file keeps the farthest state).</summary>
    public List<ReplayEvent>? Run(List<ReplayEvent>? start = null, long startEnd = 0)
    {
        var events = start ?? new List<ReplayEvent>();
        var root = _pool.Run(new[] { (0, new Request(events, startEnd, 0)) })[0];
        if (!root.Alive) throw new InvalidOperationException($"The run to resume from is lost at frame {root.State.Frame}.");
        var rootNode = new Node { Events = events, EndFrame = startEnd, Goal = root.GoalAfter, State = root.State };
        _warm[0] = rootNode;
        var stack = new List<Node> { rootNode };
        var sw = Stopwatch.StartNew();
        while (stack.Count > 0)
        {
            if (TimeLimit is { } limit && sw.Elapsed > limit)
            {
                Say($"time limit reached at x={stack[^1].State.X:0.0}, frame {stack[^1].EndFrame}");
                return null;
            }
            var node = stack[^1];
            if (node.Goal >= _route.Waypoints.Count)
            {
                Say($"done at frame {node.EndFrame}, {Tries} tries ({sw.Elapsed.TotalSeconds:0.0}s)");
                return new List<ReplayEvent>(node.Events) { ReplayEvent.Button(node.EndFrame + 90, 0) };
            }
            var child = NextChild(node);
            if (child == null)
            {
                // Dead ends in a row mean the mistake lies further back (a run-up that leaves the edge too
                // early, say): each few more go back one more segment at a time instead of trying every
                // doomed state in between.
                int back = Math.Min(stack.Count, 1 + _deadEndsInRow++ / 4);
                if (Verbose) Say($"dead end at frame {node.EndFrame} x={node.State.X:0.0} y={node.State.Y:0.0}; back {back}");
                stack.RemoveRange(stack.Count - back, back);
                continue;
            }
            if (child.Goal > node.Goal)
            {
                for (int g = node.Goal; g < child.Goal; g++)
                    Say($"{_route.Waypoints[g].Name} reached at frame {child.EndFrame} ({sw.Elapsed.TotalSeconds:0.0}s, {Tries} tries)");
                SavePartial(child, $"up to {_route.Waypoints[child.Goal - 1].Name}");
            }
            stack.Add(child);
            if (child.State.X > _farthest + 1f || child.Goal > node.Goal) _deadEndsInRow = 0;
            _farthest = Math.Max(_farthest, child.State.X);
            if (stack.Count > 5000) return null;
        }
        return null;
    }

    private void SavePartial(Node n, string what)
    {
        if (Partial == null) return;
        File.WriteAllText(Partial, Replay.Write(n.Events, $"partial run: {what}\n{EndMark}{n.EndFrame}"));
    }

    /// <summary>The header line of a partial run that says where its last segment ends.</summary>
    public const string EndMark = "end frame ";

    private (List<ReplayEvent> Events, long End, int Dir, int J1) Candidate(Node node, int k)
    {
        var wp = _route.Waypoints[node.Goal];
        int towards = wp.Target.X >= node.State.X ? 1 : -1;
        int option = k % _options.Count, pass = k / _options.Count;
        // Pass 0 heads for the waypoint, pass 1 stands, pass 2 turns away. At the place to wait (the top
        // of a pipe) standing comes first, hops in place before standing still: a pipe takes a player who
        // lands on it without running.
        bool there = wp.Waits > 0 && node.State.Grounded && wp.Distance(node.State) < 1f;
        if (there && pass < 2) pass = 1 - pass;
        if (there && pass == 1) option = (option + 1) % _options.Count;
        // A rider lets the platform carry him first: running on a moving deck soon runs off its end.
        else if (node.State.Carried && pass < 2) pass = 1 - pass;
        var (_, j1, j2) = _options[option];
        int dir = pass == 0 ? towards : pass == 1 ? 0 : -towards;
        var ev = new List<ReplayEvent>(node.Events);
        long f0 = node.EndFrame;
        ev.Add(ReplayEvent.Button(f0, dir));
        if (j1 >= 0) ev.Add(ReplayEvent.Button(f0 + j1, 2));
        if (j2 >= 0) ev.Add(ReplayEvent.Button(f0 + j2, 2));
        long end = f0 + Math.Max(Segment, (j2 >= 0 ? j2 : j1) + 8);
        return (ev, end, dir, j1);
    }

    /// <summary>Whether a try keeps the player alive and gets closer to the waypoint (or may stand and wait).</summary>
    private Node? Accept(Node node, int k, Outcome o)
    {
        if (!o.Alive) return null;
        var wp = _route.Waypoints[node.Goal];
        var (ev, end, dir, _) = Candidate(node, k);
        // Standing (or hopping) in place makes no progress but lets a swinging or walking hazard move on, or
        // a pipe take the player; only where the waypoint allows it, a few segments in a row at most.
        bool wait = dir == 0 && node.Waits < wp.Waits;
        bool progress = o.GoalAfter > node.Goal || wp.Distance(o.State) <= wp.Distance(node.State) - 0.25f;
        if (!progress && !wait) return null;
        return new Node { Events = ev, EndFrame = end, Goal = o.GoalAfter, State = o.State, Waits = progress ? 0 : node.Waits + 1 };
    }

    private Request RequestFor(Node node, int k)
    {
        var (ev, end, _, _) = Candidate(node, k);
        return new Request(ev, end, node.Goal);
    }

    /// <summary>The next option, in order of preference, that keeps the player alive and gets closer to the waypoint.</summary>
    private Node? NextChild(Node node)
    {
        while (node.NextOption < Candidates)
        {
            // Tried before, in a batch: no need to play it again.
            if (node.Played.Remove(node.NextOption, out var known))
            {
                int k0 = node.NextOption++;
                if (Accept(node, k0, known) is { } c0) return c0;
                continue;
            }
            // The preferred option alone on a host that stands at this node's end costs one segment.
            int warm = Array.IndexOf(_warm, node);
            if (warm >= 0)
            {
                int k = node.NextOption++;
                var o = Play(new[] { (warm, k) }, node)[0];
                var c = Accept(node, k, o);
                _warm[warm] = c;
                if (c != null) return c;
                continue;
            }
            // Otherwise a batch from the start, one try per host.
            var batch = new List<(int Slot, int K)>();
            for (int k = node.NextOption; k < Candidates && batch.Count < _pool.Size; k++)
                if (!node.Played.ContainsKey(k)) batch.Add((batch.Count, k));
            var outcomes = Play(batch, node);
            for (int i = 0; i < batch.Count; i++) _warm[batch[i].Slot] = null;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = Accept(node, batch[i].K, outcomes[i]);
                if (c == null) continue;
                node.NextOption = batch[i].K + 1;
                for (int j = i + 1; j < batch.Count; j++) node.Played[batch[j].K] = outcomes[j];
                _warm[batch[i].Slot] = c;
                return c;
            }
            node.NextOption = batch[^1].K + 1;
        }
        return null;
    }

    private Outcome[] Play(IReadOnlyList<(int Slot, int K)> tries, Node node)
    {
        Tries += tries.Count;
        return _pool.Run(tries.Select(t => (t.Slot, RequestFor(node, t.K))).ToList());
    }

    private void Say(string line)
    {
        if (!Quiet) Console.WriteLine(line);
    }
}
