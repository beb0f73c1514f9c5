namespace Hopwick.Runtime;

/// <summary>
/// Plays the states of an <see cref="AnimatorDefinition"/>, driven by named bool and float parameters
/// and by playing states by name.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    // Kept by the animation system.
    internal bool Entered;      // the state began since the last update: show it at time 0 first
    internal bool Finished;     // a one-shot clip has shown its last key; it holds without being re-applied
    internal bool Registered, InList;
    internal Dictionary<AnimationClip, TrackBinding[]>? Bindings;
    // The last state looked up and the last clip bound, so a frame in the same state looks nothing up.
    internal string? ClipState;
    internal AnimatorDefinition? ClipDefinition;
    internal int ClipVersion;
    internal AnimationClip? Clip, BoundClip;
    internal TrackBinding[]? BoundTracks;

    public AnimatorDefinition? Definition { get; set; }
    public string? CurrentState { get; internal set; }
    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; internal set; }
    /// <summary>Every state played by name, in order (tests read it).</summary>
    public List<string> PlayedStates { get; } = new();

    /// <summary>The clip of the current state, if any.</summary>
    public AnimationClip? CurrentClip =>
        CurrentState != null && Definition != null && Definition.States.TryGetValue(CurrentState, out var c) ? c : null;

    /// <summary>The current state is a one-shot clip that has reached its end.</summary>
    public bool IsAtClipEnd => CurrentClip is { } c && !c.Loop && StateTime >= c.Length;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>Jumps to a state by name and plays it from its start. Unknown names are logged and ignored.</summary>
    public void Play(string state)
    {
        PlayedStates.Add(state);
        if (Definition != null && !Definition.States.ContainsKey(state))
        {
            Runtime.Log.Warning($"{Entity.Name}: no animation state '{state}'.");
            return;
        }
        Enter(state);
    }

    internal void Enter(string state)
    {
        CurrentState = state;
        StateTime = 0;
        Entered = true;
        Finished = false;
    }

    protected internal override void OnEnabled()
    {
        if (CurrentState == null && Definition?.DefaultState != null) Enter(Definition.DefaultState);
        Runtime.Animation.Register(this);
    }

    protected internal override void OnDisabled() => Runtime.Animation.Unregister(this);
}

public enum ConditionKind { IsTrue, IsFalse, Greater, Less }

public sealed record AnimatorCondition(string Parameter, ConditionKind Kind, float Threshold = 0f)
{
    public static AnimatorCondition True(string parameter) => new(parameter, ConditionKind.IsTrue);
    public static AnimatorCondition False(string parameter) => new(parameter, ConditionKind.IsFalse);
    public static AnimatorCondition Above(string parameter, float threshold) => new(parameter, ConditionKind.Greater, threshold);
    public static AnimatorCondition Below(string parameter, float threshold) => new(parameter, ConditionKind.Less, threshold);
}

/// <summary>
/// A change of state when all conditions hold; From null means from any state (never into the state it is in).
/// AtClipEnd also waits until the current clip has run its length once.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, bool AtClipEnd = false);

/// <summary>A controller asset: states with their clips, the default state and the transitions, tried in order.</summary>
public sealed class AnimatorDefinition
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, AnimationClip> States => _states;
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }
    /// <summary>Counts changes to the states, so what a controller remembers of them can tell it is out of date.</summary>
    internal int Version { get; private set; }

    public AnimatorDefinition State(string name, AnimationClip clip, bool isDefault = false)
    {
        _states[name] = clip;
        Version++;
        if (isDefault || DefaultState == null) DefaultState = name;
        return this;
    }

    public AnimatorDefinition Transition(string? from, string to, params AnimatorCondition[] when)
    {
        Transitions.Add(new AnimatorTransition(from, to, when));
        return this;
    }

    public AnimatorDefinition TransitionAtEnd(string from, string to, params AnimatorCondition[] when)
    {
        Transitions.Add(new AnimatorTransition(from, to, when, AtClipEnd: true));
        return this;
    }
}
