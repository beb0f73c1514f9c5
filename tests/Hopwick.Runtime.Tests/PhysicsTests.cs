/*
 * Tests the 2D physics of the runtime through its public surface: body motion, contact callbacks,
 * ray and circle queries, collider shapes, kinematic carriers, layer filtering and allocation. A
 * test hands a scene builder to OneScene, keeps the entities it needs in captured locals, then
 * advances time with Run in fixed frames. Results are read back as body positions and velocities,
 * as the call log of an Ears component, or as query results. Expected numbers come from the
 * geometry and the step length, so changing a size, speed or step count means working them out
 * again.
 */
using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Seconds per frame. Many expected values rest on it: 50 frames are one second, and a speed of
    /// 5 covers 0.1 units a frame.
    /// </summary>
    private const float Step = 0.02f;
    /// <summary>
    /// A layer index, not a mask. Queries take bits, so this layer is 1 &lt;&lt; 8 = 0x100 in their
    /// masks, while 0x1000 selects layer 12.
    /// </summary>
    private const int Solid = 8;

    /// <summary>Writes every contact call it hears as "kind+/- OtherName".</summary>
    private sealed class Ears : Component
    {
        /// <summary>
        /// Kept in call order and compared as a whole list in most tests, so a repeated, missing or
        /// reordered call fails them.
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// Overwritten by each new collision and left alone when one ends, so it holds the normal
        /// of the latest beginning.
        /// </summary>
        public Vector2 LastNormal;
        /// <summary>
        /// Runs after the call has been logged, so a hook that destroys the other entity still
        /// leaves its name in Heard.
        /// </summary>
        public Action<Collider>? OnTriggerBegan;
        protected internal override void TriggerBegan(Collider other) { Heard.Add("trigger+ " + other.Entity.Name); OnTriggerBegan?.Invoke(other); }
        protected internal override void TriggerEnded(Collider other) => Heard.Add("trigger- " + other.Entity.Name);
        protected internal override void CollisionBegan(Collision c)
        {
            Heard.Add($"collision+ {c.OtherEntity.Name} L{c.OtherEntity.Layer}");
            LastNormal = c.Normal;
        }
        protected internal override void CollisionEnded(Collision c) => Heard.Add($"collision- {c.OtherEntity.Name} L{c.OtherEntity.Layer}");
    }

    /// <summary>
    /// Loads the scene before returning, so the locals that the builder assigns are set by the time
    /// the caller uses them. That is why tests can declare them as null! and read them right after
    /// this call.
    /// </summary>
    private static SceneRuntime OneScene(Action<Scene> build)
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.Scenes.Add("test", build);
        rt.Scenes.LoadNow(0);
        return rt;
    }

    /// <summary>
    /// Tests count on one frame of exactly Step making one physics step; the force and gravity
    /// expectations would be off by whole steps otherwise.
    /// </summary>
    private static void Run(SceneRuntime rt, int steps)
    {
        for (int i = 0; i < steps; i++) rt.RunFrame(Step);
    }

    /// <summary>
    /// The position is local: with a parent it is an offset from that parent, without one it is the
    /// world position. Returning the entity lets callers chain further components onto it.
    /// </summary>
    private static Entity Box(Scene s, string name, Vector2 at, Vector2 size, int layer = 0, bool trigger = false, Entity? parent = null)
    {
        var e = s.CreateEntity(name, parent);
        e.Layer = layer;
        e.Transform.LocalPosition = new Vector3(at, 0);
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return e;
    }

    /// <summary>
    /// Rotation is frozen here so that boxes cannot tip and their resting heights stay predictable.
    /// A test that needs turning replaces Constraints afterwards or adds a RigidBody directly.
    /// </summary>
    private static RigidBody Body(Entity e, float gravityScale = 1f, BodyKind kind = BodyKind.Dynamic)
    {
        var rb = e.AddComponent<RigidBody>();
        rb.GravityScale = gravityScale;
        rb.Kind = kind;
        rb.Constraints = BodyConstraints.FreezeRotation;
        return rb;
    }

    /// <summary>
    /// World position with Z dropped, so it also suits parented entities.
    /// </summary>
    private static Vector2 Pos(Entity e) => new(e.Transform.Position.X, e.Transform.Position.Y);

    // ---------------------------------------------------------------- motion

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_is_scaled_per_body(float scale)
    {
        RigidBody rb = null!;
        var rt = OneScene(s => rb = Body(Box(s, "Faller", new Vector2(0, 10), Vector2.One), scale));
        Run(rt, 10);
        // For scale 1 the speed is −9.81 · 10 · 0.02 = −1.962, and the height checked next is 10 −
        // 9.81 · 0.0004 · 55 ≈ 9.784. Scale 0 must leave both untouched.
        Assert.Equal(-9.81f * scale * 10 * Step, rb.Velocity.Y, 4);
        // Semi-implicit steps: the drop is g·s·dt²·(1 + 2 + … + 10).
        Assert.Equal(10 - 9.81f * scale * Step * Step * 55, rb.Position.Y, 3);
    }

    [Theory]
    [InlineData(BodyConstraints.None, true, true)]
    [InlineData(BodyConstraints.FreezeX, false, true)]
    [InlineData(BodyConstraints.FreezeY, true, false)]
    [InlineData(BodyConstraints.FreezeX | BodyConstraints.FreezeRotation, false, true)]
    [InlineData(BodyConstraints.FreezeY | BodyConstraints.FreezeRotation, true, false)]
    public void Frozen_axes_keep_their_position_and_zero_velocity(BodyConstraints constraints, bool movesX, bool movesY)
    {
        RigidBody rb = null!;
        // The assignment replaces the FreezeRotation that Body sets, so the rows without that flag
        // really can turn.
        var rt = OneScene(s => { rb = Body(Box(s, "B", new Vector2(0, 10), Vector2.One)); rb.Constraints = constraints; });
        // Ten steps at speed 3 cover 0.6 units, past the 0.5 threshold below; gravity meanwhile
        // drops the body about 0.216, below 9.9.
        rb.Velocity = new Vector2(3, 0);
        // A spin is needed for the rotation check to mean anything: without it, Rotation would
        // stay 0 whether frozen or not.
        rb.AngularVelocity = 90;
        Run(rt, 10);
        Assert.Equal(movesX, MathF.Abs(rb.Position.X) > 0.5f);
        Assert.Equal(movesY, rb.Position.Y < 9.9f);
        // Compared without tolerance: a frozen axis has to keep its exact value, not merely drift
        // little.
        if (!movesX) { Assert.Equal(0f, rb.Position.X); Assert.Equal(0f, rb.Velocity.X); }
        if (!movesY) { Assert.Equal(10f, rb.Position.Y); Assert.Equal(0f, rb.Velocity.Y); }
        // The constraints are flags that the rows combine, so the rotation bit is masked out
        // instead of comparing the whole value.
        bool rotationFrozen = (constraints & BodyConstraints.FreezeRotation) != 0;
        Assert.Equal(rotationFrozen, rb.Rotation == 0f);
    }

    /// <summary>
    /// An impulse changes velocity by impulse / mass, a force by force · Step / mass. With 10 and
    /// mass 2 that gives 5 for the impulse and 10 · 0.02 / 2 = 0.1 for the force.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.2f)]
    [InlineData(1f, true, 10f)]
    [InlineData(2f, false, 0.1f)]
    [InlineData(2f, true, 5f)]
    public void Force_acts_over_one_step_and_impulse_at_once(float mass, bool impulse, float expectedDeltaV)
    {
        RigidBody rb = null!;
        var rt = OneScene(s => { rb = Body(Box(s, "B", Vector2.Zero, Vector2.One), 0); rb.Mass = mass; });
        if (impulse)
        {
            rb.AddImpulse(new Vector2(10, 0));
            // Checked before any frame runs: the impulse shows in the velocity at once, whereas
            // the force below must wait for the step.
            Assert.Equal(expectedDeltaV, rb.Velocity.X, 5);
        }
        else
        {
            rb.AddForce(new Vector2(10, 0));
            Assert.Equal(0f, rb.Velocity.X);
        }
        Run(rt, 1);
        Assert.Equal(expectedDeltaV, rb.Velocity.X, 5);
        Run(rt, 3); // forces are spent with their step
        Assert.Equal(expectedDeltaV, rb.Velocity.X, 5);
    }

    [Fact]
    public void Teleport_and_scene_moves_carry_into_the_body()
    {
        RigidBody rb = null!;
        var rt = OneScene(s => rb = Body(Box(s, "B", Vector2.Zero, Vector2.One), 0));
        rb.Velocity = new Vector2(1, 0);
        Run(rt, 5);
        // Written on the body in mid-motion; the checks below require the jump to keep the
        // velocity, so the next step adds 1 · 0.02 and ends at 20.02.
        rb.Position = new Vector2(20, 5);
        Assert.Equal(new Vector3(20, 5, 0), rb.Transform.InterpolatedPosition(0)); // no easing across the jump
        Run(rt, 1);
        Assert.Equal(20 + Step, rb.Position.X, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
        // The same jump made through the transform instead of the body. The step has to start from
        // −4, not from the body's earlier place, and reach −3.98.
        rb.Transform.Position = new Vector3(-4, 0, 0);
        Run(rt, 1);
        Assert.Equal(-4 + Step, rb.Position.X, 4);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_the_entity_colliders()
    {
        Entity crate = null!;
        var rt = OneScene(s => crate = Box(s, "Crate", new Vector2(0, 5), Vector2.One));
        Run(rt, 10);
        // Exact equality: without a body, ten frames of gravity must not move the crate at all.
        Assert.Equal(5f, crate.Transform.Position.Y); // static until it has a body
        var rb = crate.AddComponent<RigidBody>();
        Run(rt, 50);
        // One second of full gravity drops it about 5 units (9.81 · 0.0004 · 1275), from 5 to near
        // 0.
        Assert.True(crate.Transform.Position.Y < 1f);
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.AttachedBody);
        // The ray covers y from 8 down to 4, which includes the crate's former span of 4.5 to 5.5.
        // Mask 0x1 is layer 0, the default layer of Box.
        Assert.False(rt.Physics.RayTest(new Vector2(0, 8), -Vector2.UnitY, 4f, 0x1).Hit); // nothing left behind at the old place
    }

    [Fact]
    public void Same_scene_same_result()
    {
        // Builds a fresh runtime on each call, so two calls share no state and any difference
        // comes from the simulation itself.
        static List<Vector2> Pile()
        {
            var bodies = new List<Entity>();
            var rt = OneScene(s =>
            {
                Box(s, "Ground", new Vector2(0, 0), new Vector2(20, 1), Solid);
                for (int i = 0; i < 12; i++)
                {
                    // Four columns 0.7 apart hold crates 0.8 wide, so neighbours overlap sideways
                    // and knock each other as they fall, which gives a busy pile rather than neat
                    // stacks.
                    var e = Box(s, "Crate" + i, new Vector2((i % 4) * 0.7f - 1, 2 + i * 0.9f), new Vector2(0.8f, 0.8f));
                    // Added directly rather than through Body, which would freeze rotation; here
                    // the crates may tumble.
                    var rb = e.AddComponent<RigidBody>();
                    rb.Mass = 1 + i % 3;
                    bodies.Add(e);
                }
            });
            Run(rt, 150);
            return bodies.ConvertAll(Pos);
        }
        // Compares the positions without tolerance, so even a last-bit difference between the two
        // runs fails.
        Assert.Equal(Pile(), Pile());
    }

    // ---------------------------------------------------------------- contacts

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Trigger_contacts_reach_collider_entity_body_entity_and_the_other_side(bool sensorIsTrigger, bool coinIsTrigger)
    {
        Ears hero = null!, sensor = null!, coin = null!;
        RigidBody rb = null!;
        var rt = OneScene(s =>
        {
            // The hero has a body but no collider of its own. Its only collider sits on the child
            // made below, which is how the test separates the collider's entity from the body's
            // entity.
            var h = s.CreateEntity("Hero");
            rb = Body(h, 0);
            hero = h.AddComponent<Ears>();
            sensor = Box(s, "Sensor", Vector2.Zero, new Vector2(0.5f, 0.5f), 9, sensorIsTrigger, parent: h).AddComponent<Ears>();
            coin = Box(s, "Coin", new Vector2(3, 0), new Vector2(0.5f, 0.5f), 11, coinIsTrigger).AddComponent<Ears>();
        });
        rb.Velocity = new Vector2(5, 0);
        Run(rt, 60); // 6 units: through the coin and out again
        // A trigger on either side is enough to make this a trigger contact; all three rows expect
        // the same calls.
        Assert.Equal(new[] { "trigger+ Coin", "trigger- Coin" }, sensor.Heard);
        Assert.Equal(new[] { "trigger+ Coin", "trigger- Coin" }, hero.Heard);
        // The coin hears the name of the entity that holds the collider, Sensor, not that of the
        // body's entity, Hero.
        Assert.Equal(new[] { "trigger+ Sensor", "trigger- Sensor" }, coin.Heard);
        Assert.True(rb.Position.X > 5.9f, "a trigger must not stop what passes through it");
    }

    [Fact]
    public void Collision_reports_name_layer_and_normal_on_both_sides()
    {
        Ears crate = null!, ground = null!;
        RigidBody rb = null!;
        var rt = OneScene(s =>
        {
            ground = Box(s, "Ground", Vector2.Zero, new Vector2(10, 1), Solid).AddComponent<Ears>();
            // The crate's underside starts at 1.5 and the ground's top is at 0.5. The one-unit
            // fall takes under half a second, well within the 60 frames.
            var c = Box(s, "Crate", new Vector2(0, 2), Vector2.One, 10);
            rb = Body(c);
            crate = c.AddComponent<Ears>();
        });
        Run(rt, 60);
        // One entry only, so a bounce that broke and renewed the contact would fail here.
        Assert.Equal(new[] { "collision+ Ground L8" }, crate.Heard);
        Assert.Equal(new[] { "collision+ Crate L10" }, ground.Heard);
        // The normal points from the other entity towards the listener: up for the crate, down for
        // the ground.
        Assert.Equal(1f, crate.LastNormal.Y, 3);
        Assert.Equal(-1f, ground.LastNormal.Y, 3);
        Assert.Equal(1f, rb.Position.Y, 1); // resting on top

        // In ten frames this lifts the crate roughly 1.4 units, far enough to part from the
        // ground.
        rb.Velocity = new Vector2(0, 8);
        Run(rt, 10);
        Assert.Equal("collision- Ground L8", crate.Heard[^1]);
        Assert.Equal("collision- Crate L10", ground.Heard[^1]);
    }

    /// <summary>
    /// The flag selects trigger contacts. "remove body" has a solid row only, because its branch in
    /// the test expects the collision wording.
    /// </summary>
    public static TheoryData<string, bool> Endings => new()
    {
        { "disable collider", false }, { "disable collider", true },
        { "deactivate entity", false }, { "deactivate entity", true },
        { "destroy entity", false }, { "destroy entity", true },
        { "remove body", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Contact_ends_when_its_collider_goes_away(string how, bool trigger)
    {
        Ears watcher = null!;
        Entity crate = null!;
        var rt = OneScene(s =>
        {
            watcher = Box(s, "Ground", Vector2.Zero, new Vector2(10, 1), Solid, trigger).AddComponent<Ears>();
            // The solid crate starts 0.1 above the ground and falls onto it. The trigger case has
            // no gravity, so the crate starts inside the ground's area and stays there.
            crate = Box(s, "Crate", new Vector2(0, trigger ? 0 : 1.1f), Vector2.One);
            Body(crate, trigger ? 0 : 1);
        });
        Run(rt, 20);
        string kind = trigger ? "trigger" : "collision";
        string began = trigger ? "trigger+ Crate" : "collision+ Crate L0";
        // Confirms that the contact exists and was reported once; otherwise the end check below
        // could not tell a real ending from a contact that was never made.
        Assert.Equal(new[] { began }, watcher.Heard);
        switch (how)
        {
            case "disable collider": crate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate entity": crate.SetActive(false); break;
            case "destroy entity": rt.Destroy(crate); break;
            case "remove body": crate.RemoveComponent(crate.GetComponent<RigidBody>()!); break;
        }
        // Read after the change but before the next frames, as the reference for the "remove body"
        // check. In the destroy case the crate's transform is still read here, after Destroy.
        float y = crate.Transform.Position.Y;
        Run(rt, 3);
        if (how == "remove body")
        {
            // The collider stays as static geometry: the contact ends (static shapes do not touch each other).
            Assert.Equal(new[] { began, "collision- Crate L0" }, watcher.Heard);
            Assert.Equal(y, crate.Transform.Position.Y); // left where it was
            return;
        }
        // The crate's name must still be readable in the end call, even when the crate was
        // destroyed.
        Assert.Equal(new[] { began, trigger ? "trigger- Crate" : "collision- Crate L0" }, watcher.Heard);
        Assert.StartsWith(kind, watcher.Heard[^1]);
    }

    [Fact]
    public void Callbacks_may_destroy_and_re_kind_what_they_touch()
    {
        Ears hero = null!;
        RigidBody rb = null!;
        var rt = OneScene(s =>
        {
            var h = Box(s, "Hero", Vector2.Zero, new Vector2(0.5f, 0.5f), 9);
            rb = Body(h, 0);
            hero = h.AddComponent<Ears>();
            // Coins sit at x = 2, 3 and 4. Hero and coins are 0.5 wide, so leaving one and
            // touching the next would both fall at x = 2.5; destroying each coin on touch makes
            // its end come clearly first.
            for (int i = 0; i < 3; i++) Box(s, "Coin", new Vector2(2 + i, 0), new Vector2(0.5f, 0.5f), 11, trigger: true);
            Box(s, "Lift", new Vector2(5, 0), new Vector2(0.5f, 0.5f), 11, trigger: true);
        });
        var runtime = rt;
        hero.OnTriggerBegan = other =>
        {
            // The other branch is the Lift: it changes the body's kind and moves it while contacts
            // are being delivered, so delivery has to tolerate both.
            if (other.Entity.Name == "Coin") runtime.Destroy(other.Entity);
            else { rb.Kind = BodyKind.Kinematic; rb.Position = new Vector2(-10, 0); }
        };
        rb.Velocity = new Vector2(5, 0);
        Run(rt, 60);
        Assert.Equal(new[] { "trigger+ Coin", "trigger- Coin", "trigger+ Coin", "trigger- Coin", "trigger+ Coin", "trigger- Coin", "trigger+ Lift", "trigger- Lift" }, hero.Heard);
        Assert.Null(rt.FindByName("Coin"));
        Assert.Equal(BodyKind.Kinematic, rb.Kind);
        // The Lift is touched near x = 4.5, after about 45 of the 60 frames. The remaining 15 or
        // so carry the body 1.5 units on from −10, to about −8.5.
        Assert.InRange(rb.Position.X, -9.5f, -8f); // teleported, then kept its velocity
        Assert.Equal(5f, rb.Velocity.X, 4);
    }

    // ---------------------------------------------------------------- queries

    public static TheoryData<string, Vector2, Vector2, float, int, float> Rays => new()
    {
        // name, origin, direction, distance, mask, expected distance (−1 = miss)
        { "down onto the block", new(0, 3), new(0, -1), 10, 0x100, 2.5f },
        { "other layer only", new(0, 3), new(0, -1), 10, 0x1000, -1 },
        { "too short", new(0, 3), new(0, -1), 2, 0x100, -1 },
        { "from inside the block", new(0, 0), new(0, -1), 10, 0x100, -1 },
        { "from its top edge", new(0, 0.5f), new(0, -1), 10, 0x100, -1 },
        { "from inside, on to the wall", new(0, 0), new(1, 0), 10, 0x100, 3.5f },
        { "unnormalised direction", new(-3, 0), new(5, 0), 10, 0x100, 2.5f },
        { "through the trigger", new(0, 6), new(0, -1), 10, 0x100, 5.5f },
        { "trigger only", new(0, 6), new(0, -1), 1.5f, 0x100, -1 },
    };

    /// <summary>
    /// The block spans −0.5 to 0.5, the wall begins at x = 3.5 and the pickup is a trigger, which
    /// rays pass. A box that contains the start, or has it on its edge, is skipped and the ray goes
    /// on: from (0, 0) to the right the result is the wall at 3.5. Distance is in world units
    /// whatever the direction's length.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_tests_find_the_nearest_solid_on_the_mask(string name, Vector2 origin, Vector2 direction, float distance, int mask, float expected)
    {
        var rt = OneScene(s =>
        {
            Box(s, "Block", Vector2.Zero, Vector2.One, Solid);
            Box(s, "Wall", new Vector2(4, 0), Vector2.One, Solid);
            Box(s, "Pickup", new Vector2(0, 5), Vector2.One, Solid, trigger: true);
        });
        var hit = rt.Physics.RayTest(origin, direction, distance, mask);
        // The comparison binds tighter than the equality, so this reads (expected >= 0) ==
        // hit.Hit, with −1 standing for a miss.
        Assert.True(expected >= 0 == hit.Hit, name);
        if (!hit.Hit) { Assert.Null(hit.Collider); return; }
        Assert.Equal(expected, hit.Distance, 3);
        var along = origin + Vector2.Normalize(direction) * expected;
        Assert.Equal(along.X, hit.Point.X, 3);
        Assert.Equal(along.Y, hit.Point.Y, 3);
        // Holds because the rays that hit run along an axis and meet the face head-on; a slanted
        // ray would need its expected normal stated separately.
        Assert.Equal(-Vector2.Normalize(direction), hit.Normal);
    }

    [Theory]
    [InlineData(0f, 0f, 0x100, 0f)]       // inside: hit where it starts
    [InlineData(0f, 0.5f, 0x100, 0f)]     // on the edge counts as inside
    [InlineData(0f, 0f, 0x1000, -1f)]     // not on the mask
    [InlineData(0f, 5f, 0x100, -1f)]      // inside a trigger only, nothing ahead
    [InlineData(-3f, 0f, 0x100, 2.5f)]    // outside: as any ray
    public void A_ray_asked_to_count_what_it_starts_inside_hits_it_at_the_origin(float x, float y, int mask, float expected)
    {
        var rt = OneScene(s =>
        {
            Box(s, "Block", Vector2.Zero, Vector2.One, Solid);
            Box(s, "Pickup", new Vector2(0, 5), Vector2.One, Solid, trigger: true);
        });
        // The ray runs 3 units to the right. From x = −3 it meets the block's left face at −0.5,
        // hence 2.5 in the last row.
        var hit = rt.Physics.RayTest(new Vector2(x, y), Vector2.UnitX, 3f, mask, fromInside: true);
        Assert.Equal(expected >= 0, hit.Hit);
        if (hit.Hit) Assert.Equal(expected, hit.Distance, 3);
    }

    /// <summary>
    /// A solid counts when its real shape comes within the radius. Beside the block's corner, (0.9,
    /// 0.9) is 0.57 from (0.5, 0.5), so radius 0.5 misses. Beside the diamond, (8.6, 0.6) is about
    /// 0.35 from the slanted side and misses with 0.2, while (8.45, 0.45) is about 0.14 away and
    /// hits. Radius 0 tests a single point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, 0.5f, 0x100, "Block")]
    [InlineData(0f, 0.9f, 0.5f, 0x1000, null)]
    [InlineData(0f, 0.9f, 0.5f, 0x1100, "Block")]
    [InlineData(0.9f, 0.9f, 0.5f, 0x100, null)] // near the corner, outside it
    [InlineData(0f, 1.6f, 0.5f, 0x100, null)]
    [InlineData(0f, 5f, 0.2f, 0x100, null)] // inside the trigger only
    [InlineData(0f, 4.4f, 0.5f, 0x100, null)]
    [InlineData(0f, 0f, 0f, 0x100, "Block")]
    [InlineData(4f, 0.95f, 0.5f, 0x100, "Ball")]
    [InlineData(4.75f, 0.75f, 0.3f, 0x100, null)] // inside the ball's square bounds, outside the ball
    [InlineData(8f, 1.1f, 0.5f, 0x100, "Diamond")] // over its top corner
    [InlineData(8.6f, 0.6f, 0.2f, 0x100, null)] // off its slanted side, though within an unturned box
    [InlineData(8.45f, 0.45f, 0.2f, 0x100, "Diamond")]
    public void Circle_overlap_finds_solids_on_the_mask(float x, float y, float radius, int mask, string? expected)
    {
        var rt = OneScene(s =>
        {
            Box(s, "Block", Vector2.Zero, Vector2.One, Solid);
            Box(s, "Pickup", new Vector2(0, 5), Vector2.One, Solid, trigger: true);
            var ball = s.CreateEntity("Ball");
            ball.Layer = Solid;
            ball.Transform.LocalPosition = new Vector3(4, 0, 0);
            ball.AddComponent<CircleCollider>().Radius = 0.5f;
            // Turned by 45 degrees, the unit box reaches about 0.707 from its centre along the
            // axes but still only 0.5 towards its sides.
            Box(s, "Diamond", new Vector2(8, 0), Vector2.One, Solid).Transform.LocalRotation = 45f;
        });
        // A miss returns null, which the conditional access passes through to match the rows that
        // expect null.
        Assert.Equal(expected, rt.Physics.OverlapCircle(new Vector2(x, y), radius, mask)?.Entity.Name);
    }

    /// <summary>
    /// No frame runs in this test: a query has to pick up moves and enabling by itself, without
    /// waiting for a step.
    /// </summary>
    [Fact]
    public void Queries_see_colliders_enabled_and_moved_in_the_same_frame()
    {
        Entity block = null!;
        var rt = OneScene(s => block = Box(s, "Block", Vector2.Zero, Vector2.One, Solid));
        block.Transform.Position = new Vector3(10, 0, 0);
        Assert.True(rt.Physics.RayTest(new Vector2(10, 3), -Vector2.UnitY, 5, 0x100).Hit);
        Assert.False(rt.Physics.RayTest(new Vector2(0, 3), -Vector2.UnitY, 5, 0x100).Hit);
        block.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(rt.Physics.RayTest(new Vector2(10, 3), -Vector2.UnitY, 5, 0x100).Hit);
        // Re-enabled, the collider has to reappear at its moved place, x = 10.
        block.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(rt.Physics.RayTest(new Vector2(10, 3), -Vector2.UnitY, 5, 0x100).Hit);
    }

    /// <summary>
    /// Each name needs a matching case in the test's switch; without one nothing changes and the
    /// check at x = 10 fails.
    /// </summary>
    public static TheoryData<string> ChangesBetweenSteps => new() { "parent moved", "resized", "offset", "layer", "made solid", "enabled", "body added" };

    /// <summary>Each kind of change scene code makes between steps reaches the very next query, and only that.</summary>
    [Theory]
    [MemberData(nameof(ChangesBetweenSteps))]
    public void A_change_between_steps_reaches_the_next_query(string change)
    {
        Entity holder = null!, block = null!, other = null!;
        var rt = OneScene(s =>
        {
            holder = s.CreateEntity("Holder");
            // Each case starts so that a ray at x = 10 misses. For "layer", "made solid" and
            // "enabled" the block already stands there but is off the mask, a trigger or disabled;
            // in the other cases it starts at 0.
            block = Box(s, "Block", Vector2.Zero, Vector2.One, change == "layer" ? 0 : Solid, trigger: change == "made solid", parent: holder);
            if (change == "enabled") block.GetComponent<BoxCollider>()!.Enabled = false;
            if (change is "layer" or "made solid" or "enabled") block.Transform.LocalPosition = new Vector3(10, 0, 0);
            other = Box(s, "Other", new Vector2(-20, 0), Vector2.One, Solid);
        });
        // Steps first, so that the change meets a world already in use rather than one just built.
        Run(rt, 3);
        bool HitAt(float x) => rt.Physics.RayTest(new Vector2(x, 3), -Vector2.UnitY, 5, 0x100).Hit;
        Assert.False(HitAt(10));

        var box = block.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "parent moved": holder.Transform.Position = new Vector3(10, 0, 0); break;
            // A width of 21 reaches from −10.5 to 10.5: enough to cover x = 10 while staying clear
            // of Other at −20.
            case "resized": box.Size = new Vector2(21, 1); break;
            case "offset": box.Offset = new Vector2(10, 0); break;
            case "layer": block.Layer = Solid; break;
            case "made solid": box.IsTrigger = false; break;
            case "enabled": box.Enabled = true; break;
            // The body goes on the parent and has to take over the child's collider; moving the
            // parent afterwards must then carry that collider along.
            case "body added": Body(holder, gravityScale: 0f, BodyKind.Kinematic); holder.Transform.Position = new Vector3(10, 0, 0); break;
        }
        Assert.True(HitAt(10), change);
        Assert.True(HitAt(-20), "what did not change is still there");
        Run(rt, 2);
        // Asked again after stepping, because the change must also survive the simulation and not
        // only show in the first query.
        Assert.True(HitAt(10), change + ", after steps");
        // Moved away, it is gone from where it was; grown, it still covers it.
        if (change is "parent moved" or "offset" or "body added") Assert.False(HitAt(0));
        if (change == "resized") Assert.True(HitAt(0));
    }

    // ---------------------------------------------------------------- shapes

    public static TheoryData<string, float, float, bool> ShapeProbes => new()
    {
        // what, probe x, scale x, hit
        { "offset shape", 1, 1, true },
        { "offset shape, other side", -1, 1, false },
        { "mirrored", -1, -1, true },
        { "mirrored, other side", 1, -1, false },
        { "doubled", 1.8f, 2, true },
    };

    /// <summary>
    /// The box is 0.5 wide and offset by 1, so it spans 0.75 to 1.25. Scale −1 mirrors that to the
    /// left side, and scale 2 stretches it to 1.5 to 2.5, where the probe at 1.8 hits though it
    /// would miss at scale 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeProbes))]
    public void Shapes_follow_offset_and_scale(string what, float probeX, float scaleX, bool hit)
    {
        Entity e = null!;
        var rt = OneScene(s =>
        {
            e = s.CreateEntity("Thing");
            e.Layer = Solid;
            var box = e.AddComponent<BoxCollider>();
            box.Size = new Vector2(0.5f, 0.5f);
            box.Offset = new Vector2(1, 0);
        });
        // Set after the scene has loaded, so the existing shape has to follow the new scale.
        e.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        Assert.True(hit == rt.Physics.RayTest(new Vector2(probeX, 3), -Vector2.UnitY, 5, 0x100).Hit, what);
    }

    [Fact]
    public void Box_size_changed_at_run_time_reshapes_it()
    {
        BoxCollider block = null!, crateBox = null!;
        RigidBody crate = null!;
        Ears ears = null!;
        var rt = OneScene(s =>
        {
            block = Box(s, "Block", Vector2.Zero, Vector2.One, Solid).GetComponent<BoxCollider>()!;
            var c = Box(s, "Crate", new Vector2(5, 1.2f), Vector2.One);
            Box(s, "Floor", new Vector2(5, 0), new Vector2(3, 1), Solid);
            crate = Body(c);
            crateBox = c.GetComponent<BoxCollider>()!;
            ears = c.AddComponent<Ears>();
        });
        Assert.Equal(2.5f, rt.Physics.RayTest(new Vector2(0, 3), -Vector2.UnitY, 5, 0x100).Distance, 3);
        // Size grows about the centre: at height 3 the top rises from 0.5 to 1.5, so the ray from
        // y = 3 travels 1.5 instead of 2.5.
        block.Size = new Vector2(1, 3);
        Assert.Equal(1.5f, rt.Physics.RayTest(new Vector2(0, 3), -Vector2.UnitY, 5, 0x100).Distance, 3);

        Run(rt, 30);
        Assert.Equal(1f, crate.Position.Y, 1);
        // At rest the centre is at 1, so at height 2 the underside lands at 0, half a unit inside
        // the floor. Resting on the floor's top at 0.5 then puts the centre at 1.5.
        crateBox.Size = new Vector2(1, 2); // grows into the floor and is pushed out on top of it
        Run(rt, 30);
        Assert.Equal(1.5f, crate.Position.Y, 1);
        Assert.Equal(new[] { "collision+ Floor L8" }, ears.Heard); // reshaped in place: the contact goes on
    }

    [Fact]
    public void Concave_polygon_is_split_and_a_broken_one_is_reported()
    {
        var rt = OneScene(s =>
        {
            var l = s.CreateEntity("Ell");
            l.Layer = Solid;
            // An L: a 3×1 foot and a 1×3 upright on its left.
            l.AddComponent<PolygonCollider>().Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
            // Two points enclose no area. The builder must still finish, with the problem showing
            // up only as the logged error checked at the end.
            var bad = s.CreateEntity("Bent");
            bad.AddComponent<PolygonCollider>().Points = new Vector2[] { new(10, 0), new(11, 0) };
        });
        // At x = 2 the convex hull's edge would lie at y = 2 and give a distance of 1; the foot's
        // top at y = 1 gives 2.
        Assert.Equal(2f, rt.Physics.RayTest(new Vector2(2, 3), -Vector2.UnitY, 5, 0x100).Distance, 3); // on the foot, not the hull
        Assert.Equal(1f, rt.Physics.RayTest(new Vector2(0.5f, 4), -Vector2.UnitY, 5, 0x100).Distance, 3); // on the upright
        Assert.True(rt.Log.Contains(LogLevel.Error, "PolygonCollider on 'Bent'"));
    }

    // ---------------------------------------------------------------- moving platforms and layers

    [Fact]
    public void Kinematic_move_reaches_its_target_and_lifts_a_rider()
    {
        // The rider starts exactly on the lift, whose top is at 0.25. The lift then rises 0.04 per
        // frame, 2 units over 50 frames, and the rider must rise by the same amount.
        RigidBody lift = null!, rider = null!;
        var rt = OneScene(s =>
        {
            lift = Body(Box(s, "Lift", Vector2.Zero, new Vector2(3, 0.5f), Solid), 0, BodyKind.Kinematic);
            rider = Body(Box(s, "Rider", new Vector2(0, 0.75f), Vector2.One));
        });
        Run(rt, 20);
        // Measured instead of assumed, so the small gap or overlap left by settling does not count
        // against the rise.
        float rest = rider.Position.Y;
        for (int i = 1; i <= 50; i++)
        {
            lift.MoveKinematic(new Vector2(0, 5f)); // overruled below: the last target of a step wins
            lift.MoveKinematic(new Vector2(0, i * 0.04f));
            Run(rt, 1);
            Assert.Equal(i * 0.04f, lift.Position.Y, 4);
        }
        // Read straight after the last targeted step: a kinematic move must leave no velocity
        // behind that would carry the lift on.
        Assert.Equal(Vector2.Zero, lift.Velocity);
        Assert.Equal(rest + 2f, rider.Position.Y, 1);
        Run(rt, 5);
        Assert.Equal(2f, lift.Position.Y, 4); // no target, no motion
    }

    [Fact]
    public void A_body_parented_under_a_moving_body_is_carried()
    {
        RigidBody platform = null!, rider = null!;
        var rt = OneScene(s =>
        {
            platform = Body(Box(s, "Platform", Vector2.Zero, new Vector2(3, 0.5f), Solid), 0);
            // This platform is a dynamic body, so it is held on Y to keep the rider's weight from
            // pushing it down; only X stays free.
            platform.Constraints = BodyConstraints.FreezeY | BodyConstraints.FreezeRotation;
            platform.Mass = 50;
            rider = Body(Box(s, "Player", new Vector2(0, 0.76f), Vector2.One, 9));
        });
        Run(rt, 10);
        // Keeping the world position means that parenting itself does not shift the rider, so the
        // start read next is a fair reference.
        rider.Transform.SetParent(platform.Transform, keepWorldPosition: true);
        float start = rider.Position.X;
        // The velocity is set anew before each step, so contact with the rider cannot slow the
        // platform: 2 · 0.02 · 50 = 2 units.
        for (int i = 0; i < 50; i++) { platform.Velocity = new Vector2(2, 0); Run(rt, 1); }
        Assert.Equal(2f, platform.Position.X, 2);
        Assert.Equal(start + 2f, rider.Position.X, 1);
        Assert.Equal(0f, rider.Velocity.X, 3); // carried, not pushed
        Assert.Equal(0f, platform.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_hangs_below_a_moving_body_is_found_where_it_went(bool ownBody)
    {
        // A plain collider rides on its ancestor's body; one with a body of its own (a still one) is moved to stay put on it.
        Entity part = null!;
        RigidBody carrier = null!;
        var rt = OneScene(s =>
        {
            carrier = Body(Box(s, "Carrier", Vector2.Zero, new Vector2(1, 0.5f), Solid), 0, BodyKind.Kinematic);
            part = Box(s, "Part", new Vector2(2, 0), new Vector2(0.5f, 0.5f), Solid, parent: carrier.Entity);
            // With a body of its own, the part no longer belongs to the carrier's body, so it can
            // only follow through the parent link.
            if (ownBody) Body(part, 0, BodyKind.Static);
        });
        Run(rt, 2);
        // Thirty steps at speed 3 raise the carrier by 1.8 units, clear of the threshold of 1
        // checked below.
        for (int i = 0; i < 30; i++) { carrier.Velocity = new Vector2(0, 3); Run(rt, 1); }
        var at = Pos(part);
        Assert.True(at.Y > 1f, $"the part stayed at {at}");
        // Ties the two views together: the transform says where the part is, and the query must
        // find its collider at that same spot.
        Assert.Equal(part, rt.Physics.OverlapCircle(at, 0.1f, 1 << Solid)?.Entity);
        Assert.Null(rt.Physics.OverlapCircle(new Vector2(2, 0), 0.1f, 1 << Solid));
    }

    [Theory]
    [InlineData(Solid, true)]
    [InlineData(12, false)]
    public void Layer_matrix_decides_who_collides(int floorLayer, bool lands)
    {
        RigidBody rb = null!;
        var rt = OneScene(s =>
        {
            Box(s, "Floor", Vector2.Zero, new Vector2(5, 1), floorLayer);
            rb = Body(Box(s, "Player", new Vector2(0, 1.5f), Vector2.One, 9));
        });
        // Set with the layers as (9, 12) and read back below as (12, 9), so the rule has to hold
        // in both orders. It is in place before the first frame, when the player could meet the
        // floor.
        rt.Physics.SetLayerCollision(9, 12, false);
        Assert.False(rt.Physics.LayersCollide(12, 9));
        Assert.True(rt.Physics.LayersCollide(9, Solid));
        Run(rt, 50);
        // A player that lands rests at about 1; one that falls through is several units below the
        // floor after a second.
        Assert.Equal(lands, rb.Position.Y > 0.5f);
    }

    // ---------------------------------------------------------------- steady state

    [Fact]
    public void Steady_steps_allocate_nothing()
    {
        var rt = OneScene(s =>
        {
            // Far from the origin, where world coordinates round coarsely.
            const float far = 3000;
            // Thirty tiles, each 4 wide and 4 apart, form one unbroken floor from 2998 to 3118.
            for (int i = 0; i < 30; i++) Box(s, "Ground", new Vector2(far + i * 4, 0), new Vector2(4, 1), Solid);
            for (int i = 0; i < 20; i++)
            {
                var walker = Box(s, "Walker", new Vector2(far + i * 5, 1.2f), new Vector2(0.8f, 0.8f), 10);
                var rb = Body(walker);
                // Neighbouring walkers set off in opposite directions, so the scene holds moving
                // bodies and changing trigger contacts, not just resting ones.
                rb.Velocity = new Vector2(i % 2 == 0 ? 1 : -1, 0);
                Box(s, "Feet", new Vector2(0.1f, -0.4f), new Vector2(0.6f, 0.2f), 10, trigger: true, parent: walker);
                Box(s, "Coin", new Vector2(far + i * 5 + 1, 1), new Vector2(0.5f, 0.5f), 11, trigger: true);
            }
        });
        Run(rt, 100);
        // Calls the physics directly instead of going through RunFrame, so the measurement covers
        // stepping, contact delivery and queries but not the rest of a frame.
        void Steps(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rt.Physics.Step(Step);
                rt.Physics.DeliverContacts();
                rt.Physics.RayTest(new Vector2(3000 + i, 3), -Vector2.UnitY, 5, 0x100);
                // At y = 1 the circle reaches down to 0.7 and misses the ground's top at 0.5; the
                // next one, at 0.6, overlaps it. Both the empty and the successful path are
                // therefore measured.
                rt.Physics.OverlapCircle(new Vector2(3000 + i, 1), 0.3f, 0x100);
                rt.Physics.OverlapCircle(new Vector2(3000 + i, 0.6f), 0.3f, 0x100); // on the ground
            }
        }
        // A warm-up with the same calls, so that one-time costs such as JIT compilation and
        // growing buffers fall outside the measured run.
        Steps(200);
        // Counts the current thread only, so allocations made by test-runner threads do not
        // disturb the result; nor would this see any made by physics on another thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
