using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopwick.Desktop.Tests;

/// <summary>The real window (under a virtual display when there is none): a short replayed run drawn and captured.</summary>
public class WindowRunTests
{
    // Software GL on a loaded machine is slow; the run itself is 120 frames.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void A_replayed_run_right_and_jumps_draws_the_level_and_moves_the_player()
    {
        using var dir = new TempFolder();
        string replay = dir.File("run-right.txt");
        File.WriteAllText(replay, "# run right, jump, jump again in the air\n0 button 1\n30 button 2\n60 button 2\n");
        string shot = dir.File("shot.png");

        var start = AppProcess.Run(["--headless", "--level", "1", "--frames", "1", "--data-dir", dir.File("start")], Timeout);
        Assert.True(start.ExitCode == 0, start.ToString());
        float startX = start.Summary().GetProperty("player").GetProperty("x").GetSingle();

        string record = dir.File("recorded.txt");
        var run = AppProcess.Run(["--level", "1", "--frames", "120", "--replay", replay, "--record", record, "--screenshot", shot, "--data-dir", dir.File("window"), "--summary"],
            Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The host was disposed on the way out: the recording is on disk.
        Assert.True(File.Exists(record), "no recording was written\n" + run);

        // The UI is drawn again only when it changed (the opening fade, the clock ticking once a second), not every frame.
        var redraws = System.Text.RegularExpressions.Regex.Match(run.StdErr, @"UI redrawn (\d+) times");
        Assert.True(redraws.Success, run.ToString());
        Assert.InRange(int.Parse(redraws.Groups[1].Value), 1, 100);

        var summary = run.Summary();
        Assert.Equal(120, summary.GetProperty("frames").GetInt64());
        float x = summary.GetProperty("player").GetProperty("x").GetSingle();
        Assert.True(x > startX + 0.5f, $"the player should have run right from {startX}, but stands at {x}\n{run}");

        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        var (w, h, rgba) = Hopwick.Game.Content.Png.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((1280, 720), (w, h));
        int colours = DistinctColours(rgba);
        Assert.True(colours >= 32, $"the screenshot looks blank: only {colours} distinct colours");
    }

    [Fact]
    public void A_window_run_prints_no_summary_and_nothing_of_the_sound_backends_unless_asked()
    {
        using var dir = new TempFolder();
        string replay = Path.Combine(Hopwick.Game.Content.AssetPaths.Root, "levels", "level01.replay");
        var run = AppProcess.Run(["--level", "1", "--frames", "60", "--replay", replay, "--data-dir", dir.File("data")], Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.StdOut);
        // Only the game's own lines, each a warning worth reading (a machine without sound says so once).
        Assert.All(run.ErrLines, l => Assert.Matches("^(Hopwick|Warning|Error): ", l));
        Assert.DoesNotContain(run.ErrLines, l => l.Contains("first frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_on_the_main_menu_asks_first_then_closes_the_window_after_writing_the_store()
    {
        using var dir = new TempFolder();
        string replay = dir.File("quit.txt");
        // OK on the welcome; on the consent question the first Enter only shows the focus, the second says
        // yes; down twice from Play to Quit, Enter; the question starts on No: left to Yes, Enter.
        File.WriteAllText(replay, "5 key Enter down\n6 key Enter up\n30 key Enter down\n31 key Enter up\n"
            + "40 key Enter down\n41 key Enter up\n50 key Down down\n51 key Down up\n60 key Down down\n61 key Down up\n"
            + "70 key Enter down\n71 key Enter up\n90 key Left down\n91 key Left up\n100 key Enter down\n101 key Enter up\n");
        var run = AppProcess.Run(["--frames", "600", "--replay", replay, "--data-dir", dir.File("data"), "--lang", "en", "--summary"],
            Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(101, run.Summary().GetProperty("frames").GetInt64());
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "progress.dat")), "the store was not written\n" + run);
    }

    [Fact]
    public void The_window_opens_as_it_was_left_and_a_place_off_every_monitor_is_ignored()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"WindowX": {"int": 90000}, "WindowY": {"int": 50}, "WindowWidth": {"int": 800}, "WindowHeight": {"int": 450}}""");
        string shot = dir.File("shot.png");
        var run = AppProcess.Run(["--scene", "1", "--frames", "20", "--screenshot", shot, "--data-dir", data], Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());

        var (w, h, _) = Hopwick.Game.Content.Png.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((800, 450), (w, h));
        // Kept for the next run: the size as it was, the window where the system put it, on a monitor.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        int Int(string key) => prefs.RootElement.GetProperty(key).GetProperty("int").GetInt32();
        Assert.Equal((800, 450), (Int("WindowWidth"), Int("WindowHeight")));
        Assert.InRange(Int("WindowX"), -100, 1280);
    }

    [Fact]
    public void The_window_opens_at_the_stored_size_and_draws_the_frame_time_when_asked()
    {
        using var dir = new TempFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"windowScale":{"float":1},"frameTime":{"bool":true}}""");
        string shot = dir.File("small.png");
        var run = AppProcess.Run(["--level", "1", "--frames", "30", "--screenshot", shot, "--data-dir", data], Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        var (w, h, rgba) = Hopwick.Game.Content.Png.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((640, 360), (w, h));
        // The overlay's dark box sits in the bottom-left corner, over the ground's earth.
        int dark = 0;
        for (int y = h - 24; y < h - 6; y++)
            for (int x = 6; x < 120; x++)
            {
                int i = (y * w + x) * 4;
                if (rgba[i] < 60 && rgba[i + 1] < 60 && rgba[i + 2] < 60) dark++;
            }
        Assert.True(dark > 300, $"no frame-time overlay in the corner ({dark} dark pixels)\n{run}");
    }

    private static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (int i = 0; i + 3 < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }
}
