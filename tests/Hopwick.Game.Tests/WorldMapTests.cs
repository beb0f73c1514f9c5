using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The world map scene, opened the way the game opens it, on a device whose clock the test sets.</summary>
internal sealed class MapGame : IDisposable
{
    public readonly GameHost Host;
    public readonly FakeDevice Device;

    /// <param name="setUp">Runs on the store before the map opens (after the main menu).</param>
    /// <param name="rewardWaiting">Leave the calendar with day 1 to claim, so it opens by itself.</param>
    public MapGame(Action<SceneRuntime>? setUp = null, bool rewardWaiting = false, FakeDevice? device = null)
    {
        Device = device ?? new FakeDevice();
        Host = TestGame.Start(scene: GameScenes.MainMenu, device: Device);
        Host.Runtime.RethrowComponentErrors = true;
        Host.Runtime.Scenes.ActiveSceneChanged += (_, next) => Entered.Add(next.Index);
        if (!rewardWaiting)
        {
            // Claimed a moment ago: nothing waits, so the calendar stays shut.
            SaveKeys.LastRewardTime.Set(Runtime, RoundTripTime.Format(Device.Now));
            SaveKeys.LastReward.Set(Runtime, 1);
        }
        setUp?.Invoke(Runtime);
        Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        Host.RunFrames(1);
    }

    /// <summary>Every scene entered since the game started (a level without its map yet is entered, then left for the map).</summary>
    public readonly List<int> Entered = new();

    public SceneRuntime Runtime => Host.Runtime;
    public Level_Selection Map => Runtime.FindFirst<Level_Selection>()!;
    public MapControls Controls => Runtime.FindFirst<MapControls>()!;
    public DailyRewardsInterface Calendar => Runtime.FindFirst<DailyRewardsInterface>()!;
    public DailyRewards Clock => DailyRewards.instance;
    public int Gems => SaveKeys.Gems.Get(Runtime);
    public int Level => SaveKeys.Level.Get(Runtime);
    public string Header(int i) => Map.uiText[i]!.Text;
    public string? Image(int level) => Map.levelButton[level - 1].Entity.GetComponent<UIImage>()!.Sprite?.Name;
    public bool NumberShown(int level) => Map.levelNumber[level - 1].ActiveSelf;
    public string ShownWorld => Map.mapPanel!.Content!.Entity.Name;

    /// <summary>Presses a level's button where it is drawn.</summary>
    public void Tap(int level)
    {
        Runtime.Ui.Click(Map.levelButton[level - 1].Entity.GetComponent<UIRect>()!.CanvasCenter);
        Host.RunFrames(1);
    }

    /// <summary>A key pressed for one frame and let go, as a player taps it.</summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Host.RunFrames(1);
        Runtime.Input.SetKey(key, false);
        Host.RunFrames(1);
    }

    public void Press(GamepadButton button)
    {
        Runtime.Input.SetGamepadButton(button, true);
        Host.RunFrames(1);
        Runtime.Input.SetGamepadButton(button, false);
        Host.RunFrames(1);
    }

    /// <summary>Enters a scene and comes back to the map, as playing a level and leaving it does.</summary>
    public void Visit(int scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        Host.RunFrames(1);
    }

    public void Dispose() => Host.Dispose();
}

public class WorldMapTests
{
    [Fact]
    public void The_first_visit_opens_level_one_alone_with_four_gems_on_the_first_world()
    {
        using var game = new MapGame(rewardWaiting: true);
        var map = game.Map;
        Assert.Equal((1, 4, true), (game.Level, game.Gems, SaveKeys.FirstTime.Get(game.Runtime)));
        Assert.Equal(("map_node_0", true), (game.Image(1), game.NumberShown(1)));
        Assert.All(Enumerable.Range(2, 31), n => Assert.Equal(("map_node_locked", false), (game.Image(n), game.NumberShown(n))));
        Assert.Equal(new[] { "World 1", "x04", "x00", "points: 00000000" }, map.uiText.Select(l => l!.Text));
        Assert.Equal(new[] { true, false, false, false }, map.world.Select(w => w.Entity.ActiveSelf));

        // Buttons in level order across the panels; a castle's sits in its gate, below the entry.
        Assert.Equal(32, map.levelButton.Length);
        Assert.Equal("Level 9", map.levelButton[8].Entity.Name);
        Assert.Equal(("Gate", "Castle Level 16"), (map.levelButton[15].Entity.Name, map.levelButton[15].Entity.Parent!.Name));
        Assert.Equal("32", map.levelNumber[31].GetComponent<UILabel>()!.Text);
    }

    [Theory]
    [InlineData(7, 2, 6, false)]
    [InlineData(5, 0, 6, false)]
    [InlineData(4, 4, 5, true)]   // short of the price: nothing changes and the offer stays open
    public void A_locked_level_offers_one_more_level_for_five_gems(int gems, int gemsLeft, int levelAfter, bool offerOpen)
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 5); SaveKeys.Gems.Set(rt, gems); });
        game.Map.ChangeWorld(2);
        game.Tap(9);
        Assert.Equal(GameScenes.WorldMap, game.Runtime.Scenes.ActiveIndex);
        Assert.Equal("Open", game.Map.upsAnim!.CurrentState);

        game.Map.UnlockNewLevel();
        game.Host.RunFrames(30);
        Assert.Equal((gemsLeft, levelAfter), (game.Gems, game.Level));
        Assert.Equal(offerOpen, game.Map.upsAnim.CurrentState == "Open");
        Assert.Equal("x" + gemsLeft.ToString("00"), game.Header(1));
        // It is the next level that opens, not the one tapped.
        Assert.Equal(levelAfter == 6, game.Image(6) == "map_node_0");
        Assert.Equal("map_node_locked", game.Image(9));
    }

    [Theory]
    [InlineData(false, true)]  // the desktop's client started with the game: a video plays
    [InlineData(true, false)]  // a phone's first use only starts it: the map says so
    public void Watch_a_video_on_the_unlock_offer_plays_one_or_says_none_is_ready(bool android, bool plays)
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 5); }, device: new FakeDevice { IsAndroid = android });
        game.Host.RunFrames(120);
        game.Map.ChangeWorld(2);
        game.Tap(9);
        game.Host.RunFrames(20);
        game.Runtime.Ui.Click(game.Host.ButtonCentre("Watch a video"));
        game.Host.RunFrames(2);
        Assert.Equal(plays, game.Runtime.FindFirst<AdOverlay>() != null);
        bool said = game.Host.UiList().Any(e => e.GetProperty("text").GetString() == "No video ready yet. Try again in a moment.");
        Assert.Equal(!plays, said);
    }

    [Theory]
    [InlineData(0, "map_node_0")]
    [InlineData(6, "map_node_1")]
    [InlineData(4, "map_node_1")]
    [InlineData(5, "map_node_2")]
    [InlineData(7, "map_node_2")]
    [InlineData(3, "map_node_3")]
    // Not a star set code: the image is left as the map made it, an open level's with no stars, never the locked one.
    [InlineData(8, "map_node_0")]
    [InlineData(-1, "map_node_0")]
    [InlineData(int.MaxValue, "map_node_0")]
    public void An_open_level_shows_the_stars_its_code_counts(int code, string image)
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 3); SaveKeys.Stars(2).Set(rt, code); });
        Assert.Equal(image, game.Image(2));
        Assert.True(game.NumberShown(2));
    }

    [Fact]
    public void The_map_opens_on_the_world_of_the_level_after_the_one_played_with_the_one_played_at_the_foot()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 12); });
        game.Visit(GameScenes.SceneOfLevel(8)); // NextLevel 9: the first level of "World 2"
        var map = game.Map;
        Assert.Equal(9, LevelChecker.NextLevel);
        Assert.Equal("World 2", game.ShownWorld);
        Assert.Equal("World 2", game.Header(0));
        // No placement: the panel keeps the offsets it was made with, as the other panels do.
        Assert.Equal(UpAxis.UpperRightOffset(map.world[0]), UpAxis.UpperRightOffset(map.world[1]));

        game.Visit(GameScenes.SceneOfLevel(9)); // NextLevel 10: placed from level 9's button
        map = game.Map;
        Assert.Equal("World 2", game.ShownWorld);
        var panel = map.world[1];
        var button = map.levelButton[8].Entity.GetComponent<UIRect>()!;
        float top = panel.CanvasRect.YMax - button.CanvasRect.Y;
        Assert.Equal(new System.Numerics.Vector2(0, -top), UpAxis.LowerLeftOffset(panel), new Vec2Tolerance(0.01f));
        Assert.Equal(new System.Numerics.Vector2(0, -top), UpAxis.UpperRightOffset(panel), new Vec2Tolerance(0.01f));
        // Level 9's top edge stands a quarter of the way up the view; level 10 above it, in view.
        Assert.Equal(Canvas.ReferenceHeight * 0.75f, button.CanvasRect.Y, 2);
        var next = map.levelButton[9].Entity.GetComponent<UIRect>()!.CanvasRect;
        Assert.True(next.Y > WorldMapUi.HeaderHeight && next.Y + next.Height / 2 < button.CanvasRect.Y, $"level 10 at {next}");
        // The hero waits on level 10, the one Enter plays.
        Assert.Equal(10, game.Controls.FocusLevel);
        Assert.NotNull(map.levelButton[9].Entity.FindChild("Hero"));
    }

    [Theory]
    [InlineData(33, 33)]  // after the last level
    [InlineData(99, 0)]   // everything unlocked, coming from the main menu
    public void Beyond_the_last_level_the_map_shows_the_last_world_all_open(int level, int playedScene)
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, level); });
        game.Visit(playedScene);
        Assert.Equal(playedScene == 0 ? level : playedScene, LevelChecker.NextLevel);
        Assert.Equal("World 4", game.ShownWorld);
        Assert.All(Enumerable.Range(1, 32), n => Assert.Equal("map_node_0", game.Image(n)));
        // Placed from level 31, so the castle at the end of the road is in view.
        var castle = game.Map.levelButton[31].Entity.GetComponent<UIRect>()!.CanvasRect;
        Assert.True(castle.Y > 0 && castle.YMax < Canvas.ReferenceHeight, $"the last level's node at {castle}");
    }

    [Fact]
    public void An_open_level_plays_the_clouds_writes_where_the_map_was_and_loads_two_seconds_later()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 12); });
        var map = game.Map;
        Assert.Equal("World 2", game.ShownWorld);
        float top = UpAxis.UpperRightOffset(map.world[1]).Y;
        game.Tap(11);
        Assert.Equal("UI_MapChange", map.cloudsAnim!.CurrentState);
        Assert.Equal((1, top), (SaveKeys.CurrentWorld.Get(game.Runtime), SaveKeys.PreviousTop.Get(game.Runtime)));
        game.Host.RunFrames(115);
        Assert.DoesNotContain(GameScenes.SceneOfLevel(11), game.Entered);
        game.Host.RunFrames(6);
        Assert.Contains(GameScenes.SceneOfLevel(11), game.Entered);
    }

    [Fact]
    public void A_level_locked_again_during_the_clouds_is_not_loaded()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 3); });
        game.Tap(3);
        game.Map.Erase();
        game.Host.RunFrames(150);
        Assert.DoesNotContain(GameScenes.SceneOfLevel(3), game.Entered);
        Assert.Equal((1, 4), (game.Level, game.Gems));
    }

    [Fact]
    public void The_focus_starts_on_the_hero_s_level_and_the_view_follows_it_along_the_road()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 12); });
        var focus = game.Runtime.Ui.Focus;
        game.Host.RunFrames(1);
        Assert.Same(game.Map.levelButton[11], focus.Current);
        Assert.Equal(12, game.Controls.FocusLevel);
        // Up and down follow the road, however it winds.
        game.Press(Key.Up);
        Assert.Same(game.Map.levelButton[12], focus.Current);
        game.Press(Key.Down);
        game.Press(Key.Down);
        Assert.Same(game.Map.levelButton[10], focus.Current);

        // The highest node the focus can reach now: once there, the view brings it clear of the header.
        var top = game.Map.levelButton.Skip(8).Take(8).Reverse().First(b => focus.Set(b));
        game.Host.RunFrames(40);
        var rect = top.Entity.GetComponent<UIRect>()!.CanvasRect;
        Assert.InRange(rect.Y, WorldMapUi.HeaderHeight + MapControls.FollowMargin - 1, Canvas.ReferenceHeight - MapControls.FollowMargin);

        // Enter presses it: a level past the open ones offers the unlock.
        Assert.True(WorldMapUi.LevelOf(top) > 12, $"the focus reached {top.Entity.Name}");
        game.Press(Key.Enter);
        Assert.Equal("Open", game.Map.upsAnim!.CurrentState);
    }

    [Fact]
    public void Worlds_change_through_the_side_arrows_and_the_shoulder_buttons_sliding_in()
    {
        using var game = new MapGame();
        var next = game.Controls.next!;
        Assert.False(game.Controls.previous!.Entity.ActiveSelf); // no world before the first
        Assert.True(game.Runtime.Ui.Focus.Set(next));
        game.Press(Key.Enter);
        Assert.Equal(("World 2", "World 2"), (game.ShownWorld, game.Header(0)));
        Assert.NotEqual(0f, game.Map.world[1].AnchoredPosition.X); // sliding in
        game.Host.RunFrames(30);
        Assert.Equal(0f, game.Map.world[1].AnchoredPosition.X);

        game.Press(GamepadButton.RightShoulder);
        Assert.Equal("World 3", game.ShownWorld);
        game.Runtime.Ui.Click(game.Controls.previous.Entity.GetComponent<UIRect>()!.CanvasCenter);
        game.Host.RunFrames(1);
        game.Press(GamepadButton.LeftShoulder);
        Assert.Equal("World 1", game.ShownWorld);
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_and_then_leaves_the_map_for_the_main_menu()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 12); });
        game.Tap(13); // locked: the offer opens
        game.Host.RunFrames(1);
        game.Press(Key.Escape);
        Assert.Equal("Close", game.Map.upsAnim!.CurrentState);
        game.Host.RunFrames(15);

        game.Calendar.Open();
        game.Host.RunFrames(15);
        game.Press(Key.Escape);
        Assert.False(game.Calendar.IsOpen);
        // Still closing: a key at once goes to nothing rather than to the calendar's claim.
        game.Press(Key.Enter);
        Assert.Equal(1, SaveKeys.LastReward.Get(game.Runtime));
        game.Host.RunFrames(15);
        Assert.Equal(GameScenes.WorldMap, game.Runtime.Scenes.ActiveIndex);

        game.Press(Key.Escape);
        Assert.Equal(GameScenes.MainMenu, game.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_rate_request_comes_before_the_calendar_and_backing_out_of_it_is_its_no()
    {
        using var game = new MapGame(rt => SaveKeys.AskForRate.Set(rt, true), rewardWaiting: true);
        var prompt = game.Runtime.FindFirst<AskForRate>()!.Entity.FindChild("Panel")!;
        Assert.True(prompt.ActiveSelf);
        Assert.False(game.Calendar.IsOpen);
        game.Press(Key.Escape);
        game.Host.RunFrames(20);
        Assert.False(prompt.ActiveSelf);
        Assert.False(SaveKeys.Rated.Get(game.Runtime));
        Assert.Equal(GameScenes.WorldMap, game.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void The_map_with_its_hopping_hero_and_the_focus_walking_the_road_allocates_nothing_per_frame()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Level.Set(rt, 12); });
        game.Runtime.Audio.KeepHistory = false;
        // Up and down in turn: the focus walks the road and the view follows it.
        void Walk(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                game.Runtime.Input.SetKey(f % 40 < 20 ? Key.Up : Key.Down, f % 20 < 2);
                game.Runtime.Input.SetKey(f % 40 < 20 ? Key.Down : Key.Up, false);
                game.Host.RunFrames(1);
            }
        }
        Walk(240);
        long allocated = AllocationTests.QuietestWindow(() => Walk(480));
        Assert.Equal(GameScenes.WorldMap, game.Runtime.Scenes.ActiveIndex);
        Assert.True(allocated == 0, $"480 frames of the map allocated {allocated} bytes.");
    }

    [Fact]
    public void The_unlock_shortcut_opens_everything_without_touching_the_header()
    {
        using var game = new MapGame();
        game.Map.Unlock();
        Assert.Equal((99, 99, 99999999, 99), (game.Level, game.Gems, SaveKeys.Points.Get(game.Runtime), SaveKeys.Money.Get(game.Runtime)));
        Assert.Equal("map_node_0", game.Image(32));
        Assert.Equal("x04", game.Header(1));
    }
}

/// <summary>Compares two points to within a distance.</summary>
internal sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<System.Numerics.Vector2>
{
    public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(System.Numerics.Vector2 v) => 0;
}

public sealed class MapVideoTests
{
    [Fact]
    public void A_rewarded_video_shows_its_two_gems_in_the_header_within_a_fifth_of_a_second()
    {
        using var game = new MapGame(rt => { SaveKeys.FirstTime.Set(rt, true); SaveKeys.Gems.Set(rt, 4); });
        var client = new FakeAdClient();
        AdmobScript.Configure(game.Runtime, client, AppSettings.Defaults);
        AdmobScript.ShowRewardedVideo(); // the first call only starts the client
        client.Video.Finish(loaded: true);
        game.Host.RunFrames(1);

        game.Tap(2);
        game.Map.ShowAdVideo();
        Assert.Equal(1, client.Shows);
        Assert.Equal("Close", game.Map.upsAnim!.CurrentState);
        game.Host.RunFrames(90); // watching; the header does not change until the reward
        Assert.Equal("x04", game.Header(1));

        client.Video.Reward();
        int frames = 0;
        while (game.Header(1) == "x04" && frames < 60) { game.Host.RunFrames(1); frames++; }
        Assert.Equal(6, game.Gems);
        Assert.Equal("x06", game.Header(1));
        Assert.InRange(frames, 1, 13); // the grant reaches the store in the next frame; the label follows within 0.2 s
    }
}
