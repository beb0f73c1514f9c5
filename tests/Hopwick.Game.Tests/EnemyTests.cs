/*
 * Runs the enemy component IA inside a started level and checks waking, turning, stomps, fireball
 * hits, pausing and removal. Each test builds an Arena, which places the player and the boxes,
 * instantiates a registered template, lets the test change its settings and only then starts the
 * level. The enemy's first checks have run by the time the constructor returns, so several tests
 * assert straight away. Later state is driven by calling Die, moving the player or firing a pooled
 * shot, with Frames or Seconds letting time pass. The template table is shared between tests,
 * while each Arena builds its own LevelFixture.
 */
using System.Numerics;
using Hopwick.Game.Enemies;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class EnemyTests
{
    /// <summary>
    /// Filled once for the class and only read afterwards; a test changes the instantiated enemy,
    /// not the template.
    /// </summary>
    private static readonly Dictionary<string, EntityTemplate> Templates = Registered();

    private static Dictionary<string, EntityTemplate> Registered()
    {
        var all = new Dictionary<string, EntityTemplate>();
        // Add throws on a name that is already present, so two templates registered under one name
        // would fail the tests here instead of one silently replacing the other.
        EnemyTemplates.RegisterAll((name, t) => all.Add(name, t));
        return all;
    }

    /// <summary>A level with the player at <paramref name="player"/>, static boxes, and one enemy at <paramref name="at"/>.</summary>
    private sealed class Arena
    {
        public Arena(string kind, Vector2 at, Vector2 player, Action<IA>? set = null, params (float left, float right, float top, float bottom, int layer)[] boxes)
        {
            // The callback works through f because Level is assigned only once the LevelFixture
            // constructor has returned.
            Level = new LevelFixture(extra: f =>
            {
                var rt = f.Runtime;
                f.MovePlayer(player.X, player.Y);
                foreach (var (left, right, top, bottom, layer) in boxes)
                {
                    var box = rt.CreateEntity("Ground");
                    box.Layer = layer;
                    // Edges become a centre and a size: Floor (-30, 30, 0, -1) gives centre (0,
                    // -0.5) and size 60 by 1. Top must be above bottom and right beyond left, or
                    // the size turns negative.
                    box.Transform.Position = new Vector3((left + right) / 2f, (top + bottom) / 2f, 0f);
                    box.AddComponent<BoxCollider>().Size = new Vector2(right - left, top - bottom);
                }
                var e = rt.Instantiate(Templates[kind], new Vector3(at, 0f));
                Enemy = e.GetComponent<IA>()!;
                // Runs after Instantiate, so it overrides the template's values, and before
                // Level.Start, so the first checks already see the new ones. With null the
                // template's values stay.
                set?.Invoke(Enemy);
            });
            Level.Start();
        }

        public LevelFixture Level { get; }
        /// <summary>
        /// Set inside the level's build callback, which has to run before the constructor ends
        /// because the properties below read it without a null check.
        /// </summary>
        public IA Enemy { get; private set; } = null!;
        public Entity Entity => Enemy.Entity;
        public RigidBody Body => Enemy.mRigidbody;
        public float Vx => Body.Velocity.X;
    }

    /// <summary>A long floor whose top is y = 0.</summary>
    private static readonly (float, float, float, float, int) Floor = (-30f, 30f, 0f, -1f, 8);

    [Theory]
    [InlineData("Mushroom", -5f, 0.45f, 1f, false, true)]     // left of the player: wakes whatever the distance
    [InlineData("Mushroom", 5f, 0.45f, 1f, false, false)]
    [InlineData("Mushroom", 5f, 0.45f, 5f, false, true)]
    [InlineData("Mushroom", 15f, 0.45f, 11f, false, false)]
    [InlineData("Buitre", 20f, 4f, 3f, true, true)]           // 3 above the player
    [InlineData("Buitre", 20f, 4f, 2f, true, false)]
    [InlineData("Buitre", 20f, -3f, 0f, true, true)]          // below the player
    [InlineData("Buitre", -20f, 9f, 3f, true, false)]         // far above: the horizontal difference does not count
    public void Wakes_at_its_first_check_when_the_player_is_within_reach(string kind, float x, float y, float distance, bool yAxis, bool awake)
    {
        // The player is at (0, 1), so the signed difference on the chosen axis is compared with
        // the distance. Mushroom at x = 5 gives 5, which is over 1 but not over 5. Buitre at y = 4
        // gives 3, which wakes at 3 and not at 2. A negative difference, such as -5, wakes even
        // with distance 1.
        var a = new Arena(kind, new Vector2(x, y), new Vector2(0f, 1f), ia => { ia.activateDistance = distance; ia.yAxis = yAxis; }, Floor);
        Assert.Equal(awake, a.Enemy.activated);
        // Patrolling at move × speed, move still +1 (nothing ahead to turn at).
        Assert.Equal(awake ? a.Enemy.speed : 0f, a.Vx, 3);
    }

    [Fact]
    public void A_sleeping_enemy_wakes_within_half_a_second_of_the_player_coming_near()
    {
        // The gap is 10 at first, beyond the distance of 4, and 3 once the player has moved to x =
        // 7.
        var a = new Arena("Mushroom", new Vector2(10f, 0.45f), new Vector2(0f, 1f), ia => ia.activateDistance = 4f, Floor);
        a.Level.Seconds(1f);
        Assert.False(a.Enemy.activated);
        Assert.Equal(0f, a.Vx, 3);
        a.Level.MovePlayer(7f, 1f);
        // Waking is not tied to the very next frame; half a second is the longest wait this test
        // accepts.
        a.Level.Seconds(0.5f);
        Assert.True(a.Enemy.activated);
    }

    /// <summary>Moving left (speed −1, move +1), so the rays look left, ahead of it.</summary>
    [Theory]
    [InlineData(8, 1.0f, -1)]
    [InlineData(12, 1.0f, -1)]
    [InlineData(13, 1.0f, -1)]
    [InlineData(8, 1.2f, -1)]
    [InlineData(8, 1.4f, 1)]      // beyond the ray's 1.25
    [InlineData(9, 1.0f, 1)]      // a layer the rays do not look at
    [InlineData(10, 1.0f, 1)]
    public void Turns_back_at_an_obstacle_ahead(int layer, float gap, int move)
    {
        // The player at x = 10 is to the right, so the enemy is awake from the start. The obstacle
        // is 2 wide and 3 high with its near face at -gap: a gap of 1.2 spans x from -3.2 to -1.2,
        // just inside the ray's reach.
        var a = new Arena("Mushroom", new Vector2(0f, 0.45f), new Vector2(10f, 1f), ia => ia.speed = -1f,
            Floor, (-gap - 2f, -gap, 3f, 0f, layer));
        Assert.Equal(move, a.Enemy.move);
        // Velocity is move × speed with speed -1, so a turned enemy (move -1) goes right at +1.
        Assert.Equal(-move, a.Vx, 3);
        // Set-up mirrors it once, every turn once more.
        Assert.Equal(move == 1 ? -1f : 1f, a.Entity.Transform.LocalScale.X);
        // facingRight follows the turn and not the direction of travel: after one turn the enemy
        // moves right while the flag is false.
        Assert.Equal(move == -1, !a.Enemy.facingRight);
    }

    [Theory]
    [InlineData(true, -0.2f, -1)]
    [InlineData(false, -0.2f, 1)]
    [InlineData(true, -3f, 1)]
    public void Turns_back_at_a_ledge_only_when_smart(bool smart, float groundLeftEdge, int move)
    {
        // The ground starts at groundLeftEdge, so -0.2 puts the ledge just ahead of the enemy and
        // -3 puts it out of reach even after the 0.4 s walked below.
        var a = new Arena("Mushroom", new Vector2(0f, 0.45f), new Vector2(10f, 1f), ia => { ia.speed = -1f; ia.smart = smart; },
            (groundLeftEdge, 30f, 0f, -1f, 8));
        Assert.Equal(move, a.Enemy.move);
        Assert.Equal(-move, a.Vx, 3);
        // Having turned, it looks the other way, where the ground goes on, and keeps walking.
        a.Level.Seconds(0.4f);
        Assert.Equal(move, a.Enemy.move);
    }

    /// <summary>
    /// Each call to Die moves the turtle one stage on: walking to resting shell, resting to
    /// sliding, sliding back to resting. The counter reads 1 at rest and 0 while sliding, and alive
    /// stays true throughout.
    /// </summary>
    [Theory]
    [InlineData(3f, 7f)]
    [InlineData(0f, -7f)]
    [InlineData(-3f, -7f)]
    public void A_turtle_rests_as_a_shell_is_kicked_the_way_the_player_moves_and_rests_again(float playerVx, float shellVx)
    {
        var a = new Arena("Green_Turtle", new Vector2(0f, 0.45f), new Vector2(10f, 1f), null, Floor);
        var ia = a.Enemy;
        var areas = a.Entity;
        Assert.True(ia.smart);
        a.Level.Frames(1);
        Assert.Equal("Walk", ia.thisAnimator!.CurrentState);
        Assert.True(areas.FindChild("Top")!.ActiveSelf && areas.FindChild("Bottom")!.ActiveSelf);
        Assert.False(areas.FindChild("Shell")!.ActiveSelf || areas.FindChild("Turtle_Body")!.ActiveSelf);

        ia.Die();
        Assert.Equal((1, 0f, false), (ia.counter, ia.speed, ia.smart));
        Assert.Equal(Vector2.Zero, a.Body.Velocity);
        Assert.True(ia.thisAnimator.GetBool("Dead"));
        // Half a second lets later ticks run, which shows that the shell stays at rest, and gives
        // the animation and the trigger areas time to change over from the walking set to the
        // shell set.
        a.Level.Seconds(0.5f);
        Assert.Equal(0f, a.Vx, 3);
        Assert.Equal("Shell", ia.thisAnimator.CurrentState);
        Assert.False(areas.FindChild("Top")!.ActiveSelf || areas.FindChild("Bottom")!.ActiveSelf);
        Assert.True(areas.FindChild("Shell")!.ActiveSelf && areas.FindChild("Turtle_Body")!.ActiveSelf);

        // The kick reads the player's velocity at the moment of the call, so it has to be set
        // before Die.
        a.Level.Body.Velocity = new Vector2(playerVx, 0f);
        ia.Die();
        // Speed is -7 whichever way the shell goes, so the direction has to come from the other
        // factor, move. Only a player moving right gives +7; a player standing still counts as
        // moving left.
        Assert.Equal((0, -7f, 2f), (ia.counter, ia.speed, ia.bounceRate));
        Assert.Equal(shellVx, a.Vx, 3);
        a.Level.Seconds(0.3f);
        Assert.Equal(shellVx, a.Vx, 3);
        Assert.Equal("Spin", ia.thisAnimator.CurrentState);

        ia.Die();
        Assert.Equal((1, 0f), (ia.counter, ia.speed));
        Assert.Equal(0f, a.Vx, 3);
        a.Level.Seconds(0.5f);
        Assert.Equal(0f, a.Vx, 3);
        Assert.True(ia.alive);
    }

    [Fact]
    public void A_kicked_shell_turns_at_an_obstacle_ahead_and_runs_off_ledges()
    {
        // Kicked right along a floor that ends at x = 4, with a wall at the left end.
        var a = new Arena("Green_Turtle", new Vector2(0f, 0.45f), new Vector2(-10f, 1f), null,
            (-6f, 4f, 0f, -1f, 8), (-8f, -6f, 3f, 0f, 8));
        var ia = a.Enemy;
        // The first Die makes the resting shell and the second kicks it, with the player's
        // velocity set in between to send it right.
        ia.Die();
        a.Level.Body.Velocity = new Vector2(2f, 0f);
        ia.Die();
        Assert.Equal(7f, a.Vx, 3);
        // At 7 units a second the shell covers about 8.4 in 1.2 s, well past the floor's end at x
        // = 4, unless it turned at the ledge.
        a.Level.Seconds(1.2f);
        Assert.True(a.Entity.Transform.Position.X > 4f, "the shell did not run off the ledge");

        var b = new Arena("Green_Turtle", new Vector2(0f, 0.45f), new Vector2(10f, 1f), null, Floor, (-5f, -4f, 3f, 0f, 8));
        b.Enemy.Die();
        b.Enemy.Die();
        Assert.Equal(-7f, b.Vx, 3);
        // About 10.5 units are covered in 1.5 s. A turn near x = -3 leaves some 7.5 for the way
        // back and ends near 4.5, inside the range checked below; without a turn the shell would
        // be far left of the wall face at -4.
        b.Level.Seconds(1.5f);
        Assert.Equal(7f, b.Vx, 3);
        Assert.InRange(b.Entity.Transform.Position.X, -4f, 10f);
    }

    [Fact]
    public void Every_awake_enemy_stands_still_while_paused_and_moves_again_after()
    {
        var a = new Arena("Mushroom", new Vector2(0f, 0.45f), new Vector2(10f, 1f), ia => ia.speed = -1.5f, Floor);
        Assert.Equal(-1.5f, a.Vx, 3);
        // Pause acts as a toggle here: this call stops the level and the same call further down
        // resumes it.
        a.Level.Behaviour.Pause(0);
        a.Level.Seconds(0.45f);
        Assert.Equal(0f, a.Vx, 3);
        // Taken only after the 0.45 s allowed for stopping, since the enemy may still move before
        // it notices the pause.
        float x = a.Entity.Transform.Position.X;
        a.Level.Seconds(3f);
        Assert.Equal(x, a.Entity.Transform.Position.X, 3);
        a.Level.Behaviour.Pause(0);
        a.Level.Seconds(0.45f);
        Assert.Equal(-1.5f, a.Vx, 3);
    }

    /// <summary>A pooled fireball standing still, placed on the enemy and fired.</summary>
    private static Entity Fireball(Arena a)
    {
        var rt = a.Level.Runtime;
        Entity shot = null!;
        rt.Build(() =>
        {
            shot = rt.CreateEntity("Fireball");
            shot.Layer = 14;
            // Switched off before its components are added, so the ball is not active until it has
            // its player body and speed and has been put in place.
            shot.SetActive(false);
            var body = shot.AddComponent<RigidBody>();
            body.GravityScale = 0f;
            shot.AddComponent<CircleCollider>().Radius = 0.25f;
            var fb = shot.AddComponent<IA_FireBall>();
            fb.playerRigidbody = a.Level.Body;
            // Zero speed and zero gravity keep the shot beside the enemy, so contact does not
            // depend on timing.
            fb.speedX = 0f;
        });
        a.Level.Frames(1);
        shot.Transform.Teleport(a.Entity.Transform.Position + new Vector3(0.3f, 0f, 0f));
        shot.SetActive(true);
        return shot;
    }

    [Theory]
    [InlineData(0)]   // walking
    [InlineData(1)]   // resting shell
    [InlineData(2)]   // sliding shell
    public void A_fireball_kills_a_turtle_in_every_shell_state_and_goes_back_to_its_pool(int stomps)
    {
        var a = new Arena("Green_Turtle", new Vector2(0f, 0.45f), new Vector2(10f, 1f), null, Floor);
        // Die only selects the shell state here; the turtle is still alive until the shot touches
        // it.
        for (int i = 0; i < stomps; i++) a.Enemy.Die();
        var shot = Fireball(a);
        a.Level.Frames(3);
        Assert.False(shot.ActiveSelf);
        // The shot has no parent, so its return to the pool shows as the world origin, away from
        // the spot beside the enemy where it was fired.
        Assert.Equal(Vector3.Zero, shot.Transform.LocalPosition);
        Assert.False(a.Enemy.alive);
        Assert.Equal("Death", a.Enemy.thisAnimator!.CurrentState);
        // Collects the colliders of the body and the child areas, since one left enabled could
        // still take part in contacts during the death animation.
        var colliders = new List<Collider>();
        a.Entity.GetComponentsInChildren(colliders);
        Assert.All(colliders, c => Assert.False(c.Enabled));
        a.Level.Seconds(1.05f);
        Assert.False(a.Entity.ActiveSelf);
    }

    [Fact]
    public void Something_else_touching_the_enemy_does_not_kill_it()
    {
        var a = new Arena("Mushroom", new Vector2(0f, 0.45f), new Vector2(10f, 1f), null, Floor);
        var shot = Fireball(a);
        // The name is the only thing changed from a normal shot, so the test shows that the hit is
        // recognised by name and not by layer or component.
        shot.Name = "Rock";
        a.Level.Frames(3);
        Assert.True(a.Enemy.alive);
        Assert.True(shot.ActiveSelf);
    }

    [Theory]
    [InlineData("Mushroom", 1f)]
    [InlineData("Buitre", 6f)]
    public void A_stomped_enemy_plays_its_death_and_is_gone_after_its_time(string kind, float seconds)
    {
        var a = new Arena(kind, new Vector2(0f, 3f), new Vector2(10f, 1f), ia => ia.activateDistance = 20f, Floor);
        a.Level.Seconds(0.3f);
        var start = a.Entity.Transform.Position;
        a.Enemy.Die();
        Assert.False(a.Enemy.alive);
        Assert.Equal("Death", a.Enemy.thisAnimator!.CurrentState);
        // The two waits bracket the removal time: still active 0.1 s before it and gone 0.05 s
        // after it.
        a.Level.Seconds(seconds - 0.1f);
        Assert.True(a.Entity.ActiveSelf);
        var end = a.Entity.Transform.Position;
        if (kind == "Buitre")
        {
            // Free of its constraints, falling through the floor with its colliders off.
            Assert.Equal(-5f * (seconds - 0.1f), end.Y - start.Y, 1);
            Assert.Equal(BodyConstraints.None, a.Body.Constraints);
        }
        else
        {
            // Mushroom's body is removed on death, so nothing moves it and the positions match
            // exactly, even though it was stomped in mid-air.
            Assert.Equal(start, end);
            Assert.Null(a.Entity.GetComponent<RigidBody>());
        }
        a.Level.Seconds(0.15f);
        Assert.False(a.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("mushroom")]
    [InlineData("Mushroom(Clone)")]
    public void A_stomp_on_an_enemy_with_another_name_does_nothing(string name)
    {
        // The name must match exactly: different case or a clone suffix is enough for Die to do
        // nothing.
        var a = new Arena("Mushroom", new Vector2(0f, 0.45f), new Vector2(10f, 1f), null, Floor);
        a.Entity.Name = name;
        a.Enemy.Die();
        // Longer than the 1 s a stomped Mushroom takes to vanish, so a death that had begun would
        // show.
        a.Level.Seconds(1.5f);
        Assert.True(a.Enemy.alive);
        Assert.True(a.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData(-6.5f, false)]
    [InlineData(-5.5f, true)]
    public void An_enemy_below_the_level_is_switched_off_at_its_next_tick(float y, bool active)
    {
        // There are no boxes, so the enemy falls freely. The two rows place the limit between y =
        // -6.5 and -5.5, and the check has already run once during the level's start.
        var a = new Arena("Mushroom", new Vector2(0f, y), new Vector2(10f, 1f), null);
        Assert.Equal(active, a.Entity.ActiveSelf);
        // Falling on, it goes at a later tick, without its death.
        a.Level.Seconds(1.5f);
        Assert.False(a.Entity.ActiveSelf);
        Assert.True(a.Enemy.alive);
        Assert.DoesNotContain("Death", a.Enemy.thisAnimator!.PlayedStates);
    }

    [Theory]
    [InlineData("Mushroom", new[] { "Top", "Bottom" })]
    [InlineData("Green_Turtle", new[] { "Top", "Bottom", "Shell", "Turtle_Body" })]
    [InlineData("Buitre", new[] { "Buitre", "BottomBuitre" })]
    public void Templates_carry_their_name_layers_and_trigger_areas(string kind, string[] areas)
    {
        // A distance of -100 keeps both kinds asleep: the differences are 30 across for the ground
        // enemies and 2 up for Buitre.
        var a = new Arena(kind, new Vector2(0f, 3f), new Vector2(-30f, 1f), ia => ia.activateDistance = -100f);
        Assert.Equal(kind, a.Entity.Name);
        Assert.Equal(EnemyTemplates.EnemyLayer, a.Entity.Layer);
        Assert.False(a.Entity.GetComponent<BoxCollider>()!.IsTrigger);
        foreach (var name in areas)
        {
            var area = a.Entity.FindChild(name)!;
            Assert.Equal(EnemyTemplates.AreaLayer, area.Layer);
            Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
        }
        Assert.Equal(kind == "Buitre", a.Enemy.yAxis);
    }
}
