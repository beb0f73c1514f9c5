namespace Hopwick.Runtime;

/// <summary>
/// Plays the states of an <see cref="AnimatorDefinition"/>, driven by named bool and float parameters
/// and by playing states by name.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public AnimatorDefinition? Definition { get; set; }
    public string? CurrentState { get; internal set; }
    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; internal set; }
    /// <summary>Every state played by name, in order (tests read it).</summary>
    public List<string> PlayedStates { get; } = new();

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
        CurrentState = state;
        StateTime = 0;
        Runtime.Animation.StateEntered(this);
    }

    protected internal override void OnEnabled()
    {
        if (CurrentState == null && Definition?.DefaultState != null) { CurrentState = Definition.DefaultState; StateTime = 0; }
        Runtime.Animation.Register(this);
    }

    protected internal override void OnDisabled() => Runtime.Animation.Unregister(this);
}

public enum ConditionKind { IsTrue, IsFalse, Greater, Less }

public sealed record AnimatorCondition(string Parameter, ConditionKind Kind, float Threshold = 0f);

/// <summary>A change of state when all conditions hold; From null means from any state. ExitTime waits for the clip's end.</summary>
public sealed record AnimatorTransition(string? From, string To, AnimatorCondition[] Conditions, bool AtClipEnd = false);

/// <summary>A controller asset: states with their clips, the default state and the transitions.</summary>
public sealed class AnimatorDefinition
{
    public Dictionary<string, AnimationClip> States { get; } = new(StringComparer.Ordinal);
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorDefinition State(string name, AnimationClip clip, bool isDefault = false)
    {
        States[name] = clip;
        if (isDefault || DefaultState == null) DefaultState = name;
        return this;
    }

    public AnimatorDefinition Transition(string? from, string to, params AnimatorCondition[] when)
    {
        Transitions.Add(new AnimatorTransition(from, to, when));
        return this;
    }

    public AnimatorDefinition TransitionAtEnd(string from, string to)
    {
        Transitions.Add(new AnimatorTransition(from, to, Array.Empty<AnimatorCondition>(), AtClipEnd: true));
        return this;
    }
}
