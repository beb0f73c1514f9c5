/*
 * Checks the water surface (Water and its springs) and what the water does to the player
 * (Bubbles), mostly in small scenes made with PhysicsFixture. Such a scene is put together inside
 * Runtime.Build and then stepped, and a test reads springs, mesh or tuning only after those steps.
 * Tests that need exact numbers switch off tension, damping, spread or wave kicks, so that one
 * cause is left to explain a change. The last checks on swimming and dying play recorded runs
 * through the whole game instead.
 */
using System.Numerics;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class WaterTests
{
    /// <summary>
    /// A still water body from the level template with its left end at x = 0 and its surface at y = 0 (no
    /// kicks unless asked), started: its springs exist and have recorded their rest positions.
    /// </summary>
    private static Water StillWater(PhysicsFixture f, int vertexCount, float waveHeight = 0f, float tension = 0.025f, float damping = 0.025f)
    {
        Water w = null!;
        // The fields are set in the same Build that makes the entity, ahead of the first step,
        // because the springs are laid out from the vertex count and the rest height when the
        // water starts.
        f.Runtime.Build(() =>
        {
            var e = f.Runtime.Instantiate(MovingObjectTemplates.WaterTemplate, Vector3.Zero);
            e.Name = "Water";
            w = e.GetComponent<Water>()!;
            w.VertexCount = vertexCount;
            w.springTargetY = 0f;
            w.YBottom = -3f;
            w.WaveHeight = waveHeight;
            w.Tension = tension;
            w.Damping = damping;
        });
        f.Step(2);
        return w;
    }

    /// <summary>
    /// Moves the spring's Y alone. With the rest line at y = 0, that Y is also the height the tests
    /// read back.
    /// </summary>
    private static void SetHeight(SpringScript s, float y) => s.Transform.Position = s.Transform.Position with { Y = y };

    [Fact]
    public void Eight_vertices_make_four_springs_over_a_bottom_row_in_reverse_and_six_triangles()
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 8);
        Assert.Equal(4, w.Springs.Count);
        Assert.All(w.Springs, s => Assert.Equal("WaterBlocks(Clone)", s.Entity.Name));
        var v = w.Mesh!.Vertices;
        // The top row runs 0 to 3 and the bottom row comes back: vertex 4 lies under 3, 5 under 2,
        // 6 under 1 and 7 under 0, which is why the pairs add up to 7.
        for (int i = 4; i < 8; i++) Assert.Equal((v[7 - i].X, -3f), (v[i].X, v[i].Y));
        // Two triangles for each gap between neighbouring springs, from the last gap to the first:
        // corners 2, 3, 4, 5, then 1, 2, 5, 6, then 0, 1, 6, 7.
        Assert.Equal(new[] { 3, 4, 5, 5, 2, 3, 2, 5, 6, 6, 1, 2, 1, 6, 7, 7, 0, 1 }, w.Mesh.Triangles);
        Assert.Equal(4, w.Mesh.WaterSurfacePoints);
        Assert.Equal(new Vector2(3, 0), w.Mesh.TextureCoordinates[3]);
    }

    [Fact]
    public void Two_vertices_make_one_spring_with_no_triangles_that_gets_every_kick()
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 2, waveHeight: 0.01f);
        Assert.Single(w.Springs);
        Assert.Empty(w.Mesh!.Triangles);
        f.Step(20);
        // Either value counts as a kick, since a moving spring has no height as it crosses its
        // rest line and no speed where it turns.
        Assert.True(w.Springs[0].Speed != 0f || w.Springs[0].Height != 0f, "kicked");
    }

    [Fact]
    public void Spreading_passes_a_quarter_of_each_difference_to_both_neighbours()
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 6);
        w.Spread = 0.25f;
        var s = w.Springs;
        SetHeight(s[1], 1f);
        // Clears what the start-up steps may have left, so the speeds below come from the
        // spreading alone.
        foreach (var x in s) x.Speed = 0f;
        w.SpreadSurface();
        // The middle spring stands 1 above both neighbours, gives each 1 × 0.25 and keeps 0.5.
        // Both differences have to be taken before anything moves: after giving 0.25 to one side,
        // the middle would pass only 0.75 × 0.25 = 0.1875 to the other.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.25f }, s.Select(x => x.Height).ToArray());
        Assert.Equal(new[] { 0.25f, -0.5f, 0.25f }, s.Select(x => x.Speed).ToArray());
    }

    /// <summary>
    /// Each row is a name, the speed before one step and the height after it. Without tension or
    /// damping a spring at rest moves by exactly its speed, so 1 would reach 1 and is stopped at
    /// 0.6, while 0.3 arrives at 0.3.
    /// </summary>
    public static TheoryData<string, float, float> Limits => new()
    {
        { "pushed below the lower limit", -1f, -0.6f },
        { "pushed above the upper limit", 1f, 0.6f },
        { "inside the limits", 0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_spring_stops_at_its_limits_with_no_speed_left(string what, float speed, float height)
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 2, tension: 0f, damping: 0f);
        var s = w.Springs[0];
        s.Speed = speed;
        s.Integrate();
        Assert.True(MathF.Abs(height - s.Height) < 1e-5f, $"{what}: at {s.Height}");
        // Equal speed and height mark the row that met no limit, and that spring keeps its speed;
        // a stopped one must have none.
        Assert.True((speed == height ? speed : 0f) == s.Speed, what);
    }

    [Fact]
    public void Wave_kicks_go_to_the_springs_in_turn_one_per_interval()
    {
        var f = new PhysicsFixture();
        // No tension or damping, so a spring's speed does not change between kicks by itself.
        var w = StillWater(f, 6, waveHeight: 0.01f, tension: 0f, damping: 0f);
        w.WaveTimeStep = 0.1f;
        var kicked = new List<int>();
        var last = w.Springs.Select(s => s.Speed).ToArray();
        // Spreading moves speed about too; a kick is a jump in one spring's speed of at least the kick's size.
        w.Spread = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            for (int k = 0; k < 3; k++)
                if (w.Springs[k].Speed - last[k] > 1e-4f) kicked.Add(k);
            last = w.Springs.Select(s => s.Speed).ToArray();
        }
        // At least two full rounds of the three springs; with fewer, the order check below would
        // show little.
        Assert.True(kicked.Count >= 6);
        // The start-up steps may already have used some turns, so the order is counted from the
        // first kick seen: a start at 1 must go on 2, 0, 1.
        for (int i = 0; i < kicked.Count; i++) Assert.Equal((kicked[0] + i) % 3, kicked[i]);
    }

    [Fact]
    public void A_splash_holds_off_the_same_entity_for_a_second_but_not_another()
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 12, tension: 0f, damping: 0f);
        w.Spread = 0f;
        // Both entities have the same name, so a hold-off kept by name would wrongly stop the
        // second one's splash.
        var player = f.Runtime.CreateEntity("Player");
        var other = f.Runtime.CreateEntity("Player");
        float Speed(int id) => w.Springs[id].Speed;

        w.Splash(-10f, 3, player);
        Assert.Equal(-10f * w.CollisionVelocity, Speed(3), 5);
        w.Splash(-10f, 4, player);
        w.Splash(-10f, 5, player);
        // These springs have no tension and no spread, so a speed of exactly 0 means the splash
        // was refused.
        Assert.Equal(0f, Speed(4));
        Assert.Equal(0f, Speed(5));
        w.Splash(-5f, 4, other);
        Assert.Equal(-5f * w.CollisionVelocity, Speed(4), 5);

        // Just over the one second of the hold-off. Spring 5 has stayed at 0 until now, so its
        // speed below comes from this one splash.
        f.StepSeconds(1.04f);
        Assert.False(w.IsDelaying);
        w.Splash(-10f, 5, player);
        Assert.Equal(-10f * w.CollisionVelocity, Speed(5), 5);
    }

    [Fact]
    public void The_players_fall_pushes_the_spring_it_enters_down_and_the_dip_spreads()
    {
        var f = new PhysicsFixture();
        f.Box(-2, 22, -3, height: 2);
        // 42 vertices make 21 springs one unit apart, at x = 0 to 20. The player falls at x = 5,
        // so spring 8 is three away and spring 20 is the far end.
        var w = StillWater(f, 42);
        var rig = f.Player(new Vector2(5, 3));
        float lowest = 0f, neighbour = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            // The lowest point is kept over all the steps, because the surface swings back up
            // before the loop ends.
            lowest = MathF.Min(lowest, w.Springs.Min(s => s.Height));
            neighbour = MathF.Min(neighbour, w.Springs[8].Height);
        }
        Assert.True(lowest < -0.05f, $"the surface dipped to {lowest}");
        Assert.True(neighbour < -0.001f, $"three springs away it dipped to {neighbour}");
        Assert.True(w.Springs[20].Height > -0.001f, "the far end is still");
    }

    [Fact]
    public void Another_entity_entering_the_surface_makes_no_splash()
    {
        var f = new PhysicsFixture();
        var w = StillWater(f, 22);
        // Falls through the surface at x = 5 as the player does in the test above, so what differs
        // is who enters.
        var crate = f.FreeBody("Crate", new Vector2(5, 2), gravityScale: 4f);
        f.Runtime.Build(() => crate.Entity.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.8f));
        f.StepSeconds(0.6f);
        Assert.All(w.Springs, s => Assert.True(MathF.Abs(s.Height) < 1e-4f));
    }
}

/// <summary>
/// Most tests here place a frozen body with Pool.Put and read the state after one step, so position
/// alone decides between water and land.
/// </summary>
public class BubblesTests
{
    /// <summary>
    /// A player-like body that stays where it is put, with the water region from x = 0 to 10 under the line
    /// y = 0, two emitters and a trigger at (20, 5) named as a surface spring.
    /// </summary>
    private sealed class Pool
    {
        public readonly PhysicsFixture F = new();
        public Bubbles Bubbles = null!;
        public SpeedController Controller = null!;
        public RigidBody Body = null!;
        public ParticleEmitter Emitter = null!;

        public Pool()
        {
            F.Runtime.Build(() =>
            {
                var e = F.Runtime.CreateEntity("Player");
                e.Transform.Position = new Vector3(-5, 5, 0);
                Body = e.AddComponent<RigidBody>();
                // No gravity and frozen axes keep the body where Put leaves it. The 0 is also the
                // last number of the Start tuning.
                Body.GravityScale = 0f;
                Body.Constraints = BodyConstraints.FreezeRotation | BodyConstraints.FreezeX | BodyConstraints.FreezeY;
                e.AddComponent<BoxCollider>().Size = new Vector2(0.75f, 0.9f);
                Controller = e.AddComponent<SpeedController>();
                Controller.Player = Body;
                // These differ from both the water and the land values, so a test can tell a
                // tuning never touched from one set on leaving the water.
                Controller.maxSpeed = 9f; Controller.jumpForce = 20f; Controller.moveForce = 40f;
                Bubbles = e.AddComponent<Bubbles>();
                Bubbles.speedScript = Controller;
                Bubbles.thisRigidbody = Body;
                Bubbles.min = new Vector2(0, -99);
                Bubbles.max = new Vector2(10, 0);
                var em = F.Runtime.CreateEntity("Bubbles1", e);
                Emitter = em.AddComponent<ParticleEmitter>();
                // One bubble per burst, living longer than a test runs, makes LiveCount the number
                // of bursts.
                Emitter.Count = 1;
                Emitter.Lifetime = 10f;
                Bubbles.Bubbles1 = Emitter;

                var spring = F.Runtime.CreateEntity("WaterBlocks(Clone)");
                spring.Transform.Position = new Vector3(20, 5, 0);
                var box = spring.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // The same kind of trigger as the spring, under another name, to show that the
                // name decides.
                var stranger = F.Runtime.CreateEntity("Coin");
                stranger.Transform.Position = new Vector3(30, 5, 0);
                var box2 = stranger.AddComponent<BoxCollider>();
                box2.IsTrigger = true;
            });
            F.Step();
        }

        /// <summary>
        /// The step after the move lets the triggers and Bubbles see the new place; without it a
        /// test would read the old state.
        /// </summary>
        public void Put(float x, float y) { Body.Position = new Vector2(x, y); F.Step(); }

        public (float, float, float, float) Tuning => (Controller.maxSpeed, Controller.jumpForce, Controller.moveForce, Body.GravityScale);
    }

    /// <summary>
    /// In the order of Tuning: top speed, jump force, move force, gravity scale.
    /// </summary>
    private static readonly (float, float, float, float) Water = (3, 6, 12, 1), Land = (6, 12, 25, 4), Start = (9, 20, 40, 0);

    /// <summary>
    /// The water is entered with x strictly between 0 and 10 and y below 0.75, so a value exactly
    /// on an edge stays out.
    /// </summary>
    public static TheoryData<string, float, float, bool> Places => new()
    {
        { "well under the line", 5, -1, true },
        { "just under 0.75 above the line", 5, 0.7499f, true },
        { "exactly 0.75 above the line", 5, 0.75f, false },
        { "on the left edge", 0, -1, false },
        { "on the right edge", 10, -1, false },
        { "beside the region", 11, -1, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_player_enters_the_water_only_strictly_inside_its_edges_and_under_the_line(string what, float x, float y, bool enters)
    {
        var pool = new Pool();
        pool.Put(x, y);
        Assert.True(enters == pool.Bubbles.UnderWater, what);
        // A body that never entered keeps its starting values; the land values are set only on
        // coming out of the water.
        Assert.Equal(enters ? Water : Start, pool.Tuning);
    }

    /// <summary>
    /// Entering needs y below 0.75 and leaving needs y above it, so at exactly 0.75 the state stays
    /// as it was and cannot flicker.
    /// </summary>
    [Fact]
    public void At_exactly_0_75_above_the_line_a_swimmer_stays_a_swimmer()
    {
        var pool = new Pool();
        pool.Put(5, -1);
        pool.Put(5, 0.75f);
        Assert.True(pool.Bubbles.UnderWater);
        pool.Put(5, 0.76f);
        Assert.False(pool.Bubbles.UnderWater);
    }

    [Fact]
    public void Walking_out_sideways_keeps_the_water_tuning_until_rising_above_the_line_then_the_land_tuning_is_fixed()
    {
        var pool = new Pool();
        pool.Put(5, -1);
        // Past the right edge at x = 10 but still below the line: leaving goes by height alone,
        // entering by the sides as well.
        pool.Put(12, -1);
        Assert.True(pool.Bubbles.UnderWater);
        Assert.Equal(Water, pool.Tuning);
        pool.Put(12, 0.8f);
        Assert.False(pool.Bubbles.UnderWater);
        // The land values, not the ones the player started with.
        Assert.Equal(Land, pool.Tuning);
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    public void Surface_contacts_burst_bubbles_at_most_once_a_quarter_second(float apart, int bursts)
    {
        var pool = new Pool();
        pool.Put(20, 5);
        // The body has to leave the trigger, or the second Put would be the same contact going on
        // and not a new one.
        pool.Put(-5, 5);
        // The 0.04 makes up for the steps the two later Puts take themselves, so the contacts come
        // about the given time apart: 0.1 s falls within the quarter second, 0.3 s outside it.
        pool.F.StepSeconds(apart - 0.04f);
        pool.Put(20, 5);
        pool.F.StepSeconds(0.5f);
        Assert.Equal(bursts, pool.Emitter.LiveCount);
    }

    [Fact]
    public void Touching_anything_not_named_as_a_surface_spring_makes_no_bubbles()
    {
        var pool = new Pool();
        pool.Put(30, 5);
        pool.F.StepSeconds(0.3f);
        Assert.Equal(0, pool.Emitter.LiveCount);
    }

    /// <summary>
    /// Levels 17 to 24 and 32, as far as a recorded run exists; a level without one is left out and
    /// does not fail.
    /// </summary>
    public static TheoryData<int> WaterLevelsWithRuns() => new(Enumerable.Range(17, 8).Append(32)
        .Where(n => File.Exists(Content.AssetPaths.Combine("levels", $"level{n:00}.replay"))));

    /// <summary>
    /// The committed runs through the water levels, step by step: a swimmer who steers is held to the water's
    /// top speed. A step may end above it (the push of the step that crossed the surface, a knock), never two
    /// in a row. Left alone, a swimmer keeps the speed he came in with, as in the air.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaterLevelsWithRuns))]
    public void A_steered_swimmer_is_held_to_the_waters_top_speed(int level)
    {
        using var host = TestGame.Start(level, replay: File.ReadAllText(Content.AssetPaths.Combine("levels", $"level{level:00}.replay")));
        int swum = 0;
        long lastStep = -1;
        bool wasOver = false;
        var held = new List<string>();
        while (host.IsReplaying)
        {
            host.RunFrames(1);
            long step = host.Runtime.Time.StepCount;
            // A frame may pass without a physics step. Reading the same step again would count one
            // fast step as two in a row.
            if (step == lastStep) continue;
            lastStep = step;
            var player = host.Player();
            // Only a swimmer who steers counts; one who lets go breaks the row, as does leaving
            // the water.
            bool swimming = player?.GetComponent<Bubbles>() is { UnderWater: true } && player.GetComponent<SpeedController>()!.move != 0;
            if (swimming) swum++;
            float vx = player?.GetComponent<RigidBody>()?.Velocity.X ?? 0f;
            bool over = swimming && MathF.Abs(vx) > Bubbles.WaterMaxSpeed + 1e-3f;
            // One fast step is allowed, so a step is noted only when the one before it was also
            // over.
            if (over && wasOver) held.Add($"frame {host.Frame - 1}: {vx:F2}");
            wasOver = over;
        }
        // A run that never swims would leave the list empty and pass without having checked
        // anything.
        Assert.True(swum > 0, "the run never swims");
        Assert.Empty(held);
    }
}

public class WaterRestTests
{
    [Fact]
    public void Water_far_from_the_view_lies_still_at_its_rest_line_and_moves_again_when_the_view_comes_back()
    {
        var f = new PhysicsFixture();
        Transform camera = null!;
        Water w = null!;
        f.Runtime.Build(() =>
        {
            var cam = f.Runtime.CreateEntity("Camera");
            cam.AddComponent<Camera>();
            camera = cam.Transform;
            var e = f.Runtime.Instantiate(MovingObjectTemplates.WaterTemplate, Vector3.Zero);
            w = e.GetComponent<Water>()!;
            // 16 vertices make eight springs, at x = 0 to 7.
            w.VertexCount = 16;
            w.springTargetY = 0f;
            w.YBottom = -3f;
            w.WaveHeight = 0.05f;
        });
        f.Step(120);
        Assert.False(w.Resting);
        Assert.Contains(w.Springs, s => s.Height != 0f);

        // Beyond the margin on either side it rests; just inside it, it does not.
        foreach (float x in new[] { 7f + 10f + w.WakeMargin + 0.5f, -10f - w.WakeMargin - 0.5f })
        {
            // The view reaches 10 to each side of the camera. On the right its near edge stands at
            // 7 + margin + 0.5, half a unit past the point where the water wakes; on the left the
            // water's edge is 0, so the 7 drops out.
            camera.Position = new Vector3(x, 0, 0);
            f.Step(1);
            Assert.True(w.Resting, $"view at x = {x}");
            // Sixty more steps show that no kick or spreading stirs the water while it rests.
            f.Step(60);
            Assert.All(w.Springs, s => Assert.Equal((0f, 0f), (s.Height, s.Speed)));
            // The first eight vertices are the surface row; the rest lie on the bottom at -3.
            Assert.All(w.Mesh!.Vertices.Take(8), v => Assert.Equal(0f, v.Y));
        }
        camera.Position = new Vector3(7f + 10f + w.WakeMargin - 0.5f, 0, 0);
        f.Step(60);
        Assert.False(w.Resting);
        Assert.Contains(w.Springs, s => s.Height != 0f);
        Assert.Contains(w.Mesh!.Vertices.Take(8), v => v.Y != 0f);
    }
}

public class UnderwaterDeathTests
{
    [Fact]
    public void A_death_under_water_hops_and_falls_in_view_as_on_land()
    {
        // Level 17's run swims; the hero dies at its first stroke under water.
        string replay = File.ReadAllText(Path.Combine(Hopwick.Game.Content.AssetPaths.Root, "levels", "level17.replay"));
        using var host = TestGame.Start(level: 17, replay: replay);
        var player = host.Player()!;
        // Stops at the first frame under water. The limit ends the loop if the run never gets
        // there, and the assertion then says so.
        for (int f = 0; f < 20000 && !player.GetComponent<Bubbles>()!.UnderWater; f++) host.RunFrames(1);
        Assert.True(player.GetComponent<Bubbles>()!.UnderWater, "the run never went under water");
        host.RunFrames(30);

        var rules = player.GetComponent<Hopwick.Game.Player.PlayerBehaviour>()!;
        float y0 = player.Transform.Position.Y;
        // Starts the death routine directly, so the moment of death does not depend on an enemy or
        // a hazard.
        rules.StartRoutine(rules.Dead());
        float top = float.NegativeInfinity, viewTop = float.PositiveInfinity;
        for (int f = 0; f < 100; f++)
        {
            host.RunFrames(1);
            top = MathF.Max(top, player.Transform.Position.Y);
            // The lowest view top is held against the hero's highest point, even if they fall in
            // different frames, so passing means he stayed below the top throughout.
            viewTop = MathF.Min(viewTop, host.Runtime.Rendering.MainCamera!.View.YMax);
        }
        // The land hop rises about four tiles; the view's top stays above it.
        Assert.InRange(top - y0, 2f, 5f);
        Assert.True(top + 0.5f < viewTop, $"the dying hero rose to {top}, out of the view (top {viewTop})");
    }
}
