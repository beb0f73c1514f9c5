/*
 * Checks the pooled fireball IA_FireBall in a bare physics scene: its direction, its bounces and
 * each condition that sends it back to its pool. Fireball builds an inactive shot under a pool
 * entity, the test activates it, and PhysicsFixture.Step then advances one physics step per frame.
 * Activation comes first because the direction is read from the player's scale at that point. A
 * return shows as an inactive entity at local position zero, which AssertReturned tests.
 */
using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class FireballTests
{
    private const int ProjectileLayer = 14;

    private sealed record Shot(IA_FireBall Ball, RigidBody Body, Entity Entity);

    /// <summary>An inactive pooled fireball under a pool entity at (30, 2), placed at a world point.</summary>
    private static Shot Fireball(PhysicsFixture f, RigidBody player, Vector2 at, float speedX = 2f, float gravityScale = 0f, float force = 130f)
    {
        // Assigned inside the Build callback, which has to run before Build returns for the result
        // to be usable.
        Shot shot = null!;
        f.Runtime.Build(() =>
        {
            var pool = f.Runtime.CreateEntity("Pool");
            pool.Transform.Position = new Vector3(30f, 2f, 0f);
            var e = f.Runtime.CreateEntity("Fireball", pool);
            e.Layer = ProjectileLayer;
            // The entity stays inactive while it is assembled, so the ball first becomes active
            // with its player body, force and speed already set.
            e.SetActive(false);
            // This is a world position under a parent at (30, 2), so a shot at (0, 5) has local
            // position (-30, 3). Local zero therefore cannot be mistaken for the starting place.
            e.Transform.Position = new Vector3(at, 0f);
            var body = e.AddComponent<RigidBody>();
            body.Mass = 1f;
            body.GravityScale = gravityScale;
            body.Constraints = BodyConstraints.FreezeRotation;
            var c = e.AddComponent<CircleCollider>();
            c.Radius = 0.25f;
            c.IsTrigger = true;
            var ball = e.AddComponent<IA_FireBall>();
            ball.force = force;
            ball.speedX = speedX;
            ball.playerRigidbody = player;
            shot = new Shot(ball, body, e);
        });
        return shot;
    }

    private static void AssertReturned(Shot s, bool returned)
    {
        Assert.Equal(!returned, s.Entity.ActiveSelf);
        // The position is checked only for a returned shot; one in flight may be anywhere.
        if (returned) Assert.Equal(Vector3.Zero, s.Entity.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1f, 4f, 4f)]
    [InlineData(1f, -4f, 4f)]
    [InlineData(-1f, 4f, -4f)]
    [InlineData(-1f, -4f, -4f)]
    [InlineData(-1.5f, 4f, -4f)]  // truncated toward zero: −1
    [InlineData(0.5f, -4f, -4f)]  // truncated to 0: the direction is kept
    public void The_direction_comes_from_the_players_horizontal_scale_at_each_activation(float playerScaleX, float speedX, float expected)
    {
        // Only the sign of the truncated scale matters, and the size of speedX is kept: scale -1.5
        // truncates to -1 and turns 4 into -4, while 0.5 truncates to 0 and leaves -4 as it was.
        var f = new PhysicsFixture();
        var player = f.FreeBody("Player", new Vector2(0f, 0f));
        player.Transform.LocalScale = new Vector3(playerScaleX, 1f, 1f);
        var s = Fireball(f, player, new Vector2(0f, 5f), speedX);

        s.Entity.SetActive(true);
        // Body velocity is checked after a step has run, so both the stored speed and its effect
        // on the body are covered.
        f.Step();

        Assert.Equal(expected, s.Ball.speedX);
        Assert.Equal(expected, s.Body.Velocity.X, 4);
    }

    [Fact]
    public void Every_bounce_rises_to_the_same_height_whatever_the_drop()
    {
        float[] ApexesAfterDrop(float height)
        {
            var f = new PhysicsFixture();
            f.Box(-50f, 50f, top: 0f);
            var player = f.FreeBody("Player", new Vector2(0f, 0f));
            // Adding the radius of 0.25 makes height the clear distance between the ball's
            // underside and the floor.
            var s = Fireball(f, player, new Vector2(0f, height + 0.25f), speedX: 1f, gravityScale: 1f);
            s.Entity.SetActive(true);

            var heights = new List<float>();
            // At 0.02 s a step this is 8 s, in which a ball at speed 1 drifts about 8 units,
            // staying over the floor and within the player's range.
            for (int i = 0; i < 400; i++)
            {
                f.Step();
                Assert.True(s.Entity.ActiveSelf, $"drop {height}: returned at step {i}");
                heights.Add(s.Body.Position.Y);
            }
            var apexes = new List<float>();
            for (int i = 1; i < heights.Count - 1; i++)
                if (heights[i] > heights[i - 1] && heights[i] >= heights[i + 1]) apexes.Add(heights[i]);
            // The comparison below reads the first three peaks of each drop, so fewer would run
            // past the array.
            Assert.True(apexes.Count >= 3, $"drop {height}: only {apexes.Count} bounces");
            return apexes.ToArray();
        }

        var low = ApexesAfterDrop(1f);
        // 20 and 60 units fall faster than the ground ray's reach in one step.
        foreach (float drop in new[] { 6f, 20f, 60f })
        {
            var high = ApexesAfterDrop(drop);
            // A bounce starts wherever the ground ray first finds the ground, within its reach of 0.25.
            for (int i = 0; i < 3; i++)
            {
                Assert.InRange(high[i], 0.5f, 2f);
                Assert.Equal(low[i], high[i], 0.3f);
            }
        }
    }

    [Theory]
    [InlineData(0.3f, 1.2f, 2f, true)]     // a wall ahead on the right
    [InlineData(-1.2f, -0.3f, -2f, false)] // a wall ahead on the left does not return it
    [InlineData(0.2f, 1.2f, -2f, true)]    // the ray looks right even when flying left
    public void Only_a_wall_on_the_right_returns_the_fireball(float wallLeft, float wallRight, float speedX, bool returned)
    {
        var f = new PhysicsFixture();
        // The wall covers y from 3 to 7, centred on the fireball's height of 5.
        f.Box(wallLeft, wallRight, top: 7f, height: 4f, name: "Wall");
        var player = f.FreeBody("Player", new Vector2(0f, 5f));
        // Gives the player the same sign as speedX, so activation leaves the requested direction
        // unchanged.
        player.Transform.LocalScale = new Vector3(MathF.Sign(speedX), 1f, 1f);
        var s = Fireball(f, player, new Vector2(0f, 5f), speedX);

        s.Entity.SetActive(true);
        // Three steps at speed 2 move the ball at most about 0.12, so the wall's starting position
        // decides the result.
        f.Step(3);

        Assert.Equal(speedX, s.Ball.speedX);
        AssertReturned(s, returned);
    }

    [Theory]
    [InlineData(-0.2f, 0.5f, 2f)]   // fired point-blank into a wall on the right
    [InlineData(-0.5f, 0.2f, -2f)]  // or on the left
    [InlineData(-0.2f, 0.5f, -2f)]  // flying left out of a wall
    public void A_fireball_inside_a_wall_is_returned_at_once(float wallLeft, float wallRight, float speedX)
    {
        var f = new PhysicsFixture();
        // Each row's wall spans x = 0, so the ball's centre starts inside it, and a single step
        // must be enough to return it.
        f.Box(wallLeft, wallRight, top: 7f, height: 4f, name: "Wall");
        var player = f.FreeBody("Player", new Vector2(0f, 5f));
        var s = Fireball(f, player, new Vector2(0f, 5f), speedX);

        s.Entity.SetActive(true);
        f.Step();

        AssertReturned(s, true);
    }

    [Theory]
    [InlineData(0f, -5.1f, true)]   // fallen below the level
    [InlineData(0f, -4.9f, false)]
    [InlineData(20.5f, 0f, true)]   // too far from the player
    [InlineData(-20.5f, 0f, true)]
    [InlineData(19.5f, 0f, false)]
    public void Falling_below_the_level_or_leaving_the_players_range_returns_the_fireball(float dx, float y, bool returned)
    {
        var f = new PhysicsFixture();
        // The player stands at x = 100, so a range test that used the world position instead of
        // the distance to the player would fail the row at 19.5.
        var player = f.FreeBody("Player", new Vector2(100f, 3f));
        // With no speed and no gravity the ball stays where it is put, so the rows bracket the
        // limits directly: -5 for height and 20 for horizontal distance on either side.
        var s = Fireball(f, player, new Vector2(100f + dx, y), speedX: 0f);

        s.Entity.SetActive(true);
        f.Step(2);

        AssertReturned(s, returned);
    }

    [Theory]
    [InlineData(3f, 3f)]                        // rising: no ground test, the speed is left alone
    [InlineData(-0.01f, 1.75f * 130f * 0.02f)]  // falling onto the ground: from rest, one step of push
    public void Only_a_fireball_that_is_not_rising_tests_for_the_ground(float vy, float expectedVy)
    {
        var f = new PhysicsFixture();
        f.Box(-10f, 10f, top: 0f);
        var player = f.FreeBody("Player", new Vector2(0f, 3f));
        var s = Fireball(f, player, new Vector2(0f, 0.2f), speedX: 0f);
        s.Entity.SetActive(true);
        f.Step(); // comes alive
        // The first step may already have moved or pushed the ball, so position and velocity are
        // set again to give the next step a known start.
        s.Body.Position = new Vector2(0f, 0.2f);
        s.Body.Velocity = new Vector2(0f, vy);

        f.Step();

        // The push is 1.75 × 130 × 0.02 = 4.55 at mass 1 without gravity. Three decimals tell it
        // from 4.54, so the falling speed of -0.01 must be cleared before the push is applied.
        Assert.Equal(expectedVy, s.Body.Velocity.Y, 3);
    }

    [Fact]
    public void Reset_returns_the_fireball_to_its_pool_origin_and_a_second_reset_changes_nothing()
    {
        var f = new PhysicsFixture();
        var player = f.FreeBody("Player", new Vector2(0f, 3f));
        var s = Fireball(f, player, new Vector2(0f, 3f));
        s.Entity.SetActive(true);
        f.Step();

        s.Ball.reset();
        // The second call meets a ball that is already inactive and at its origin, and must leave
        // it so.
        s.Ball.reset();

        AssertReturned(s, true);
        // Local zero under the pool entity equals the pool's own world position, which shows that
        // the ball is still its child.
        Assert.Equal(new Vector3(30f, 2f, 0f), s.Entity.Transform.Position);
    }
}
