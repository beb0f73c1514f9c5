using System.Numerics;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Enemies;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class CannonTests
{
    private const float Step = GameTime.PhysicsStep;

    /// <summary>
    /// A cannon with its base at the origin (so its barrel is at (0, 0.5)) and a player body that stays where
    /// it is put; every frame is one physics step. Records each shot as the missile that appears at the muzzle.
    /// </summary>
    private sealed class Range
    {
        public readonly SceneRuntime Rt = new() { RethrowComponentErrors = true };
        public RigidBody Player = null!;
        public IA_cannon Cannon = null!;
        public Entity Root = null!;
        public readonly List<(float Time, int Missile)> Shots = new();
        private readonly bool[] _wasAtMuzzle;

        public Range(float playerX, int directionX = 1, int missiles = 3, float rate = 3f, int activateDistance = 10)
        {
            Rt.Scenes.Add("range", _ =>
            {
                var p = Rt.CreateEntity("Player");
                p.Tag = "Player";
                p.Transform.Position = new Vector3(playerX, 0f, 0f);
                Player = p.AddComponent<RigidBody>();
                Player.GravityScale = 0f;

                Root = Rt.Instantiate(HazardTemplates.CannonTemplate, Vector3.Zero);
                Root.GetComponent<CannonMissiles>()!.missileCount = missiles;
                Cannon = Root.GetComponentInChildren<IA_cannon>()!;
                Cannon.directionX = directionX;
                Cannon.rate = rate;
                Cannon.activateDistance = activateDistance;
            });
            Rt.Scenes.LoadNow(0);
            _wasAtMuzzle = new bool[missiles];
        }

        public Vector3 Muzzle => new(-Cannon.directionX, 0.7f, 0f);
        public Entity Missile(int i) => Cannon.missile[i];
        public RigidBody Body(int i) => Missile(i).GetComponent<RigidBody>()!;
        public float Now => Rt.Time.GameSeconds;

        public void MovePlayer(float x) => Player.Position = new Vector2(x, 0f);

        /// <summary>Runs frames until the given game time, noting every missile that newly stands at the muzzle.</summary>
        public void RunUntil(float seconds)
        {
            while (Now < seconds - 1e-4f)
            {
                Rt.RunFrame(Step);
                for (int i = 0; i < Cannon.missile.Count; i++)
                {
                    var m = Missile(i);
                    // A shot moves 0.15 a step, so it is near the muzzle for one frame.
                    bool at = m.ActiveSelf && Vector3.Distance(m.Transform.Position, Muzzle) < 0.2f;
                    if (at && !_wasAtMuzzle[i]) Shots.Add((Now, i));
                    _wasAtMuzzle[i] = at;
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void Fires_at_once_from_beside_the_barrel_toward_its_side_and_the_fresh_missile_keeps_flying(int directionX)
    {
        var r = new Range(playerX: -5f, directionX);
        r.Rt.RunFrame(Step);

        var m = r.Missile(0);
        Assert.True(m.ActiveSelf);
        Assert.True(r.Cannon.activated);
        Assert.Equal(new Vector2(-7.5f * directionX, 0f), r.Body(0).Velocity);
        // Placed 1 beside and 0.2 above the barrel, then moved by the step it was fired in.
        var p = m.Transform.Position;
        Assert.Equal(-directionX * (1f + 7.5f * Step), p.X, 3);
        Assert.Equal(0.7f, p.Y, 3);
        Assert.Equal(BodyConstraints.FreezeY | BodyConstraints.FreezeRotation, r.Body(0).Constraints);
        Assert.False(r.Missile(1).ActiveSelf);
        Assert.False(r.Missile(2).ActiveSelf);

        // Its first test used the speed it had at rest, not the new one, which would have seen the cannon's block behind it.
        r.RunUntil(0.7f);
        Assert.True(m.ActiveSelf);
        Assert.Equal(0f, r.Body(0).GravityScale);
        Assert.Equal(0.7f, m.Transform.Position.Y, 3);
        Assert.Equal(-directionX * (1f + 7.5f * 0.7f), m.Transform.Position.X, 0.05f);
    }

    [Theory]
    [InlineData(0f, false)]     // level with the cannon
    [InlineData(0.01f, false)]  // just right of it
    [InlineData(4f, false)]
    [InlineData(-10f, false)]   // exactly at the firing distance
    [InlineData(-9.9f, true)]
    [InlineData(-0.01f, true)]
    public void Fires_only_at_a_player_on_its_left_within_the_distance(float playerX, bool fires)
    {
        foreach (int directionX in new[] { 1, -1 })
        {
            var r = new Range(playerX, directionX);
            r.RunUntil(2f);
            Assert.Equal(fires, r.Shots.Count > 0);
            Assert.Equal(fires, r.Cannon.activated);
            if (!fires)
                foreach (var m in r.Cannon.missile) Assert.False(m.ActiveSelf);
        }
    }

    [Fact]
    public void Cycles_through_its_missiles_every_rate_seconds()
    {
        var r = new Range(playerX: -5f, missiles: 3, rate: 3f);
        r.RunUntil(9.5f);

        Assert.Equal(new[] { 0, 1, 2, 0 }, r.Shots.Select(s => s.Missile).ToArray());
        var times = r.Shots.Select(s => s.Time).ToArray();
        for (int i = 0; i < times.Length; i++) Assert.Equal(0.02f + 3f * i, times[i], 2);
    }

    [Theory]
    [InlineData(2f, 2f, 1, 3.02f)]    // back within the wait: the next missile at the end of the wait
    [InlineData(-20f, 2f, 1, 3.02f)]
    [InlineData(2f, 4f, 0, 4.02f)]    // back after the check found him gone: missile 0 at once
    [InlineData(-20f, 4f, 0, 4.02f)]
    public void A_player_who_leaves_and_returns_is_fired_at_by_the_rule_of_the_current_wait(float awayX, float backAt, int nextMissile, float nextTime)
    {
        var r = new Range(playerX: -5f, missiles: 3, rate: 3f);
        r.RunUntil(1f);
        r.MovePlayer(awayX);
        r.RunUntil(backAt);
        r.MovePlayer(-5f);
        r.RunUntil(5f);

        Assert.Equal(2, r.Shots.Count);
        Assert.Equal((0.02f, 0), (MathF.Round(r.Shots[0].Time, 2), r.Shots[0].Missile));
        Assert.Equal(nextMissile, r.Shots[1].Missile);
        Assert.Equal(nextTime, r.Shots[1].Time, 2);
    }

    /// <summary>One missile from the pool's template at (0, 0.7), activated with a given horizontal speed, and a box left of it.</summary>
    private static (SceneRuntime Rt, Entity Missile, RigidBody Body) LoneMissile(float vx, int wallLayer)
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        Entity missile = null!;
        rt.Scenes.Add("lone", _ =>
        {
            var wall = rt.CreateEntity("Wall");
            wall.Layer = wallLayer;
            wall.Transform.Position = new Vector3(-1.5f, 0.7f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1f, 2f); // right face at x = −1
            missile = rt.Instantiate(HazardTemplates.MissileTemplate, new Vector3(0f, 0.7f, 0f));
        });
        rt.Scenes.LoadNow(0);
        var body = missile.GetComponent<RigidBody>()!;
        body.Velocity = new Vector2(vx, 0f);
        missile.SetActive(true);
        return (rt, missile, body);
    }

    [Theory]
    [InlineData(0f, 8, false)]       // no direction at rest: no test that tick
    [InlineData(0.01f, 8, true)]     // flying right, the ray looks left at the box
    [InlineData(-0.01f, 8, false)]   // flying left, the ray looks right, away from it
    [InlineData(0.01f, 12, true)]
    [InlineData(0.01f, 13, true)]
    [InlineData(0.01f, 10, false)]   // not an obstacle layer
    public void The_obstacle_test_looks_back_along_the_path_and_is_skipped_at_zero_speed(float vx, int wallLayer, bool falls)
    {
        var (_, _, body) = LoneMissile(vx, wallLayer);
        // The first test is made at activation.
        Assert.Equal(falls ? 3f : 0f, body.GravityScale);
        Assert.Equal(falls ? BodyConstraints.None : BodyConstraints.FreezeY | BodyConstraints.FreezeRotation, body.Constraints);
    }

    [Fact]
    public void A_missile_brought_down_by_its_own_test_is_gone_after_the_next_tick_and_half_a_second()
    {
        var (rt, missile, body) = LoneMissile(0.01f, 8);
        float life = Lifetime(rt, missile);
        Assert.Equal(0.8f, life, 2);
        Assert.Equal(BodyConstraints.FreezeY | BodyConstraints.FreezeRotation, body.Constraints);
    }

    [Theory]
    [InlineData(1, 0.78f)]    // just after a tick: noticed 0.28 s later
    [InlineData(14, 0.52f)]   // just before one
    public void fallDown_drops_the_missile_harmless_and_returns_it_to_the_pool(int stepsIntoFlight, float expectedLife)
    {
        var (rt, missile, body) = LoneMissile(-7.5f, 10);
        for (int i = 0; i < stepsIntoFlight; i++) rt.RunFrame(Step);
        float y = missile.Transform.Position.Y;

        missile.GetComponent<IA_missile>()!.fallDown();

        Assert.Equal(new Vector2(0f, -1f), body.Velocity);
        Assert.Equal(3f, body.GravityScale);
        Assert.Equal(BodyConstraints.None, body.Constraints);
        var boxes = new List<BoxCollider>();
        missile.GetComponentsInChildren(boxes, includeInactive: true);
        Assert.Equal(2, boxes.Count);
        Assert.All(boxes, b => Assert.False(b.Enabled));

        rt.RunFrame(Step);
        Assert.True(missile.Transform.Position.Y < y);
        float life = Step + Lifetime(rt, missile);
        Assert.Equal(expectedLife, life, 2);
    }

    /// <summary>Game seconds until the missile is back in the pool (inactive).</summary>
    private static float Lifetime(SceneRuntime rt, Entity missile)
    {
        float start = rt.Time.GameSeconds;
        for (int i = 0; i < 100 && missile.ActiveSelf; i++) rt.RunFrame(Step);
        Assert.False(missile.ActiveSelf);
        return rt.Time.GameSeconds - start;
    }

    [Fact]
    public void The_cannon_is_solid_with_a_pool_of_named_missiles_sized_by_its_map_property()
    {
        var r = new Range(playerX: 20f, missiles: 2);
        Assert.Equal(8, r.Root.Layer);
        Assert.False(r.Root.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(2, r.Cannon.missile.Count);
        foreach (var m in r.Cannon.missile)
        {
            Assert.False(m.ActiveSelf);
            Assert.Equal("Missile", m.Name);
            Assert.Equal(11, m.Layer);
            Assert.True(m.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.NotNull(m.GetComponent<IA_missile>());
            var hurt = m.FindChild("Missile_Dangerous")!;
            Assert.Equal(11, hurt.Layer);
            Assert.True(hurt.GetComponent<BoxCollider>()!.IsTrigger);
        }
        Assert.Null(HazardTemplates.Validate(r.Root));

        var pool = r.Root.GetComponent<CannonMissiles>()!;
        var removed = r.Cannon.missile[1];
        pool.missileCount = 1;
        Assert.True(removed.IsDestroyed);
        pool.missileCount = 0;
        Assert.Empty(r.Cannon.missile);
        var error = HazardTemplates.Validate(r.Root);
        Assert.NotNull(error);
        Assert.Contains("'Cannon(Clone)'", error);
        Assert.Contains("no missiles", error);
    }

    [Fact]
    public void Finds_the_level_player_by_tag_when_the_scene_names_no_body()
    {
        var r = new Range(playerX: -5f);
        Assert.Null(r.Cannon.playerRigidbody2D);
        r.Rt.RunFrame(Step);
        Assert.Same(r.Player, r.Cannon.playerRigidbody2D);
        Assert.True(r.Missile(0).ActiveSelf);
    }

    [Theory]
    [InlineData(2, -1, null)]
    [InlineData(0, 1, "the cannon 'Guard' has no missiles")]
    public void A_level_map_sizes_the_pool_and_a_cannon_without_missiles_is_reported(int count, int directionX, string? error)
    {
        HazardTemplates.RegisterAll(Templates.Register);
        string map = $$"""
            {"type": "map", "width": 10, "height": 6, "tilewidth": 16, "tileheight": 16, "tilesets": [], "layers": [
             {"id": 1, "name": "objects", "type": "objectgroup", "objects": [
              {"id": 1, "name": "Guard", "type": "Cannon", "x": 64, "y": 80, "width": 16, "height": 16,
               "properties": [{"name": "missileCount", "type": "int", "value": {{count}}},
                              {"name": "directionX", "type": "int", "value": {{directionX}}},
                              {"name": "activateDistance", "type": "int", "value": 9}]}
             ]}]}
            """;
        Templates.AddCheck(HazardTemplates.Validate);
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        var parsed = TiledMap.Parse(map, "cannon.tmj", Path.GetTempPath());
        if (error != null)
        {
            // The loader refuses the map, naming the file and the object.
            var ex = Assert.Throws<LevelFormatException>(() => LevelLoader.Build(rt, parsed));
            Assert.Contains("cannon.tmj: object 1 'Guard': " + error, ex.Message);
            return;
        }
        var level = LevelLoader.Build(rt, parsed);
        var cannon = level.Objects[1].GetComponentInChildren<IA_cannon>()!;
        Assert.Equal((count, directionX, 9), (cannon.missile.Count, cannon.directionX, cannon.activateDistance));
        Assert.Null(HazardTemplates.Validate(level.Objects[1]));
    }
}
