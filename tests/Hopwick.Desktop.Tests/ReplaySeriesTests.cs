/*
 * Exercises --replays first in process, on the parsed command line, and then with whole series
 * played by a child process. Equality with a lone run is the main proof: the line a replay prints
 * within a series must match the last line it prints when played alone in its own data folder, so
 * anything carried over from the replay before shows up as a difference. Faulty lists must end
 * with one error line and no result, even for the good replay in front.
 */
namespace Hopwick.Desktop.Tests;

/// <summary>Many replays in one process (--replays): each as if played alone, or nothing at all for a bad list.</summary>
public class ReplaySeriesTests
{
    /// <summary>
    /// Counts for each child process, not for the test, so a test that starts several can take a
    /// multiple of it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void Every_file_after_the_option_is_a_replay_of_the_series()
    {
        // The list of replays ends at the next option: --seed and its 3 are not taken as files.
        var o = CommandLine.Parse(["--headless", "--replays", "a.replay", "b/level02.replay", "--seed", "3"]);
        Assert.Equal([Path.GetFullPath("a.replay"), Path.GetFullPath("b/level02.replay")], o.Replays);
        Assert.Equal(3, o.Seed);
        Assert.Equal(2, ReplaySeries.LevelOf("b/level02.replay"));
        Assert.Null(ReplaySeries.LevelOf("b/run.replay"));
    }

    [Theory]
    [InlineData("--replays a.replay", "--replays needs --headless")]
    [InlineData("--headless --replays", "--replays needs a value")]
    [InlineData("--headless --replays a.replay --replay b.replay", "cannot be given with")]
    [InlineData("--headless --replays a.replay --random-input", "cannot be given with")]
    [InlineData("--headless --replays a.replay --record b.replay", "cannot be given with")]
    public void A_series_that_cannot_work_is_refused(string line, string fragment)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Each_replay_of_a_series_plays_from_a_fresh_game_as_it_does_alone()
    {
        using var dir = new TempFolder();
        // The first run finishes level 1 and stores level 2 as reached: the next must not see it.
        string finish = Path.Combine(FindAssets(), "levels", "level01.replay");
        Directory.CreateDirectory(dir.File("short"));
        // The name matters: the series takes the level from it, while the lone run is told by
        // --level 1. The folder of its own leaves the name free of other files.
        string run = dir.File("short/level01.replay");
        File.WriteAllText(run, "0 button 1\n40 button 2\n90 button 0\n");
        // This name holds no level, so the file can be played in a series only together with
        // --level.
        string jump = dir.File("jump.txt");
        File.WriteAllText(jump, "0 button 2\n");

        var series = AppProcess.Run(["--headless", "--replays", finish, run, "--data-dir", dir.File("series")], Timeout);
        Assert.True(series.ExitCode == 0, series.ToString());
        string[] alone = [.. new[] { finish, run }.Select((r, k) => Alone(dir, k, "--level", "1", "--replay", r))];
        Assert.Equal(alone, series.OutLines);
        Assert.Contains("\"finished\":true", series.OutLines[0]);
        // Still level 1, although the replay before it has just reached level 2.
        Assert.Contains("\"level\":1,", series.OutLines[1]);

        // --level puts every replay of the series in that level, however it is named.
        var inLevel = AppProcess.Run(["--headless", "--level", "3", "--frames", "50", "--replays", jump, run, "--data-dir", dir.File("level3")], Timeout);
        Assert.True(inLevel.ExitCode == 0, inLevel.ToString());
        Assert.Equal([Alone(dir, 2, "--level", "3", "--frames", "50", "--replay", jump), Alone(dir, 3, "--level", "3", "--frames", "50", "--replay", run)],
            inLevel.OutLines);
    }

    /// <summary>
    /// Plays one replay in a process of its own and returns the result line to compare with. Each
    /// call needs a k not used before in the test, as a shared data folder would carry stored
    /// progress from one lone run into the next.
    /// </summary>
    private static string Alone(TempFolder dir, int k, params string[] args)
    {
        var r = AppProcess.Run(["--headless", .. args, "--data-dir", dir.File($"alone-{k}")], Timeout);
        Assert.True(r.ExitCode == 0, r.ToString());
        return r.LastOutLine;
    }

    [Theory]
    [InlineData("bad", "level02.replay:2:")]
    [InlineData("unnamed", "is not named after a level")]
    [InlineData("missing", "level05.replay")]
    [InlineData("taken", "is there already")]
    public void A_bad_series_plays_nothing_and_says_why_in_one_line(string fault, string message)
    {
        using var dir = new TempFolder();
        string good = dir.File("level01.replay");
        File.WriteAllText(good, "0 button 1\n");
        string second = fault switch
        {
            "bad" => dir.File("level02.replay"),
            "unnamed" => dir.File("run.txt"),
            "missing" => dir.File("level05.replay"),
            _ => dir.File("level03.replay"),
        };
        if (fault != "missing") File.WriteAllText(second, fault == "bad" ? "0 button 1\n5 jump high\n" : "0 button 2\n");
        // The second replay of a series keeps its data in replay-2, so a folder of that name made
        // beforehand is the "taken" fault.
        if (fault == "taken") Directory.CreateDirectory(dir.File("data/replay-2"));
        var r = AppProcess.Run(["--headless", "--replays", good, second, "--data-dir", dir.File("data")], Timeout);
        Assert.True(r.ExitCode == 2, r.ToString());
        // Empty output shows that the good first replay was not played before the fault in the
        // second was found.
        Assert.Empty(r.OutLines);
        Assert.Single(r.ErrLines);
        Assert.Contains(message, r.StdErr);
    }

    /// <summary>
    /// Climbs from the test binaries towards the root until a folder holds
    /// assets/levels/levels.json, and throws when none does, so a wrong working place fails with a
    /// clear message.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "assets", "levels", "levels.json"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/levels/levels.json was not found above " + AppContext.BaseDirectory);
    }
}
