using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Keeps every custom event it is sent.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string name, Dictionary<string, int> values)> Events = new();
    public void CustomEvent(string name, IReadOnlyDictionary<string, int> values) => Events.Add((name, new Dictionary<string, int>(values)));
}

public sealed class LevelEndTests
{
    private readonly FakeAdClient _ads = new();
    private readonly RecordingAnalytics _analytics = new();

    /// <summary>
    /// A started level with the real level-cleared panel wired to the player, and an interstitial loaded and
    /// ready, so every call to show one shows it.
    /// </summary>
    private LevelFixture Level(int level = 1, Action<SceneRuntime>? store = null, Action<PlayerBehaviour>? configure = null)
    {
        var f = new LevelFixture(level, analytics: _analytics, configure: pb =>
        {
            var rt = pb.Runtime;
            var canvas = rt.FindByName("HUD")!;
            var pauseBox = pb.paused_anim!.Entity.FindChild("Panel")!;
            InLevelMenuUi.Build(canvas, pauseBox, pb.MainCamera_Audiosource, Array.Empty<UIImage?>()).Cleared.ApplyTo(pb);
            configure?.Invoke(pb);
        });
        store?.Invoke(f.Runtime);
        AdmobScript.Configure(f.Runtime, _ads, AppSettings.Defaults);
        AdmobScript.ShowInterstitial();   // the first call only starts the front and requests
        _ads.Interstitials[^1].Finish(loaded: true);
        AdmobScript.DrainEvents();
        return f.Start();
    }

    private static void Begin(PlayerBehaviour pb, IEnumerator<float> routine) => pb.StartRoutine(routine);

    // ---- death ----

    [Fact]
    public void Death_keeps_coins_gems_and_points_but_not_ammunition_or_stars_and_drops_the_player_through_the_level()
    {
        var f = Level(store: rt => { SaveKeys.Fire.Set(rt, 2); SaveKeys.Stars(1).Set(rt, 1); });
        var pb = f.Behaviour;
        pb.coins = 57; pb.gems = 3; pb.points = 12000; pb.stars = 3;
        f.Controller.municionTotal = 22;
        Begin(pb, pb.Dead());

        var rt = f.Runtime;
        Assert.Equal((57, 3, 12000), (SaveKeys.Money.Get(rt), SaveKeys.Gems.Get(rt), SaveKeys.Points.Get(rt)));
        Assert.Equal((2, 1), (SaveKeys.Fire.Get(rt), SaveKeys.Stars(1).Get(rt)));
        Assert.False(pb.anim!.GetBool("Alive"));
        Assert.Equal(BodyConstraints.FreezeX | BodyConstraints.FreezeRotation, f.Body.Constraints);
        Assert.All(f.Player.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.Equal("death", f.Audio.Clip!.Name);
        Assert.Equal(0f, f.Body.Velocity.X);

        // The hop: 900 for one 0.02 s step on a 1 kg body, then no more, under the land's gravity wherever
        // the player dies (the fixture's body had none).
        Assert.Equal(Objects.Bubbles.LandGravityScale, f.Body.GravityScale);
        float step = 9.81f * Objects.Bubbles.LandGravityScale * 0.02f;
        f.Frames(1);
        Assert.Equal(18f - step, f.Body.Velocity.Y, 3);
        float first = f.Body.Velocity.Y;
        f.Frames(3);
        float steps = (first - f.Body.Velocity.Y) / step;
        Assert.True(steps >= 1 && MathF.Abs(steps - MathF.Round(steps)) < 1e-3f, $"only gravity acts after the hop: {steps} steps' worth");

        f.Seconds(2f);
        Assert.Equal(2, f.Loads);
        f.Frames(1);
        // The next attempt starts from what was saved: the ammunition and the star of the attempt are gone.
        Assert.Equal((57, 3, 12000), (f.Behaviour.coins, f.Behaviour.gems, f.Behaviour.points));
        Assert.Equal((2, 1), (f.Controller.municionTotal, f.Behaviour.stars));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Death_shows_an_interstitial_for_three_chances_in_four(int chance, int shows)
    {
        var f = Level();
        f.Behaviour.showAdChance = chance;
        Begin(f.Behaviour, f.Behaviour.Dead());
        Assert.Equal(shows, _ads.Shows);
    }

    [Fact]
    public void Deaths_started_together_and_one_after_save_the_same_values_and_reload_the_level_once()
    {
        // One check pass sees both a fall and an empty clock, so it starts two deaths in the same frame.
        bool firstAttempt = true;
        var f = Level(configure: pb => { if (firstAttempt) pb.time = 1.2f; firstAttempt = false; });
        var pb = f.Behaviour;
        pb.coins = 40; pb.gems = 6; pb.points = 900;
        f.MovePlayer(0f, -6f);
        f.Passes(1);
        Assert.False(pb.alive);
        // A deadly contact a little later starts a third.
        f.Frames(5);
        Begin(pb, pb.Dead());

        f.Seconds(3f);
        Assert.Equal(2, f.Loads);
        Assert.True(f.Behaviour.alive);
        Assert.Equal((40, 6, 900), (f.Behaviour.coins, f.Behaviour.gems, f.Behaviour.points));
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // ---- completion ----

    [Fact]
    public void Completion_saves_everything_opens_the_panel_and_stays_in_the_level()
    {
        var f = Level(level: 3, store: rt => { SaveKeys.Fire.Set(rt, 1); SaveKeys.Stars(3).Set(rt, 6); SaveKeys.Level.Set(rt, 9); });
        var pb = f.Behaviour;
        pb.coins = 57; pb.gems = 3; pb.points = 12500; pb.stars = 5;
        f.Controller.municionTotal = 7;
        f.Controller.move = 1;
        Begin(pb, pb.Win());

        var rt = f.Runtime;
        Assert.Equal((57, 3, 12500, 7), (SaveKeys.Money.Get(rt), SaveKeys.Gems.Get(rt), SaveKeys.Points.Get(rt), SaveKeys.Fire.Get(rt)));
        // The code of this attempt replaces the stored one; a repeated completion leaves "Level" alone.
        Assert.Equal((5, 9), (SaveKeys.Stars(3).Get(rt), SaveKeys.Level.Get(rt)));
        var (name, values) = Assert.Single(_analytics.Events);
        Assert.Equal("Level Completed", name);
        Assert.Equal(new Dictionary<string, int> { ["Gemas"] = 3, ["Level"] = 3 }, values);
        Assert.Equal(new[] { "Open" }, pb.cleared_menu_anim!.PlayedStates);
        Assert.Equal("00012500 points", pb.ui_PointsText!.Text);
        Assert.Equal("x03", pb.lifesText!.Text);
        Assert.Equal(("complete", false), (f.Audio.Clip!.Name, f.Audio.Loop));
        Assert.False(pb.uiControllers!.ActiveSelf);
        Assert.Equal(0f, f.Controller.move);

        f.Seconds(5f);
        Assert.Equal(1, f.Loads);
        Assert.True(pb.alive);
        Assert.Same(pb, f.Behaviour);
    }

    [Theory]
    // level, stored "Level", "Rated", chance → "Level" after, asks for a rating, interstitials shown
    [InlineData(4, 4, false, 0, 5, true, 0)]    // first completion of level 4: the rating replaces the advertisement
    [InlineData(12, 0, false, 3, 13, true, 0)]  // and of level 12
    [InlineData(4, 4, true, 0, 5, false, 1)]    // already rated
    [InlineData(4, 5, false, 0, 5, false, 1)]   // completed before
    [InlineData(3, 3, false, 1, 4, false, 1)]   // not a level that asks
    [InlineData(3, 3, false, 2, 4, false, 0)]   // one chance in two: 0 and 1 only
    [InlineData(5, 20, false, 3, 20, false, 0)]
    public void Completion_unlocks_the_next_level_and_asks_for_a_rating_or_shows_an_advertisement(
        int level, int storedLevel, bool rated, int chance, int levelAfter, bool asks, int shows)
    {
        var f = Level(level, rt => { SaveKeys.Level.Set(rt, storedLevel); SaveKeys.Rated.Set(rt, rated); });
        f.Behaviour.showAdChance = chance;
        Begin(f.Behaviour, f.Behaviour.Win());

        var rt = f.Runtime;
        Assert.Equal(levelAfter, SaveKeys.Level.Get(rt));
        Assert.Equal(asks, SaveKeys.AskForRate.Get(rt));
        Assert.Equal(asks, f.Behaviour.askForRate);
        Assert.Equal(shows, _ads.Shows);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "UI_1STAR")]
    [InlineData(2, "UI_2STAR")]
    [InlineData(3, "UI_3STAR")]
    [InlineData(4, "UI_1STAR")]
    [InlineData(5, "UI_2STAR")]
    [InlineData(6, "UI_1STAR")]
    [InlineData(7, "UI_2STAR")]
    [InlineData(8, null)]
    [InlineData(-1, null)]
    public void The_star_display_plays_one_second_after_the_panel_opens_by_the_number_of_stars(int code, string? state)
    {
        var f = Level();
        f.Behaviour.stars = code;
        Begin(f.Behaviour, f.Behaviour.Win());
        var stars = f.Behaviour.anim_ClearedStars!;

        f.Seconds(0.9f);
        Assert.Empty(stars.PlayedStates);
        f.Seconds(0.2f);
        Assert.Equal(state == null ? Array.Empty<string>() : new[] { state }, stars.PlayedStates);
        // Every state the routine plays exists on the panel.
        Assert.DoesNotContain(f.Runtime.Log.Entries, e => e.Message.Contains("no animation state"));
    }

    [Fact]
    public void The_clock_running_out_behind_the_panel_restarts_the_level_with_the_progress_already_saved()
    {
        bool firstAttempt = true;
        var f = Level(level: 2, configure: pb => { if (firstAttempt) pb.time = 2.1f; firstAttempt = false; });
        var pb = f.Behaviour;
        pb.stars = 3; pb.points = 700;
        f.Controller.municionTotal = 4;
        Begin(pb, pb.Win());

        f.Passes(4);
        Assert.False(pb.alive);
        f.Seconds(2.1f);
        Assert.Equal(2, f.Loads);
        var rt = f.Runtime;
        Assert.Equal((3, 3, 4, 700), (SaveKeys.Level.Get(rt), SaveKeys.Stars(2).Get(rt), SaveKeys.Fire.Get(rt), SaveKeys.Points.Get(rt)));
    }

    [Theory]
    [InlineData(12500, "en", "00012500 points")]
    [InlineData(0, "en", "00000000 points")]
    [InlineData(123456789, "en", "123456789 points")]
    [InlineData(700, "es", "00000700 puntos")]
    public void The_points_line_has_at_least_eight_digits(int points, string language, string text)
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: language);
        Assert.Equal(text, PlayerBehaviour.FormatPointsLine(host.Runtime, points));
    }
}
