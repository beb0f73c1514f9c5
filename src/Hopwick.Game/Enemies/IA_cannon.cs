using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Enemies;

/// <summary>
/// Fires its missiles in turn, every <see cref="rate"/> seconds, while the player is left of it and within
/// <see cref="activateDistance"/>. The firing side does not change who is fired at: only a player on the
/// left, never one level with the cannon or right of it.
/// </summary>
public sealed class IA_cannon : Component
{
    public const float MissileSpeed = 7.5f;
    public const float MuzzleHeight = 0.2f;

    public RigidBody? playerRigidbody2D;
    public int activateDistance;
    public List<Entity> missile = new();
    public float rate = 3.0f;
    public int directionX = 1;
    public bool activated;

    /// <summary>How far the player stands left of the cannon (negative when right of it).</summary>
    private float PlayerDistance() =>
        Transform.Position.X - playerRigidbody2D!.Entity.Transform.Position.X;

    protected override void EveryPhysicsStep()
    {
        if (playerRigidbody2D == null || activated) return;
        float d = PlayerDistance();
        // A routine started with the player level or to the right would end at its first check having
        // changed nothing, so it is not started at all: no allocation every step while the player stays there.
        if (d < activateDistance && d > 0) StartRoutine(fire());
    }

    /// <summary>The firing routine: a shot, a wait of <see cref="rate"/>, and again while the player stays in range.</summary>
    public IEnumerator<float> fire()
    {
        int contador = 0;
        activated = true;
        while (true)
        {
            float d = playerRigidbody2D != null ? PlayerDistance() : 0f;
            if (!(d < activateDistance && d > 0))
            {
                activated = false;
                yield break;
            }

            var shot = missile[contador];
            var body = shot.GetComponent<RigidBody>()!;
            body.GravityScale = 0f;
            // Teleported, so the drawn missile does not streak back from wherever it was.
            shot.Transform.Teleport(Transform.Position + new Vector3(-directionX, MuzzleHeight, 0f));
            shot.Transform.ResetRotation();
            body.Constraints = BodyConstraints.FreezeY | BodyConstraints.FreezeRotation;
            // A missile still in flight stays active, and its flight routine goes on.
            shot.SetActive(true);
            body.Velocity = new Vector2(directionX * -MissileSpeed, 0f);

            yield return rate;

            contador++;
            if (contador >= missile.Count) contador = 0;
        }
    }

    /// <summary>Why this cannon cannot work as placed, or null. The level loader calls it after writing the fields.</summary>
    public string? Validate()
    {
        string name = HazardTemplates.ObjectName(Entity);
        if (missile.Count == 0) return $"the cannon '{name}' has no missiles; give it a {nameof(CannonMissiles.missileCount)} of 1 or more";
        for (int i = 0; i < missile.Count; i++)
        {
            var m = missile[i];
            if (m == null || m.IsDestroyed) return $"the cannon '{name}' has no missile number {i}";
            if (m.GetComponent<RigidBody>() == null || m.GetComponent<IA_missile>() == null)
                return $"the cannon '{name}': its missile '{m.Name}' needs a rigid body and IA_missile";
        }
        if (rate <= 0 || !float.IsFinite(rate)) return $"the cannon '{name}' has a rate of {rate}; it must be a positive number of seconds";
        if (directionX is not (1 or -1)) return $"the cannon '{name}' has directionX {directionX}; it must be 1 (fires left) or -1 (fires right)";
        return null;
    }
}
