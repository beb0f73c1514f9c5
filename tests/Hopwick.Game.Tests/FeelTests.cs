using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The jump styles and the assists, step by step on a test floor and end to end in a level.</summary>
public class FeelTests
{
    private static (PhysicsFixture f, PlayerRig p) OnFloor(JumpStyle style, float right = 200f)
    {
        var f = new PhysicsFixture();
        f.Box(-50f, right, top: 0f);
        var p = f.Player(new Vector2(0f, 0f));
        f.Step(5);
        PlayerOptions.Of(f.Runtime).JumpStyle = style;
        Assert.True(p.Controller.grounded);
        return (f, p);
    }

    /// <summary>The highest the feet get after a jump held for <paramref name="heldSteps"/> steps (0: never let go).</summary>
    private static float Apex(JumpStyle style, int heldSteps)
    {
        var (f, p) = OnFloor(style);
        float start = p.Body.Position.Y, top = start;
        p.Controller.ButtonOrder(2);
        for (int i = 1; i <= 60; i++)
        {
            if (i == heldSteps) p.Controller.JumpReleased();
            f.Step();
            top = MathF.Max(top, p.Body.Position.Y);
        }
        return top - start;
    }

    [Fact]
    public void A_responsive_tap_rises_about_half_as_high_as_a_hold_and_a_held_jump_is_the_classic_one()
    {
        float classicTap = Apex(JumpStyle.Classic, 2), classicHold = Apex(JumpStyle.Classic, 0);
        float tap = Apex(JumpStyle.Responsive, 2), hold = Apex(JumpStyle.Responsive, 0);
        float lateRelease = Apex(JumpStyle.Responsive, 40);

        Assert.Equal(classicHold, classicTap); // the classic jump ignores the release
        Assert.Equal(classicHold, hold);
        Assert.Equal(classicHold, lateRelease); // a release past the top changes nothing
        Assert.InRange(tap / hold, 0.4f, 0.6f);
        Assert.True(Apex(JumpStyle.Responsive, 8) > tap, "a longer press rises higher");
    }

    [Theory]
    [InlineData(JumpStyle.Responsive, 3, new[] { "jump", "airjump" })]
    [InlineData(JumpStyle.Responsive, 4, new[] { "jump", "airjump" })]
    [InlineData(JumpStyle.Responsive, 7, new[] { "airjump" })]
    [InlineData(JumpStyle.Classic, 3, new[] { "airjump" })]
    public void A_press_just_after_walking_off_a_ledge_is_a_ground_jump_in_the_responsive_style(JumpStyle style, int stepsOff, string[] clips)
    {
        var (f, p) = OnFloor(style, right: 2f);
        p.Controller.ButtonOrder(1);
        for (int i = 0; i < 200 && p.Controller.grounded; i++) f.Step();
        Assert.False(p.Controller.grounded);
        f.Step(stepsOff - 1);
        f.Runtime.Audio.ClearHistory();

        p.Controller.ButtonOrder(2);
        f.Step(3);
        p.Controller.ButtonOrder(2);
        f.Step(3);

        // The second press is the air jump when the first was from the ground, and nothing when it was the air jump.
        Assert.Equal(clips, p.OneShots());
    }

    /// <summary>A player dropped from <paramref name="height"/> above a floor, after an air jump when <paramref name="spendAirJump"/>; the steps until he lands.</summary>
    private static (PhysicsFixture f, PlayerRig p, int landing) Dropped(JumpStyle style, bool spendAirJump, float height = 4f)
    {
        var f = new PhysicsFixture();
        f.Box(-50f, 50f, top: 0f);
        var p = f.Player(new Vector2(0f, height));
        PlayerOptions.Of(f.Runtime).JumpStyle = style;
        f.Step();
        if (spendAirJump) p.Controller.ButtonOrder(2);
        int steps = 0;
        var probe = new PhysicsFixture();
        probe.Box(-50f, 50f, top: 0f);
        var q = probe.Player(new Vector2(0f, height));
        probe.Step();
        if (spendAirJump) q.Controller.ButtonOrder(2);
        while (!q.Controller.grounded && steps < 500) { probe.Step(); steps++; }
        return (f, p, steps);
    }

    [Theory]
    [InlineData(JumpStyle.Responsive, true, 3, new[] { "jump" })]
    [InlineData(JumpStyle.Responsive, false, 3, new[] { "jump" })]
    [InlineData(JumpStyle.Responsive, true, 12, new string[0])]
    [InlineData(JumpStyle.Responsive, false, 20, new[] { "airjump" })]
    [InlineData(JumpStyle.Classic, true, 3, new string[0])]
    [InlineData(JumpStyle.Classic, false, 3, new[] { "airjump" })]
    public void A_press_just_before_landing_is_taken_on_landing_in_the_responsive_style(JumpStyle style, bool airJumpSpent, int stepsEarly, string[] clips)
    {
        var (f, p, landing) = Dropped(style, airJumpSpent);
        f.Step(landing - stepsEarly);
        Assert.False(p.Controller.grounded);
        f.Runtime.Audio.ClearHistory();

        p.Controller.ButtonOrder(2);
        f.Step(stepsEarly + 8);

        Assert.Equal(clips, p.OneShots());
        if (clips is ["jump"]) Assert.True(p.Body.Velocity.Y > 0f, "rising from the landing");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(PlayFeel.Unlimited, 6)]
    public void The_air_jump_assist_allows_one_more_or_any_number_of_air_jumps(int allowed, int airJumps)
    {
        var (f, p) = OnFloor(JumpStyle.Classic);
        PlayerOptions.Of(f.Runtime).AirJumps = allowed;
        f.Runtime.Audio.ClearHistory();
        p.Controller.ButtonOrder(2);
        f.Step(3);
        for (int i = 0; i < 6; i++)
        {
            p.Controller.ButtonOrder(2);
            f.Step(3);
        }
        Assert.Equal(new[] { "jump" }.Concat(Enumerable.Repeat("airjump", airJumps)), p.OneShots());
        Assert.Equal(allowed != 1, p.Controller.assisted);
    }
}
