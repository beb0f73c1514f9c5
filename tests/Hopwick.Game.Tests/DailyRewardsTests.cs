/*
 * Checks the daily rewards calendar on the map: which day can be claimed, what a claim pays and
 * stores, and how the panel shows it. The tests build a MapGame, move its clock by hand and call
 * the same click handlers the buttons use, so no real time passes. After the clock has moved,
 * CheckRewards works out the available and the last claimed day from the stored claim, and
 * UpdateUI redraws the cells. Days count from 1, and 0 stands for none. A claim opens the next day
 * after 24 hours, and the streak is lost after 48.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class DailyRewardsTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>A map whose calendar has never been claimed, with its rewards set (the example cycle unless given).</summary>
    private static MapGame Calendar(int[]? rewards = null, Action<SceneRuntime>? setUp = null)
    {
        // The rewards are replaced after the MapGame has been built with its own, so UpdateUI has
        // to run again before the cells match the new list.
        var game = new MapGame(setUp, rewardWaiting: true);
        game.Clock.rewards = new List<int>(rewards ?? new[] { 5, 10, 15 });
        game.Calendar.UpdateUI();
        return game;
    }

    private static List<DailyRewardUI> Cells(MapGame game)
    {
        // Read afresh on each call, so the list reflects the cells after the latest redraw.
        var cells = new List<DailyRewardUI>();
        game.Calendar.dailyRewardsGroup!.Entity.GetComponentsInChildren(cells);
        return cells;
    }

    /// <summary>
    /// The order matters: CheckRewards has to see the advanced clock before the click, since the
    /// click pays only when a reward is available.
    /// </summary>
    private static void ClaimAfter(MapGame game, TimeSpan wait)
    {
        game.Clock.Advance(wait);
        game.Clock.CheckRewards();
        game.Calendar.OnClaimClick();
    }

    /// <summary>
    /// The claim button and the countdown take turns: the tests expect (true, false) when a reward
    /// waits and (false, true) after a claim.
    /// </summary>
    private static (bool Claim, bool Countdown) Shown(MapGame game) =>
        (game.Calendar.btnClaim!.Entity.ActiveSelf, game.Calendar.txtTimeDue!.Entity.ActiveSelf);

    [Fact]
    public void A_first_visit_offers_day_one_and_opens_the_calendar_by_itself()
    {
        using var game = Calendar();
        Assert.True(game.Calendar.IsOpen);
        // Day 1 is on offer and no day has been claimed yet.
        Assert.Equal((1, 0), (game.Clock.availableReward, game.Clock.lastReward));
        var cells = Cells(game);
        Assert.Equal(new[] { "Day 1", "Day 2", "Day 3" }, cells.Select(c => c.txtDay!.Text));
        Assert.Equal(new[] { "5", "10", "15" }, cells.Select(c => c.txtReward!.Text));
        Assert.Equal(new[] { DailyRewardsInterface.AvailableColor, DailyRewardsInterface.CellColor, DailyRewardsInterface.CellColor },
            cells.Select(c => c.imgBackground!.Color));
        Assert.Equal((true, false), Shown(game));
    }

    [Fact]
    public void Claiming_day_one_pays_its_gems_into_the_header_and_starts_the_day_long_countdown()
    {
        using var game = Calendar();
        game.Calendar.OnClaimClick();
        Assert.True(game.Calendar.panelReward!.ActiveSelf);
        Assert.Equal("You got 5 gems!", game.Calendar.txtReward!.Text);
        // The game starts with 4 gems, so a first reward of 5 makes 9, which the header pads to
        // two digits.
        Assert.Equal((9, "x09"), (game.Gems, game.Header(1)));
        Assert.Equal(1, SaveKeys.LastReward.Get(game.Runtime));
        Assert.Equal(RoundTripTime.Format(game.Clock.timer), SaveKeys.LastRewardTime.Get(game.Runtime));
        Assert.Equal((false, true), Shown(game));
        Assert.Equal(DailyRewardsInterface.ClaimedColor, Cells(game)[0].imgBackground!.Color);
        // The countdown text is filled in by a running frame, not by the click, so one frame has
        // to pass before it is read.
        game.Host.RunFrames(1);
        Assert.Equal("Return in 23:59:59 to claim your reward", game.Calendar.txtTimeDue!.Text);

        game.Calendar.OnCloseRewardsClick();
        Assert.False(game.Calendar.panelReward.ActiveSelf);
        game.Calendar.OnClaimClick(); // nothing to claim: no gems, no panel
        Assert.Equal((9, false), (game.Gems, game.Calendar.panelReward.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 5, 0, 1, "Return in 19:00:00 to claim your reward")]
    [InlineData(1, 10, 0, 1, "Return in 14:00:00 to claim your reward")]
    [InlineData(1, 15, 0, 1, "Return in 09:00:00 to claim your reward")]
    [InlineData(1, 30, 2, 1, null)]
    [InlineData(1, 50, 1, 0, null)]   // a day missed: the streak starts again and no cell shows as claimed
    [InlineData(2, 30, 3, 2, null)]
    [InlineData(2, 50, 1, 0, null)]
    public void After_a_claim_the_next_day_comes_between_24_and_48_hours(int daysClaimed, int hours, int available, int last, string? countdown)
    {
        // Day 1 is claimed at once and later days 25 hours apart, just inside the window. The
        // given hours then count from the last claim: 5 leave 24 - 5 = 19 on the countdown, 30
        // open the next day, and 50 exceed 48 and start again at day 1.
        using var game = Calendar();
        game.Calendar.OnClaimClick();
        for (int d = 2; d <= daysClaimed; d++) ClaimAfter(game, 25 * Hour);

        game.Clock.Advance(hours * Hour);
        game.Clock.CheckRewards();
        game.Calendar.UpdateUI();
        game.Host.RunFrames(1);
        Assert.Equal((available, last), (game.Clock.availableReward, game.Clock.lastReward));
        // Ties the colours to the state: as many cells are painted claimed as the last claimed day
        // says, which is none after a lost streak.
        Assert.Equal(Cells(game).Count(c => c.imgBackground!.Color == DailyRewardsInterface.ClaimedColor), last);
        Assert.Equal((countdown == null, countdown != null), Shown(game));
        if (countdown != null) Assert.Equal(countdown, game.Calendar.txtTimeDue!.Text);
    }

    [Theory]
    [InlineData(new[] { 5, 10, 15 })]
    [InlineData(new[] { 2, 3, 3, 5, 5, 8, 10 })]
    public void After_the_last_day_of_the_cycle_the_next_claim_is_day_one_again(int[] rewards)
    {
        using var game = Calendar(rewards);
        game.Calendar.OnClaimClick();
        // Claims the rest of the cycle. With 5, 10 and 15 the total is 30, so the 4 starting gems
        // become 34; the seven-day case pays 36 and ends at 40.
        for (int d = 2; d <= rewards.Length; d++) ClaimAfter(game, 25 * Hour);
        Assert.Equal(rewards.Length, game.Clock.lastReward);
        Assert.Equal(4 + rewards.Sum(), game.Gems);

        game.Clock.Advance(25 * Hour);
        game.Clock.CheckRewards();
        // The finished cycle also clears the last day, so the state equals that of a first visit.
        Assert.Equal((1, 0), (game.Clock.availableReward, game.Clock.lastReward));
    }

    [Fact]
    public void The_game_offers_a_week_of_rewards_that_grows_to_the_seventh_day()
    {
        using var game = new MapGame(rewardWaiting: true);
        Assert.Equal(DailyRewards.Week, game.Clock.rewards);
        Assert.Equal(7, Cells(game).Count);
        // Pairs each day with the next one, so equal neighbours pass and only a drop fails.
        Assert.True(DailyRewards.Week.Zip(DailyRewards.Week.Skip(1)).All(p => p.First <= p.Second));
    }

    [Fact]
    public void A_claim_stored_30_hours_ahead_of_the_clock_counts_as_30_hours_gone()
    {
        // The device is made first because the stored time is computed from its clock, and the
        // game must then run on that same clock.
        var device = new FakeDevice();
        using var game = new MapGame(rt =>
        {
            SaveKeys.LastRewardTime.Set(rt, RoundTripTime.Format(device.Now + 30 * Hour));
            SaveKeys.LastReward.Set(rt, 1);
        }, rewardWaiting: true, device: device);
        // The 30 hours are taken without regard to sign: they lie between 24 and 48, so day 2
        // opens after the stored day 1.
        Assert.Equal((2, 1), (game.Clock.availableReward, game.Clock.lastReward));
        Assert.True(game.Calendar.IsOpen);
    }

    [Fact]
    public void The_test_controls_step_the_clock_and_reset_the_calendar()
    {
        using var game = Calendar();
        game.Calendar.OnClaimClick();
        game.Host.RunFrames(1);
        game.Calendar.OnAdvanceHourClick();
        game.Host.RunFrames(1);
        // One hour off the full 24 leaves 23:00:00.
        Assert.Equal("Return in 23:00:00 to claim your reward", game.Calendar.txtTimeDue!.Text);

        // Together with the hour stepped before, 25 hours have passed since the claim, which opens
        // day 2.
        game.Calendar.OnAdvanceDayClick();
        Assert.Equal(2, game.Clock.availableReward);
        Assert.Equal((true, false), Shown(game));

        game.Calendar.OnResetClick();
        Assert.False(SaveKeys.LastReward.Exists(game.Runtime) || SaveKeys.LastRewardTime.Exists(game.Runtime));
        Assert.Equal((1, 0, DateTime.MinValue), (game.Clock.availableReward, game.Clock.lastReward, game.Clock.lastRewardTime));
    }

    [Fact]
    public void A_stored_time_in_another_form_counts_as_no_claim_is_reported_once_and_is_replaced_by_the_next_claim()
    {
        using var game = Calendar(setUp: rt =>
        {
            SaveKeys.LastRewardTime.Set(rt, "01/03/2019 12:34");
            SaveKeys.LastReward.Set(rt, 2);
        });
        // A further check on the same bad value: the warning count below must still be 1, and the
        // stored day 2 must not count as a streak.
        game.Clock.CheckRewards();
        Assert.Equal((1, 0), (game.Clock.availableReward, game.Clock.lastReward));
        Assert.Equal(1, game.Runtime.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("01/03/2019 12:34")));

        // The claim writes the time in the round trip form, so the next parse succeeds and day 1
        // becomes the last claimed day.
        game.Calendar.OnClaimClick();
        Assert.True(RoundTripTime.TryParse(SaveKeys.LastRewardTime.Get(game.Runtime), out _));
        Assert.Equal((0, 1), (game.Clock.availableReward, game.Clock.lastReward));
    }

    [Fact]
    public void One_calendar_lives_across_scenes_with_a_clock_that_ticks_whole_seconds_of_frames()
    {
        using var game = new MapGame();
        var clock = game.Clock;
        var start = clock.timer;
        // 150 frames are 2.5 seconds at 60 a second; the clock moves by whole seconds only, so it
        // shows 2 and the half is not visible yet.
        game.Host.RunFrames(150);
        Assert.Equal(TimeSpan.FromSeconds(2), clock.timer - start);

        // The visited scene must not leave a second DailyRewards behind: the static instance, the
        // search and the clock from before are one object.
        game.Visit(GameScenes.SceneOfLevel(1));
        Assert.Same(clock, DailyRewards.instance);
        Assert.Single(game.Runtime.FindAll<DailyRewards>());
        Assert.Same(clock, game.Runtime.FindFirst<DailyRewards>());
    }
}
