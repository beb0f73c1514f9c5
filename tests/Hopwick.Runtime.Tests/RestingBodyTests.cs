/*
 * Runs one scene twice, with resting allowed and without, and requires the crate to take the same
 * path in both. Run builds a ground and a crate, plus a second body where the event needs one,
 * then steps the frames and makes the named event just before step 120. It returns the crate's
 * positions and whether the bodies concerned were at rest when the event came. The theory method
 * checks that flag and that the event moves the crate, since equal paths would otherwise prove
 * nothing.
 */
using System.Numerics;

namespace Hopwick.Runtime.Tests;

/// <summary>
/// A body lying still is left out of the solver, and whatever could move it brings it back at the very step
/// it would have moved: the run is the same, bit for bit, as one in which it never rested.
/// </summary>
public class RestingBodyTests
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// Boxes made by Box all go on this layer, so turning off Solid against Solid ends the crate's
    /// contact with the ground.
    /// </summary>
    private const int Solid = 8;
    /// <summary>
    /// At 1/60 s a step, the crate has 2 s to settle and 3 s are left to compare.
    /// </summary>
    private const int EventStep = 120, Steps = 300;

    public static TheoryData<string> Events => new()
    {
        "ground switched off", "ground moved away", "velocity set", "force", "gravity turned", "teleported",
        "block put against it", "hit by a body", "pushed by a kinematic body", "turned into a trigger's owner", "layer stops colliding",
        "pushed by a neighbour at rest",
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_resting_body_moves_exactly_as_it_would_have_without_resting(string what)
    {
        var (resting, restedBefore) = Run(what, allowRest: true);
        var (awake, _) = Run(what, allowRest: false);
        Assert.True(restedBefore, "the crate was at rest before the event");
        Assert.Contains(awake.Skip(EventStep), p => p != awake[EventStep - 1]); // the event moves it
        // Vector2 equality has no tolerance, so a difference in the last bit fails, and the
        // message names the first step where the paths part.
        for (int i = 0; i < awake.Count; i++)
            Assert.True(awake[i] == resting[i], $"{what}: step {i}: {resting[i]} at rest, {awake[i]} always awake");
    }

    private static (List<Vector2> Path, bool RestedBefore) Run(string what, bool allowRest)
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        Entity ground = null!, crate = null!, other = null!;
        rt.Scenes.Add("test", s =>
        {
            // The ground's top is at -0.5 + 0.5 = 0 and the crate's underside at 0.5 - 0.5 = 0, so
            // the crate starts in place with no fall.
            ground = Box(s, "Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
            crate = Box(s, "Crate", new Vector2(0, 0.5f), new Vector2(1, 1));
            var body = crate.AddComponent<RigidBody>();
            body.Constraints = BodyConstraints.FreezeRotation;
            if (what == "pushed by a neighbour at rest")
            {
                other = Box(s, "Neighbour", new Vector2(1f, 0.5f), new Vector2(1, 1));
                other.AddComponent<RigidBody>().Constraints = BodyConstraints.FreezeRotation;
            }
            if (what is "hit by a body" or "pushed by a kinematic body")
            {
                // The gap to the crate is 5 units, from -5.5 to -0.5. At a steady 6 units a second
                // that takes about 50 steps, at 3 about 100, both within the 180 left after the
                // event.
                other = Box(s, "Other", new Vector2(-6, 0.5f), new Vector2(1, 1));
                var rb = other.AddComponent<RigidBody>();
                rb.Constraints = BodyConstraints.FreezeRotation;
                rb.GravityScale = 0;
                if (what == "pushed by a kinematic body") rb.Kind = BodyKind.Kinematic;
            }
        });
        rt.Scenes.LoadNow(0);
        rt.Physics.RestingAllowed = allowRest;
        var path = new List<Vector2>();
        var crateBody = crate.GetComponent<RigidBody>()!;
        bool rested = false;
        for (int i = 0; i < Steps; i++)
        {
            if (i == EventStep)
            {
                // Read before the event, which may itself wake the body.
                rested = crateBody.Resting;
                switch (what)
                {
                    case "ground switched off": ground.GetComponent<BoxCollider>()!.Enabled = false; break;
                    case "ground moved away": ground.Transform.Position = new Vector3(30, -0.5f, 0); break;
                    case "velocity set": crateBody.Velocity = new Vector2(1.5f, 2f); break;
                    case "force": crateBody.AddForce(new Vector2(40f, 0)); break;
                    case "gravity turned": rt.Physics.Gravity = new Vector2(0, 2f); break;
                    case "teleported": crate.Transform.Position = new Vector3(0, 2.5f, 0); break;
                    // This block reaches from 0.2 to 1.2 and the crate to 0.5, so they overlap by
                    // 0.3 and the crate has to be pushed out.
                    case "block put against it": Box(rt.Scenes.Active!, "Block", new Vector2(0.7f, 0.5f), new Vector2(1, 1)); break;
                    case "hit by a body": other.GetComponent<RigidBody>()!.Velocity = new Vector2(6, 0); break;
                    case "pushed by a kinematic body": other.GetComponent<RigidBody>()!.Velocity = new Vector2(3, 0); break;
                    case "pushed by a neighbour at rest":
                        rested &= other.GetComponent<RigidBody>()!.Resting;
                        other.GetComponent<RigidBody>()!.Velocity = new Vector2(-3, 0);
                        break;
                    case "turned into a trigger's owner": crate.GetComponent<BoxCollider>()!.IsTrigger = true; break;
                    case "layer stops colliding": rt.Physics.SetLayerCollision(Solid, Solid, false); break;
                }
            }
            rt.RunFrame(Step);
            var p = crate.Transform.Position;
            path.Add(new Vector2(p.X, p.Y));
        }
        return (path, rested);
    }

    private static Entity Box(Scene s, string name, Vector2 at, Vector2 size)
    {
        var e = s.CreateEntity(name);
        e.Layer = Solid;
        e.Transform.Position = new Vector3(at, 0);
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }
}
