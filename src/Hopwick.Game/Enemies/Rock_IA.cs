using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// Throws its rocks in turn from its own position, one every <see cref="rate"/> seconds from the start of
/// the level, and takes each back <see cref="time"/> seconds after its throw.
/// </summary>
public sealed class Rock_IA : Component
{
    public List<RigidBody> rock = new();
    public float time;
    public float rate;
    public Vector2 initialForce;

    private int i;
    private TimedRoutines? _countdowns;
    private Action<int>? _takeBack;

    /// <summary>The index of the rock thrown next.</summary>
    public int NextRock => i;

    protected override void Created()
    {
        _countdowns = new TimedRoutines(this);
        _takeBack = TakeBack;
    }

    protected override void BeforeFirstFrame() => StartRoutine(LanzarRoca());

    /// <summary>The throwing routine.</summary>
    public IEnumerator<float> LanzarRoca()
    {
        i = 0;
        while (true)
        {
            if (!Entity.ActiveInHierarchy) yield break;
            var body = rock[i];
            body.Entity.SetActive(true);
            body.Position = Here;
            // A force, not an impulse: the next step turns it into initialForce × step ÷ mass of speed.
            body.AddForce(initialForce);
            CuentaAtras(i);
            yield return rate;
            i++;
            if (i > rock.Count - 1) i = 0;
        }
    }

    /// <summary>The countdown of rock <paramref name="j"/>: after <see cref="time"/> seconds it is back in hand.</summary>
    public void CuentaAtras(int j) => _countdowns!.Start(time, _takeBack, j);

    private void TakeBack(int j)
    {
        var body = rock[j];
        body.Position = Here;
        // In hand it holds still, so its next throw starts from rest.
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.Entity.SetActive(false);
    }

    private Vector2 Here => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Why this thrower cannot work as placed, or null.</summary>
    public string? Validate()
    {
        string name = HazardTemplates.ObjectName(Entity);
        if (rock.Count == 0) return $"the rock thrower '{name}' has no rocks; give it a {nameof(RockPool.rockCount)} of 1 or more";
        for (int k = 0; k < rock.Count; k++)
            if (rock[k] == null || rock[k].Entity.IsDestroyed) return $"the rock thrower '{name}' has no rock number {k}";
        if (!(rate > 0) || !float.IsFinite(rate)) return $"the rock thrower '{name}' has a rate of {rate}; it must be a positive number of seconds";
        if (!(time > 0) || !float.IsFinite(time)) return $"the rock thrower '{name}' has a time of {time}; it must be a positive number of seconds";
        if (!float.IsFinite(initialForce.X) || !float.IsFinite(initialForce.Y)) return $"the rock thrower '{name}' has an initialForce of {initialForce}; it must be finite";
        return null;
    }
}
