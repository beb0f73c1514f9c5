namespace Hopwick.Runtime;

/// <summary>Advances every live animation controller once per frame.</summary>
public sealed class AnimationSystem
{
    private readonly SceneRuntime _runtime;
    private readonly List<AnimationController> _controllers = new();

    internal AnimationSystem(SceneRuntime runtime) { _runtime = runtime; }

    internal void Register(AnimationController c) => _controllers.Add(c);
    internal void Unregister(AnimationController c) => _controllers.Remove(c);
    internal void StateEntered(AnimationController c) { }

    internal void Update(float dt)
    {
        for (int i = 0; i < _controllers.Count; i++) _controllers[i].StateTime += dt;
    }
}
