using System.Diagnostics;
using Hopwick.Game;
using Hopwick.Game.Frame;

namespace Hopwick.LevelBot;

/// <summary>
/// Finds a run along the route by trying short input segments in a preferred order and keeping the first
/// that leaves the player alive and closer to the next waypoint; a dead end goes back. The host that
/// played the winning try stands at its end, so the next try of the preferred option goes on from there
/// without replaying the run so far; when it fails, a batch of tries runs at once on hosts that idle
/// ones kept close behind the search, and the first acceptable one in order of preference wins.
/// </summary>
public sealed class Search
{
    public const int Segment = 12;
    private readonly Route _route;
    private readonly IPool _pool;
    private readonly List<(int dir, int j1, int j2)> _options = new();
    /// <summary>Where each host stands once its requests are played: the end of a node, or nowhere useful.</summary>
    private readonly Node?[] _at;
    private readonly int[] _pending;
    private float _farthest;
    private Node? _farthestNode;
    private int _deadEndsInRow;

    public Search(Route route, IPool pool)
    {
        _route = route;
        _pool = pool;
        _at = new Node?[pool.Size];
        _pending = new int[pool.Size];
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
    /// <summary>
    /// Frames each jump press of an accepted segment must tolerate either way (0: any press that works):
    /// the same segment with a press moved that far earlier or later must still live through the landing
    /// and come down where it did, so the run is one a player can repeat.
    /// </summary>
    public int Margin { get; init; }

    private sealed class Node
    {
        public required List<ReplayEvent> Events;   // the whole run up to the end of this node
        public required long EndFrame;
        public required int Goal;
        public required Probe State;
        public Node? Parent;
        public int NextOption;
        public bool TriedAlone;
        public int Batches;
        public int Waits;
        /// <summary>Tries already played in a batch beyond the one taken, kept for when the search comes back here.</summary>
        public readonly Dictionary<int, Outcome> Played = new();
    }

    private int Candidates => _options.Count * 3;

    /// <summary>The run, or null when the search ran out of options or time (the partial file keeps the farthest state).</summary>
    public List<ReplayEvent>? Run(List<ReplayEvent>? start = null, long startEnd = 0)
    {
        var events = start ?? new List<ReplayEvent>();
        _pool.Send(0, new Request(events, startEnd, 0));
        var root = _pool.Receive(0);
        if (!root.Alive) throw new InvalidOperationException($"The run to resume from is lost at frame {root.State.Frame}.");
        var rootNode = new Node { Events = events, EndFrame = startEnd, Goal = root.GoalAfter, State = root.State };
        _at[0] = rootNode;
        var stack = new List<Node> { rootNode };
        var sw = Stopwatch.StartNew();
        while (stack.Count > 0)
        {
            if (TimeLimit is { } limit && sw.Elapsed > limit)
            {
                Say($"time limit reached at x={stack[^1].State.X:0.0}, frame {stack[^1].EndFrame}");
                SaveFarthest();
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
            if (child.State.X > _farthest) { _farthest = child.State.X; _farthestNode = child; }
            if (stack.Count > 5000) break;
        }
        SaveFarthest();
        return null;
    }

    /// <summary>Where a failed search got farthest, to play and see what stopped it (--trace).</summary>
    private void SaveFarthest()
    {
        if (Partial == null || _farthestNode is not { } n) return;
        File.WriteAllText(Partial + ".far", Replay.Write(n.Events, $"farthest run: x {n.State.X:0.0} at frame {n.EndFrame}\n{EndMark}{n.EndFrame}"));
        Say($"the farthest run (x {n.State.X:0.0}) is in {Partial}.far");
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
        if (Margin > 0 && !Tolerant(ev, end)) return null;
        return new Node { Events = ev, EndFrame = end, Goal = o.GoalAfter, State = o.State, Parent = node, Waits = progress ? 0 : node.Waits + 1 };
    }

    /// <summary>The longest a watched press is played for, to its landing and a little after.</summary>
    private const int Flight = 300;
    private const float SameX = 1.5f, SameY = 0.35f;

    /// <summary>
    /// Whether each jump press of the segment, moved up to <see cref="Margin"/> frames earlier or one less
    /// later, still lives through its landing and comes down where it did, with the stars it had there.
    /// </summary>
    private bool Tolerant(List<ReplayEvent> events, long end)
    {
        int first = events.Count;
        while (first > 0 && events[first - 1].Frame >= end - Math.Max(Segment, 38)) first--;
        var tries = new List<(Request R, int Group)>();
        int groups = 0;
        for (int i = first; i < events.Count; i++)
        {
            if (events[i].Code != 2) continue;
            tries.Add((new Request(events, events[i].Frame + Flight, 0, events[i].Frame), groups));
            for (int d = -Margin; d <= Margin - 1; d++)
            {
                long at = events[i].Frame + d;
                if (d == 0 || at < 0) continue;
                var moved = events.Select((e, j) => j == i ? e with { Frame = at } : e).OrderBy(e => e.Frame).ToList();
                tries.Add((new Request(moved, at + Flight, 0, at), groups));
            }
            groups++;
        }
        if (tries.Count == 0) return true;
        var outcomes = new Outcome[tries.Count];
        for (int start = 0; start < tries.Count; start += _pool.Size)
        {
            int n = Math.Min(_pool.Size, tries.Count - start);
            for (int s = 0; s < n; s++)
            {
                Drain(s);
                _pool.Send(s, tries[start + s].R);
                _at[s] = null;
            }
            for (int s = 0; s < n; s++) outcomes[start + s] = _pool.Receive(s);
        }
        Tries += tries.Count;
        Probe target = default;
        for (int t = 0; t < outcomes.Length; t++)
        {
            var o = outcomes[t];
            if (!o.Alive || o.Landing.Frame < 0) return false;
            // Each group starts with the press where the search put it: the landing the others must meet.
            if (t == 0 || tries[t].Group != tries[t - 1].Group) { target = o.Landing; continue; }
            var l = o.Landing;
            if (MathF.Abs(l.X - target.X) > SameX || MathF.Abs(l.Y - target.Y) > SameY || (l.Stars & target.Stars) != target.Stars) return false;
        }
        return true;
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
                if (Accept(node, k0, known) is { } c0) return Took(c0);
                continue;
            }
            // The preferred option alone first, on the host nearest this node: usually the one that
            // played the try that made it, which goes on for one segment.
            if (!node.TriedAlone)
            {
                node.TriedAlone = true;
                int k = node.NextOption++;
                int slot = Nearest(node);
                var o = Play(new[] { (slot, k) }, node)[0];
                var c = Accept(node, k, o);
                _at[slot] = c;
                if (c != null) return Took(c);
                continue;
            }
            // Then a batch, one try per host that stands at this node or not far behind it; when none
            // does, every host plays one from the start.
            // Batches grow from two tries: a try uses its host up, and the first few options usually do.
            var slots = Enumerable.Range(0, _pool.Size).Where(i => Lag(i, node) <= MaxLag).OrderBy(i => Lag(i, node)).ToList();
            if (slots.Count == 0) slots = Enumerable.Range(0, _pool.Size).ToList();
            int size = Math.Min(slots.Count, 2 << Math.Min(node.Batches++, 4));
            var batch = new List<(int Slot, int K)>();
            for (int k = node.NextOption; k < Candidates && batch.Count < size; k++)
                if (!node.Played.ContainsKey(k)) batch.Add((slots[batch.Count], k));
            var outcomes = Play(batch, node);
            foreach (var (slot, _) in batch) _at[slot] = null;
            node.NextOption = batch[^1].K + 1;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = Accept(node, batch[i].K, outcomes[i]);
                if (c == null) continue;
                node.NextOption = batch[i].K + 1;
                for (int j = i + 1; j < batch.Count; j++) node.Played[batch[j].K] = outcomes[j];
                _at[batch[i].Slot] = c;
                return Took(c);
            }
        }
        return null;
    }

    /// <summary>Hosts further behind the search than this (in frames) are brought forward while idle.</summary>
    private const long MaxLag = 240;

    /// <summary>How far behind a node a host stands, in frames, or long.MaxValue when it is not on the way to it.</summary>
    private long Lag(int slot, Node node)
    {
        var at = _at[slot];
        if (at == null) return long.MaxValue;
        for (var n = node; n != null; n = n.Parent)
            if (n == at) return node.EndFrame - at.EndFrame;
        return long.MaxValue;
    }

    private int Nearest(Node node)
    {
        int best = 0;
        for (int i = 1; i < _pool.Size; i++)
        {
            long li = Lag(i, node), lb = Lag(best, node);
            if (li < lb || (li == lb && _pool.Idle(i) && !_pool.Idle(best))) best = i;
        }
        return best;
    }

    /// <summary>
    /// A new node on the way: idle hosts that are not on the way to it, or far behind, are sent after it
    /// (replaying the accepted run), so a batch there finds hosts near at hand.
    /// </summary>
    private Node Took(Node child)
    {
        if (_pool.Size == 1) return child;
        for (int i = 0; i < _pool.Size; i++)
        {
            if (_at[i] == child || !_pool.Idle(i) || Lag(i, child) <= MaxLag / 2) continue;
            _pool.Send(i, new Request(child.Events, child.EndFrame, 0));
            _pending[i]++;
            _at[i] = child;
        }
        return child;
    }

    private Outcome[] Play(IReadOnlyList<(int Slot, int K)> tries, Node node)
    {
        Tries += tries.Count;
        foreach (var (slot, k) in tries)
        {
            Drain(slot);
            _pool.Send(slot, RequestFor(node, k));
        }
        return tries.Select(t => _pool.Receive(t.Slot)).ToArray();
    }

    /// <summary>Reads the answers to a host's catching-up requests; one that did not arrive alive leaves the host nowhere.</summary>
    private void Drain(int slot)
    {
        while (_pending[slot] > 0)
        {
            _pending[slot]--;
            if (!_pool.Receive(slot).Alive) _at[slot] = null;
        }
    }

    private void Say(string line)
    {
        if (!Quiet) Console.WriteLine(line);
    }
}
