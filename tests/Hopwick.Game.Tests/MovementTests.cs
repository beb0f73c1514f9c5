/*
 * Pins how the player moves, jumps and fires, one physics step at a time. OnFloor and InAir build
 * a fixture with a settled or a falling player; a test then sends codes to ButtonOrder, steps the
 * physics and reads the body, the animator, the clips played and the fireball pool. Codes −1, 0
 * and 1 set the direction, 2 jumps and 3 fires. Jumps and shots take effect within the call, while
 * walking shows only after a step. The last tests add DesktopControls and feed it keys, stick and
 * gamepad buttons instead.
 */
using System.Numerics;
using Hopwick.Game.Player;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class MovementTests
{
    /// <summary>
    /// The tests' own copy of the player's top speed; it has to change along with the player's.
    /// </summary>
    private const float MaxSpeed = 6f;

    /// <summary>A player settled on a long floor whose top is y = 0.</summary>
    private static (PhysicsFixture f, PlayerRig p) OnFloor()
    {
        var f = new PhysicsFixture();
        f.Box(-50f, 200f, top: 0f);
        var p = f.Player(new Vector2(0f, 0f));
        f.Step(5);
        // Checked here so that a player who hasn't settled fails in the setup rather than as a
        // puzzling result in a test.
        Assert.True(p.Controller.grounded);
        return (f, p);
    }

    /// <summary>A player falling freely high above a floor far below.</summary>
    private static (PhysicsFixture f, PlayerRig p) InAir()
    {
        var f = new PhysicsFixture();
        // The floor is 150 units below the player, too far to reach in the few steps these tests
        // take.
        f.Box(-50f, 200f, top: -100f);
        var p = f.Player(new Vector2(0f, 50f));
        f.Step(1);
        Assert.False(p.Controller.grounded);
        return (f, p);
    }

    [Fact]
    public void Holding_right_on_the_ground_rises_to_the_cap_and_is_held_at_exactly_max_speed()
    {
        var (f, p) = OnFloor();
        p.Controller.ButtonOrder(1);

        float previous = 0f;
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            // The speed has to grow on each of the first five steps, so the cap must not be
            // reached before the fifth.
            Assert.True(p.Body.Velocity.X > previous, $"step {i}: {p.Body.Velocity.X} should rise above {previous}");
            previous = p.Body.Velocity.X;
        }

        f.StepSeconds(1f);
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            // Compared without a tolerance: the speed must sit on the cap itself, not swing around
            // it.
            Assert.Equal(MaxSpeed, p.Body.Velocity.X);
        }
        Assert.Equal(MaxSpeed, p.Anim.GetFloat("Speed"), 4);
    }

    /// <summary>
    /// On a platform the 3 units of speed stay, but the animator's Speed is 0 in both rows, so a
    /// carried player isn't shown walking.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 3f, 0f)]
    public void Releasing_on_the_ground_stops_dead_unless_a_platform_carries_the_player(bool platform, float expectedVx, float expectedSpeedParam)
    {
        var (f, p) = OnFloor();
        p.Controller.platform = platform;
        p.Body.Velocity = new Vector2(3f, 0f);
        p.Controller.ButtonOrder(0);

        f.Step();

        Assert.Equal(expectedVx, p.Body.Velocity.X, 3);
        Assert.Equal(expectedSpeedParam, p.Anim.GetFloat("Speed"), 3);
    }

    /// <summary>
    /// With no direction held in the air nothing slows the player, and the cap isn't applied
    /// either.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(MaxSpeed)]
    [InlineData(-9f)] // faster than the cap, from a bounce or a push: kept too
    public void Releasing_in_the_air_keeps_the_momentum(float vx)
    {
        var (f, p) = InAir();
        p.Body.Velocity = new Vector2(vx, 0f);
        p.Controller.ButtonOrder(0);

        f.Step(10);

        Assert.Equal(vx, p.Body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reversing_at_full_speed_goes_full_speed_the_other_way_in_one_step(bool onGround)
    {
        var (f, p) = onGround ? OnFloor() : InAir();
        p.Controller.ButtonOrder(1);
        f.Step();
        // The body is put at exactly full speed with its vertical speed kept, so the turn starts
        // from the same 6 on the ground and in the air.
        p.Body.Velocity = new Vector2(MaxSpeed, p.Body.Velocity.Y);

        p.Controller.ButtonOrder(-1);
        f.Step();

        Assert.Equal(-MaxSpeed, p.Body.Velocity.X, 3);
        // The player is turned by mirroring its scale, and firing relies on that sign too.
        Assert.Equal(-1f, p.Entity.Transform.LocalScale.X);
    }

    [Fact]
    public void A_standing_jump_plays_the_jump_clip_and_clears_grounded_at_once()
    {
        var (f, p) = OnFloor();
        // Clears what was played during setup, so the list below holds this jump's clip alone.
        p.Audio.Runtime.Audio.ClearHistory();

        p.Controller.ButtonOrder(2);

        // No step runs between the order and these checks, so clip, flag and speed must all change
        // inside the call.
        Assert.Equal(new[] { "jump" }, p.OneShots());
        Assert.False(p.Anim.GetBool("Grounded"));
        Assert.Equal(12f, p.Body.Velocity.Y, 3);
    }

    [Fact]
    public void The_air_jump_cancels_falling_speed_and_a_third_press_does_nothing()
    {
        var (f, p) = OnFloor();
        p.Controller.ButtonOrder(2);
        f.StepSeconds(0.4f); // past the top of the jump: falling
        // Guards the setup: the air jump proves nothing about falling speed unless the player is
        // really falling.
        Assert.True(p.Body.Velocity.Y < -1f, $"should be falling, vy = {p.Body.Velocity.Y}");
        Assert.False(p.Controller.grounded);

        p.Controller.ButtonOrder(2);
        Assert.Equal(new[] { "jump", "airjump" }, p.OneShots());
        // 0.9 × 12 = 10.8 replaces the falling speed. Added to it, the result would come out
        // lower.
        Assert.Equal(0.9f * 12f, p.Body.Velocity.Y, 3);

        f.Step(3);
        var before = p.Body.Velocity;
        p.Controller.ButtonOrder(2);
        // The refused press is checked before another step, so gravity can't blur the comparison.
        Assert.Equal(before, p.Body.Velocity);
        Assert.Equal(new[] { "jump", "airjump" }, p.OneShots());
    }

    [Fact]
    public void Landing_restores_the_air_jump()
    {
        var (f, p) = OnFloor();
        p.Controller.ButtonOrder(2);
        f.Step(10);
        p.Controller.ButtonOrder(2);
        // A landing counts only when the player is grounded and not moving up. The limit of 200
        // steps, 4 s, ends the loop if that never happens, and the assertion below reports it.
        for (int i = 0; i < 200 && !(p.Controller.grounded && p.Body.Velocity.Y <= 0f); i++) f.Step();
        Assert.True(p.Controller.grounded, "should have landed");

        p.Controller.ButtonOrder(2);
        f.Step(10);
        p.Controller.ButtonOrder(2);

        Assert.Equal(new[] { "jump", "airjump", "jump", "airjump" }, p.OneShots());
    }

    [Fact]
    public void The_jump_grant_gives_a_full_air_jump_that_leaves_the_air_jump_unused()
    {
        var (f, p) = OnFloor();
        p.Controller.ButtonOrder(2);
        f.Step(10);
        // The grant is set in mid-air. The next press spends it at the full 12 instead of 10.8 and
        // plays "jump", so the air jump is still there for the press after that.
        p.Controller.jump = true;

        p.Controller.ButtonOrder(2);
        Assert.Equal(12f, p.Body.Velocity.Y, 3);
        Assert.False(p.Controller.jump);

        f.Step(2);
        p.Controller.ButtonOrder(2);
        Assert.Equal(new[] { "jump", "jump", "airjump" }, p.OneShots());
    }

    [Fact]
    public void A_second_fire_press_within_half_a_second_fires_nothing()
    {
        var (f, p) = OnFloor();
        p.Controller.municionTotal = 5;
        p.Controller.fireable = true;

        p.Controller.ButtonOrder(3);
        Assert.True(p.Controller.fireball[0].ActiveSelf);
        // A step is 0.02 s, so 24 steps stop just short of the half second and the 25th, below,
        // completes it.
        f.Step(24); // 0.48 s
        p.Controller.ButtonOrder(3);

        Assert.False(p.Controller.fireball[1].ActiveSelf);
        // Only the first shot is paid for, 5 − 1 = 4; the refused press costs nothing.
        Assert.Equal(4, p.Controller.municionTotal);
        f.Step(1); // 0.5 s: the cool-down is over
        Assert.True(p.Controller.fireable);
    }

    [Fact]
    public void Eight_shots_half_a_second_apart_use_the_pool_in_order_and_wrap_to_the_first()
    {
        var (f, p) = OnFloor();
        p.Controller.municionTotal = 10;
        p.Controller.fireable = true;
        // The pool has seven slots, 0 to 6, so the eighth shot takes slot 0 again.
        int[] expected = { 0, 1, 2, 3, 4, 5, 6, 0 };

        foreach (int slot in expected)
        {
            p.Controller.ButtonOrder(3);
            var shot = p.Controller.fireball[slot];
            Assert.True(shot.ActiveSelf, $"slot {slot} should have fired");
            Assert.Equal(p.Entity.Transform.Position.X + 0.5f, shot.Transform.Position.X, 4);
            // The shot is put away by hand, so the check below finds an active fireball only if a
            // second slot fired as well.
            shot.SetActive(false);
            for (int i = 0; i < 7; i++) Assert.False(p.Controller.fireball[i].ActiveSelf);
            // Waits out the cool-down, without which the next press would be refused.
            f.StepSeconds(0.5f);
        }
        Assert.Equal(2, p.Controller.municionTotal);
    }

    [Fact]
    public void Firing_while_facing_left_places_the_fireball_half_a_unit_to_the_left()
    {
        var (f, p) = OnFloor();
        // One step to the left turns the player, and releasing keeps it facing that way, so the
        // shot's side comes from the scale and not from a held direction.
        p.Controller.ButtonOrder(-1);
        f.Step();
        p.Controller.ButtonOrder(0);
        f.Step();
        Assert.Equal(-1f, p.Entity.Transform.LocalScale.X);
        p.Controller.municionTotal = 1;
        p.Controller.fireable = true;

        p.Controller.ButtonOrder(3);

        var shot = p.Controller.fireball[0];
        Assert.True(shot.ActiveSelf);
        Assert.Equal(p.Entity.Transform.Position.X - 0.5f, shot.Transform.Position.X, 4);
        Assert.Equal(p.Entity.Transform.Position.Y, shot.Transform.Position.Y, 4);
    }

    [Fact]
    public void Fire_without_ammunition_plays_nothing_fires_nothing_and_clears_fireable()
    {
        var (f, p) = OnFloor();
        p.Audio.Runtime.Audio.ClearHistory();
        p.Controller.municionTotal = 0;
        p.Controller.fireable = true;

        p.Controller.ButtonOrder(3);
        // 1 s is twice the cool-down, so fireable must stay false for good here and not come back
        // as it does after a shot.
        f.StepSeconds(1f);

        Assert.False(p.Controller.fireable);
        Assert.Empty(p.OneShots());
        foreach (var shot in p.Controller.fireball) Assert.False(shot.ActiveSelf);
    }

    /// <summary>
    /// 4 and −2 are the nearest values outside the codes −1 to 3.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-2)]
    [InlineData(int.MaxValue)]
    public void Codes_outside_the_table_do_nothing(int code)
    {
        var (f, p) = OnFloor();
        // Direction, fireable and ammunition are set away from their idle values first, so a stray
        // code that reset any of them would show.
        p.Controller.ButtonOrder(1);
        p.Controller.municionTotal = 3;
        p.Controller.fireable = true;
        p.Audio.Runtime.Audio.ClearHistory();

        p.Controller.ButtonOrder(code);

        Assert.Equal(1f, p.Controller.move);
        Assert.True(p.Controller.fireable);
        Assert.Equal(3, p.Controller.municionTotal);
        Assert.Empty(p.OneShots());
    }

    // ---- desktop keyboard and gamepad ----

    public static TheoryData<string, float[]> KeySequences => new()
    {
        // One frame per entry: keys held that frame ("" none), and the move expected after it.
        { "Right|Right|", new[] { 1f, 1f, 0f } },
        { "A|Left|", new[] { -1f, -1f, 0f } },
        { "Left|Left,Right|Right|Left,Right", new[] { -1f, 1f, 1f, -1f } },
        { "D,A|D", new[] { 1f, 1f } },
        { "DpadLeft|StickRight|StickWeak", new[] { -1f, 1f, 0f } },
    };

    /// <summary>
    /// In "Left|Left,Right|Right|Left,Right", Right wins when it joins Left and stays when Left is
    /// let go; Left then wins as the newer press, giving −1, 1, 1, −1. A stick at 0.8 counts as a
    /// direction and one at 0.2 doesn't.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeySequences))]
    public void Desktop_direction_keys_drive_move_and_the_last_pressed_wins(string frames, float[] expectedMoves)
    {
        var (f, p) = OnFloor();
        var controls = p.Entity.AddComponent<DesktopControls>();
        var input = f.Runtime.Input;
        var steps = frames.Split('|');

        for (int i = 0; i < steps.Length; i++)
        {
            // Input is rebuilt for each frame, so a key missing from an entry counts as released.
            input.Clear();
            foreach (var name in steps[i].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // The stick names are made up for this test and are matched first. Other names are
                // tried as a Key, and one that isn't, such as DpadLeft, is parsed as a gamepad
                // button.
                if (name == "StickRight") input.GamepadStick = new Vector2(0.8f, 0f);
                else if (name == "StickWeak") input.GamepadStick = new Vector2(0.2f, 0f);
                else if (Enum.TryParse<Key>(name, out var k)) input.SetKey(k, true);
                else input.SetGamepadButton(Enum.Parse<GamepadButton>(name), true);
            }
            f.Step();
            Assert.True(expectedMoves[i] == p.Controller.move, $"frame {i} ({steps[i]}): move {p.Controller.move}, expected {expectedMoves[i]}");
        }
        Assert.NotNull(controls);
    }

    [Fact]
    public void Desktop_controls_leave_move_alone_while_no_key_changes()
    {
        var (f, p) = OnFloor();
        p.Entity.AddComponent<DesktopControls>();
        f.Step();

        // This order doesn't come from the keys. Controls that wrote the direction on each frame
        // would set it back to 0 in the steps below.
        p.Controller.ButtonOrder(1); // an on-screen button
        f.Step(3);

        Assert.Equal(1f, p.Controller.move);
    }

    /// <summary>
    /// The firing rows expect no one-shot clip, so their shot shows only in the ammunition, which
    /// goes from 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, "jump", 0)]
    [InlineData(Key.Up, "jump", 0)]
    [InlineData(Key.X, null, 1)]
    [InlineData(Key.J, null, 1)]
    [InlineData(Key.Escape, null, 0)]
    public void Desktop_jump_fire_and_pause_keys_act_once_per_press(Key key, string? clip, int shots)
    {
        var (f, p) = OnFloor();
        var controls = p.Entity.AddComponent<DesktopControls>();
        int pauses = 0;
        controls.PauseRequested += () => pauses++;
        p.Controller.municionTotal = 5;
        p.Controller.fireable = true;
        f.Step();
        f.Runtime.Audio.ClearHistory();

        f.Runtime.Input.SetKey(key, true);
        // Acting again while held would show: a jump key would add "airjump", and Escape would
        // raise the pause count above 1.
        f.Step(3); // held: only the first frame counts

        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, p.OneShots());
        Assert.Equal(5 - shots, p.Controller.municionTotal);
        Assert.Equal(key == Key.Escape ? 1 : 0, pauses);
    }
}
