namespace Hopwick.Runtime;

/// <summary>A step sequence that resumes after waits of game seconds, owned by a component.</summary>
public sealed class Routine
{
    internal IEnumerator<float>? Steps;
    internal double ResumeAt;
    internal Component Owner = null!;
    internal long ResumeFrame;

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

    internal Routine Start(Component owner, IEnumerator<float> steps)
    {
        var r = new Routine { Steps = steps, Owner = owner };
        if (!owner.Entity.ActiveInHierarchy || owner.Entity.IsDestroyed)
        {
            _runtime.Log.Warning($"Routine not started: '{owner.Entity.Name}' is inactive.");
            r.Steps = null;
            return r;
        }
        (owner.Routines ??= new List<Routine>()).Add(r);
        _running.Add(r);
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
        _running.RemoveAll(static r => !r.IsRunning);
    }

    internal void StopAll()
    {
        foreach (var r in _running) r.Stop();
        _running.Clear();
    }
}
