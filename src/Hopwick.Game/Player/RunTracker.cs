using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>What a completed attempt gave: its time against the best before it.</summary>
public readonly record struct RunResult(float Time, float PreviousBest, bool NewBest, Medal Medal);

/// <summary>
/// One attempt at a level: the run's clock (to 1/100 s, stopped while paused and at the mast), its inputs
/// as actions and the hero's path, one sample a physics step while it runs. At the mast the records are
/// updated, and a new best time becomes the level's ghost. It stands on an entity of its own, so it keeps
/// time while the hero is out of sight in a pipe.
/// </summary>
public sealed class RunTracker : Component
{
    /// <summary>Physics steps a second: the path needs this many samples per second of the clock.</summary>
    private const int StepsPerSecond = 50;

    public PlayerBehaviour rules = null!;
    /// <summary>The hero's picture; its entity is the hero.</summary>
    public SpriteRenderer sprite = null!;
    /// <summary>The level's par time (its committed run), for the medal; null when it has none.</summary>
    public float? par;

    private long _firstFrame;
    /// <summary>The points counter is the game's running total; a run's points are what it added.</summary>
    private int _pointsAtStart = -1;
    private readonly List<ReplayEvent> _inputs = new(1024);
    private GhostSample[] _path = Array.Empty<GhostSample>();
    private int _count;
    private readonly List<string> _sprites = new();
    private Sprite? _lastSprite;
    private ushort _lastSpriteIndex;

    /// <summary>The actions so far, each as the replay line that gives it again.</summary>
    public IReadOnlyList<ReplayEvent> Inputs => _inputs;
    /// <summary>Seconds this attempt has run: not while paused, dying or past the mast.</summary>
    public float Elapsed { get; private set; }
    /// <summary>Set at the mast.</summary>
    public RunResult? Result { get; private set; }
    /// <summary>Heard once, at the mast, after the records are kept.</summary>
    public event Action<RunResult>? Completed;

    public int Level => rules.LevelNumber;
    /// <summary>The level runs: neither paused nor over. A ghost goes on past the player's mast.</summary>
    public bool Clocked => rules.backup != 0 && rules.alive;
    /// <summary>A step of the run counts while it is neither paused, over nor past the mast.</summary>
    public bool Running => Clocked && !rules.Finished;

    protected override void Created()
    {
        // The level's first frame is the next one: inputs before it belong to its frame 0.
        _firstFrame = Runtime.Time.FrameCount + 1;
    }

    protected override void BeforeFirstFrame()
    {
        BestRuns.Of(Runtime).CountAttempt(Level);
        // Room for the whole clock up front, so a run never grows its path while it is played.
        _path = new GhostSample[(int)MathF.Ceiling(MathF.Max(rules.time, 1f) * StepsPerSecond) + StepsPerSecond];
    }

    /// <summary>An action reached the hero: kept as the replay line that gives it again.</summary>
    internal void Order(int code) => Keep(ReplayEvent.Button(NextInputFrame, code));

    internal void Paused() => Keep(ReplayEvent.Pause(NextInputFrame));

    internal void Released() => Keep(ReplayEvent.Release(NextInputFrame));

    // An action taken during frame f (the keys) acts from the next frame on, as does one a replay gives
    // before frame f + 1; both are that frame's line.
    private long NextInputFrame => Math.Max(0, Runtime.Time.FrameCount - _firstFrame + 1);

    private void Keep(ReplayEvent e)
    {
        if (Result == null) _inputs.Add(e);
    }

    protected override void EveryPhysicsStep()
    {
        if (!Running || _count >= _path.Length) return;
        var hero = sprite.Transform;
        var p = hero.Position;
        _path[_count++] = new GhostSample(p.X, p.Y, SpriteIndex(sprite.Sprite),
            sprite.Entity.ActiveInHierarchy && sprite.Enabled, hero.LossyScale.X < 0);
    }

    private ushort SpriteIndex(Sprite? s)
    {
        if (s == _lastSprite) return _lastSpriteIndex;
        _lastSprite = s;
        string name = s?.Name ?? "";
        int i = _sprites.IndexOf(name);
        if (i < 0) { i = _sprites.Count; _sprites.Add(name); }
        return _lastSpriteIndex = (ushort)i;
    }

    protected override void EveryFrame()
    {
        if (Result != null) return;
        if (_pointsAtStart < 0) _pointsAtStart = rules.points;
        if (rules.Finished) { Complete(); return; }
        if (Running) Elapsed += Time.FrameTime;
    }

    private void Complete()
    {
        float time = MathF.Round(Elapsed, 2);
        var best = BestRuns.Of(Runtime);
        float before = best.Record(Level).Time;
        // A run an assist helped is finished, but it sets no record, leaves no ghost and wins no medal.
        bool assisted = rules.Assisted;
        int points = rules.points - Math.Max(0, _pointsAtStart);
        bool newBest = !assisted && best.Complete(Level, time, points, StarCode.Count(rules.stars));
        if (newBest && _count > 0)
            best.SaveGhost(new GhostRun(Level, time, points, StarCode.Count(rules.stars), _inputs, _sprites.ToArray(), _path, _count,
                rules.SpeedController_Script.Feel.Jump));
        var result = new RunResult(time, before, newBest, assisted ? Medal.None : BestRuns.MedalFor(time, par));
        Result = result;
        Completed?.Invoke(result);
    }
}
