using System.Globalization;
using System.Text;
using Hopwick.Game;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;

namespace Hopwick.LevelBot;

/// <summary>A run to try: the whole input from frame 0, played to <see cref="End"/>, tracking waypoints from <see cref="Goal"/>.</summary>
public sealed record Request(IReadOnlyList<ReplayEvent> Events, long End, int Goal, long Watch = -1)
{
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{End} {Goal} {Watch} {Events.Count}");
        foreach (var e in Events) sb.Append(CultureInfo.InvariantCulture, $" {e.Frame}:{e.Code}");
        return sb.ToString();
    }

    public static Request Parse(string line)
    {
        var f = line.Split(' ');
        long end = long.Parse(f[0], CultureInfo.InvariantCulture);
        int goal = int.Parse(f[1], CultureInfo.InvariantCulture);
        long watch = long.Parse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int n = int.Parse(f[3], CultureInfo.InvariantCulture);
        var events = new List<ReplayEvent>(n);
        for (int i = 0; i < n; i++)
        {
            var fc = f[4 + i].Split(':');
            events.Add(ReplayEvent.Button(long.Parse(fc[0], CultureInfo.InvariantCulture), int.Parse(fc[1], CultureInfo.InvariantCulture)));
        }
        return new Request(events, end, goal, watch);
    }
}

/// <summary>
/// How a run ended: alive at its end (or the frame it was lost), the waypoints met on the way, and where
/// the hero first stood again after the request's watched press (its frame -1 when he did not).
/// </summary>
public readonly record struct Outcome(bool Alive, int GoalAfter, Probe State, Probe Landing = default)
{
    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{(Alive ? 1 : 0)} {GoalAfter} {State.Format()} {Landing.Format()}");

    public static Outcome Parse(string line)
    {
        var f = line.Split(' ');
        return new Outcome(f[0] == "1", int.Parse(f[1], CultureInfo.InvariantCulture), Probe.Parse(f.AsSpan(2)), Probe.Parse(f.AsSpan(2 + Probe.Fields)));
    }
}

/// <summary>
/// Plays requests on one host. The host is deterministic for a seed and its input, so a request that
/// only adds input after the frame the host stands at goes on from there instead of starting again:
/// the search's usual step, one segment more than the last accepted run, costs one segment.
/// </summary>
public sealed class Runner : IDisposable
{
    private readonly Route _route;
    private readonly int _seed;
    private GameHost? _host;
    private readonly List<ReplayEvent> _applied = new();
    private bool _lost;

    public Runner(Route route, int seed)
    {
        _route = route;
        _seed = seed;
    }

    /// <summary>Frames the hero must live after a watched press's landing.</summary>
    public const int SurviveAfterLanding = 30;

    public int FreshStarts { get; private set; }
    public long FramesRun { get; private set; }

    public Outcome Run(Request r)
    {
        if (!CanContinue(r)) Restart();
        var host = _host!;
        int next = _applied.Count;
        int goal = r.Goal;
        var p = Probe.Of(host, _route.Level, _route.LostBelow);
        var landing = new Probe(0, 0, false, false, 0, false, -1);
        while (host.Frame < r.End)
        {
            while (next < r.Events.Count && r.Events[next].Frame <= host.Frame)
            {
                // The same call a replay's button line makes.
                Controller(host)?.ButtonOrder(r.Events[next].Code);
                _applied.Add(r.Events[next]);
                next++;
            }
            host.RunFrame(1f / 60f);
            FramesRun++;
            p = Probe.Of(host, _route.Level, _route.LostBelow);
            if (!p.Alive) { _lost = true; return new Outcome(false, goal, p, landing); }
            while (goal < _route.Waypoints.Count && _route.Waypoints[goal].Done(p)) goal++;
            if (r.Watch >= 0 && landing.Frame < 0 && host.Frame >= r.Watch + 3 && (p.Grounded || p.Carried || p.Finished)) landing = p;
            // A watched press is judged until a little after its landing; what comes later is another jump's.
            if (landing.Frame >= 0 && host.Frame >= landing.Frame + SurviveAfterLanding) break;
        }
        return new Outcome(true, goal, p, landing);
    }

    private bool CanContinue(Request r)
    {
        if (_host == null || _lost || _host.Frame > r.End) return false;
        // A watched press must be played from before it.
        if (r.Watch >= 0 && _host.Frame > r.Watch) return false;
        // Everything applied so far must be the request's own start, and nothing of it may be due before now.
        if (r.Events.Count < _applied.Count) return false;
        for (int i = 0; i < _applied.Count; i++)
            if (r.Events[i] != _applied[i]) return false;
        return _applied.Count == r.Events.Count || r.Events[_applied.Count].Frame >= _host.Frame;
    }

    private void Restart()
    {
        _host?.Dispose();
        FreshStarts++;
        // No data folder: the store starts empty, as a new folder does, and writing it costs nothing. Making
        // and saving a real store (its key, its encrypted file) costs ten times the rest of a fresh start.
        _host = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(_route.Level), Headless = true, DataDirectory = null, Seed = _seed,
        });
        _applied.Clear();
        _lost = false;
    }

    private static SpeedController? Controller(GameHost host) => Probe.Player(host)?.GetComponent<SpeedController>();

    public void Dispose() => _host?.Dispose();
}
