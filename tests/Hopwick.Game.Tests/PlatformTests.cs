/*
 * Checks two kinds of moving platform, made from the level's templates in a physics fixture that
 * is advanced step by step. Range platforms run back and forth between two bounds; path platforms
 * follow a list of nodes with waits, in back-and-forth, once or loop order. RangePlatform and
 * PathPlatform build them, and PlayerOn sets a player down on one to see how he is carried and let
 * go. Most expectations come from speed times the 0.02 s step, so a changed speed, range or step
 * length also changes the step counts and tolerances in the tests.
 */
using System.Numerics;
using Hopwick.Game.Objects;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class PlatformTests
{
    private const float Step = GameTime.PhysicsStep;

    /// <summary>A range-bound platform from the level template, three tiles wide, placed at <paramref name="at"/>.</summary>
    private static Platforms RangePlatform(PhysicsFixture f, Vector2 at, Vector2 movement, Vector3 max, Vector3 min)
    {
        Platforms p = null!;
        // The fields are set inside the build callback, before the platform takes its first step.
        // The bounds are offsets from the starting place: max.X = 3 on a platform placed at x = 10
        // turns it at 13.
        f.Runtime.Build(() =>
        {
            var e = f.Runtime.Instantiate(MovingObjectTemplates.PlatformsTemplate, new Vector3(at, 0f));
            e.Name = "Platforms";
            p = e.GetComponent<Platforms>()!;
            p.movement = movement;
            p.max = max;
            p.min = min;
        });
        return p;
    }

    private static Vector2 At(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    public static TheoryData<string, Vector2, Vector3, Vector3, float, float, int> Ranges => new()
    {
        // what, movement, max, min, lowest and highest coordinate along the axis reached, direction after the first step
        { "sideways between 7 and 13", new(2, 0), new(3, 0, 0), new(-3, 0, 0), 7f, 13f, 1 },
        { "up and down between 1 and 5", new(0, 1.5f), new(0, 2, 0), new(0, -2, 0), 1f, 5f, 1 },
        // Started right of its own range (7..9): it turns on the first step and keeps going until back inside.
        { "a start outside the range", new(2, 0), new(-1, 0, 0), new(-3, 0, 0), 7f, 9f, -1 },
    };

    /// <summary>
    /// Runs each row for 600 steps, or 12 s, and compares the furthest points reached and the
    /// spacing of the turns with the bounds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_platform_runs_inside_its_range_overshooting_by_at_most_one_step(
        string what, Vector2 movement, Vector3 max, Vector3 min, float lowest, float highest, int firstDirection)
    {
        var f = new PhysicsFixture();
        var p = RangePlatform(f, new Vector2(10, 3), movement, max, min);
        bool vertical = movement.X == 0;
        float Along() => vertical ? At(p).Y : At(p).X;
        // The distance covered in one step, 0.04 at speed 2. A platform notices a bound only after
        // passing it, so it may overshoot by this much.
        float travel = movement.Length() * Step;

        // The direction is checked after this step because the platform that starts outside its
        // range turns on it.
        f.Step();
        Assert.True(firstDirection == p.move, what);
        float lo = float.MaxValue, hi = float.MinValue;
        var turns = new List<int>();
        int last = p.move;
        for (int i = 0; i < 600; i++)
        {
            f.Step();
            // Notes the step of each change of direction. The narrowest range is 2 wide and takes
            // about 50 steps to cross, so turns 20 steps apart or closer would mean that the
            // platform is jittering at a bound.
            if (p.move != last) { turns.Add(i); last = p.move; }
            // From its second second on, wherever it started.
            if (i < 50) continue;
            lo = MathF.Min(lo, Along()); hi = MathF.Max(hi, Along());
        }
        // Fails in both directions: when the platform turns before reaching the bound and when it
        // runs past it by more than a step.
        Assert.InRange(lo, lowest - travel - 1e-3f, lowest + 1e-3f);
        Assert.InRange(hi, highest - 1e-3f, highest + travel + 1e-3f);
        // The latch: one turn per bound, never a flutter of turns at it.
        for (int k = 1; k < turns.Count; k++) Assert.True(turns[k] - turns[k - 1] > 20, $"{what}: turns at steps {string.Join(",", turns)}");
        // Moving only along its axis.
        Assert.Equal(vertical ? 10f : 3f, vertical ? At(p).X : At(p).Y, 3);
    }

    /// <summary>
    /// The range alone would let the platform go on to x = 12, so a turn near 10.5 can only come
    /// from the wall. The 400 steps take it to the wall and back to the lower bound at 6 twice.
    /// </summary>
    [Fact]
    public void A_wall_inside_the_range_turns_the_platform_at_once_and_the_far_bound_turns_it_again()
    {
        var f = new PhysicsFixture();
        // The deck is 3 wide: its right edge meets the wall at x = 12 when the platform stands at 10.5.
        f.Box(12, 13, 6, height: 6);
        var p = RangePlatform(f, new Vector2(9, 3), new Vector2(2, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, 0));
        float hi = float.MinValue, lo = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            f.Step();
            hi = MathF.Max(hi, At(p).X); lo = MathF.Min(lo, At(p).X);
        }
        Assert.InRange(hi, 10.4f, 10.6f);
        Assert.InRange(lo, 6f - 2 * Step - 1e-3f, 6f + 1e-3f);
        // The run ends with the platform around x = 7, heading right after its second turn at the
        // lower bound, and the latch is set again.
        Assert.True(p.ready, "the wall leaves the latch alone");
    }

    private static PlayerRig PlayerOn(PhysicsFixture f, Component platform)
    {
        // Puts the player a hundredth above the deck, so he lands on it within the first steps and
        // does not start inside it.
        var deck = At(platform);
        return f.Player(new Vector2(deck.X, deck.Y + MovingObjectTemplates.DeckHeight + 0.01f));
    }

    /// <summary>
    /// A platform that moves sideways takes the player in as its child, which is what moves him
    /// along. Jumping has to undo both the parent and the controller's platform flag.
    /// </summary>
    [Fact]
    public void A_sideways_platform_carries_the_player_until_he_jumps_off()
    {
        var f = new PhysicsFixture();
        var p = RangePlatform(f, new Vector2(10, 3), new Vector2(2, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, 0));
        var rig = PlayerOn(f, p);
        // Time to land. Together with the second that follows it makes 1.3 s, or 2.6 units at
        // speed 2, so the platform has not yet turned at its bound 3 units away.
        f.StepSeconds(0.3f);
        Assert.Same(p.Entity, rig.Entity.Parent);
        Assert.True(rig.Controller.platform);

        // Standing still, he moves with the deck: no sliding off, no lagging behind.
        float offset = At(rig.Body).X - At(p).X;
        f.StepSeconds(1f);
        Assert.Equal(offset, At(rig.Body).X - At(p).X, 2);
        Assert.True(rig.Controller.grounded);

        // Order 2 is the jump; 0.2 s later he must be clear of the deck and no longer its child.
        rig.Controller.ButtonOrder(2);
        f.StepSeconds(0.2f);
        Assert.Null(rig.Entity.Parent);
        Assert.False(rig.Controller.platform);
    }

    /// <summary>
    /// With no sideways movement there is nothing to carry, so the floor pushing from below is
    /// enough. The 60 steps lift him by about 1.8, short of the turn at 2, and the parent is
    /// checked after each step so that even a brief attachment fails.
    /// </summary>
    [Fact]
    public void A_platform_moving_only_up_and_down_lifts_the_player_without_taking_him_in()
    {
        var f = new PhysicsFixture();
        var p = RangePlatform(f, new Vector2(10, 3), new Vector2(0, 1.5f), new Vector3(0, 2, 0), new Vector3(0, -2, 0));
        var rig = PlayerOn(f, p);
        float start = At(rig.Body).Y;
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            Assert.Null(rig.Entity.Parent);
            Assert.False(rig.Controller.platform);
        }
        Assert.True(At(rig.Body).Y > start + 1f, "he rides up on it");
    }

    // ---- path platforms ----

    /// <summary>A path platform made from the level template, at the origin unless told.</summary>
    private static MovingPlatform PathPlatform(PhysicsFixture f, MovingPlatformType type, float speed, float[] waits,
        Vector3[]? nodes = null, bool onlyWhenVisible = false, Vector2 at = default)
    {
        MovingPlatform p = null!;
        f.Runtime.Build(() =>
        {
            var e = f.Runtime.Instantiate(MovingObjectTemplates.MovingPlatformTemplate, new Vector3(at, 0f));
            e.Name = "MovingPlatform";
            p = e.GetComponent<MovingPlatform>()!;
            p.platformType = type;
            p.speed = speed;
            // Nodes are relative to where the platform is placed, and waits go with nodes by
            // index, so the two lists should be equally long. Both are copied into new lists, so
            // the caller's arrays are not shared with the platform.
            p.localNodes = new List<Vector3>(nodes ?? new Vector3[] { new(0, 0, 0), new(4, 0, 0), new(4, 3, 0) });
            p.waitTimes = new List<float>(waits);
            p.startMovingOnlyWhenVisible = onlyWhenVisible;
        });
        return p;
    }

    /// <summary>Steps until the platform's node index changes (or gives up), returning the steps taken.</summary>
    private static int StepUntilNode(PhysicsFixture f, MovingPlatform p, int node, int limit = 1000)
    {
        // Tests after each step, so at least one step is taken even if the platform is already at
        // that node. Giving up after 1000 steps, or 20 s, makes a platform that never arrives fail
        // with its position and not hang the run.
        for (int i = 1; i <= limit; i++)
        {
            f.Step();
            if (p.Current == node) return i;
        }
        throw new Xunit.Sdk.XunitException($"node {node} not reached; at {p.Transform.Position}");
    }

    [Fact]
    public void A_path_platform_goes_along_its_nodes_and_spends_the_rest_of_a_step_on_the_next_leg()
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.BACK_FORTH, 2f, new[] { 0f, 0f, 0f });
        f.Step(); // first frame: set-up; the body moves from the next step on
        var before = At(p);
        f.Step();
        // At speed 2 a step covers 2 × 0.02 = 0.04, along the first leg only.
        Assert.Equal(0.04f, At(p).X - before.X, 4);
        Assert.Equal(0f, At(p).Y, 4);

        StepUntilNode(f, p, 1);
        Assert.Equal(2, p.Next);
        // Reached (4, 0) inside the step; what was left of the step already heads up toward (4, 3).
        Assert.InRange(At(p).X, 4f - 0.04f, 4f + 1e-3f);
        Assert.True(At(p).Y >= -1e-4f);

        // At the last node a back-and-forth platform reverses, so its next node is 1 again. In the
        // 0.2 s after that it comes down by about 0.4, from 3 to 2.6.
        StepUntilNode(f, p, 2);
        Assert.Equal(1, p.Next);
        f.StepSeconds(0.2f);
        Assert.True(At(p).Y < 3f - 0.3f, "on its way back down to (4, 0)");
        Assert.Equal(4f, At(p).X, 1);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 0.001 still counts as no wait, while 0.002 is a
    /// real one.
    /// </summary>
    public static TheoryData<float, bool> Waits => new() { { 0f, false }, { 0.001f, false }, { 0.002f, true }, { 1f, true } };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_longer_than_a_thousandth_ends_the_step_at_the_node(float wait, bool stops)
    {
        var f = new PhysicsFixture();
        // 0.06 a step: the node at x = 4 is reached part way through a step.
        var p = PathPlatform(f, MovingPlatformType.BACK_FORTH, 3f, new[] { 0f, wait, 0f });
        // The set-up step. After it 66 steps of 0.06 reach x = 3.96 and the next would reach 4.02,
        // so about 0.02 of that step is left over for the next leg or given up to the wait.
        f.Step();
        StepUntilNode(f, p, 1);
        // With a wait the platform stands exactly on the node; without one the rest of the step
        // has already lifted it a little.
        if (stops) Assert.Equal(new Vector2(4, 0), At(p));
        else Assert.True(At(p).Y > 0f, $"went on toward (4, 3): {At(p)}");

        if (wait >= 1f)
        {
            // It leaves one second of steps later.
            f.StepSeconds(0.98f);
            Assert.Equal(new Vector2(4, 0), At(p));
            f.StepSeconds(0.06f);
            Assert.True(At(p).Y > 0f);
        }
    }

    /// <summary>
    /// A finished platform has current and next node both at the last one and is no longer started.
    /// StartMoving alone can't set it off again; ResetPlatform returns it to node 0.
    /// </summary>
    [Fact]
    public void A_once_platform_stops_at_its_last_node_until_reset()
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.ONCE, 4f, new[] { 0f, 0f, 0f });
        // The path is 4 + 3 = 7 long and takes 1.75 s at speed 4, so 3 s are more than enough to
        // finish it.
        f.StepSeconds(3f);
        Assert.Equal((2, 2), (p.Current, p.Next));
        Assert.False(p.Started);
        Assert.Equal(new Vector2(4, 3), At(p), new Vector2Comparer(1e-3f));

        p.StartMoving();
        f.StepSeconds(0.5f);
        Assert.Equal(new Vector2(4, 3), At(p), new Vector2Comparer(1e-3f));

        p.ResetPlatform();
        f.Step();
        Assert.Equal((0, 1), (p.Current, p.Next));
        f.StepSeconds(0.5f);
        Assert.True(At(p).X > 1f, "moving again from node 0");
    }

    /// <summary>
    /// The order of nodes is 0, 1, 2, 0, 1: from the last node it takes the diagonal from (4, 3) to
    /// (0, 0), without passing node 1 again.
    /// </summary>
    [Fact]
    public void A_loop_platform_goes_straight_from_its_last_node_back_to_the_first()
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.LOOP, 4f, new[] { 0f, 0f, 0f });
        f.Step();
        StepUntilNode(f, p, 2);
        Assert.Equal(0, p.Next);
        StepUntilNode(f, p, 0);
        Assert.Equal(1, p.Next);
    }

    /// <summary>
    /// Being seen only starts the platform. Once started it does not depend on the camera, which is
    /// moved away again to show this.
    /// </summary>
    [Fact]
    public void A_platform_that_waits_to_be_seen_starts_on_first_sight_and_then_keeps_going()
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.BACK_FORTH, 2f, new[] { 0f, 0f, 0f }, onlyWhenVisible: true, at: new Vector2(100, 0));
        Entity cam = null!;
        f.Runtime.Build(() =>
        {
            cam = f.Runtime.CreateEntity("Main Camera");
            cam.AddComponent<Camera>();
        });
        // The camera is still at the origin, 100 units from the platform, so a whole second passes
        // without a start.
        f.StepSeconds(1f);
        Assert.False(p.Started);
        Assert.Equal(new Vector2(100, 0), At(p));

        cam.Transform.Position = new Vector3(95, 0, -10);
        f.Step();
        Assert.True(p.Started);
        cam.Transform.Position = new Vector3(0, 0, -10);
        var seen = At(p);
        f.StepSeconds(0.5f);
        Assert.True(At(p).X > seen.X + 0.5f, "still moving off screen");
    }

    /// <summary>
    /// Unlike a range platform that only goes up and down, a path platform takes the player in as
    /// its child even on a vertical path. The leg of 4 units lasts about 2.7 s at speed 1.5, so the
    /// platform is still rising through the 1.4 s observed here.
    /// </summary>
    [Fact]
    public void The_player_on_a_rising_path_platform_is_its_child_and_jumping_off_lets_go()
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.BACK_FORTH, 1.5f, new[] { 0f, 0f }, new Vector3[] { new(0, 0, 0), new(0, 4, 0) }, at: new Vector2(5, 0));
        var rig = PlayerOn(f, p);
        f.StepSeconds(0.4f);
        Assert.Same(p.Entity, rig.Entity.Parent);
        Assert.True(rig.Controller.platform);
        // Riding up, he stays on the deck: no bouncing off a rising floor.
        float rest = At(rig.Body).Y - At(p).Y;
        // At rest the middle of his body is half his height above the deck. The lower limit allows
        // a hundredth of sinking in, and the loop then holds him to this same distance.
        Assert.InRange(rest, MovingObjectTemplates.DeckHeight + PhysicsFixture.PlayerSize.Y / 2f - 0.01f, 1f);
        for (int i = 0; i < 50; i++)
        {
            f.Step();
            Assert.Same(p.Entity, rig.Entity.Parent);
            Assert.Equal(rest, At(rig.Body).Y - At(p).Y, 2);
        }
        rig.Controller.ButtonOrder(2);
        f.StepSeconds(0.2f);
        Assert.Null(rig.Entity.Parent);
        Assert.False(rig.Controller.platform);
    }

    /// <summary>
    /// Most of these refresh rates do not match the 50 physics steps a second, so frames fall
    /// between steps and positions are interpolated. Player and deck must be interpolated alike: a
    /// single step is 0.06 at speed 3, six times the difference allowed.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(75f)]
    [InlineData(144f)]
    [InlineData(50f)]
    public void A_carried_player_is_drawn_fixed_on_the_deck_at_any_refresh_rate(float hz)
    {
        var f = new PhysicsFixture();
        var p = PathPlatform(f, MovingPlatformType.BACK_FORTH, 3f, new[] { 0f, 0f, 0f }, new Vector3[] { new(0, 0, 0), new(6, 0, 0), new(6, 3, 0) }, at: new Vector2(5, 0));
        var rig = PlayerOn(f, p);
        f.StepSeconds(0.5f);
        Assert.Same(p.Entity, rig.Entity.Parent);
        // A piece of the deck's art: a child the physics does not move itself.
        var deckArt = p.Entity.Transform.Children.First(c => c.Entity.GetComponent<SpriteRenderer>() != null);
        var rt = f.Runtime;
        Vector3 Drawn(Transform t) => t.InterpolatedPosition(rt.Time.InterpolationAlpha);
        Vector3? offset = null;
        // Three seconds of frames at each rate. With the 0.5 s before it, the platform passes the
        // corner at (6, 0) after about 2 s and turns back at (6, 3) after about 3 s, so both
        // changes of direction are covered.
        for (int i = 0; i < (int)(hz * 3); i++)
        {
            rt.RunFrame(1f / hz);
            var o = Drawn(rig.Entity.Transform) - Drawn(deckArt);
            // The first frame sets the reference, so a slow drift adds up and fails as surely as a
            // sudden jump.
            offset ??= o;
            Assert.True(Vector3.Distance(o, offset.Value) < 0.01f, $"frame {i}: the player is drawn {o} from the deck, first {offset}");
        }
    }

    /// <summary>
    /// Lets Assert.Equal accept positions within a distance, where stepping leaves small rounding
    /// errors.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors that count as equal must have the same hash code, and with a tolerance only
        /// a constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
