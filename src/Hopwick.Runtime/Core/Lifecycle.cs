/*
 * Drives the components of one runtime from creation to destruction. Entity reports additions,
 * removals and activity changes here, and these lead to Bring or GoDormant, which flip IsLive;
 * going live also fills the start queue and the frame and step lists. SceneRuntime.RunFrame then
 * calls RunStartQueue, RunStep zero or more times, and RunFrame, in that order, so
 * BeforeFirstFrame precedes a component's per-step and per-frame calls. A component gone dormant
 * stays in its lists, skipped through IsLive, until the next compaction drops it.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Hopwick.Runtime;

/// <summary>Calls each component's hooks at the right moments and keeps the per-frame and per-step lists.</summary>
internal sealed class Lifecycle
{
    private readonly SceneRuntime _runtime;
    private readonly List<Component> _pending = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startSnapshot = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _stepList = new();
    private bool _frameDirty, _stepDirty;
    /// <summary>
    /// Counts nested builds; while it is above zero, Added queues components in _pending instead of
    /// bringing them alive.
    /// </summary>
    private int _buildDepth;

    /// <summary>
    /// Static, so runtimes on different threads share it; Overrides takes a lock for that reason.
    /// </summary>
    private static readonly Dictionary<Type, (bool frame, bool step)> OverrideCache = new();

    public Lifecycle(SceneRuntime runtime) { _runtime = runtime; }

    public void BeginBuild() => _buildDepth++;

    /// <summary>Components added while building a scene or a template copy come alive together, after their fields are set.</summary>
    public void EndBuild()
    {
        // Only the outermost build drains: an Instantiate inside Build goes from 2 to 1 and
        // returns here, then Build's own end reaches 0.
        if (--_buildDepth > 0) return;
        // Created() may build further entities; drain until nothing is left.
        while (_pending.Count > 0)
        {
            // Copied first, because hooks run by Bring can add to or remove from _pending during
            // the loop.
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var c in batch) if (!c.IsRemoved && !c.Entity.IsDestroyed) Bring(c);
        }
    }

    public void Added(Component c)
    {
        if (_buildDepth > 0) { _pending.Add(c); return; }
        Bring(c);
    }

    /// <summary>
    /// Can be called repeatedly: WasCreated and IsLive make each transition happen once, and an
    /// inactive entity's component waits for ActivityChanged.
    /// </summary>
    private void Bring(Component c)
    {
        if (!c.Entity.ActiveInHierarchy) return;
        if (!c.WasCreated)
        {
            // Set before the hook, so a Created() that toggles its own entity or Enabled flag
            // cannot run Created() twice.
            c.WasCreated = true;
            Guard(c, static x => x.Created());
            if (c.IsRemoved || !c.Entity.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.IsLive) GoLive(c);
    }

    private void GoLive(Component c)
    {
        c.IsLive = true;
        var (frame, step) = Overrides(c.GetType());
        // A component re-enabled before the lists were compacted is still in them.
        if (frame && !c.InFrameList) { c.InFrameList = true; _frameList.Add(c); }
        if (step && !c.InStepList) { c.InStepList = true; _stepList.Add(c); }
        // Toggling before the first frame can queue a component twice; RunStartQueue's IsStarted
        // test drops the duplicate.
        if (!c.IsStarted) _startQueue.Add(c);
        Guard(c, static x => x.OnEnabled());
    }

    private void GoDormant(Component c)
    {
        c.IsLive = false;
        // The lists are only marked here, since a hook may call this while RunFrame or RunStep is
        // indexing them.
        _frameDirty = _stepDirty = true;
        Guard(c, static x => x.OnDisabled());
    }

    public void EnabledChanged(Component c)
    {
        if (c.IsRemoved) return;
        if (c.Enabled) Bring(c);
        else if (c.IsLive) GoDormant(c);
    }

    public void ActivityChanged(Entity e, bool nowActive)
    {
        if (_buildDepth > 0 && nowActive)
        {
            // Still being built: the batch will bring these components alive.
            return;
        }
        Walk(e, nowActive);
    }

    private void Walk(Entity e, bool nowActive)
    {
        if (nowActive && !e.ActiveSelf) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (nowActive) Bring(c);
            else
            {
                if (c.IsLive) GoDormant(c);
                // Runs even for a component that is not live, because a disabled component on an
                // active entity can still own routines.
                c.StopAllRoutines();
            }
        }
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            // A child switched off by its own flag was inactive before and remains so, hence its
            // subtree sees no change.
            if (!child.ActiveSelf) continue;
            Walk(child, nowActive);
        }
    }

    /// <summary>
    /// OnDisabled comes before Destroyed, and a component whose Created() never ran gets no
    /// Destroyed(). The caller takes it out of the entity's list afterwards.
    /// </summary>
    public void Removed(Component c)
    {
        if (c.IsLive) GoDormant(c);
        c.StopAllRoutines();
        c.IsRemoved = true;
        _pending.Remove(c);
        if (c.WasCreated) Guard(c, static x => x.Destroyed());
    }

    /// <summary>
    /// Works bottom-up: descendants first, then this entity's components, then its releases.
    /// IsDestroyed is set last, so the hooks still see an entity not yet marked destroyed.
    /// </summary>
    public void Destroying(Entity e)
    {
        var children = e.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i].Entity.IsDestroyed) Destroying(children[i].Entity);
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            if (c.IsLive) GoDormant(c);
            c.StopAllRoutines();
            c.IsRemoved = true;
            if (c.WasCreated) Guard(c, static x => x.Destroyed());
        }
        if (e.TakeReleases() is { } releases)
            foreach (var release in releases)
                try { release(); } catch (Exception ex) { _runtime.Log.Error($"{e}: a release failed: {ex.GetType().Name}: {ex.Message}"); }
        e.IsDestroyed = true;
    }

    public void RunStartQueue()
    {
        if (_startQueue.Count == 0) return;
        _startSnapshot.Clear();
        // Components going live during BeforeFirstFrame join the emptied queue and wait for the
        // next call. One that is dormant at its turn is dropped, and GoLive queues it again later.
        _startSnapshot.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startSnapshot)
        {
            if (c.IsStarted || !c.IsLive) continue;
            c.IsStarted = true;
            Guard(c, static x => x.BeforeFirstFrame());
        }
    }

    public void RunFrame(bool suspended = false)
    {
        Compact(_frameList, ref _frameDirty, frameList: true);
        // Count is read afresh, so a started component re-enabled during the pass may still run in
        // it, while a new one is skipped until started.
        for (int i = 0; i < _frameList.Count; i++)
        {
            var c = _frameList[i];
            if (!c.IsLive || !c.IsStarted || (suspended && !c.RunsWhileSuspended)) continue;
            try { c.EveryFrame(); } catch (Exception ex) { Report(c, ex); }
        }
    }

    public void RunStep()
    {
        Compact(_stepList, ref _stepDirty, frameList: false);
        for (int i = 0; i < _stepList.Count; i++)
        {
            var c = _stepList[i];
            if (!c.IsLive || !c.IsStarted) continue;
            try { c.EveryPhysicsStep(); } catch (Exception ex) { Report(c, ex); }
        }
    }

    public void DeliverTrigger(Entity to, Collider other, bool began)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // IsStarted is not tested, so a contact can arrive before BeforeFirstFrame.
            if (!c.IsLive) continue;
            try { if (began) c.TriggerBegan(other); else c.TriggerEnded(other); }
            catch (Exception ex) { Report(c, ex); }
        }
    }

    public void DeliverCollision(Entity to, Collision collision, bool began)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            try { if (began) c.CollisionBegan(collision); else c.CollisionEnded(collision); }
            catch (Exception ex) { Report(c, ex); }
        }
    }

    public void DeliverBecameVisible(Entity to)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsLive) Guard(comps[i], static x => x.BecameVisible());
    }

    /// <summary>
    /// Keeps the order while closing gaps: live A, dormant B, live C becomes A, C with w at 2, and
    /// the tail is cut. Clearing B's flag lets GoLive add it again.
    /// </summary>
    private static void Compact(List<Component> list, ref bool dirty, bool frameList)
    {
        if (!dirty) return;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsLive) { list[w++] = c; continue; }
            if (frameList) c.InFrameList = false; else c.InStepList = false;
        }
        list.RemoveRange(w, list.Count - w);
        dirty = false;
    }

    private void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); } catch (Exception ex) { Report(c, ex); }
    }

    // A fault in one behaviour is logged and the frame goes on, as players expect of a game.
    private void Report(Component c, Exception ex)
    {
        _runtime.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        // Rethrowing leaves the calling loop, so the components after this one miss that pass.
        if (_runtime.RethrowComponentErrors) throw new ComponentException(c, ex);
    }

    private static (bool frame, bool step) Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var v)) return v;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // GetMethod finds the most derived version, so a declaring type other than Component
            // means some class in the chain overrides the hook. A type overriding just EveryFrame
            // yields (true, false) and stays out of the step list.
            bool frame = t.GetMethod(nameof(Component.EveryFrame), flags)!.DeclaringType != typeof(Component);
            bool step = t.GetMethod(nameof(Component.EveryPhysicsStep), flags)!.DeclaringType != typeof(Component);
            OverrideCache[t] = (frame, step);
            return (frame, step);
        }
    }
}

/// <summary>
/// Carries a component's fault to the caller when RethrowComponentErrors is set, with the first
/// exception kept as InnerException.
/// </summary>
public sealed class ComponentException : Exception
{
    public ComponentException(Component c, Exception inner) : base($"{c} failed: {inner.Message}", inner) { }
}
