/*
 * Plays the game from the outside and checks what a player or a caller would see. Tests either
 * start a host through TestGame or GameHost, or build a bare SceneRuntime, load its content,
 * register the scenes and load one. They then advance a counted number of frames and read
 * entities, saved keys, the log, the UI list or the JSON summary. Input comes from replay scripts,
 * from keys and clicks set between frames, or from direct calls on components. Frame counts carry
 * the timing of delays, so changing a delay in the game moves the counts here.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Enemies;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Replay events are numbered from frame 0, so after RunFrames(n) the events of frames 0 to n-1
/// have been applied and one at frame n is still to come.
/// </summary>
public class HostTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(GameScenes.Count)]
    public void A_start_scene_outside_the_list_is_refused_with_the_valid_range(int scene)
    {
        // The refusal comes from the constructor, so there is no host to dispose. The two cases
        // lie just outside each end of the range: -1 and the count itself.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new GameHost(new GameOptions { StartScene = scene }));
        Assert.Contains($"Start scene {scene} does not exist", ex.Message);
        Assert.Contains($"0 to {GameScenes.Count - 1}", ex.Message);
    }

    [Fact]
    public void A_malformed_replay_stops_the_start_naming_file_and_line()
    {
        var ex = Assert.Throws<ReplayFormatException>(() => TestGame.Start(replay: "0 button 1\n1 button 9\n"));
        Assert.Matches(@"hopwick-replay-\w+\.txt:2: button code '9'", ex.Message);
    }

    [Fact]
    public void The_scene_list_is_menu_map_and_thirty_two_levels()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu);
        var scenes = host.Runtime.Scenes;
        // Menu and map take indexes 0 and 1, so level n sits at index n + 1: level 1 at 2, level
        // 32 at 33, 34 scenes in all.
        Assert.Equal(34, scenes.Count);
        Assert.Equal(("MainMenu", "WorldMap", "Level01", "Level32"),
            (scenes.Definition(0).Name, scenes.Definition(1).Name, scenes.Definition(2).Name, scenes.Definition(33).Name));
    }

    [Fact]
    public void A_level_scene_holds_the_player_camera_fireballs_backdrop_and_sky()
    {
        using var host = TestGame.Start(level: 1).RunFrames(1);
        var runtime = host.Runtime;
        var player = host.Player()!;
        Assert.Equal(("Player", "Player", 9), (player.Name, player.Tag, player.Layer));
        var body = player.GetComponent<RigidBody>()!;
        Assert.Equal((1f, 4f), (body.Mass, body.GravityScale));
        Assert.True(body.Constraints.HasFlag(BodyConstraints.FreezeRotation));

        var c = player.GetComponent<SpeedController>()!;
        Assert.Equal((6f, 12f, 25f), (c.maxSpeed, c.jumpForce, c.moveForce));
        // The mask has bits 8, 12 and 13 set, so those three layers count as ground for the
        // controller.
        Assert.Equal(0x3100 | 0x100, c.whatIsGround);
        Assert.Same(body, c.Player);
        Assert.Same(player, c.groundCheck!.Parent);
        Assert.Equal(new[] { "jump", "airjump" }, c.sound.Select(s => s.Name));
        Assert.NotNull(player.GetComponent<DesktopControls>());
        Assert.NotNull(player.GetComponent<AnimationController>()!.Definition);

        var camera = runtime.FindByName("Main Camera")!;
        Assert.True(camera.GetComponent<Camera>()!.IsMain);
        Assert.Same(camera.GetComponent<AudioSource>(), c.MainCamera_Audiosource);
        Assert.Equal("music_world1", camera.GetComponent<AudioSource>()!.Clip?.Name);
        var follow = camera.GetComponent<FollowCamera>()!;
        Assert.Same(body, follow.player);
        // The camera must have room to travel sideways, while equal vertical limits are accepted
        // and hold it at one height.
        Assert.True(follow.minXAndY.X < follow.maxXAndY.X && follow.minXAndY.Y <= follow.maxXAndY.Y);

        Assert.Equal(7, c.fireball.Count);
        // The pool is built with the level: each shot waits inactive, already holding its collider
        // and the player's body, so firing has nothing to create.
        Assert.All(c.fireball, f =>
        {
            Assert.Equal(("Fireball", 14, false), (f.Name, f.Layer, f.ActiveSelf));
            Assert.NotNull(f.GetComponent<CircleCollider>());
            Assert.Same(body, f.GetComponent<IA_FireBall>()!.playerRigidbody);
        });
        // A shot stops at ledges and walls but never pushes the player or an enemy's body.
        Assert.Equal((true, false, false), (runtime.Physics.LayersCollide(14, GameLayers.Solid),
            runtime.Physics.LayersCollide(14, GameLayers.Player), runtime.Physics.LayersCollide(14, GameLayers.Enemy)));

        var backdrop = runtime.FindFirst<Background_Follow>()!;
        Assert.Equal(4, backdrop.Background_renderer.Count);
        // The file number follows the renderer's index, so this also checks that the layers are
        // listed in order. The sky is a separate object with its own material.
        Assert.Equal("backdrops/meadow_2.png", backdrop.Background_renderer[2].Material!.Texture);
        Assert.Same(camera, backdrop.Main_Camera);
        var sky = runtime.FindFirst<RotateSkybox>()!;
        Assert.Equal("backdrops/meadow_sky.png", sky.sky!.Material.Texture);
    }

    [Fact]
    public void A_level_without_a_map_is_an_error_that_sends_the_player_back_to_the_map_with_a_notice()
    {
        // The last level still without a map: started from the command line it stops the start with a message naming the map.
        int level = Enumerable.Range(1, GameScenes.LevelCount).LastOrDefault(n => !File.Exists(Hopwick.Game.Content.AssetPaths.Combine("levels", Hopwick.Game.Content.GameContent.Shipped.Levels.Level(n).Map ?? "")));
        if (level == 0) return; // every level has its map
        // The level number is padded to two digits, so level 7 would look for level07.tmj.
        string map = $"level{level:00}.tmj";
        var ex = Assert.Throws<InvalidDataException>(() => TestGame.Start(level: level));
        Assert.Contains(map, ex.Message);

        // Reached through the game, it is logged and the map says so.
        var rt = new SceneRuntime();
        // Content is loaded before the scenes are registered, and both come before LoadNow. No
        // host is involved, so the failed load has to be handled by the scenes themselves.
        Hopwick.Game.Content.ContentLoader.Load(rt);
        GameScenes.Register(rt);
        rt.Scenes.LoadNow(GameScenes.SceneOfLevel(level));
        rt.RunFrame(1 / 60f);
        Assert.Equal(GameScenes.WorldMap, rt.Scenes.ActiveIndex);
        Assert.True(rt.Log.Contains(LogLevel.Error, map));
        // The null-conditional chain turns a missing notice into a failed comparison with the
        // expected text instead of a null reference error.
        Assert.Equal($"Level {level} could not be loaded.", rt.FindByName("Notice")?.GetComponent<UILabel>()?.Text);
    }

    /// <summary>Level 1 rebuilt after a death, with its coins' template failing as memory running out would.</summary>
    private static GameHost RestartIntoAFailingBuild(bool headless)
    {
        // Built directly rather than through TestGame because the callers need to choose headless
        // or windowed, which decides what a failed build does.
        var host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(1), Headless = headless, Seed = 5 });
        host.RunFrames(5);
        // Registered only after the first build has succeeded, so the coins of the running level
        // exist and the failure strikes when the level is built again.
        TemplateRegistry.Of(host.Runtime).Register("Coin",
            new EntityTemplate("Coin", _ => throw new OutOfMemoryException("no room for a coin")));
        // Five units under the fall line kills the player at once, and the death is what makes the
        // level rebuild.
        host.Player()!.GetComponent<RigidBody>()!.Position = new System.Numerics.Vector2(2, PlayerBehaviour.FallLine - 5);
        // Ends when the active scene changes, as in the window, when the host records a failure,
        // as in a headless run, or after 900 frames, so a broken restart cannot hang the test.
        for (int i = 0; i < 900 && host.Runtime.Scenes.ActiveIndex == GameScenes.SceneOfLevel(1) && host.Failure == null; i++)
        {
            // An ad may suspend the runtime after the death and hold the restart back. Its close
            // button is clicked on every thirtieth frame, at 0, 30, 60 and so on, until the
            // overlay lets go.
            if (host.Runtime.Suspended && i % 30 == 0) host.Runtime.Ui.Click(AdOverlay.CloseButtonCentre);
            host.RunFrames(1);
            // Stops on the frame that reports the build failure, leaving the callers to decide
            // whether to run further.
            if (host.Runtime.Scenes.BuildFailure != null) break;
        }
        return host;
    }

    [Fact]
    public void A_level_that_fails_to_build_stops_a_headless_run_with_the_error()
    {
        using var host = RestartIntoAFailingBuild(headless: true);
        // The message gives the scene index, not the level number, so level 1 appears as scene 2,
        // followed by the exception's type and text.
        Assert.Equal("Scene 2 'Level01' failed to build: OutOfMemoryException: no room for a coin", host.Failure);
        Assert.True(host.Runtime.Log.Contains(LogLevel.Error, "Scene 2 'Level01' failed to build"));
    }

    [Fact]
    public void A_level_that_fails_to_build_in_the_window_returns_to_the_map_with_the_notice()
    {
        using var host = RestartIntoAFailingBuild(headless: false);
        // With a window the same failure does not end the host; the player can go on from the map.
        Assert.Null(host.Failure);
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
        Assert.Null(host.Player());
        // The notice is looked up in the UI list only after two more frames on the map.
        host.RunFrames(2);
        Assert.Contains(host.UiList(), e => e.GetProperty("text").ToString() == "Level 1 could not be loaded.");
    }

    [Theory]
    [InlineData(17, "music_world3", "lagoon")]
    [InlineData(8, "music_castle", "castle")]
    [InlineData(26, "music_world4", "fortress")]
    public void A_level_plays_the_music_and_backdrops_its_list_entry_names(int level, string music, string backdrops)
    {
        // Any map will do: the music and the look come from the level's entry, not from its map.
        var rt = new SceneRuntime();
        Hopwick.Game.Content.ContentLoader.Load(rt);
        // Every level is given level 1's map, so whatever differs between the cases can come only
        // from the level's list entry.
        GameScenes.Register(rt, mapOf: _ => LevelScene.MapPath(1));
        rt.Scenes.LoadNow(GameScenes.SceneOfLevel(level));
        rt.RunFrame(1 / 60f);
        Assert.Equal(GameScenes.SceneOfLevel(level), rt.Scenes.ActiveIndex);
        Assert.Equal(music, rt.FindByName("Main Camera")!.GetComponent<AudioSource>()!.Clip?.Name);
        Assert.Equal($"backdrops/{backdrops}_0.png", rt.FindFirst<Background_Follow>()!.Background_renderer[0].Material!.Texture);
        Assert.Equal($"backdrops/{backdrops}_sky.png", rt.FindFirst<RotateSkybox>()!.sky!.Material.Texture);
        var rules = rt.FindFirst<PlayerBehaviour>()!;
        // Compared to zero decimals, because the frame already run may have taken about 0.017
        // seconds off the clock.
        Assert.Equal(Hopwick.Game.Content.GameContent.Shipped.Levels.Level(level).Time, rules.time, 0);
        // The label is checked against the present time through the game's own formatter, so the
        // test does not depend on how a clock is written.
        Assert.Equal(PlayerBehaviour.FormatClock(rules.time), rules.timeText!.Text);
    }

    [Fact]
    public void The_summary_is_one_line_of_json_with_the_player_or_null()
    {
        using var level = TestGame.Start(level: 1).RunFrames(3);
        string json = level.SummaryJson();
        // One line per summary lets a caller read it as a single record; a line break inside would
        // split the JSON.
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal((2, 3), (root.GetProperty("scene").GetInt32(), root.GetProperty("frames").GetInt32()));
        var p = root.GetProperty("player");
        foreach (var key in new[] { "x", "y", "vx", "vy" }) Assert.Equal(JsonValueKind.Number, p.GetProperty(key).ValueKind);
        Assert.True(p.GetProperty("alive").GetBoolean());
        // Level 1 has no water and the player stands on the ground.
        Assert.Equal((false, false), (p.GetProperty("underwater").GetBoolean(), p.GetProperty("carried").GetBoolean()));
        // The position passes through JSON as a single, so it is compared to three decimals.
        Assert.Equal(level.Player()!.Transform.Position.X, p.GetProperty("x").GetSingle(), 3);
        Assert.Equal((false, false, 1), (root.GetProperty("paused").GetBoolean(), root.GetProperty("finished").GetBoolean(), root.GetProperty("level").GetInt32()));
        Assert.Equal(("level01.tmj", true, true), (root.GetProperty("map").GetString(), root.GetProperty("music").GetBoolean(), root.GetProperty("sound").GetBoolean()));

        using var menu = TestGame.Start(scene: GameScenes.MainMenu).RunFrames(1);
        // Comparing the raw text also pins the order of the keys and the nulls written for a
        // missing map, player and best. It stops at the opening of the UI list, whose entries are
        // not this test's concern.
        Assert.StartsWith("{\"scene\":0,\"frames\":1,\"map\":null,\"player\":null,\"level\":0,\"music\":true,\"sound\":true,\"best\":null,\"ghost\":false,\"ui\":[", menu.SummaryJson());
    }

    [Fact]
    public void Menus_lead_to_the_map_and_the_levels_by_click_and_by_enter()
    {
        // The first run's welcome is answered with Enter, the consent question (no answer focused) with
        // Enter twice; Play, found by its text, loads the map a second after the click. The first visit
        // opens the calendar on the day's reward; Esc closes it, then Enter opens the level the map is
        // centred on, after the two seconds of clouds.
        using var host = TestGame.Start(scene: GameScenes.MainMenu,
            replay: "2 key Enter down\n3 key Enter up\n20 key Enter down\n21 key Enter up\n28 key Enter down\n29 key Enter up\n");
        // Runs past the last replay event, at frame 29, so the welcome and the consent question
        // are out of the way before Play is looked up.
        host.RunFrames(40);
        var play = host.ButtonCentre("Play");
        host.Runtime.Ui.Click(play);
        // The two checks bracket the one-second delay at 60 frames a second: after 58 frames the
        // menu is still active, after 62 the map is.
        host.RunFrames(58);
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveIndex);
        host.RunFrames(4);
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
        Assert.True(host.Runtime.FindFirst<Hopwick.Game.Menus.DailyRewardsInterface>()!.IsOpen);
        // Each key is held for a single frame and followed by 15 more. The order matters: Escape
        // has to close the calendar before Enter can reach the map.
        foreach (var key in new[] { Key.Escape, Key.Enter })
        {
            host.Runtime.Input.SetKey(key, true);
            host.RunFrames(1);
            host.Runtime.Input.SetKey(key, false);
            host.RunFrames(15);
        }
        // The Enter press took one frame and the pause after it 15, so this makes 116 frames, just
        // short of the two seconds. Ten more make 126, and the level is active.
        host.RunFrames(100);
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
        host.RunFrames(10);
        Assert.Equal(GameScenes.SceneOfLevel(1), host.Runtime.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(0, 1, true)]    // a first visit unlocks level 1 only
    [InlineData(0, 12, false)]
    [InlineData(12, 12, true)]
    [InlineData(12, 13, false)]
    public void A_level_button_opens_its_level_only_when_unlocked(int storedLevel, int level, bool opens)
    {
        // The callback prepares the save before the map is used. With nothing stored the map does
        // its first-visit set-up.
        using var game = new MapGame(rt =>
        {
            if (storedLevel == 0) return;
            // Marks the set-up as already done; otherwise the first visit would put the stored
            // level back to 1.
            SaveKeys.FirstTime.Set(rt, true);
            SaveKeys.Level.Set(rt, storedLevel);
        });
        // Worlds hold eight levels each. Level 1 gives 0 / 8 + 1 = world 1; levels 12 and 13 give
        // 11 / 8 + 1 and 12 / 8 + 1, both world 2.
        game.Map.ChangeWorld((level - 1) / 8 + 1);
        game.Tap(level);
        // Slightly more than the 120 frames an accepted tap spends behind the clouds, so a level
        // that was going to open has been entered by now.
        game.Host.RunFrames(125);
        Assert.Equal(opens, game.Entered.Contains(GameScenes.SceneOfLevel(level)));
        // A refused tap is answered with a panel, so the player is not left without a response.
        if (!opens) Assert.Equal("Open", game.Map.upsAnim!.CurrentState);
    }

    [Fact]
    public void A_level_started_directly_comes_after_the_first_run_so_the_map_keeps_its_progress()
    {
        using var host = TestGame.Start(level: 1).RunFrames(1);
        // Starting a level directly writes the same starting progress as a first map visit: level
        // 1, four gems and the first-time flag.
        Assert.Equal((1, 4, true), (SaveKeys.Level.Get(host.Runtime), SaveKeys.Gems.Get(host.Runtime), SaveKeys.FirstTime.Get(host.Runtime)));
        SaveKeys.Level.Set(host.Runtime, 2); // as a completion would
        // Had the flag not been set, this visit would count as the first and reset the level to 1.
        host.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        Assert.Equal(2, SaveKeys.Level.Get(host.Runtime));
    }

    [Fact]
    public void The_first_map_visit_sets_progress_up_once()
    {
        using var host = TestGame.Start(scene: GameScenes.WorldMap).RunFrames(1);
        Assert.Equal((1, 4, true), (SaveKeys.Level.Get(host.Runtime), SaveKeys.Gems.Get(host.Runtime), SaveKeys.FirstTime.Get(host.Runtime)));
        // Nine differs from the starting four, so a second set-up on the next visit would show.
        SaveKeys.Gems.Set(host.Runtime, 9);
        host.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        Assert.Equal(9, SaveKeys.Gems.Get(host.Runtime));
    }

    [Fact]
    public void The_replay_reports_its_progress()
    {
        using var host = TestGame.Start(replay: "0 button 1\n4 button 0\n");
        // The last frame is that of the last event in the script, not the number of events.
        Assert.Equal((true, 4L), (host.IsReplaying, host.ReplayLastFrame));
        host.RunFrames(4);
        // Frames 0 to 3 have run and the event at frame 4 is still due, so the replay counts as
        // running until the fifth frame has applied it.
        Assert.True(host.IsReplaying);
        host.RunFrames(1);
        Assert.Equal((false, 5L), (host.IsReplaying, host.Frame));

        using var plain = TestGame.Start();
        // Without a replay the last frame is -1, which cannot be mistaken for a script whose only
        // event is at frame 0.
        Assert.Equal((false, -1L), (plain.IsReplaying, plain.ReplayLastFrame));
    }

    [Fact]
    public void Replay_buttons_and_keys_reach_the_player()
    {
        using var host = TestGame.Start(replay: "0 button 1\n3 button 0\n3 key Left down\n");
        host.RunFrames(1);
        Assert.Equal(1f, host.Controller().move);
        // These are frames 1 to 3, so the last of them applies both events of frame 3.
        host.RunFrames(3);
        // The stop order, then the held Left key read by the desktop controls in the same frame.
        Assert.Equal(-1f, host.Controller().move);
        Assert.True(host.Runtime.Input.IsDown(Key.Left));
    }

    [Fact]
    public void A_recording_holds_the_key_changes_and_plays_back_to_the_same_run()
    {
        // The random name keeps test runs that share the temporary folder from writing to the same
        // recording.
        string path = Path.Combine(Path.GetTempPath(), $"hopwick-record-{Guid.NewGuid():N}.txt");
        try
        {
            string live;
            // The inner block disposes the host before the file is read, so the recording is
            // complete and closed by then.
            using (var host = TestGame.Start(record: path))
            {
                host.RunFrames(2);
                host.Runtime.Input.SetKey(Key.Right, true);
                host.RunFrames(30);
                host.Runtime.Input.SetKey(Key.Space, true);
                host.RunFrames(1);
                host.Runtime.Input.SetKey(Key.Space, false);
                host.RunFrames(40);
                live = host.SummaryJson();
            }
            string text = File.ReadAllText(path);
            Assert.StartsWith("# ", text);
            var events = Replay.Parse(text, path).Events.Select(e => e.Format());
            // Each change is stamped with the number of frames run before it: 2, then 2 + 30 = 32,
            // then 32 + 1 = 33. Right is never released, so no fourth event is expected.
            Assert.Equal(new[] { "2 key Right down", "32 key Space down", "33 key Space up" }, events);

            // The live run lasted 2 + 30 + 1 + 40 = 73 frames. The summary includes the frame
            // count, so the playback must run exactly as many.
            using var again = TestGame.Start(replay: text).RunFrames(73);
            Assert.Equal(live, again.SummaryJson());
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The first jump comes at frame 40 and the second 12 frames later, while the player is still
    /// in the air. The tests that use it count their frames from these numbers.
    /// </summary>
    private const string RunAndJump = "# run right, jump, jump again in the air\n0 button 1\n40 button 2\n52 button 2\n";

    [Fact]
    public void The_same_seed_and_replay_give_the_same_run()
    {
        using var a = TestGame.Start(seed: 5, replay: RunAndJump).RunFrames(300);
        using var b = TestGame.Start(seed: 5, replay: RunAndJump).RunFrames(300);
        // The summary holds position and velocity, so a small drift between the runs would show up
        // as differing text.
        Assert.Equal(a.SummaryJson(), b.SummaryJson());
    }

    [Fact]
    public void Running_right_and_jumping_moves_the_player_right_and_up()
    {
        using var host = TestGame.Start(replay: RunAndJump);
        // Covers frames 0 to 39, stopping just before the first jump, so the position and the
        // ground check below belong to the run alone.
        host.RunFrames(40);
        var start = new Vector2(3f, 0f);
        var ran = host.Player()!.Transform.Position;
        Assert.True(ran.X > start.X + 2f, $"after running the player is at {ran}");
        Assert.True(host.Controller().grounded);

        float highest = float.MinValue;
        // Frames 40 to 69 take in both jumps. The height is sampled on each frame because the peak
        // may be over by the last one.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            highest = MathF.Max(highest, host.Player()!.Transform.Position.Y);
        }
        Assert.True(highest > ran.Y + 1.5f, $"the jump peaked at {highest}");
        Assert.True(host.Player()!.Transform.Position.X > ran.X);
    }

    /// <summary>Gives the player ammunition and fires; the shot is pool slot 0.</summary>
    private static (SpeedController, Entity, RigidBody) FireFirstShot(GameHost host)
    {
        // Expects a host whose player has not fired yet, since only then does the order take slot
        // 0. No frame is run here, so callers see the shot exactly as it left.
        var c = host.Controller();
        c.municionTotal = 20;
        c.fireable = true;
        c.ButtonOrder(3);
        var shot = c.fireball[0];
        return (c, shot, shot.GetComponent<RigidBody>()!);
    }

    [Fact]
    public void A_fireball_bounces_about_a_tile_high_along_the_ground()
    {
        using var host = TestGame.Start().RunFrames(20);
        var (c, shot, body) = FireFirstShot(host);
        float startX = shot.Transform.Position.X;

        // After the first bounce, the highest point of the flight over flat ground.
        float lowest = float.MaxValue, highest = float.MinValue;
        // The early exit on an inactive shot keeps positions of a pooled shot out of the
        // measurement; the check after the loop then fails with a clear message.
        for (int f = 0; f < 45 && shot.ActiveSelf; f++)
        {
            host.RunFrames(1);
            float y = shot.Transform.Position.Y;
            // Heights go to lowest until the shot first rises. From then on highest is set, which
            // keeps this branch true even while the shot falls again, so lowest stays the height
            // near the first bounce and highest the peak after it.
            if (body.Velocity.Y > 0 || highest > float.MinValue) highest = MathF.Max(highest, y);
            else lowest = MathF.Min(lowest, y);
            // Checked on each frame, bounces included: hitting the ground must turn only the
            // vertical speed.
            Assert.Equal(LevelScene.FireballSpeed, body.Velocity.X, 3);
        }
        Assert.True(shot.ActiveSelf, "the shot came back to the pool over flat ground");
        Assert.InRange(highest - lowest, 0.7f, 1.4f);
        Assert.True(shot.Transform.Position.X > startX + 5f);
    }

    [Fact]
    public void A_fireball_fired_against_the_first_step_stops_at_it()
    {
        // Running right, the player comes to rest against the wall of the steps at x 14.
        using var host = TestGame.Start(replay: "0 button 1\n").RunFrames(150);
        // Confirms that the player really stands at the wall; elsewhere the shot would have room
        // to fly and the test would prove nothing.
        Assert.InRange(host.Player()!.Transform.Position.X, 13f, 14f);
        var (_, shot, _) = FireFirstShot(host);
        // Two frames are enough because the shot leaves right beside the wall.
        host.RunFrames(2);
        Assert.False(shot.ActiveSelf, $"the shot flew on into the wall, at {shot.Transform.Position}");
    }

    [Fact]
    public void A_slot_fired_again_while_in_flight_leaves_as_a_fresh_shot_and_bounces_on()
    {
        using var host = TestGame.Start().RunFrames(20);
        var (c, shot, body) = FireFirstShot(host);
        // Taken before a frame has run, so this is the offset at which a new shot leaves the
        // player, the measure for the second firing.
        var fresh = shot.Transform.Position - host.Player()!.Transform.Position;
        host.RunFrames(12);
        Assert.True(shot.ActiveSelf);

        // With seven slots, the first six orders take slots 1 to 6 and the seventh comes round to
        // slot 0, whose shot is still flying.
        for (int slot = 1; slot <= LevelScene.FireballPoolSize; slot++)
        {
            // Set again before each order, because no frame passes between the shots.
            c.fireable = true;
            c.ButtonOrder(3); // the last one takes slot 0 again
        }

        Assert.Equal(fresh, shot.Transform.Position - host.Player()!.Transform.Position);
        // The speed of the old flight must be gone as well as its position; a leftover fall would
        // carry the new shot into the ground.
        Assert.Equal(Vector2.Zero, body.Velocity);
        // The standing player's own height serves as the floor the shot must stay above while it
        // bounces.
        float ground = host.Player()!.Transform.Position.Y;
        for (int f = 0; f < 40; f++)
        {
            host.RunFrames(1);
            Assert.True(shot.ActiveSelf, $"the shot came back to the pool after {f} frames");
            Assert.True(shot.Transform.Position.Y > ground, $"the shot sank to {shot.Transform.Position.Y}");
        }
    }

    [Fact]
    public void A_headless_run_logs_an_address_it_is_asked_to_open_instead_of_opening_it()
    {
        using var host = TestGame.Start().RunFrames(1);
        const string url = "https://play.example.com/store/apps/details?id=com.hopwick.game";
        // The call reports success although the address is only logged, so the calling code takes
        // the same path as in a window.
        Assert.True(host.Runtime.Device.OpenUrl(url));
        Assert.True(host.Runtime.Log.Contains(LogLevel.Info, url));
        // An address with the file scheme is turned down with false.
        Assert.False(host.Runtime.Device.OpenUrl("file:///etc/passwd"));
    }

    [Fact]
    public void A_replayed_pause_toggles_the_level_pause()
    {
        using var host = TestGame.Start(replay: "2 pause\n");
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        host.RunFrames(2);
        // In backup, 1 means running and 0 paused. The pause at frame 2 takes effect in the third
        // frame, not in the two run so far.
        Assert.Equal(1, rules.backup);
        host.RunFrames(1);
        Assert.Equal(0, rules.backup);
    }

    [Fact]
    public void Running_and_jumping_carries_the_player_over_the_first_steps_without_catching_on_a_corner()
    {
        // Double jumps every half second while running right: the steps at x 14..18 are in the way.
        var replay = new System.Text.StringBuilder("0 button 1\n");
        // Pairs start at frames 50, 80 and so on up to 230, the second jump ten frames after the
        // first. The very last order, at frame 240, lies beyond the 240 frames run.
        for (int f = 50; f < 240; f += 30) replay.Append($"{f} button 2\n{f + 10} button 2\n");
        using var host = TestGame.Start(replay: replay.ToString()).RunFrames(240);
        var p = host.Player()!.Transform.Position;
        // The steps end at x 18, so passing 20 means the player is clear of them.
        Assert.True(p.X > 20f, $"the player stopped at {p}");
    }
}

/// <summary>
/// Adds one faulty object to a copy of level 1's map, serves the copy as level 2 and loads it. Each
/// case must log the file and its specific reason, then fall back to the map.
/// </summary>
public class BrokenLevelTests
{
    /// <summary>
    /// The second argument is pasted as raw JSON for the object's properties, which lets cases give
    /// a number or a null where a list of objects belongs. The largest int checks that sizes are
    /// limited before anything is built from them.
    /// </summary>
    [Theory]
    [InlineData("NoSuchThing", "", "unknown template 'NoSuchThing'")]
    [InlineData("Pipe_Entry", "", "exit")]
    [InlineData("Cannon", "[{\"name\":\"missileCount\",\"type\":\"int\",\"value\":0}]", "missile")]
    [InlineData("Coin", "7", "object 9999 'Broken': 'properties' is the number 7, not a list")]
    [InlineData("Coin", "[null]", "object 9999 'Broken': property 0 is null, not an object")]
    [InlineData("Pipe", "[{\"name\":\"height\",\"type\":\"int\",\"value\":2147483647}]", "is 2147483647 tiles tall; it must be 1 to 256")]
    [InlineData("Cannon", "[{\"name\":\"missileCount\",\"type\":\"int\",\"value\":2147483647}]", "asks for 2147483647 missiles; a cannon holds 1 to 64")]
    public void A_broken_level_is_logged_and_the_player_is_sent_back_to_the_map_with_a_notice(string cls, string props, string expected)
    {
        // In a levels folder of test content over the shipped assets: its tilesets are found as the real maps' are.
        using var content = new ContentFixture();
        string good = File.ReadAllText(Hopwick.Game.Scenes.LevelScene.MapPath(1));
        // The first level's map with one bad object added to its first object layer.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(good)!;
        // Object layers are recognised by their type and not by position, so reordering the map's
        // layers does not break the test.
        var group = doc["layers"]!.AsArray().First(l => (string?)l!["type"] == "objectgroup")!;
        var obj = System.Text.Json.Nodes.JsonNode.Parse(
            $"{{\"id\":9999,\"name\":\"Broken\",\"type\":\"{cls}\",\"x\":64,\"y\":64,\"width\":16,\"height\":16,\"properties\":{(props.Length > 0 ? props : "[]")}}}")!;
        group["objects"]!.AsArray().Add(obj);
        string mapPath = content.Write("levels/broken.tmj", doc.ToJsonString());

        var rt = new Hopwick.Runtime.SceneRuntime();
        // The stacked content is handed to the runtime before the loader runs, so that loading
        // works from it.
        GameContent.Use(rt, content.Content);
        Hopwick.Game.Content.ContentLoader.Load(rt);
        // Only level 2 gets the broken map; the others keep their own.
        Hopwick.Game.Scenes.GameScenes.Register(rt, mapOf: n => n == 2 ? mapPath : Hopwick.Game.Scenes.LevelScene.MapPath(n));
        rt.Scenes.LoadNow(Hopwick.Game.Scenes.GameScenes.SceneOfLevel(2));
        rt.RunFrame(1 / 60f);

        // The file name and the reason are looked for separately, so the wording between them may
        // change freely.
        Assert.True(rt.Log.Contains(Hopwick.Runtime.LogLevel.Error, Path.GetFileName(mapPath)));
        Assert.True(rt.Log.Contains(Hopwick.Runtime.LogLevel.Error, expected));
        Assert.Equal(Hopwick.Game.Scenes.GameScenes.WorldMap, rt.Scenes.ActiveIndex);
        var notice = rt.FindByName("Notice")?.GetComponent<Hopwick.Runtime.UILabel>();
        Assert.Equal("Level 2 could not be loaded.", notice?.Text);
    }
}

/// <summary>
/// Compares the player's position before and after a held direction, given once as a key and once
/// as a replayed button, with the level running or paused.
/// </summary>
public class PausedKeysTests
{
    [Theory]
    [InlineData(false, true, "key Right down", "key Right up")]   // running: the held key moves the player
    [InlineData(true, false, "key Right down", "key Right up")]   // paused: the controls are hidden, and the keys with them
    [InlineData(false, true, "button 1", "button 0")]             // a replayed direction, the same way
    [InlineData(true, false, "button 1", "button 0")]
    public void Keys_and_replayed_buttons_move_the_player_only_while_the_controls_are_shown(bool paused, bool moves, string hold, string release)
    {
        // The pause at frame 5 comes before the hold at frame 10, so the controls are already
        // hidden when the direction arrives.
        string replay = (paused ? "5 pause\n" : "") + $"10 {hold}\n70 {release}\n";
        using var host = TestGame.Start(level: 1, replay: replay);
        host.RunFrames(8);
        float x0 = host.Player()!.Transform.Position.X;
        // Brings the run to 68 frames: the direction has been held since frame 10 and its release
        // at 70 has not come yet.
        host.RunFrames(60);
        float x1 = host.Player()!.Transform.Position.X;
        // More than one unit counts as moving, so small shifts while standing do not. One
        // comparison serves both the moving and the paused cases.
        Assert.Equal(moves, x1 > x0 + 1f);
        if (!paused) return;

        // Resuming with the key still held picks the run up again.
        using var resumed = TestGame.Start(level: 1, replay: $"5 pause\n10 {hold}\n40 pause\n");
        // Resumed at frame 40 with no release in the script, the player has 60 frames to run. The
        // start x0 from the paused run holds here too, as both begin alike.
        resumed.RunFrames(100);
        Assert.True(resumed.Player()!.Transform.Position.X > x0 + 1f);
    }
}

/// <summary>
/// Checks the pause box through its layout and through the states of its two pages: menu.anim[2] is
/// the pause page and menu.anim[3] the settings page.
/// </summary>
public class PauseMenuTests
{
    [Fact]
    public void The_pause_box_holds_its_title_and_all_three_buttons_apart()
    {
        using var host = TestGame.Start(level: 1).RunFrames(2);
        host.Player()!.GetComponent<Hopwick.Game.Player.PlayerBehaviour>()!.Pause(0);
        // Gives the opening animation time to finish before the rectangles are measured.
        host.RunFrames(30);
        var rt = host.Runtime;
        // Canvas rectangles share one coordinate system, so parts with different parents can be
        // compared directly.
        var box = rt.FindByName("PauseMenu")!.FindChild("Panel")!.GetComponent<UIRect>()!.CanvasRect;
        var parts = new[] { "Title", "Resume", "MainMenu", "Settings" }
            .Select(n => (n, rt.FindByName(n)!.GetComponent<UIRect>()!.CanvasRect)).ToList();
        foreach (var (name, r) in parts)
        {
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.XMax <= box.XMax && r.YMax <= box.YMax, $"{name} {r} lies outside the box {box}");
            // Compares each part with all the others by name, so a pair is tested in both
            // directions and a part is not tested against itself.
            foreach (var (other, o) in parts)
                if (other != name) Assert.False(r.Overlaps(o), $"{name} overlaps {other}");
        }
    }

    [Fact]
    public void A_pause_key_on_the_settings_page_steps_back_to_the_pause_page_and_then_resumes()
    {
        using var host = TestGame.Start(level: 1, replay: "2 pause\n40 key Escape down\n42 key Escape up\n70 key Escape down\n72 key Escape up\n");
        var rules = host.Player()!.GetComponent<Hopwick.Game.Player.PlayerBehaviour>()!;
        var menu = host.Runtime.FindFirst<Hopwick.Game.Menus.InGameMenuController>()!;
        host.RunFrames(30);
        menu.Selection(2);
        host.RunFrames(30); // past the first Escape
        // Still paused at frame 60: the Escape at 40 was used up by leaving the settings page.
        Assert.Equal(0, rules.backup);
        Assert.Equal(("Open", "Close"), (menu.anim[2]!.CurrentState, menu.anim[3]!.CurrentState));
        host.RunFrames(20); // past the second
        // At frame 80 the second Escape, pressed at 70 on the pause page, has resumed the level.
        Assert.Equal(1, rules.backup);
    }

    [Fact]
    public void The_pause_box_opens_on_its_own_page_whichever_page_it_was_left_on()
    {
        using var host = TestGame.Start(level: 1).RunFrames(2);
        var rules = host.Player()!.GetComponent<Hopwick.Game.Player.PlayerBehaviour>()!;
        var menu = host.Runtime.FindFirst<Hopwick.Game.Menus.InGameMenuController>()!;
        rules.Pause(0);
        host.RunFrames(30);
        menu.Selection(2); // to the settings page
        host.RunFrames(30);
        // Resumes through the rules and not through a menu button, so the settings page is never
        // left by its own way back.
        rules.Pause(0);    // resumed from the settings page
        host.RunFrames(30);
        rules.Pause(0);
        host.RunFrames(30);
        // If the page were remembered, the two states would be the other way round.
        Assert.Equal(("Open", "Close"), (menu.anim[2]!.CurrentState, menu.anim[3]!.CurrentState));
    }
}

/// <summary>
/// Checks the buttons that leave a paused level, clicking them through the replay as a player
/// would.
/// </summary>
public class PauseMenuWayOutTests
{
    private const string Pause = "5 pause\n";

    /// <summary>Level 1 paused, with a replay that clicks the pause page's button of this caption a second in.</summary>
    private static GameHost PausedThenClick(string caption, string replay = "")
    {
        // A replay needs the click's coordinates before it starts, so a throwaway run with the
        // same pause finds the button first.
        using var probe = TestGame.Start(level: 1, replay: Pause).RunFrames(40);
        var at = probe.ButtonCentre(caption);
        return TestGame.Start(level: 1, replay: replay + Pause + $"60 click {at.X} {at.Y}\n");
    }

    [Fact]
    public void The_pause_page_lists_restart_and_the_world_map_beside_resume_main_menu_and_settings()
    {
        using var host = TestGame.Start(level: 1, replay: Pause, language: "es").RunFrames(40);
        var buttons = host.UiList().Where(e => e.GetProperty("button").GetBoolean() && e.GetProperty("enabled").GetBoolean())
            .Select(e => e.GetProperty("text").GetString()).ToList();
        // The comparison includes the order of the buttons. Disabled ones were filtered out above,
        // and buttons without text are dropped here.
        Assert.Equal(new[] { "Seguir", "Reiniciar", "Mapa", "Menú", "Ajustes" }, buttons.Where(t => t != null));
    }

    [Fact]
    public void Restart_plays_the_level_again_from_its_start_keeping_what_a_death_keeps()
    {
        // Run right into the first coins, pause, restart.
        using var host = PausedThenClick("Restart", "0 button 1\n");
        // The component is kept so that a rebuilt level can be told from the old one by reference,
        // and its coins compared afterwards.
        var first = host.Player()!.GetComponent<PlayerBehaviour>()!;
        float startX = host.Player()!.Transform.Position.X;
        host.RunFrames(4);
        first.coins += 3; // as if taken before the pause
        // Now at frame 104, less than a second after the click at 60, so the old level must still
        // be there. Thirty more frames pass the delay.
        host.RunFrames(100);
        Assert.Same(first, host.Player()!.GetComponent<PlayerBehaviour>()); // the click at 60, then a second
        host.RunFrames(30);
        var again = host.Player()!.GetComponent<PlayerBehaviour>()!;
        Assert.NotSame(first, again);
        Assert.Equal(GameScenes.SceneOfLevel(1), host.Runtime.Scenes.ActiveIndex);
        Assert.True(again.alive);
        Assert.Equal(1, again.backup); // running, not paused
        Assert.Equal(startX, host.Player()!.Transform.Position.X, 1);
        // The old component still holds the count it ended with, including the three added by
        // hand, and the new level must start from that.
        Assert.Equal(first.coins, again.coins);
        Assert.False(host.Runtime.Audio.History.Any(c => c.Clip?.Name == "death"), "a restart is no death");
    }

    [Fact]
    public void World_map_leaves_the_level_for_the_map()
    {
        using var host = PausedThenClick("World map");
        // Covers the click at frame 60 and the delay after it.
        host.RunFrames(140);
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
    }
}

/// <summary>
/// Follows a new player who earns gems in the shop before ever seeing the map, where the first
/// visit hands out the starting gems.
/// </summary>
public class FirstRunRewardTests
{
    [Fact]
    public void Gems_a_video_paid_before_the_first_map_visit_are_kept_on_top_of_the_starting_four()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en").RunFrames(20);
        // The order is that of the screens: welcome, consent, then the menu's shop button. Each
        // caption can be found only once the screen before it has gone.
        foreach (var caption in new[] { "OK!", "No", "Shop" })
        {
            host.Runtime.Ui.Click(host.ButtonCentre(caption));
            host.RunFrames(30);
        }
        host.RunFrames(60);
        host.Runtime.Ui.Click(host.ButtonCentre("Watch a video: +2"));
        // Six seconds of frames let the video play before its overlay is closed.
        host.RunFrames(60 * 6);
        host.Runtime.FindFirst<AdOverlay>()!.Close();
        host.RunFrames(2);
        Assert.Equal(2, SaveKeys.Gems.Get(host.Runtime));

        host.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        host.RunFrames(2);
        // The set-up must add its four to the two already earned, 2 + 4 = 6; overwriting would
        // leave 4.
        Assert.Equal(6, SaveKeys.Gems.Get(host.Runtime));
        Assert.Equal("x06", host.Runtime.FindFirst<Hopwick.Game.Menus.Level_Selection>()!.uiText[1]!.Text);
    }
}

/// <summary>
/// Plays level 1 to its end with the replay stored beside the map, then reads the texts of the
/// closing panel in two languages.
/// </summary>
public class LevelClearedPanelTests
{
    [Theory]
    [InlineData("en", "This level: {0} coins, 3 of 3 stars", "Total points")]
    [InlineData("es", "En este nivel: {0} monedas, 3 de 3 estrellas", "Puntos en total")]
    public void The_cleared_panel_shows_this_levels_coins_and_stars_and_the_total_points_labelled(string language, string line, string total)
    {
        string replay = File.ReadAllText(Path.Combine(Hopwick.Game.Content.AssetPaths.Root, "levels", "level01.replay"));
        using var host = TestGame.Start(level: 1, replay: replay, language: language);
        // Two more seconds after the last input let the level finish and the panel appear.
        host.RunFrames((int)host.ReplayLastFrame + 120);
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        Assert.True(rules.Finished);
        // Guards the check below: with no coins taken, a panel that showed a fixed zero would
        // pass.
        Assert.True(rules.coinsTaken > 0);
        var texts = host.UiList().Select(e => e.GetProperty("text").GetString()).ToList();
        // The coin count comes from the run itself, but the three stars are fixed in the expected
        // text, so the replay has to collect them all.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, rules.coinsTaken), texts);
        Assert.Contains(total, texts);
        Assert.Contains(PlayerBehaviour.FormatPointsLine(host.Runtime, rules.points), texts);
    }
}
