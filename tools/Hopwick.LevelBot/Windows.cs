using System.Globalization;
using System.Text;
using Hopwick.Game;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;

namespace Hopwick.LevelBot;

/// <summary>
/// How precisely a jump of a run must be timed: the frames by which its press can come earlier or later
/// while the same run still lives and lands where it did.
/// </summary>
public sealed record JumpWindow(long Frame, int Column, bool Air, int Early, int Late, string Clears, bool Relaxed)
{
    /// <summary>Frames of the window, the run's own press included.</summary>
    public int Size => Early + Late + 1;

    /// <summary>Whether the window reached the edge of what was tried on either side.</summary>
    public bool Open => Early == TimingWindows.Reach || Late == TimingWindows.Reach;

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Frame,6} {Column,5} {(Air ? "air" : "ground"),-6} {-Early,4} {Late,4} {Size + (Open ? "+" : ""),5}  {(Relaxed ? "star3/castle" : "main"),-12} {Clears}");
}

/// <summary>
/// Measures every jump of a level's committed run. A press shifted by d frames is tried by playing the
/// whole run again from a fresh start: the game cannot be copied mid-run, so each try pays the run up to
/// its landing. A try holds when the hero is alive until 30 frames after his next landing and that landing
/// is where the run's own was, with the stars it had there.
/// </summary>
public static class TimingWindows
{
    /// <summary>Frames tried each way; a window this wide on a side is wide enough to stop looking.</summary>
    public const int Reach = 12;
    /// <summary>The least window of a main-path jump, and of any jump at all.</summary>
    public const int MainPath = 6, Anywhere = 3;

    private const int LandingSearch = 300, Survive = 30;
    private const float SameX = 1.5f, SameY = 0.35f;

    private static readonly string[] Obstacles =
        { "Mushroom", "Green_Turtle", "TurtleSpikes", "Buitre", "spikes", "axe", "Cannon", "Rock_IA", "Pipe" };

    private readonly record struct Frame(Probe P, int Goal, bool Swimming);

    public static bool IsCastle(int level) => level % 8 == 0;

    public static IReadOnlyList<JumpWindow> Measure(int level, IReadOnlyList<ReplayEvent> events, int seed = 1)
    {
        var level_ = new Level(level, seed);
        var trace = level_.Play(events, long.MaxValue);
        var result = new List<JumpWindow>();
        for (int i = 0; i < events.Count; i++)
            if (level_.Window(events, i, trace) is { } w) result.Add(w);
        return result;
    }

    /// <summary>
    /// Moves each press whose window breaks the rule to the nearby frame with the widest window from which
    /// the whole run still takes all three stars and the mast: the run a careful player would make.
    /// </summary>
    public static List<ReplayEvent> Polish(int level, IReadOnlyList<ReplayEvent> events, int seed, Action<string> log)
    {
        var lv = new Level(level, seed);
        var run = events.ToList();
        if (!lv.Completes(lv.Play(run, long.MaxValue))) throw new ArgumentException($"level {level}: the run to polish does not take all three stars and the mast");
        for (int i = 0; i < run.Count; i++)
        {
            if (run[i].Code != 2) continue;
            var trace = lv.Play(run, long.MaxValue);
            if (lv.Window(run, i, trace) is not { } now || !Breaks(now)) continue;
            int need = (now.Relaxed ? Anywhere : MainPath) + 2;
            (List<ReplayEvent> events, JumpWindow w, int index)? best = null;
            for (int k = 1; k <= 2 * PolishReach; k++)
            {
                int c = (k % 2 == 1 ? -1 : 1) * ((k + 1) / 2);
                long at = run[i].Frame + c;
                if (at < 0) continue;
                var moved = run.Select((e, j) => j == i ? e with { Frame = at } : e).ToList();
                int index = Reorder(moved, i);
                if (index < 0) continue;
                var t = lv.Play(moved, long.MaxValue);
                if (!lv.Completes(t) || lv.Window(moved, index, t) is not { } w) continue;
                if (best == null || w.Size > best.Value.w.Size) best = (moved, w, index);
                if (w.Size >= need) break;
            }
            if (best is { } b && b.w.Size > now.Size)
            {
                log(string.Create(CultureInfo.InvariantCulture, $"  press at {now.Frame} -> {b.w.Frame}: window {now.Size} -> {b.w.Size}"));
                run = b.events;
                i = b.index;
            }
            else log(string.Create(CultureInfo.InvariantCulture, $"  press at {now.Frame}: no better frame within {PolishReach} (window {now.Size})"));
        }
        return run;
    }

    /// <summary>How far a press may move while polishing.</summary>
    public const int PolishReach = 18;

    /// <summary>Puts a moved press back in frame order; a press may not pass another jump press (-1).</summary>
    private static int Reorder(List<ReplayEvent> events, int moved)
    {
        var e = events[moved];
        events.RemoveAt(moved);
        int at = 0;
        while (at < events.Count && events[at].Frame <= e.Frame) at++;
        events.Insert(at, e);
        for (int k = Math.Min(at, moved); k <= Math.Max(at, moved); k++)
            if (k != at && events[k].Code == 2) return -1;
        return at;
    }

    /// <summary>A level being measured: its route and map, played with one seed.</summary>
    private sealed class Level
    {
        public readonly Route Route;
        public readonly TiledMap Map;
        public readonly int Seed;

        public Level(int level, int seed)
        {
            Route = Route.Of(level);
            Map = GameContent.Current.LoadMap(LevelScene.MapPath(level));
            Seed = seed;
        }

        public bool Completes(List<Frame> trace) => trace.Count > 0 && trace[^1].P.Finished && StarCode.Count(trace[^1].P.Stars) == 3;

        public List<Frame> Play(IReadOnlyList<ReplayEvent> events, long until) => TimingWindows.Play(Route, Seed, events, until);

        /// <summary>The window of the press at <paramref name="i"/> of a run whose trace is given, or null for what is not a measured jump.</summary>
        public JumpWindow? Window(IReadOnlyList<ReplayEvent> events, int i, List<Frame> trace)
        {
            if (events[i].Kind != ReplayEventKind.Button || events[i].Code != 2) return null;
            long f = events[i].Frame;
            if (f >= trace.Count || trace[(int)f].Swimming) return null;
            int landing = Landing(trace, (int)f);
            if (landing < 0) return null;
            bool air = !Standing(trace[(int)f].P);
            int early = Extent(Route, Seed, events, i, trace, landing, -1);
            int late = Extent(Route, Seed, events, i, trace, landing, +1);
            var from = trace[(int)f].P;
            var to = trace[landing].P;
            bool relaxed = IsCastle(Route.Level) || Route.Waypoints[Math.Min(trace[(int)f].Goal, Route.Waypoints.Count - 1)].Goal == Goal.Star3;
            return new JumpWindow(f, (int)MathF.Floor(from.X), air, early, late, Cleared(Map, from, to), relaxed);
        }
    }

    /// <summary>How many frames the press can move the given way, one at a time, before a try fails.</summary>
    private static int Extent(Route route, int seed, IReadOnlyList<ReplayEvent> events, int jump, List<Frame> trace, int landing, int way)
    {
        var target = trace[landing].P;
        for (int d = 1; d <= Reach; d++)
        {
            long at = events[jump].Frame + way * d;
            if (at < 0) return d - 1;
            var shifted = events.Select((e, k) => k == jump ? e with { Frame = at } : e).OrderBy(e => e.Frame).ToList();
            var run = Play(route, seed, shifted, landing + Math.Max(0, way * d) + LandingSearch / 2);
            if (!Holds(run, (int)at, target)) return d - 1;
        }
        return Reach;
    }

    private static bool Holds(List<Frame> run, int pressed, Probe target)
    {
        if (pressed >= run.Count) return false;
        int landing = Landing(run, pressed);
        if (landing < 0) return false;
        var p = run[landing].P;
        if (MathF.Abs(p.X - target.X) > SameX || MathF.Abs(p.Y - target.Y) > SameY) return false;
        if ((p.Stars & target.Stars) != target.Stars) return false;
        int until = Math.Min(run.Count - 1, landing + Survive);
        for (int t = pressed; t <= until; t++)
            if (!run[t].P.Alive) return false;
        return until == landing + Survive || run[^1].P.Finished;
    }

    private static bool Standing(in Probe p) => p.Grounded || p.Carried;

    /// <summary>The first frame after a press where the hero stands again (or has finished).</summary>
    private static int Landing(List<Frame> trace, int pressed)
    {
        int end = Math.Min(trace.Count, pressed + LandingSearch);
        for (int t = pressed + 3; t < end; t++)
        {
            if (!trace[t].P.Alive) return -1;
            if (Standing(trace[t].P) || trace[t].P.Finished) return t;
        }
        return -1;
    }

    /// <summary>Plays a run of button presses and keeps what every frame ended with; stops when the hero is lost.</summary>
    private static List<Frame> Play(Route route, int seed, IReadOnlyList<ReplayEvent> events, long until)
    {
        using var host = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(route.Level), Headless = true, DataDirectory = null, Seed = seed,
        });
        if (events.Any(e => e.Kind != ReplayEventKind.Button)) throw new ArgumentException($"level {route.Level}: a measured run is button presses alone");
        var frames = new List<Frame>();
        long last = events.Count == 0 ? 0 : events[^1].Frame;
        int next = 0, goal = 0;
        while (host.Frame <= Math.Min(until, last + 600))
        {
            // Frame t's entry is the state input at frame t meets, as a replay's event line does.
            var before = Probe.Of(host, route.Level, route.LostBelow);
            var player = Probe.Player(host);
            bool swimming = player?.GetComponent<Bubbles>()?.UnderWater ?? false;
            frames.Add(new Frame(before, goal, swimming));
            if (!before.Alive && host.Frame > 0 || before.Finished) break;
            while (next < events.Count && events[next].Frame <= host.Frame)
                player?.GetComponent<SpeedController>()?.ButtonOrder(events[next++].Code);
            host.RunFrame(1f / 60f);
            var after = Probe.Of(host, route.Level, route.LostBelow);
            while (goal < route.Waypoints.Count && route.Waypoints[goal].Done(after)) goal++;
        }
        return frames;
    }

    /// <summary>What lies under a flight: a pit, obstacles, a climb or a drop.</summary>
    private static string Cleared(TiledMap map, Probe from, Probe to)
    {
        float x0 = MathF.Min(from.X, to.X), x1 = MathF.Max(from.X, to.X);
        var parts = new List<string>();
        var ground = map.TileLayers.FirstOrDefault(l => l.Name.Equals("ground", StringComparison.OrdinalIgnoreCase));
        if (ground != null)
        {
            int pit = 0;
            for (int c = (int)MathF.Ceiling(x0); c < (int)MathF.Floor(x1); c++)
            {
                bool any = false;
                for (int r = 0; r < ground.Height && !any; r++) any = ground.GidAt(c, r) != 0;
                if (!any) pit++;
            }
            if (pit > 0) parts.Add($"pit {pit}");
        }
        foreach (var o in map.ObjectGroups.SelectMany(g => g.Objects))
        {
            if (Array.IndexOf(Obstacles, o.Class) < 0) continue;
            var at = LevelLoader.ToWorld(map, o.X + o.Width / 2, o.Y);
            if (at.X >= x0 - 0.5f && at.X <= x1 + 0.5f && MathF.Abs(at.Y - from.Y) < 4) parts.Add(o.Class);
        }
        float dy = to.Y - from.Y;
        if (dy > 0.5f) parts.Add(string.Create(CultureInfo.InvariantCulture, $"up {dy:0.#}"));
        else if (dy < -0.5f) parts.Add(string.Create(CultureInfo.InvariantCulture, $"down {-dy:0.#}"));
        return parts.Count == 0 ? "flat" : string.Join(", ", parts.Distinct());
    }

    /// <summary>A level's windows as the report prints them, with the jumps that break the rule marked.</summary>
    public static string Report(int level, IReadOnlyList<JumpWindow> windows)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"level {level}: {windows.Count} jumps");
        var main = windows.Where(w => !w.Relaxed).ToList();
        if (main.Count > 0) sb.Append(CultureInfo.InvariantCulture, $", narrowest main-path window {main.Min(w => w.Size)} frames");
        sb.AppendLine();
        sb.AppendLine("  frame  col   kind   early late  size  path         clears");
        foreach (var w in windows) sb.Append("  ").Append(w.Format()).AppendLine(Breaks(w) ? "   <-- too tight" : "");
        return sb.ToString();
    }

    public static bool Breaks(JumpWindow w) => w.Size < (w.Relaxed ? Anywhere : MainPath);
}

