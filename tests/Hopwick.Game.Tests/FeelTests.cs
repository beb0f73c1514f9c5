/*
 * Checks how the jump feels and what the assists change, at two levels. The first tests step a
 * PhysicsFixture with a floor and a player rig, and read the result from his height or from the
 * jump sounds in the audio history. The later ones start a GameHost on level 1 from a prefs.json
 * written into a temporary folder, often with a replay, and read the position, the summary, the
 * saves or the ghost. In both, order 2 is the jump, and the clip names "jump" and "airjump" tell a
 * ground jump from an air jump. Histories are cleared just before the presses under test, so
 * earlier sounds do not count.
 */
using System.Numerics;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Game.Tests.Fixtures;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The jump styles and the assists, step by step on a test floor and end to end in a level.</summary>
public class FeelTests
{
    /// <summary>
    /// The floor reaches from x = -50 to the given right edge, so a small value gives a ledge to
    /// walk off. Five steps let the player settle, and the check that he is grounded guards the
    /// tests that start from here.
    /// </summary>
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
            // The count starts at 1, so heldSteps 0 never matches and the button stays down for
            // the whole 60 steps.
            if (i == heldSteps) p.Controller.JumpReleased();
            f.Step();
            // The highest point is kept as the steps go by, because the player may have landed
            // again by the last one.
            top = MathF.Max(top, p.Body.Position.Y);
        }
        return top - start;
    }

    [Fact]
    public void A_responsive_tap_rises_about_half_as_high_as_a_hold_and_a_held_jump_is_the_classic_one()
    {
        float classicTap = Apex(JumpStyle.Classic, 2), classicHold = Apex(JumpStyle.Classic, 0);
        float tap = Apex(JumpStyle.Responsive, 2), hold = Apex(JumpStyle.Responsive, 0);
        // Forty steps is a release after the top of the jump, when there is no rise left to cut.
        float lateRelease = Apex(JumpStyle.Responsive, 40);

        Assert.Equal(classicHold, classicTap); // the classic jump ignores the release
        Assert.Equal(classicHold, hold);
        Assert.Equal(classicHold, lateRelease); // a release past the top changes nothing
        Assert.InRange(tap / hold, 0.4f, 0.6f);
        Assert.True(Apex(JumpStyle.Responsive, 8) > tap, "a longer press rises higher");
    }

    /// <summary>
    /// The grace after the ledge lasts through the fifth step in the air. A press at step 5 still
    /// gives a ground jump and leaves the air jump for the second press; at step 6 the first press
    /// already spends the air jump, so the second does nothing. The classic style has no grace at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(JumpStyle.Responsive, 3, new[] { "jump", "airjump" })]
    [InlineData(JumpStyle.Responsive, 4, new[] { "jump", "airjump" })]
    [InlineData(JumpStyle.Responsive, 5, new[] { "jump", "airjump" })]
    [InlineData(JumpStyle.Responsive, 6, new[] { "airjump" })]
    [InlineData(JumpStyle.Classic, 3, new[] { "airjump" })]
    public void A_press_just_after_walking_off_a_ledge_is_a_ground_jump_in_the_responsive_style(JumpStyle style, int stepsOff, string[] clips)
    {
        // The floor ends at x = 2, so walking right soon leads off it; the bound of 200 steps
        // stops a player who never leaves.
        var (f, p) = OnFloor(style, right: 2f);
        p.Controller.ButtonOrder(1);
        for (int i = 0; i < 200 && p.Controller.grounded; i++) f.Step();
        Assert.False(p.Controller.grounded);
        // The loop's last step was already the first one off the ground, so one fewer is left to
        // run.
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
        (PhysicsFixture, PlayerRig) Drop()
        {
            var f = new PhysicsFixture();
            f.Box(-50f, 50f, top: 0f);
            var p = f.Player(new Vector2(0f, height));
            PlayerOptions.Of(f.Runtime).JumpStyle = style;
            f.Step();
            if (spendAirJump) p.Controller.ButtonOrder(2);
            return (f, p);
        }
        // A twin fall, run ahead, tells when the landing comes.
        var (probe, q) = Drop();
        // The two falls get the same steps and orders, so the step count of the probe holds for
        // the other. The 500 bounds a fall that never lands.
        int steps = 0;
        while (!q.Controller.grounded && steps < 500) { probe.Step(); steps++; }
        // The second fixture is returned fresh from its drop, with none of the counted steps taken
        // yet.
        var (f, p) = Drop();
        return (f, p, steps);
    }

    /// <summary>
    /// A press up to 5 steps before landing waits for the ground, even when the air jump is still
    /// unspent; 6 steps early with the air jump spent, it is lost. At 20 steps the ground is too
    /// far off and the press is an ordinary air jump. The classic style acts at once: an air jump
    /// if one is left, otherwise nothing.
    /// </summary>
    [Theory]
    [InlineData(JumpStyle.Responsive, true, 3, new[] { "jump" })]
    [InlineData(JumpStyle.Responsive, false, 3, new[] { "jump" })]
    [InlineData(JumpStyle.Responsive, true, 5, new[] { "jump" })]
    [InlineData(JumpStyle.Responsive, true, 6, new string[0])]
    [InlineData(JumpStyle.Responsive, false, 20, new[] { "airjump" })]
    [InlineData(JumpStyle.Classic, true, 3, new string[0])]
    [InlineData(JumpStyle.Classic, false, 3, new[] { "airjump" })]
    public void A_press_just_before_landing_is_taken_on_landing_in_the_responsive_style(JumpStyle style, bool airJumpSpent, int stepsEarly, string[] clips)
    {
        var (f, p, landing) = Dropped(style, airJumpSpent);
        // Stops the given number of steps short of the landing found by the probe, so he must
        // still be in the air.
        f.Step(landing - stepsEarly);
        Assert.False(p.Controller.grounded);
        f.Runtime.Audio.ClearHistory();

        p.Controller.ButtonOrder(2);
        // Eight steps past the expected landing leave room for the held press to fire and for its
        // sound to be recorded.
        f.Step(stepsEarly + 8);

        Assert.Equal(clips, p.OneShots());
        if (clips is ["jump"]) Assert.True(p.Body.Velocity.Y > 0f, "rising from the landing");
    }

    /// <summary>
    /// Six more presses follow the ground jump. With 1 or 2 allowed only that many sound, and with
    /// Unlimited each of the six does. The run counts as assisted for values other than the classic
    /// 1.
    /// </summary>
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

    // ---- end to end, headless, from a hand-written prefs.json ----

    private const string Responsive = """{"jumpStyle":{"string":"responsive"}}""";

    /// <summary>
    /// The prefs file has to be written before the host is made, since the host starts from what
    /// the folder holds. Calling this again on the same folder overwrites the prefs but leaves
    /// other saved files there, and without a replay the path stays null.
    /// </summary>
    private static GameHost Level1(TempDir dir, string prefs, string? replay = null)
    {
        File.WriteAllText(dir.File("prefs.json"), prefs);
        string? path = null;
        if (replay != null) File.WriteAllText(path = dir.File("run.replay"), replay);
        return new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir.Path, Headless = true, ReplayPath = path, KeepAudioHistory = true });
    }

    /// <summary>How far the player rises over his standing height, running frame by frame.</summary>
    private static float Rise(GameHost host, int frames)
    {
        // The first 20 frames let the player come to rest, so the standing height is a true base.
        // The replays used with this press the jump at frame 30, inside the frames measured
        // afterwards.
        host.RunFrames(20);
        float start = host.Player()!.Transform.Position.Y, top = start;
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(TestGame.FrameSeconds);
            top = MathF.Max(top, host.Player()!.Transform.Position.Y);
        }
        return top - start;
    }

    [Fact]
    public void A_hand_written_prefs_file_sets_every_option_and_the_responsive_tap_is_about_half_a_hold()
    {
        const string prefs = """
            {"jumpStyle":{"string":"responsive"},"gameSpeed":{"int":100},"airJumps":{"int":-1},"pitRescue":{"bool":true},
             "highContrast":{"bool":true},"reducedMotion":{"bool":true},"textSize":{"int":130}}
            """;
        using var dir = new TempDir();
        float tap, hold;
        // Down at 30 and up at 32 makes a two-frame tap.
        using (var host = Level1(dir, prefs, "30 key Space down\n32 key Space up\n"))
        {
            var o = host.Options;
            Assert.Equal(new PlayFeel(JumpStyle.Responsive, 100, PlayFeel.Unlimited, true), o.Feel);
            Assert.Equal((true, true, 1.3f), (host.Runtime.Ui.HighContrast, host.Runtime.Ui.ReducedMotion, host.Runtime.Ui.TextScale));
            tap = Rise(host, 60);
        }
        // The release at 90 comes after the 80 frames that are run, so this jump counts as held
        // throughout.
        using (var host = Level1(dir, prefs, "30 key Space down\n90 key Space up\n")) hold = Rise(host, 60);
        float classic;
        // A tap in the classic style rises to its full height, so it serves as the measure for the
        // responsive hold.
        using (var host = Level1(dir, "{}", "30 key Space down\n32 key Space up\n")) classic = Rise(host, 60);

        Assert.Equal(classic, hold, 3);
        Assert.InRange(tap / hold, 0.4f, 0.6f);
    }

    /// <summary>
    /// The first set has the right types but values outside the allowed ones; the second has a
    /// speed stored as a string, air jumps as a float and a flag as an int. Either way the option
    /// falls back to its classic value, not to the nearest allowed one.
    /// </summary>
    [Theory]
    [InlineData("""{"gameSpeed":{"int":55},"airJumps":{"int":3},"jumpStyle":{"string":"bouncy"},"textSize":{"int":200}}""")]
    [InlineData("""{"gameSpeed":{"string":"70"},"airJumps":{"float":2},"pitRescue":{"int":1}}""")]
    public void Options_stored_out_of_range_or_as_another_type_read_as_the_classic_game(string prefs)
    {
        using var dir = new TempDir();
        using var host = Level1(dir, prefs);
        Assert.Equal(PlayFeel.Classic, host.Options.Feel);
        Assert.Equal(100, host.Options.TextSize);
    }

    /// <summary>
    /// 600 frames at 60 a second are 10 seconds, of which a speed of 70 leaves 7.
    /// </summary>
    [Theory]
    [InlineData(100, 10f)]
    [InlineData(70, 7f)]
    public void At_a_slower_game_speed_600_frames_advance_the_clock_by_that_share_of_ten_seconds(int speed, float seconds)
    {
        using var dir = new TempDir();
        using var host = Level1(dir, "{\"gameSpeed\":{\"int\":" + speed + "}}");
        host.RunFrames(1);
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        // The level clock runs down, so the start minus the later value is the time that passed.
        // It moves one CheckInterval at a time, and the measured span may fall short by up to one
        // of them.
        float start = rules.time;
        host.RunFrames(600);
        // The clock ticks in steps of its check.
        Assert.InRange(start - rules.time, seconds - PlayerBehaviour.CheckInterval, seconds + 0.001f);
        Assert.Equal(speed / 100f, host.Runtime.TimeScale);
    }

    [Fact]
    public void A_run_recorded_responsive_at_70_percent_plays_back_the_same_with_the_options_back_at_classic()
    {
        using var dir = new TempDir();
        string recording = dir.File("rec.replay");
        string recorded;
        File.WriteAllText(dir.File("prefs.json"), """{"jumpStyle":{"string":"responsive"},"gameSpeed":{"int":70},"airJumps":{"int":2}}""");
        using (var host = new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir.Path, Headless = true, RecordPath = recording }))
        {
            var input = host.Runtime.Input;
            // Space follows two patterns that overlap. It is down for frames 20 to 22 as a tap,
            // then from 40 to 72, because the hold of 40 to 69 runs straight into the tap that
            // starts at 70.
            for (int frame = 0; frame < 420; frame++)
            {
                input.SetKey(Key.Right, frame is >= 10 and < 300);
                // Taps and holds of the jump, so the release cut and the grace both come into it.
                input.SetKey(Key.Space, frame % 50 is >= 20 and < 23 || frame % 90 is >= 40 and < 70);
                host.RunFrame(TestGame.FrameSeconds);
            }
            recorded = host.SummaryJson();
        }
        Assert.Contains("# feel: jumpStyle=responsive gameSpeed=70 airJumps=2 pitRescue=false", File.ReadAllText(recording));

        // The options are back at classic, so the feel line in the recording is the only thing
        // that can bring the responsive jump, the 70 percent and the second air jump into the
        // replay.
        File.WriteAllText(dir.File("prefs.json"), "{}");
        using var replay = new GameHost(new GameOptions { StartScene = 2, DataDirectory = dir.Path, Headless = true, ReplayPath = recording });
        replay.RunFrames(420);
        // The whole summary is compared as text, so any difference in the run that it reports
        // fails the test.
        Assert.Equal(recorded, replay.SummaryJson());
        // What the replay played with is not stored.
        replay.Runtime.Preferences.Flush();
        Assert.DoesNotContain("jumpStyle", File.ReadAllText(dir.File("prefs.json")));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void A_fall_into_a_pit_puts_the_player_back_on_his_last_ground_with_the_pit_rescue_and_marks_the_run(bool rescue, bool alive, bool assisted)
    {
        using var dir = new TempDir();
        using var host = Level1(dir, "{\"pitRescue\":{\"bool\":" + (rescue ? "true" : "false") + "}}");
        host.RunFrames(30);
        var player = host.Player()!;
        // The last ground is read before the teleport, while the player stands on it; the distance
        // check shows it is where he stands.
        var ground = player.GetComponent<SpeedController>()!.lastGround;
        Assert.InRange(Vector3.Distance(ground, player.Transform.Position), 0f, 0.05f);
        // Three units to the side and below the fall line: the sideways shift makes a return to
        // the old X visible in the last check.
        player.Transform.Teleport(new Vector3(ground.X + 3f, PlayerBehaviour.FallLine - 2f, 0f));
        host.RunFrames(40);

        using var doc = JsonDocument.Parse(host.SummaryJson());
        var p = doc.RootElement.GetProperty("player");
        Assert.Equal((alive, assisted), (p.GetProperty("alive").GetBoolean(), doc.RootElement.GetProperty("assisted").GetBoolean()));
        if (rescue) Assert.InRange(player.Transform.Position.X, ground.X - 0.01f, ground.X + 0.01f);
    }

    [Theory]
    [InlineData("# feel: gameSpeed=55\n0 button 1\n", "run.replay:1: 'gameSpeed=55': gameSpeed takes 100, 90, 80, 70 or 60")]
    [InlineData("0 button 1\n#feel: jumpStyle=bouncy\n", "run.replay:2: 'jumpStyle=bouncy': jumpStyle takes classic or responsive")]
    [InlineData("# feel: speed=70\n", "run.replay:1: 'speed=70' is not a setting")]
    [InlineData("# feel: airJumps=2\n# feel: airJumps=2\n", "run.replay:2: a second feel line")]
    public void A_feel_line_that_cannot_be_read_names_the_file_and_line(string text, string message)
    {
        // Only the start of the message is compared, so text after it is left open.
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "run.replay"));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void A_replay_without_a_feel_line_has_none_and_one_written_reads_back_the_same()
    {
        Assert.Null(Replay.Parse("# an ordinary comment\n0 button 1\n", "a").Feel);
        var feel = new PlayFeel(JumpStyle.Responsive, 60, PlayFeel.Unlimited, true);
        // The second argument of Write holds comment text of two lines; the formatted feel is one
        // of them, and Parse must pick it out from the plain "recorded".
        var text = Replay.Write(new[] { ReplayEvent.Button(3, 2) }, "recorded\n" + feel.Format());
        var back = Replay.Parse(text, "b");
        Assert.Equal(feel, back.Feel);
        Assert.Single(back.Events);
        // A partial line keeps the classic values for what it leaves out.
        Assert.Equal(PlayFeel.Classic with { GameSpeed = 80 }, Replay.Parse("# feel: gameSpeed=80\n", "c").Feel);
    }

    [Fact]
    public void A_level_finished_with_an_assist_keeps_its_progress_and_stars_and_says_it_was_assisted()
    {
        using var dir = new TempDir();
        string replay = File.ReadAllText(Path.Combine(AssetPaths.Root, "levels", "level01.replay"));
        using (var host = Level1(dir, """{"pitRescue":{"bool":true}}""", replay))
        {
            // The extra 120 frames after the last replay event give the player time to finish and
            // the result screen time to appear.
            host.RunFrames((int)host.ReplayLastFrame + 120);
            using var doc = JsonDocument.Parse(host.SummaryJson());
            var root = doc.RootElement;
            Assert.Equal((true, true), (root.GetProperty("finished").GetBoolean(), root.GetProperty("assisted").GetBoolean()));
            var line = host.UiList().Single(e => e.GetProperty("name").GetString() == "ThisLevel").GetProperty("text").GetString();
            Assert.EndsWith("of 3 stars (with assists)", line);
        }
        // A new host on the same folder reads what was saved, so these values come from the files
        // and not from the finished host's memory.
        using var after = new GameHost(new GameOptions { StartScene = 0, Headless = true, DataDirectory = dir.Path });
        Assert.Equal((GameScenes.SceneOfLevel(1), 3), (SaveKeys.Level.Get(after.Runtime), SaveKeys.Stars(1).Get(after.Runtime)));
        // No record and no ghost come of it.
        var best = BestRuns.Of(after.Runtime);
        // The assisted finish unlocks progress and stars, but the best run is kept apart from it.
        Assert.False(best.Record(1).Completed);
        Assert.Null(best.LoadGhost(1));
    }

    [Fact]
    public void A_best_run_made_with_the_responsive_jump_leaves_a_ghost_that_plays_back_the_same_as_a_replay()
    {
        using var dir = new TempDir();
        string replay = File.ReadAllText(Path.Combine(AssetPaths.Root, "levels", "level01.replay"));
        float time;
        using (var host = Level1(dir, Responsive, replay))
        {
            host.RunFrames((int)host.ReplayLastFrame + 120);
            // A recorded time above zero shows that the run counted as a best run, so the
            // responsive jump alone does not mark it as assisted.
            time = BestRuns.Of(host.Runtime).Record(1).Time;
            Assert.True(time > 0);
        }
        // The ghost is a replay file in the best runs folder. It carries the jump style in its own
        // feel line, which makes it playable where the prefs say otherwise.
        string ghost = dir.File(Path.Combine(BestRuns.GhostFolder, "level01.replay"));
        Assert.Contains("# feel: jumpStyle=responsive", File.ReadAllText(ghost));
        Assert.Equal(JumpStyle.Responsive, GhostRun.Parse(File.ReadAllText(ghost), ghost).Jump);

        // Played as a replay on a fresh folder with the classic options, the ghost makes the same run.
        using var again = new TempDir();
        // A separate folder has no earlier best run, so the time read below can only come from
        // this replay.
        using var replayed = Level1(again, "{}", File.ReadAllText(ghost));
        replayed.RunFrames((int)replayed.ReplayLastFrame + 120);
        Assert.Equal(time, BestRuns.Of(replayed.Runtime).Record(1).Time);
    }

    [Fact]
    public void The_jump_release_is_a_replay_line_and_reaches_the_responsive_jump()
    {
        var parsed = Replay.Parse("5 release\n", "r");
        // Line is part of the comparison, so the expected event needs the line number that Parse
        // gave it.
        Assert.Equal(ReplayEvent.Release(5) with { Line = 1 }, parsed.Events[0]);
        Assert.Equal("5 release", parsed.Events[0].Format());
        // The release takes no argument, so a further word on the line is an error.
        Assert.Throws<ReplayFormatException>(() => Replay.Parse("5 release now\n", "r"));

        // A button jump then its release, as a run kept by the best runs gives them: the rise is cut.
        float Rise(string prefs, string lines)
        {
            using var dir = new TempDir();
            using var host = Level1(dir, prefs, lines);
            // The class name is needed: the plain name would mean this local function, which hides
            // the static one.
            return FeelTests.Rise(host, 60);
        }
        float hold = Rise(Responsive, "30 button 2\n"), tap = Rise(Responsive, "30 button 2\n32 release\n");
        Assert.InRange(tap / hold, 0.4f, 0.6f);
        // The classic style ignores a release given through the replay just as it ignores the one
        // from the controller.
        Assert.Equal(Rise("{}", "30 button 2\n"), Rise("{}", "30 button 2\n32 release\n"));
    }

    /// <summary>Level 1's committed run up to frame 330, where the player stands still by the edge of its first pit (x 29 to 31).</summary>
    private static string ToFirstPit => string.Join("\n", File.ReadAllLines(Path.Combine(AssetPaths.Root, "levels", "level01.replay"))
        .Where(l => l.StartsWith('#') || long.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) <= 330)) + "\n331 button 0\n";

    [Fact]
    public void Walking_into_a_pit_with_the_pit_rescue_puts_the_player_back_where_he_stays_on_the_ground()
    {
        // From the edge of the pit he walks right from frame 360 and lets go at 400, so he falls
        // in and has no order left that would lead him back in after the rescue.
        string replay = ToFirstPit + "360 button 1\n400 button 0\n";
        using var dir = new TempDir();
        using var host = Level1(dir, """{"pitRescue":{"bool":true}}""", replay);
        float lowest = float.MaxValue, last = 0f;
        int rescues = 0;
        for (int f = 0; f < 700; f++)
        {
            host.RunFrame(TestGame.FrameSeconds);
            float y = host.Player()!.Transform.Position.Y;
            // Running frames raise him by far less than 3 units, so such a leap between two frames
            // is taken as the rescue. From then on the lowest height is tracked, which would show
            // a second fall.
            if (y > last + 3f) rescues++;
            else if (rescues > 0) lowest = MathF.Min(lowest, y);
            last = y;
        }
        // More than one leap would mean that he was put down where he fell again.
        Assert.Equal(1, rescues);
        var player = host.Player()!;
        Assert.True(player.GetComponent<PlayerBehaviour>()!.alive);
        Assert.True(host.Controller().grounded, "back on the ground: " + player.Transform.Position);
        // The pit begins at x = 29 and ends at 31, so he must be set down on the near side or at
        // the pit at the latest, not beyond it.
        Assert.InRange(player.Transform.Position.X, 25f, 31f);
        Assert.True(lowest > -1f, $"he fell again after the rescue (down to y = {lowest:0.00})");
    }

    // ---- the grace, end to end in level 1 at 60 frames a second ----

    /// <summary>The first frame (after <paramref name="from"/>) at which the player's grounded state becomes <paramref name="grounded"/>.</summary>
    private static int FirstFrame(TempDir dir, string replay, int from, bool grounded)
    {
        using var probe = Level1(dir, Responsive, replay);
        for (int f = 0; f < 1500; f++)
        {
            probe.RunFrame(TestGame.FrameSeconds);
            // Frames up to the given one are skipped, because the state may hold earlier for
            // another reason: a player who has not jumped yet is already grounded.
            if (f > from && probe.Controller().grounded == grounded) return f;
        }
        // Throwing beats returning a number here, since a made-up frame would turn into a
        // misleading replay line.
        throw new InvalidOperationException("the state never came");
    }

    /// <summary>
    /// Clearing first limits the result to clips played during these frames. The name filter lets
    /// both "jump" and "airjump" through and drops other sounds.
    /// </summary>
    private static List<string> JumpClips(GameHost host, int frames)
    {
        host.Runtime.Audio.ClearHistory();
        host.RunFrames(frames);
        return host.Runtime.Audio.History.Where(c => c.Kind == AudioCommandKind.PlayOnce && c.Clip is { } k && k.Name.Contains("jump"))
            .Select(c => c.Clip!.Name).ToList();
    }

    [Fact]
    public void In_the_level_a_jump_pressed_4_frames_after_walking_off_the_ledge_is_a_ground_jump_and_the_air_jump_is_left()
    {
        string walk = ToFirstPit + "360 button 1\n";
        using var dir = new TempDir();
        // The probe walks without jumping and finds the first frame off the ledge. The real run
        // takes the same walk, so its presses can be placed relative to that frame.
        int off = FirstFrame(dir, walk, 360, grounded: false);
        // The frame's input is handled after its physics steps: a press in the replay at frame f acts in frame f.
        using var host = Level1(dir, Responsive, walk + $"{off + 4} button 2\n{off + 20} button 2\n");
        // Frames count from 0, so this runs up to and including the frame off the ledge; both
        // presses, 4 and 20 frames later, fall in the 30 frames listened to.
        host.RunFrames(off + 1);
        Assert.Equal(new[] { "jump", "airjump" }, JumpClips(host, 30));
    }

    [Fact]
    public void In_the_level_a_jump_pressed_4_frames_before_landing_jumps_on_landing()
    {
        // A jump and the air jump at the start, so the press before landing has nothing else to be.
        const string hop = "30 button 2\n50 button 2\n";
        using var dir = new TempDir();
        // The search starts after frame 55 because he stands on the ground before the first jump
        // at 30. By then the air jump at 50 has been made, so the next grounded frame is the
        // landing.
        int landing = FirstFrame(dir, hop, 55, grounded: true);
        using var host = Level1(dir, Responsive, hop + $"{landing - 4} button 2\n");
        // This runs frames 0 to landing - 6. The next four take in the press at landing - 4 and
        // stop one frame short of the landing, where nothing may have sounded.
        host.RunFrames(landing - 5);
        var clips = JumpClips(host, 4);
        Assert.Empty(clips); // held over until the feet touch
        // These six frames cover the landing, where the held press must turn into a ground jump.
        Assert.Equal(new[] { "jump" }, JumpClips(host, 6));
        Assert.True(host.Player()!.GetComponent<RigidBody>()!.Velocity.Y > 0f, "rising from the landing");

        // The classic jump drops that press.
        using var classic = Level1(dir, "{}", hop + $"{landing - 4} button 2\n");
        classic.RunFrames(landing - 5);
        // Ten frames cover the same stretch as the four and six above, with no jump before or
        // after the landing.
        Assert.Empty(JumpClips(classic, 10));
    }
}
