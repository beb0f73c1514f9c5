/*
 * Drives animation controllers frame by frame and writes clip values onto entities. Controllers
 * join and leave through Register and Unregister, and Update passes each registered one to
 * Advance, which settles the state and clip before Apply writes the tracks. Playback state and
 * lookup caches live on the controller itself, so this code holds little more than the list. Enter
 * must come before a state is sampled, because it resets the time and the flags that Advance
 * reads.
 */
using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>What one track of a clip drives on one controller: the target entity and its components, found once.</summary>
internal sealed class TrackBinding
{
    /// <summary>
    /// Null when the track's path led to no entity; the component fields are then null too, and
    /// Apply skips the track.
    /// </summary>
    public Entity? Target;
    public SpriteRenderer? SpriteRenderer;
    public UIImage? Image;
    public UILabel? Label;
    public UIRect? Rect;
}

/// <summary>
/// Advances every live animation controller once per frame: state time, then the first transition that
/// applies, then the current clip's values at the state time.
/// </summary>
public sealed class AnimationSystem
{
    private readonly SceneRuntime _runtime;
    private readonly List<AnimationController> _controllers = new();
    /// <summary>
    /// _updating is true while Update walks the list; _dirty records that a controller left during
    /// that walk and its entry still has to be removed.
    /// </summary>
    private bool _updating, _dirty;

    internal AnimationSystem(SceneRuntime runtime) { _runtime = runtime; }

    internal void Register(AnimationController c)
    {
        c.Registered = true;
        // A controller that left and came back within one update is still listed, so setting
        // Registered is enough and a second entry would advance it twice per frame.
        if (c.InList) return;
        c.InList = true;
        _controllers.Add(c);
    }

    internal void Unregister(AnimationController c)
    {
        c.Registered = false;
        // Removing an entry during the walk would shift the later ones and make the loop skip a
        // controller, so the entry stays until the walk is over.
        if (_updating) { _dirty = true; return; }
        if (c.InList) { c.InList = false; _controllers.Remove(c); }
    }

    internal void Update(float dt)
    {
        _updating = true;
        try
        {
            // Count is read on each pass, so a controller registered during the walk is appended
            // and advanced in this same update.
            for (int i = 0; i < _controllers.Count; i++)
            {
                var c = _controllers[i];
                if (!c.Registered) continue;
                try { Advance(c, dt); }
                catch (Exception ex)
                {
                    // An exception is logged per controller, so one that fails does not stop those
                    // after it unless rethrowing is on.
                    _runtime.Log.Error($"{c}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                    if (_runtime.RethrowComponentErrors) throw new ComponentException(c, ex);
                }
            }
        }
        finally { _updating = false; }
        if (_dirty)
        {
            _dirty = false;
            // Clearing InList along with the removal lets a later Register add the controller
            // again.
            _controllers.RemoveAll(static c => { if (c.Registered) return false; c.InList = false; return true; });
        }
    }

    private void Advance(AnimationController c, float dt)
    {
        var def = c.Definition;
        if (def == null) return;
        var clip = ClipOf(c, def, c.CurrentState);
        // With no state yet, or one the definition lacks, the controller falls back to the default
        // state; without a clip there either, nothing is played.
        if (clip == null)
        {
            clip = ClipOf(c, def, def.DefaultState);
            if (clip == null) return;
            c.Enter(def.DefaultState!);
        }
        // The update that first shows a state adds no time, so its key at time 0 is seen even when
        // dt is large.
        if (c.Entered) c.Entered = false;
        else c.StateTime += dt;

        var transitions = def.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // Without this check an any-state transition whose conditions stay true would restart
            // its own state every frame.
            if (t.From == null) { if (t.To == c.CurrentState) continue; }
            else if (t.From != c.CurrentState) continue;
            // StateTime is not wrapped for looping clips, so this also works for them: a 0.5 s
            // loop passes once StateTime reaches 0.5.
            if (t.AtClipEnd && c.StateTime < clip.Length) continue;
            if (!Holds(c, t.Conditions)) continue;
            if (ClipOf(c, def, t.To) is not { } next)
            {
                _runtime.Log.Warning($"{c.Entity.Name}: a transition leads to the unknown animation state '{t.To}'.");
                continue;
            }
            // A one-shot that runs out shows its last key before the next state takes over.
            if (t.AtClipEnd && !clip.Loop && !c.Finished) Apply(c, clip, clip.Length);
            // The new state starts at 0 and any overshoot is dropped: leaving a 0.5 s clip at 0.52
            // does not start the next at 0.02.
            c.Enter(t.To);
            // Time 0 is applied below in this same update, so leaving the flag set would show it
            // for a second frame.
            c.Entered = false;
            clip = next;
            break;
        }

        // A finished one-shot writes nothing more, so values other code sets on its targets stay
        // until a new state is entered.
        if (c.Finished) return;
        Apply(c, clip, clip.SampleTime(c.StateTime));
        // Set only after Apply, so the last key is written first: at 0.52 s a 0.5 s clip is
        // sampled at 0.5, then marked finished.
        if (!clip.Loop && c.StateTime >= clip.Length) c.Finished = true;
    }

    /// <summary>The clip of a state, or null for no such state; the controller remembers the last one asked for.</summary>
    private static AnimationClip? ClipOf(AnimationController c, AnimatorDefinition def, string? state)
    {
        if (state == null) return null;
        // The version check catches a state given another clip under the same name. A failed
        // lookup leaves the remembered entry alone.
        if (c.ClipDefinition == def && c.ClipVersion == def.Version && string.Equals(c.ClipState, state)) return c.Clip;
        if (!def.States.TryGetValue(state, out var clip)) return null;
        c.ClipDefinition = def; c.ClipVersion = def.Version; c.ClipState = state; c.Clip = clip;
        return clip;
    }

    private static bool Holds(AnimationController c, AnimatorCondition[] conditions)
    {
        // No conditions means the transition holds. Unset parameters read as false or 0, and a
        // value equal to the threshold is neither Greater nor Less.
        for (int i = 0; i < conditions.Length; i++)
        {
            var k = conditions[i];
            bool ok = k.Kind switch
            {
                ConditionKind.IsTrue => c.GetBool(k.Parameter),
                ConditionKind.IsFalse => !c.GetBool(k.Parameter),
                ConditionKind.Greater => c.GetFloat(k.Parameter) > k.Threshold,
                ConditionKind.Less => c.GetFloat(k.Parameter) < k.Threshold,
                _ => false
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Apply(AnimationController c, AnimationClip clip, float time)
    {
        var bindings = BindingsFor(c, clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            // Bindings and tracks share their index.
            var b = bindings[i];
            var target = b.Target;
            // Bindings outlive their targets, so destruction has to be checked on each use.
            if (target == null || target.IsDestroyed) continue;
            var track = tracks[i];
            switch (track.Property)
            {
                case TrackProperty.SpriteFrame:
                {
                    var s = track.Keys[track.KeyIndexAt(time)].Sprite;
                    if (b.SpriteRenderer != null) b.SpriteRenderer.Sprite = s;
                    else if (b.Image != null) b.Image.Sprite = s;
                    break;
                }
                case TrackProperty.LocalPosition:
                {
                    var v = track.ValueAt(time);
                    var tr = target.Transform;
                    tr.LocalPosition = new Vector3(v.X, v.Y, tr.LocalPosition.Z);
                    break;
                }
                case TrackProperty.LocalScale:
                {
                    var v = track.ValueAt(time);
                    var tr = target.Transform;
                    tr.LocalScale = new Vector3(v.X, v.Y, tr.LocalScale.Z);
                    break;
                }
                case TrackProperty.LocalRotation:
                    target.Transform.LocalRotation = track.ValueAt(time).X;
                    break;
                case TrackProperty.Color:
                {
                    var col = ToColor(track.ValueAt(time));
                    if (b.SpriteRenderer != null) b.SpriteRenderer.Tint = col;
                    else if (b.Image != null) b.Image.Color = col;
                    else if (b.Label != null) b.Label.Color = col;
                    break;
                }
                case TrackProperty.UIAnchoredPosition:
                    if (b.Rect != null) { var v = track.ValueAt(time); b.Rect.AnchoredPosition = new Vector2(v.X, v.Y); }
                    break;
                case TrackProperty.UISizeDelta:
                    if (b.Rect != null) { var v = track.ValueAt(time); b.Rect.SizeDelta = new Vector2(v.X, v.Y); }
                    break;
                case TrackProperty.UIScale:
                    if (b.Rect != null) { var v = track.ValueAt(time); b.Rect.Scale = new Vector2(v.X, v.Y); }
                    break;
                case TrackProperty.Active:
                    // Unless the track is stepped the value eases, so keys 0 at 0 s and 1 at 1 s
                    // switch the entity on at 0.5 s.
                    target.SetActive(track.ValueAt(time).X >= 0.5f);
                    break;
            }
        }
    }

    internal static Color ToColor(Vector4 v) => new(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));
    /// <summary>
    /// Clamping comes before the cast, so 1.2 gives 306 and then 255 instead of an out-of-range
    /// byte.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    /// <summary>The targets of a clip's tracks on one controller, found on first use.</summary>
    private TrackBinding[] BindingsFor(AnimationController c, AnimationClip clip)
    {
        if (c.BoundClip == clip) return c.BoundTracks!;
        c.Bindings ??= new Dictionary<AnimationClip, TrackBinding[]>(ReferenceEqualityComparer.Instance);
        if (c.Bindings.TryGetValue(clip, out var found)) { c.BoundClip = clip; c.BoundTracks = found; return found; }
        var tracks = clip.Tracks;
        var list = new TrackBinding[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            var target = Resolve(c.Entity, tracks[i].TargetPath);
            // The null target is cached like any other, so the warning appears once per clip and
            // controller, not every frame.
            if (target == null)
                _runtime.Log.Warning($"{c.Entity.Name}: clip '{clip.Name}' targets '{tracks[i].TargetPath}', which is not among its descendants.");
            list[i] = new TrackBinding
            {
                Target = target,
                SpriteRenderer = target?.GetComponent<SpriteRenderer>(),
                Image = target?.GetComponent<UIImage>(),
                Label = target?.GetComponent<UILabel>(),
                Rect = target?.GetComponent<UIRect>(),
            };
        }
        // Later calls reuse these targets, so descendants and components must be in place before
        // the clip is first applied.
        c.Bindings[clip] = list;
        c.BoundClip = clip; c.BoundTracks = list;
        return list;
    }

    /// <summary>"" is the entity itself; "a/b" is its child a's child b (direct children by exact name, inactive ones too).</summary>
    internal static Entity? Resolve(Entity root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var e = root;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" resolves like "a/b".
            if (part.Length == 0) continue;
            Entity? next = null;
            var children = e.Transform.Children;
            // Among siblings of the same name the first one wins.
            for (int i = 0; i < children.Count; i++)
                if (children[i].Entity.Name == part) { next = children[i].Entity; break; }
            if (next == null) return null;
            e = next;
        }
        return e;
    }
}
