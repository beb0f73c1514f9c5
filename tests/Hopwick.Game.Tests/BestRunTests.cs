/*
 * Plays recorded runs without a window against temporary data folders and checks what one host
 * leaves for the next: the level record, the ghost file, and the texts on the title card, cleared
 * panel and map. The usual path is NewFolder, then Play, which runs a replay to its end and
 * returns the host's summary as JSON, then a later Play or Host on the same folder that shows what
 * was stored. Play closes its host before it returns, which matters because a folder already held
 * by another host gets no ghost written. Files and options that a level reads must be in place
 * before its scene loads.
 */
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Per-level records, the ghost of the best run, and what the screens show of them, played through the
/// committed runs in real data folders.
/// </summary>
public sealed class BestRunTests : IDisposable
{
    /// <summary>
    /// Frames played on after the replay's last input, so that the finish and the cleared panel are
    /// in the summary when it is read.
    /// </summary>
    private const int SettleFrames = 180;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this holds the folders of
    /// one case and needs no locking when classes run in parallel.
    /// </summary>
    private readonly List<string> _folders = new();

    /// <summary>
    /// The system adds a unique ending to the prefix, so tests running at once never share a folder
    /// by accident. The path is noted at once for Dispose to delete.
    /// </summary>
    private string NewFolder()
    {
        string dir = Directory.CreateTempSubdirectory("hopwick-best-").FullName;
        _folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// Runs after the test body, when hosts declared there with using are already closed and have
    /// let go of their files. An IOException is swallowed so that a file still held cannot turn a
    /// passed test into a failed one; a leftover folder does no harm to later runs, which get names
    /// of their own.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in _folders)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The level is padded to two digits, so level 1 reads level01.replay. A kept ghost has the
    /// same file name, but under the data folder.
    /// </summary>
    private static string ReplayPath(int level) => Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.replay");
    private static string GhostFile(string data, int level) => Path.Combine(data, BestRuns.GhostFolder, $"level{level:00}.replay");

    /// <summary>
    /// Passes on the list from LevelReplayTests, because MemberData with a bare name looks for the
    /// member on this class.
    /// </summary>
    public static IEnumerable<object[]> LevelsWithReplays() => LevelReplayTests.LevelsWithReplays();

    /// <summary>
    /// The caller owns the host and must dispose it before another host is to write to the same
    /// folder.
    /// </summary>
    private static GameHost Host(string data, int scene, string? replay = null, string? language = null) => new(new GameOptions
    {
        StartScene = scene,
        ReplayPath = replay,
        Headless = true,
        DataDirectory = data,
        Language = language,
    });

    /// <summary>Plays a level's committed run to the end in this folder; <paramref name="eachFrame"/> sees every frame.</summary>
    private static JsonElement Play(string data, int level, Action<GameHost>? eachFrame = null, string? replay = null)
    {
        // The level's own scene is loaded even when another replay is given, which lets a kept
        // ghost file be played back as input.
        using var host = Host(data, GameScenes.SceneOfLevel(level), replay ?? ReplayPath(level));
        // With a last input at frame 1000 the loop stops at 1181: the 1 makes sure frame 1000
        // itself is run, and 180 more let the level settle.
        long end = host.ReplayLastFrame + 1 + SettleFrames;
        while (host.Frame < end)
        {
            host.RunFrame(TestGame.FrameSeconds);
            // Called after the frame has run, so the callback sees positions as that frame left
            // them.
            eachFrame?.Invoke(host);
        }
        using var doc = JsonDocument.Parse(host.SummaryJson());
        // The clone outlives the document, which is disposed on return; without it callers would
        // read from a disposed JsonDocument and get an exception.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Drops the two summary fields that must differ between a run alone and a run against a ghost.
    /// The raw text of the others is joined in its original order, so comparing two results is an
    /// exact comparison, down to how numbers are written.
    /// </summary>
    private static string WithoutBestRun(JsonElement summary)
    {
        var fields = summary.EnumerateObject().Where(p => p.Name is not ("best" or "ghost")).Select(p => $"\"{p.Name}\":{p.Value.GetRawText()}");
        return "{" + string.Join(",", fields) + "}";
    }

    [Theory]
    [MemberData(nameof(LevelsWithReplays))]
    public void A_ghost_races_the_committed_run_exactly_and_changes_nothing(int level)
    {
        string first = NewFolder();
        var alone = Play(first, level);
        // The folder is empty, so there is no ghost to race yet; this run is the yardstick for the
        // raced one.
        Assert.False(alone.GetProperty("ghost").GetBoolean());
        Assert.True(alone.GetProperty("finished").GetBoolean());
        float time = alone.GetProperty("best").GetProperty("time").GetSingle();
        // The medals are measured from this run's time, which the level list keeps.
        Assert.True(GameContent.Current.Levels.Level(level).Par == time,
            $"levels.json gives level {level} \"par\": {GameContent.Current.Levels.Level(level).Par}; its committed run takes {time:0.00} s: write that");
        Assert.True(File.Exists(GhostFile(first, level)), "the first completion keeps its run as the ghost");

        // The same run again, from a fresh folder holding only that ghost.
        string second = NewFolder();
        // File.Copy does not create folders, so the ghost folder has to exist first. Leaving the
        // record behind means the second run has the ghost but no best time.
        Directory.CreateDirectory(Path.Combine(second, BestRuns.GhostFolder));
        File.Copy(GhostFile(first, level), GhostFile(second, level));
        // Counts the frames really compared. The callback skips many frames, and without this
        // count a run that skipped them all would pass.
        int checkedSteps = 0;
        System.Numerics.Vector3 last = default, lastGhost = default;
        var raced = Play(second, level, host =>
        {
            var ghost = host.Runtime.FindFirst<Ghost>();
            var run = host.Runtime.FindFirst<RunTracker>();
            Assert.NotNull(ghost);
            var p = host.Player()!.Transform.Position;
            var g = ghost!.Transform.Position;
            // A pipe moves the hero between two steps; the ghost, which moves at steps, takes it a frame apart.
            bool jumped = System.Numerics.Vector3.Distance(p, last) > 1f || System.Numerics.Vector3.Distance(g, lastGhost) > 1f;
            (last, lastGhost) = (p, g);
            // Compares just while the run's clock is going and the hero is active. The previous
            // positions were updated above, before this return, so a jump costs the frame it
            // happens on and not the ones after it.
            if (run == null || !run.Running || !host.Player()!.ActiveInHierarchy || jumped) return;
            // The same inputs, the same steps: the ghost stands where the player stands.
            Assert.True(MathF.Abs(p.X - g.X) < 1e-4f && MathF.Abs(p.Y - g.Y) < 1e-4f,
                $"frame {host.Frame}: the player is at ({p.X}, {p.Y}), the ghost at ({g.X}, {g.Y})");
            checkedSteps++;
        });
        Assert.True(raced.GetProperty("ghost").GetBoolean());
        Assert.True(checkedSteps > 100);
        // Apart from the two dropped fields the summaries must match to the character, which is
        // what shows that the ghost does not touch the play.
        Assert.Equal(WithoutBestRun(alone), WithoutBestRun(raced));
    }

    [Fact]
    public void Level_1_twice_in_one_folder_keeps_its_best_races_it_and_shows_it_on_the_map()
    {
        string data = NewFolder();
        var first = Play(data, 1);
        var best = first.GetProperty("best");
        float time = best.GetProperty("time").GetSingle();
        // In a new folder the game's total starts from nothing, so the counter and the run's own
        // points agree here; after the second run they no longer do.
        Assert.Equal(first.GetProperty("points").GetInt32(), best.GetProperty("points").GetInt32());
        Assert.Equal(3, best.GetProperty("stars").GetInt32());
        Assert.Contains(first.GetProperty("ui").EnumerateArray(), e => e.GetProperty("text").GetString() == "New best!");
        // The cleared panel's lines stand one under another, none over another.
        var lines = first.GetProperty("ui").EnumerateArray().Where(e => e.GetProperty("name").GetString() is "ThisLevel" or "RunTime" or "TotalLabel" or "PointsText" && e.GetProperty("y").GetSingle() > 100)
            .Select(e => (Top: e.GetProperty("y").GetSingle(), Bottom: e.GetProperty("y").GetSingle() + e.GetProperty("h").GetSingle())).OrderBy(r => r.Top).ToList();
        // The height test applies to all four names, since the or patterns belong to one is
        // expression. A count of four catches both a missing line and a doubled one.
        Assert.Equal(4, lines.Count);
        // Sorted by top edge, so checking neighbours is enough: a line from 120 to 140 needs the
        // next to start at 140 or lower down the screen.
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].Top >= lines[i - 1].Bottom, $"cleared panel lines overlap: {string.Join(", ", lines)}");
        // Read before the second run, which must leave the file as it is.
        string ghost = File.ReadAllText(GhostFile(data, 1));

        var second = Play(data, 1);
        Assert.True(second.GetProperty("ghost").GetBoolean());
        // The same inputs give the same time, and an equal time does not beat the record. That is
        // why the second run shows no new best, a difference of +0.00, and an unchanged ghost
        // file.
        Assert.Equal(time, second.GetProperty("best").GetProperty("time").GetSingle());
        // The points counter carries the game's total on; a run's best points are what the run itself scored.
        Assert.True(second.GetProperty("points").GetInt32() > first.GetProperty("points").GetInt32());
        Assert.Equal(best.GetProperty("points").GetInt32(), second.GetProperty("best").GetProperty("points").GetInt32());
        Assert.DoesNotContain(second.GetProperty("ui").EnumerateArray(), e => e.GetProperty("text").GetString() == "New best!");
        Assert.Contains(second.GetProperty("ui").EnumerateArray(), e => e.GetProperty("text").GetString() == $"Time {time:0.00} (+0.00)  ·  Best {time:0.00}  ·  Gold");
        Assert.Equal(ghost, File.ReadAllText(GhostFile(data, 1)));

        // Opened after both runs have closed their hosts, so it reads the records they stored.
        using var map = Host(data, GameScenes.WorldMap);
        FocusLevelOne(map);
        var texts = map.UiList().Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains("First Steps", texts);
        Assert.Contains($"Best {time:0.00}", texts);
        Assert.Contains("Gold", texts);
        Assert.Contains("Time trial", texts);

        var record = BestRuns.Of(map.Runtime).Record(1);
        // One attempt and one completion from each of the two runs; opening the map adds neither.
        Assert.Equal(2, record.Attempts);
        Assert.Equal(2, record.Completions);
    }

    /// <summary>On the map, with the calendar that opens by itself put away, the keys go to level 1.</summary>
    private static void FocusLevelOne(GameHost map)
    {
        // Two frames give the calendar time to open, and the pattern below also copes with there
        // being none. It is closed before the focus is set, with 60 frames to go away, and the
        // last two frames let the card follow the focus.
        map.RunFrames(2);
        var controls = map.Runtime.FindFirst<MapControls>()!;
        if (controls.calendar is { IsOpen: true }) controls.Back();
        map.RunFrames(60);
        map.Runtime.Ui.Focus.Set(map.Runtime.FindFirst<Level_Selection>()!.levelButton[0]);
        map.RunFrames(2);
    }

    /// <summary>
    /// The committed run lies between the two stored times: 20 s is quicker, so record and ghost
    /// stay, while 999 s is slower, so both are replaced.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(999f, true)]
    public void Only_a_faster_run_replaces_the_best_and_its_ghost(float storedTime, bool replaced)
    {
        string data = NewFolder();
        // The block closes this host before Play opens the folder; held open, it would keep Play
        // from writing a ghost and the 999 s case would fail.
        using (var host = Host(data, GameScenes.MainMenu))
        {
            var best = BestRuns.Of(host.Runtime);
            best.Complete(1, storedTime, 1, 1);
            // A ghost of a single sample is enough, as the test compares file texts and not the
            // race.
            best.SaveGhost(new GhostRun(1, storedTime, 1, 1, Array.Empty<ReplayEvent>(), new[] { "hero_idle_0" },
                new[] { new GhostSample(3, 2, 0, true, false) }, 1));
        }
        string before = File.ReadAllText(GhostFile(data, 1));

        var summary = Play(data, 1);
        float time = summary.GetProperty("best").GetProperty("time").GetSingle();
        string after = File.ReadAllText(GhostFile(data, 1));
        if (replaced)
        {
            Assert.Equal(GameContent.Current.Levels.Level(1).Par, time);
            Assert.NotEqual(before, after);
            // The second argument only names the source in error messages. The time in the file
            // must equal the one in the record, so the two were replaced together.
            Assert.Equal(time, GhostRun.Parse(after, "g").Time);
        }
        else
        {
            Assert.Equal(storedTime, time);
            Assert.Equal(before, after);
        }
    }

    [Fact]
    public void A_kept_ghost_replays_as_the_run_it_was()
    {
        string data = NewFolder();
        float time = Play(data, 1).GetProperty("best").GetProperty("time").GetSingle();
        var ghost = GhostRun.Parse(File.ReadAllText(GhostFile(data, 1)), "g");
        Assert.All(ghost.Inputs, e => Assert.True(e.Kind is ReplayEventKind.Button or ReplayEventKind.Pause, "actions, never keys"));

        // Played back as a replay in a folder of its own, it reaches the mast in the same time.
        var again = Play(NewFolder(), 1, replay: GhostFile(data, 1));
        // In a new folder the best time can only come from this playback, so the equality below
        // compares two runs and not one stored value with itself.
        Assert.True(again.GetProperty("finished").GetBoolean());
        Assert.Equal(time, again.GetProperty("best").GetProperty("time").GetSingle());
    }

    [Fact]
    public void A_run_keeps_actions_not_keys_so_other_bindings_make_the_same_ghost()
    {
        // The same run played with the default keys and with jump and right moved to other keys.
        var defaults = Kept("0 key D down\n40 key Space down\n42 key Space up\n90 key D up\n", rebind: false);
        // Same frames, with L for D and K for Space, so any difference in the result comes from
        // the bindings.
        var rebound = Kept("0 key L down\n40 key K down\n42 key K up\n90 key L up\n", rebind: true);
        Assert.Equal(defaults, rebound);
        // Space goes down at frame 40 and the jump, button 2, is kept under 41.
        Assert.Contains("41 button 2", defaults);
        Assert.DoesNotContain("key", defaults);

        static string Kept(string replay, bool rebind)
        {
            // When rebinding, no replay is given to the host, because the new keys must be bound
            // before the first key event at frame 0; the events are then fed by hand.
            using var host = TestGame.Start(level: 1, replay: rebind ? null : replay);
            if (rebind)
            {
                host.Runtime.Bindings.BindKey(InputAction.Jump, 0, Key.K);
                host.Runtime.Bindings.BindKey(InputAction.Right, 0, Key.L);
                foreach (var e in Replay.Parse(replay, "keys").Events)
                {
                    while (host.Frame < e.Frame) host.RunFrame(TestGame.FrameSeconds);
                    // The host has been run up to the event's frame and no further, so the key is
                    // down for the next frame to be run. Events on the same frame are set with no
                    // frame between them.
                    host.Runtime.Input.SetKey(e.Key, e.Down);
                }
            }
            // Brings both variants to frame 120 in all, whatever has been run: after the last key
            // at frame 90 that leaves 30. Unequal lengths could give unequal inputs.
            host.RunFrames(120 - (int)host.Frame);
            return string.Join(";", host.Runtime.FindFirst<RunTracker>()!.Inputs.Select(e => e.Format()));
        }
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the message it must cause. The second row is
    /// readable as a replay but has no ghost header, and the last has a negative time.
    /// </summary>
    public static TheoryData<string, string> BadGhosts => new()
    {
        { "not a ghost at all\n", "not a frame number" },
        { "# just a comment\n0 button 1\n", "not a ghost" },
        { "# ghost 1 12.5 100 3\n# sprites hero_idle_0\n# path !!!!\n", "path cannot be read" },
        { "# ghost one 12.5 100 3\n# sprites hero_idle_0\n# path AAAA\n", "expected '# ghost <level>" },
        { "# ghost 1 -3 100 3\n# sprites hero_idle_0\n# path AAAA\n", "expected '# ghost <level>" },
    };

    [Theory]
    [MemberData(nameof(BadGhosts))]
    public void A_ghost_that_cannot_be_raced_is_set_aside_with_one_line_and_the_level_plays(string text, string why)
    {
        // The parser is tried directly first, as the host reports the failure only as a warning.
        // The name passed in must open the message, so that a reader knows which file it is about.
        var ex = Assert.Throws<ReplayFormatException>(() => GhostRun.Parse(text, "ghosts/level01.replay"));
        Assert.Contains(why, ex.Message);
        Assert.StartsWith("ghosts/level01.replay", ex.Message);

        string data = NewFolder();
        Directory.CreateDirectory(Path.Combine(data, BestRuns.GhostFolder));
        // Written before the host starts, since the ghost is looked for when the level loads.
        File.WriteAllText(GhostFile(data, 1), text);
        using var host = Host(data, GameScenes.SceneOfLevel(1));
        host.RunFrames(5);
        Assert.Null(host.Runtime.FindFirst<Ghost>());
        Assert.False(File.Exists(GhostFile(data, 1)));
        // Set aside means renamed: the old name is free again for a new ghost, and the text is
        // kept whole under the .bad- name.
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(data, BestRuns.GhostFolder), "level01.replay.bad-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Single(host.Runtime.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ghost_write_a_kill_cut_short_is_cleared_away_and_the_ghost_kept()
    {
        string data = NewFolder();
        // Leaves a good ghost first, so the test can tell clearing the leftover from clearing the
        // whole folder.
        Play(data, 1);
        string left = GhostFile(data, 1) + ".tmp-0123abcd";
        File.WriteAllText(left, "# ghost 1 1");
        using var host = Host(data, GameScenes.SceneOfLevel(1));
        host.RunFrames(2);
        Assert.False(File.Exists(left));
        Assert.NotNull(host.Runtime.FindFirst<Ghost>());
    }

    [Fact]
    public void A_second_copy_on_the_folder_writes_no_ghost_there_and_sets_none_aside()
    {
        string data = NewFolder();
        Directory.CreateDirectory(Path.Combine(data, BestRuns.GhostFolder));
        File.WriteAllText(GhostFile(data, 2), "not a ghost\n");
        // Stays open to the end of the test and so holds the folder; the hosts made after it are
        // the second copies.
        using var first = Host(data, GameScenes.MainMenu);
        var summary = Play(data, 1);
        Assert.True(summary.GetProperty("finished").GetBoolean());
        Assert.False(File.Exists(GhostFile(data, 1)));
        using var second = Host(data, GameScenes.SceneOfLevel(2));
        second.RunFrames(2);
        // Comparing the whole listing rules out a new ghost, a renamed one and a leftover
        // temporary file in one step. A host alone on the folder would have renamed this
        // unreadable file.
        Assert.Equal(new[] { GhostFile(data, 2) }, Directory.GetFiles(Path.Combine(data, BestRuns.GhostFolder)));
    }

    [Fact]
    public void Another_levels_ghost_is_not_raced_and_the_option_turns_ghosts_off()
    {
        string data = NewFolder();
        Play(data, 1);
        using (var off = Host(data, GameScenes.SceneOfLevel(1)))
        {
            PlayerOptions.Of(off.Runtime).Ghosts = false;
            // The option was changed after the level had loaded with its ghost, so the level is
            // loaded again for it to count.
            off.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(1));
            off.RunFrames(3);
            Assert.Null(off.Runtime.FindFirst<Ghost>());
            // Turned back on so that the missing ghost in level 2 below can only be due to the
            // file.
            PlayerOptions.Of(off.Runtime).Ghosts = true;
        }
        // The file name now says level 2 while the header inside still says level 1; the header
        // decides, and the file is set aside like an unreadable one.
        File.Copy(GhostFile(data, 1), GhostFile(data, 2));
        using var other = Host(data, GameScenes.SceneOfLevel(2));
        other.RunFrames(3);
        Assert.Null(other.Runtime.FindFirst<Ghost>());
        Assert.Single(Directory.GetFiles(Path.Combine(data, BestRuns.GhostFolder), "level02.replay.bad-*"));
    }

    [Fact]
    public void The_phone_keeps_its_screens_but_the_records_are_kept()
    {
        string data = NewFolder();
        // A desktop run first, so that a ghost and a record exist and their absence from the
        // phone's screens is down to the platform.
        Play(data, 1);
        using var phone = new GameHost(new GameOptions
        {
            StartScene = GameScenes.SceneOfLevel(1), ReplayPath = ReplayPath(1), Headless = true, DataDirectory = data, Platform = "android",
        });
        phone.RunFrames(2);
        Assert.Null(phone.Runtime.FindFirst<Ghost>());
        Assert.DoesNotContain(phone.UiList(), e => e.GetProperty("name").GetString() is "TitleCard" or "Number" or "Name");
        phone.RunFrames((int)phone.ReplayLastFrame + SettleFrames);
        Assert.DoesNotContain(phone.UiList(), e => e.GetProperty("name").GetString() is "RunTime" or "NewBest");
        // One completion from the desktop run and one from the phone's: the phone hides the
        // records but still counts.
        Assert.Equal(2, BestRuns.Of(phone.Runtime).Record(1).Completions);
        phone.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        phone.RunFrames(5);
        Assert.Null(phone.Runtime.FindFirst<MapCard>());
    }

    [Theory]
    [InlineData(null, "Level 1", "First Steps", "No best time yet")]
    [InlineData("es", "Nivel 1", "Primeros pasos", "Sin tiempo aún")]
    [InlineData("pt", "Nível 1", "Primeiros passos", "Sem tempo ainda")]
    public void The_title_card_names_the_level_then_fades_while_the_player_already_runs(string? language, string number, string name, string best)
    {
        // A new folder has no record, which is what brings up the text for no best time in each
        // language.
        using var host = Host(NewFolder(), GameScenes.SceneOfLevel(1), language: language);
        host.RunFrames(2);
        var texts = host.UiList().Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains(number, texts);
        Assert.Contains(name, texts);
        Assert.Contains(best, texts);
        float x = host.Player()!.Transform.Position.X;
        host.Controller().ButtonOrder(1);
        host.RunFrames(30);
        // Checked after 30 frames, while the card may still be up, so it would fail if the card
        // held the input back.
        Assert.True(host.Player()!.Transform.Position.X > x + 0.5f, "input works under the card");
        // Turns the card's seconds into frames at 60 a second, with two to spare. The 32 frames
        // already run come on top.
        host.RunFrames((int)((TitleCard.ShowTime + TitleCard.FadeTime) * 60) + 2);
        Assert.DoesNotContain(name, host.UiList().Select(e => e.GetProperty("text").GetString()));
    }

    [Fact]
    public void A_time_trial_started_from_the_map_card_shows_the_runs_clock()
    {
        string data = NewFolder();
        using var host = Host(data, GameScenes.WorldMap);
        FocusLevelOne(host);
        host.Runtime.Ui.Click(host.ButtonCentre("Time trial"));
        // Waits for the change of scene, at most 400 frames, so a button that does nothing fails
        // the assertion below instead of looping for ever.
        for (int i = 0; i < 400 && host.Runtime.Scenes.ActiveIndex != GameScenes.SceneOfLevel(1); i++) host.RunFrames(1);
        Assert.Equal(GameScenes.SceneOfLevel(1), host.Runtime.Scenes.ActiveIndex);
        host.RunFrames(90);
        var clock = host.UiList().Where(e => e.GetProperty("name").GetString() is "TrialSeconds" or "TrialHundredths")
            .Select(e => e.GetProperty("text").GetString()).ToList();
        // The clock is drawn as two texts, which together read as one number. The invariant
        // culture makes the point the decimal mark on any machine.
        Assert.Equal(2, clock.Count);
        float shown = float.Parse(clock[0] + clock[1], System.Globalization.CultureInfo.InvariantCulture);
        // 90 frames at 60 a second are 1.5 s; the margin of 0.1 s either way allows for a few
        // frames around the start.
        Assert.InRange(shown, 1.4f, 1.6f);

        // A level opened from its node is a plain run.
        host.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
        host.RunFrames(2);
        host.Runtime.FindFirst<Level_Selection>()!.Select_Level(1);
        for (int i = 0; i < 400 && host.Runtime.Scenes.ActiveIndex != GameScenes.SceneOfLevel(1); i++) host.RunFrames(1);
        host.RunFrames(2);
        // Choosing the trial above must not carry over to a level opened in the ordinary way.
        Assert.DoesNotContain(host.UiList(), e => e.GetProperty("name").GetString() == "TrialSeconds");
    }

    [Fact]
    public void Racing_a_ghost_in_a_time_trial_allocates_nothing_per_frame()
    {
        using var host = TestGame.Start(level: 1);
        host.Runtime.Audio.KeepHistory = false;
        var best = BestRuns.Of(host.Runtime);
        // A ghost that walks right and back for longer than the window, turning its sprites over.
        var path = Enumerable.Range(0, 4000).Select(i => new GhostSample(3 + (i % 800 < 400 ? i % 400 : 400 - i % 400) * 0.1f, 2,
            (ushort)(i / 6 % 3), true, i % 800 >= 400)).ToArray();
        // The path goes from x 3 to 43 in 400 samples and back in the next 400, changing sprite
        // every 6. Its 4000 samples outlast the 960 frames of warm-up and at most three windows of
        // 480, 2400 in all, so the ghost is still moving at the end.
        best.SaveGhost(new GhostRun(1, 80, 0, 0, Array.Empty<ReplayEvent>(), new[] { "hero_run_0", "hero_run_1", "hero_run_2" }, path, path.Length));
        // The trial level and the ghost are both set before the load, which creates the ghost and
        // the clock from them.
        best.TimeTrialLevel = 1;
        host.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(1));
        // Fetched after the load, so that the two settings below reach the player of the level now
        // running.
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        rules.inmortal = true;
        rules.time = 999f;
        Assert.NotNull(host.Runtime.FindFirst<Ghost>());
        Assert.NotNull(host.Runtime.FindFirst<TrialClock>());

        int frame = 0;
        var controller = host.Controller();
        AllocationTests.Play(host, controller, ref frame, 2 * AllocationTests.Round);
        // The frame count is shared with the warm-up and carries on between windows, so every
        // window starts on a multiple of 480 and gets the same inputs.
        long allocated = AllocationTests.QuietestWindow(() => AllocationTests.Play(host, controller, ref frame, AllocationTests.Round));
        // A step beyond the 960 warm-up frames shows that the ghost was moving while the measuring
        // went on; a ghost standing still would prove little.
        Assert.True(host.Runtime.FindFirst<Ghost>()!.Step > 2 * AllocationTests.Round);
        Assert.True(allocated == 0, $"{AllocationTests.Round} frames with a ghost and the trial clock allocated {allocated} bytes.");
    }

    /// <summary>
    /// A best of 0 means there was none before, so the difference and the best are left out.
    /// Otherwise the difference is time minus best: 40.50 - 38.12 gives +2.38 and 37.90 - 38.12
    /// gives -0.22. With no medal the line ends after the best.
    /// </summary>
    [Theory]
    [InlineData(38.12f, 0f, false, Medal.Gold, "Time 38.12  ·  Gold")]
    [InlineData(40.5f, 38.12f, false, Medal.Silver, "Time 40.50 (+2.38)  ·  Best 38.12  ·  Silver")]
    [InlineData(37.9f, 38.12f, true, Medal.None, "Time 37.90 (-0.22)  ·  Best 38.12")]
    public void The_cleared_line_weighs_the_run_against_the_best_before_it(float time, float before, bool newBest, Medal medal, string line)
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        Assert.Equal(line, BestRunUi.ClearedLine(GameTexts.Of(host.Runtime), new RunResult(time, before, newBest, medal)));
    }

    /// <summary>
    /// The limits themselves count: with a par of 40, 43 is still gold and 43.01 is silver, while
    /// 60 is still bronze. A time of 0 stands for no run and earns nothing, though it is below par.
    /// </summary>
    [Theory]
    [InlineData(40f, 40f, Medal.Gold)]
    [InlineData(43f, 40f, Medal.Gold)]
    [InlineData(43.01f, 40f, Medal.Silver)]
    [InlineData(50f, 40f, Medal.Silver)]
    [InlineData(60f, 40f, Medal.Bronze)]
    [InlineData(60.5f, 40f, Medal.None)]
    [InlineData(0f, 40f, Medal.None)]
    public void Medals_come_from_fixed_margins_over_the_par_time(float time, float par, Medal medal) =>
        Assert.Equal(medal, BestRuns.MedalFor(time, par));

    [Fact]
    public void Records_keep_the_best_of_each_and_count_every_attempt()
    {
        using var host = Host(NewFolder(), GameScenes.MainMenu);
        var best = BestRuns.Of(host.Runtime);
        best.CountAttempt(5);
        best.CountAttempt(5);
        Assert.True(best.Complete(5, 50f, 300, 1));
        // Returns false because 55 s does not beat 50 s, yet its 900 points and 3 stars are kept.
        Assert.False(best.Complete(5, 55f, 900, 3));
        Assert.True(best.Complete(5, 45.5f, 100, 2));
        // The fields come from different runs: the time from the third, points and stars from the
        // second. Completions exceed attempts, 3 to 2, because Complete does not count an attempt
        // itself.
        Assert.Equal(new LevelRecord(45.5f, 900, 3, 2, 3), best.Record(5));
        // A level never played gives an empty record and not an error.
        Assert.Equal(default, best.Record(6));
        // Readable, beside the settings, never among the protected progress.
        Assert.Contains("best.5.time", host.Runtime.Preferences.Plain.Keys);
        Assert.DoesNotContain(host.Runtime.Preferences.Protected.Keys, k => k.StartsWith("best.", StringComparison.Ordinal));
    }
}
