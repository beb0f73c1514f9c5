/*
 * Checks the command line at two levels: CommandLine.Parse called directly for options and
 * messages, and the built program run through AppProcess for exit codes, output and the files it
 * leaves. The runs expect 0 for a finished one, 2 for a command line, replay or data folder that
 * cannot be used, and 3 when there is no display. Errors are looked for on stderr and the JSON
 * summary on the last line of stdout. Runs that need a data folder get a temporary one, so tests
 * do not share saved state.
 */
namespace Hopwick.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A run that passes this limit is killed by AppProcess.Run and reported with exit code -1, so
    /// the exit code checks fail too.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Levels count from 1 and sit one scene later: level 1 starts scene 2 and level 4 scene 5,
    /// while no option at all means scene 0. A value may follow its option after a space or an
    /// equals sign. Frames stay null when not given, which is different from any number.
    /// </summary>
    [Theory]
    [InlineData("", 0, false, null)]
    [InlineData("--level 1", 2, false, null)]
    [InlineData("--level=4 --headless", 5, true, null)]
    [InlineData("--scene 1", 1, false, null)]
    [InlineData("--scene 0 --frames 10", 0, false, 10L)]
    [InlineData("--headless --frames 1", 0, true, 1L)]
    public void Start_scene_and_run_length_follow_the_options(string line, int scene, bool headless, long? frames)
    {
        var o = CommandLine.Parse(Split(line));
        Assert.Equal(scene, o.StartScene);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void Every_value_option_is_read()
    {
        // The seed's -7 begins with a dash and must still be taken as a value. Relative paths come
        // back as full ones, resolved against the current folder.
        var o = CommandLine.Parse(Split("--data-dir d --lang pt-BR --platform android --seed -7 --replay r.txt --record out.txt --screenshot s.png"));
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
        Assert.Equal("pt-BR", o.Language);
        Assert.Equal("android", o.Platform);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(Path.GetFullPath("r.txt"), o.ReplayPath);
        Assert.Equal(Path.GetFullPath("out.txt"), o.RecordPath);
        Assert.Equal(Path.GetFullPath("s.png"), o.ScreenshotPath);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// An option in the place of a value counts as a missing value, so "--level --headless"
    /// complains about --level. The seed 99999999999 is beyond the 32-bit range and gets the same
    /// message as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("--fly", "Unknown option '--fly'")]
    [InlineData("level 3", "Unknown option 'level'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --headless", "--level needs a value")]
    [InlineData("--level two", "--level expects a whole number")]
    [InlineData("--level 0", "--level must be at least 1")]
    [InlineData("--level 1.5", "--level expects a whole number")]
    [InlineData("--scene -1", "--scene must be at least 0")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--seed 99999999999", "--seed expects a whole number")]
    [InlineData("--platform ios", "--platform expects android or desktop")]
    [InlineData("--lang 1234", "--lang expects a language code")]
    [InlineData("--level 1 --level 2", "more than once")]
    [InlineData("--level 1 --scene 2", "cannot be given together")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--headless=yes", "takes no value")]
    public void Malformed_lines_are_refused_with_a_message(string line, string fragment)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(line)));
        Assert.Contains(fragment, e.Message);
        // The program is expected to report a bad command line as one line on stderr, which a line
        // break inside the message would spoil.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("--lang")]
    [InlineData("--platform")]
    [InlineData("--level")]
    [InlineData("--window")]
    public void A_huge_bad_value_is_repeated_cut_short(string option)
    {
        // The value is 100,004 characters long and ends in a terminal escape sequence. The message
        // must stay under 160 characters yet still show how the value begins.
        string huge = new string('q', 100_000) + "\u001b[2J";
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse([option, huge]));
        Assert.True(e.Message.Length < 160, $"{e.Message.Length} characters");
        Assert.Contains("'qqqqqqqqqq", e.Message);
        // The same limit holds when the huge text is the option's name, which is refused by a
        // different message.
        var unknown = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--" + huge]));
        Assert.True(unknown.Message.Length < 160, $"{unknown.Message.Length} characters");
    }

    [Theory]
    [InlineData("a link to nowhere", "is a link to")]
    [InlineData("a file", "is a file, not a folder")]
    public void A_data_folder_that_cannot_be_one_is_named_for_what_it_is(string what, string message)
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        // In the link case the target "gone" is never created, so the link exists but leads
        // nowhere.
        if (what == "a file") File.WriteAllText(data, "");
        else File.CreateSymbolicLink(data, dir.File("gone"));
        var r = AppProcess.Run(["--headless", "--level", "1", "--data-dir", data], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, Assert.Single(r.ErrLines));
        // Refusing the folder must not create the link's target as a side effect.
        Assert.False(Directory.Exists(dir.File("gone")));
    }

    /// <summary>
    /// Some of these lines are malformed, while others read well but ask for a level, scene or
    /// replay that does not exist. Both kinds must end the same way, with 2 and a single line.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--level abc --headless")]
    [InlineData("--platform pc --headless")]
    [InlineData("--headless --screenshot shot.png")]
    [InlineData("--headless --level 9999")]
    [InlineData("--headless --scene 9999")]
    [InlineData("--headless --replay /nonexistent/replay.txt")]
    public void The_program_exits_with_2_and_one_line_for_a_bad_command_line(string line)
    {
        using var dir = new TempFolder();
        var r = AppProcess.Run([.. Split(line), "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Single(r.ErrLines);
        Assert.Empty(r.OutLines);
    }

    [Fact]
    public void A_malformed_replay_names_its_file_and_line()
    {
        using var dir = new TempFolder();
        string replay = dir.File("bad.txt");
        File.WriteAllText(replay, "# a comment\n0 button 1\n5 jump high\n");
        var r = AppProcess.Run(["--headless", "--level", "1", "--replay", replay, "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("bad.txt:3:", r.StdErr);
    }

    /// <summary>
    /// The text {dir} stands for the test's temporary folder. /dev/urandom never ends, so the size
    /// limit has to stop the reading itself. A recording under late.txt cannot be written because
    /// late.txt is a file, not a folder.
    /// </summary>
    [Theory]
    [InlineData("--replay", "{dir}", "is a folder")]
    [InlineData("--replay", "/dev/urandom", "is over 64 MB")]
    [InlineData("--replay", "{dir}/huge.txt", "is over 64 MB")]
    [InlineData("--replay", "{dir}/late.txt", "late.txt:1: frame 99999999999999 is past the last frame")]
    [InlineData("--replay", "{dir}/limit.txt", "limit.txt:1: frame 9223372036854775807 is past the last frame")]
    [InlineData("--record", "{dir}", "is a folder")]
    [InlineData("--record", "{dir}/late.txt/run.txt", "the recording cannot be written")]
    public void Replays_and_recordings_that_cannot_work_stop_the_start_with_one_line(string option, string path, string message)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("late.txt"), "99999999999999 button 1\n");
        // This is the largest 64-bit signed number: it still parses, but adding even one frame to
        // it would overflow.
        File.WriteAllText(dir.File("limit.txt"), "9223372036854775807 button 1\n");
        // Setting the length gives a file of 65 MB, just over the limit, without writing its
        // content.
        using (var huge = File.Create(dir.File("huge.txt"))) huge.SetLength(65L * 1024 * 1024);
        var r = AppProcess.Run(["--headless", "--level", "1", option, path.Replace("{dir}", dir.Path), "--data-dir", dir.File("data")], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(message, line);
        Assert.Empty(r.OutLines);
    }

    [Fact]
    public void What_the_store_says_while_starting_reaches_stderr_and_the_log_file()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), "{ damaged");
        // A folder in the place of progress.dat makes saving fail, whoever runs the test. Neither
        // this nor the damaged preferences may stop the game, so the run still ends with 0.
        Directory.CreateDirectory(dir.File("progress.dat"));
        var r = AppProcess.Run(["--headless", "--level", "1", "--frames", "30", "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Single(r.ErrLines, l => l.Contains("prefs.json") && l.Contains("kept as"));
        Assert.Single(r.ErrLines, l => l.Contains("Progress cannot be saved:"));
        string logged = File.ReadAllText(dir.File("hopwick.log"));
        Assert.Contains("kept as", logged);
        Assert.Contains("Progress cannot be saved:", logged);
    }

    [Fact]
    public void A_second_copy_on_a_held_data_folder_says_so_in_one_line_plays_and_writes_nothing()
    {
        using var dir = new TempFolder();
        string progress = dir.File("progress.dat");
        // The frame count is large enough to keep this copy running, and holding the folder, until
        // the finally block kills it.
        using var first = AppProcess.Start(["--headless", "--scene", "1", "--frames", "100000000", "--data-dir", dir.Path]);
        try
        {
            // The first copy's first visit of the map sets progress up and writes it, then writes no more.
            string Files() => string.Join("|", new[] { progress, dir.File("prefs.json") }
                .Select(f => File.Exists(f) ? Convert.ToBase64String(File.ReadAllBytes(f)) : "-"));
            // The empty text equals no snapshot, so the loop waits at least once before it can
            // call the files settled.
            string before = "", now = Files();
            // Waits until progress exists and two snapshots 200 ms apart are equal, for at most
            // 100 rounds or about 20 seconds. Comparing earlier could blame the second copy for a
            // write by the first.
            for (int i = 0; i < 100 && (now != before || !File.Exists(progress)); i++)
            {
                Thread.Sleep(200);
                (before, now) = (now, Files());
            }
            Assert.True(File.Exists(progress), "the first copy wrote no progress");

            var second = AppProcess.Run(["--headless", "--level", "1", "--frames", "60", "--data-dir", dir.Path], Timeout);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("Another copy of the game is using this data folder", Assert.Single(second.ErrLines));
            Assert.Equal(1, second.Summary().GetProperty("level").GetInt32());
            // The contents are compared byte for byte, so a rewrite by the second copy that
            // changes anything shows up.
            Assert.Equal(before, Files());
        }
        finally
        {
            first.Kill();
            // Kill does not wait for the end. The process must be gone before the next run uses
            // the folder and before the folder is deleted.
            first.WaitForExit();
        }

        // Once the first copy is gone, however it went, the next one writes as usual.
        var next = AppProcess.Run(["--headless", "--level", "1", "--frames", "30", "--data-dir", dir.Path], Timeout);
        Assert.True(next.ExitCode == 0 && next.ErrLines.Length == 0, next.ToString());
    }

    [Fact]
    public void The_log_file_keeps_to_its_size_by_turning_over_to_one_older_file()
    {
        using var dir = new TempFolder();
        // Ten bytes over 1 MB, so the log is already too long when the program starts.
        File.WriteAllText(dir.File("hopwick.log"), new string('x', 1024 * 1024 + 10));
        // Level 99 does not exist, which ends the run quickly and still leaves one known message
        // for the fresh log.
        var r = AppProcess.Run(["--headless", "--level", "99", "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.True(new FileInfo(dir.File("hopwick.log.1")).Length > 1024 * 1024);
        Assert.Contains("There is no level 99", File.ReadAllText(dir.File("hopwick.log")));
    }

    [Fact]
    public void A_headless_run_prints_the_summary_as_its_last_line()
    {
        using var dir = new TempFolder();
        var r = AppProcess.Run(["--headless", "--level", "1", "--frames", "30", "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 0, r.ToString());
        var summary = r.Summary();
        // Level 1 is scene 2, as in the parsing cases above.
        Assert.Equal(2, summary.GetProperty("scene").GetInt32());
        Assert.Equal(30, summary.GetProperty("frames").GetInt64());
        Assert.Equal(System.Text.Json.JsonValueKind.Object, summary.GetProperty("player").ValueKind);
    }

    [Fact]
    public void Without_frames_a_headless_replay_runs_120_frames_past_its_last_event()
    {
        using var dir = new TempFolder();
        string replay = dir.File("short.txt");
        File.WriteAllText(replay, "0 button 1\n9 button 0\n");
        var r = AppProcess.Run(["--headless", "--level", "1", "--replay", replay, "--data-dir", dir.Path], Timeout);
        Assert.True(r.ExitCode == 0, r.ToString());
        // The last event is on frame 9 and frames count from 0, so 10 frames reach it and 120 more
        // make 130.
        Assert.Equal(130, r.Summary().GetProperty("frames").GetInt64());
    }

    [Fact]
    public void The_window_is_not_opened_without_a_display()
    {
        using var dir = new TempFolder();
        // There is no --headless here, and both display variables are removed from the child's
        // environment, so the result does not depend on the machine running the tests.
        var r = AppProcess.Run(["--level", "1", "--frames", "1", "--data-dir", dir.Path], Timeout, removeDisplay: true);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Single(r.ErrLines);
        Assert.Contains("DISPLAY", r.StdErr);
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = AppProcess.Run(["--help"], Timeout);
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--level", "--scene", "--data-dir", "--lang", "--platform", "--seed", "--replay", "--record", "--frames", "--headless", "--screenshot", "--random-input" })
            Assert.Contains(option, r.StdOut);
    }

    [Fact]
    public void Version_prints_the_release_and_commit_the_main_menu_shows_the_release_and_the_log_names_the_build()
    {
        var r = AppProcess.Run(["--version"], Timeout);
        Assert.True(r.ExitCode == 0 && r.StdErr.Length == 0, r.ToString());
        // The first group catches the release, which the menu label is compared with below. The
        // commit is 7 to 40 hex digits or the word "unknown".
        var line = System.Text.RegularExpressions.Regex.Match(r.StdOut.Trim(), @"^Hopwick (\d+\.\d+\.\d+\S*) \(commit ([0-9a-f]{7,40}|unknown)\)$");
        Assert.True(line.Success, r.StdOut);

        using var dir = new TempFolder();
        // With neither --level nor --scene the run starts at scene 0, whose summary holds the
        // "Version" label.
        var menu = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", dir.Path], Timeout);
        Assert.True(menu.ExitCode == 0, menu.ToString());
        var label = menu.Summary().GetProperty("ui").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Version");
        Assert.Equal("v" + line.Groups[1].Value, label.GetProperty("text").GetString());
        Assert.False(label.GetProperty("button").GetBoolean());
        // The log must hold the whole line that --version printed, commit included.
        Assert.Contains(r.StdOut.Trim(), File.ReadAllText(dir.File("hopwick.log")));
    }

    /// <summary>
    /// Splits at spaces only and knows no quotes, so a value with a space in it cannot be written
    /// in these lines. Dropping empty entries turns an empty line into no arguments, not one empty
    /// argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
