/*
 * Checks the timing windows measured around the jumps of a level's replay, and the table files
 * that store them. Measured windows must stay within the range that was tried, a stored table must
 * equal a new measurement, and a damaged table must be refused.
 */
using Hopwick.Game;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;

namespace Hopwick.LevelBot.Tests;

public class WindowTests
{
    private static IReadOnlyList<ReplayEvent> Run(int level) =>
        Replay.Load(Path.Combine(AssetPaths.Root, "levels", $"level{level:00}.replay")).Events;

    [Fact]
    public void Every_jump_of_a_run_gets_a_window_within_what_was_tried()
    {
        var windows = TimingWindows.Measure(1, Run(1));
        var first = windows[0];
        Assert.False(first.Air);
        // The widest window is Reach frames early, Reach frames late and the pressed frame itself,
        // hence twice Reach plus one.
        Assert.InRange(first.Size, TimingWindows.MainPath, 2 * TimingWindows.Reach + 1);
        // The first jump is from the ground; the press just after it in flight is an air jump.
        Assert.True(windows[1].Air);
        Assert.All(windows, w => Assert.InRange(w.Early, 0, TimingWindows.Reach));
        Assert.All(windows, w => Assert.InRange(w.Late, 0, TimingWindows.Reach));
    }

    [Fact]
    public void The_committed_table_of_a_level_is_what_measuring_its_run_gives()
    {
        // Measuring is deterministic: the table written from a level's run reads back as the run measures.
        var measured = TimingWindows.Measure(19, Run(19));
        string path = WindowTable.PathOf(WindowTable.Folder, 19);
        var (fingerprint, rows) = WindowTable.Read(path);
        // The fingerprint ties the table to its level and replay, so a replay changed without
        // measuring again fails here.
        Assert.Equal(WindowTable.Fingerprint(19, Path.Combine(AssetPaths.Root, "levels", "level19.replay")), fingerprint);
        Assert.Equal(measured, rows);
    }

    [Fact]
    public void A_damaged_table_is_refused_by_file_and_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"hopwick-windows-{Guid.NewGuid():N}.tsv");
        try
        {
            File.WriteAllText(path, "# run 0123456789abcdef\nframe\tcolumn\tkind\tearly\tlate\tsize\tpath\tclears\n120\t13\tground\t3\t11\t99\tmain\tflat\n");
            var ex = Assert.Throws<FormatException>(() => WindowTable.Read(path));
            Assert.StartsWith($"{path}:3:", ex.Message);
        }
        finally { File.Delete(path); }
    }
}
