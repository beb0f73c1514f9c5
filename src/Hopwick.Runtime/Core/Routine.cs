namespace Hopwick.Runtime;

/// <summary>A step sequence that resumes after waits of game seconds, owned by a component.</summary>
public sealed class Routine
{
    internal IEnumerator<float>? Steps;
    internal double ResumeAt;
    internal Component Owner = null!;
    internal long ResumeFrame;
    internal bool Scheduled;

    public bool IsRunning => Steps != null;

    public void Stop()
    {
        if (Steps == null) return;
        Steps = null;
        Owner.Routines?.Remove(this);
    }
}

/// <summary>Runs routines in the order they were started, on the game thread.</summary>
public sealed class RoutineScheduler
{
    private readonly SceneRuntime _runtime;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _snapshot = new();

    internal RoutineScheduler(SceneRuntime runtime) { _runtime = runtime; }

    public int Count
    {
        get { int n = 0; foreach (var r in _running) if (r.IsRunning) n++; return n; }
    }

    /// <param name="reuse">A finished routine to run the steps in, so starting allocates nothing; null makes a new one.</param>
    internal Routine Start(Component owner, IEnumerator<float> steps, Routine? reuse = null)
    {
        if (reuse != null && reuse.IsRunning) throw new InvalidOperationException("A routine still running cannot be reused.");
        var r = reuse ?? new Routine();
        r.Steps = steps;
        r.Owner = owner;
        if (!owner.Entity.ActiveInHierarchy || owner.Entity.IsDestroyed)
        {
            _runtime.Log.Warning($"Routine not started: '{owner.Entity.Name}' is inactive.");
            r.Steps = null;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        if (!r.Scheduled) { r.Scheduled = true; _running.Add(r); }
        Advance(r);
        return r;
    }

    private void Advance(Routine r)
    {
        var steps = r.Steps;
        if (steps == null) return;
        bool more;
        try { more = steps.MoveNext(); }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Routine of {r.Owner} failed: {ex}");
            more = false;
        }
        if (r.Steps == null) return; // stopped while running
        if (!more) { r.Stop(); return; }
        float wait = steps.Current;
        r.ResumeAt = _runtime.Time.GameTimeExact + Math.Max(0f, wait);
        r.ResumeFrame = _runtime.Time.FrameCount + 1;
    }

    /// <summary>Resumes every routine whose wait has elapsed. Routines started during this pass wait for the next.</summary>
    internal void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        double now = _runtime.Time.GameTimeExact;
        long frame = _runtime.Time.FrameCount;
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            // A tiny tolerance keeps waits that are exact multiples of the frame time on the expected frame.
            if (frame < r.ResumeFrame || now + 1e-6 < r.ResumeAt) continue;
            Advance(r);
        }
        _running.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Scheduled = false;
            return true;
        });
    }

    internal void StopAll()
    {
        foreach (var r in _running) { r.Stop(); r.Scheduled = false; }
        _running.Clear();
    }
}

/// <summary>
/// Reusable "do, wait, then do" routines owned by one component. Starting one allocates nothing once the
/// set holds as many as ever run at the same time, so timers started every few seconds cost no garbage.
/// Each runs as any routine does: its first action at once, its second after the wait, and it ends with
/// its owner's entity.
/// </summary>
public sealed class TimedRoutines
{
    private readonly Component _owner;
    private readonly List<Slot> _slots = new();

    public TimedRoutines(Component owner) { _owner = owner; }

    /// <summary>How many are waiting now.</summary>
    public int Running
    {
        get { int n = 0; foreach (var s in _slots) if (s.Routine.IsRunning) n++; return n; }
    }

    /// <summary>Runs <paramref name="first"/> now, then <paramref name="then"/> after <paramref name="wait"/> seconds, both with <paramref name="argument"/>.</summary>
    /// <remarks>Pass delegates kept in fields: a method group written at the call makes a new delegate each time.</remarks>
    public Routine Start(float wait, Action<int>? then, int argument = 0, Action<int>? first = null)
    {
        Slot? slot = null;
        foreach (var s in _slots) if (!s.Routine.IsRunning) { slot = s; break; }
        if (slot == null) { slot = new Slot(); _slots.Add(slot); }
        slot.Set(wait, first, then, argument);
        return _owner.Runtime.Routines.Start(_owner, slot, slot.Routine);
    }

    private sealed class Slot : IEnumerator<float>
    {
        public readonly Routine Routine = new();
        private int _state;
        private float _wait;
        private Action<int>? _first, _then;
        private int _argument;

        public void Set(float wait, Action<int>? first, Action<int>? then, int argument)
        {
            _state = 0; _wait = wait; _first = first; _then = then; _argument = argument;
        }

        public float Current => _wait;
        object System.Collections.IEnumerator.Current => _wait;

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    _first?.Invoke(_argument);
                    return true;
                case 1:
                    _state = 2;
                    _then?.Invoke(_argument);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
        public void Dispose() { }
    }
}
