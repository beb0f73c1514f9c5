/*
 * Runs a headless game, records its events to a file, then plays that file back and compares the
 * end-of-run JSON summary of both runs. Run is the shared path: it builds a host with a fixed
 * scene and seed, so the input is the only thing that differs between calls. The tests drive it
 * from random input or from a handwritten replay. Others aim the recording at the replay being
 * played, under several names, and check that the replay's text survives. Files live in a
 * temporary folder made for each test and removed by Dispose.
 */
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>A recording repeats the run it was made in, whatever drove that run.</summary>
public sealed class RecordingTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();
    private string PathOf(string name) => Path.Combine(_dir.Path, name);

    /// <summary>
    /// The summary is taken before the using disposes the host, so the caller gets it back only
    /// once the host is gone and can then read the recording.
    /// </summary>
    private static string Run(int frames, string? replay = null, string? record = null, bool random = false)
    {
        using var host = new GameHost(new GameOptions
        {
            StartScene = 2, Seed = 7, Headless = true, ReplayPath = replay, RecordPath = record, RandomInput = random,
        });
        host.RunFrames(frames);
        return host.SummaryJson();
    }

    [Fact]
    public void A_run_under_random_input_recorded_plays_back_the_same()
    {
        string recorded = PathOf("random.txt");
        string original = Run(1800, record: recorded, random: true);
        var events = Replay.Load(recorded).Events;
        // Two runs with hardly any input could match by chance, so the recording must hold a fair
        // number of events before the comparison means anything.
        Assert.True(events.Count > 40, $"{events.Count} events recorded");
        Assert.Equal(original, Run(1800, replay: recorded));
    }

    [Fact]
    public void A_run_of_a_replay_recorded_keeps_every_event_and_plays_back_the_same()
    {
        string replay = PathOf("run.txt");
        File.WriteAllText(replay, "0 button 1\n20 key Space down\n24 key Space up\n60 button 2\n90 pause\n95 click 640 360\n120 pause\n"
            + "150 key X down\n151 key X up\n200 button -1\n260 button 0\n");
        string recorded = PathOf("recorded.txt");
        string original = Run(400, replay: replay, record: recorded);
        // Events are compared as formatted text because a parsed event also carries its line
        // number, which can differ between the two files.
        Assert.Equal(Replay.Load(replay).Events.Select(e => e.Format()), Replay.Load(recorded).Events.Select(e => e.Format()));
        Assert.Equal(original, Run(400, replay: recorded));
    }

    [Theory]
    [InlineData("the same path")]
    [InlineData("a link to it")]
    [InlineData("through a linked folder")]
    public void Recording_onto_the_replay_being_played_is_refused_and_the_replay_kept(string how)
    {
        string replay = PathOf("run.txt");
        const string text = "0 button 1\n30 button 2\n";
        File.WriteAllText(replay, text);
        Directory.CreateSymbolicLink(PathOf("folder"), _dir.Path);
        File.CreateSymbolicLink(PathOf("link.txt"), replay);
        // The last arm serves "through a linked folder": the path ends in the plain name run.txt,
        // and only the parent folder is a link.
        string record = how switch
        {
            "the same path" => replay,
            "a link to it" => PathOf("link.txt"),
            _ => Path.Combine(PathOf("folder"), "run.txt"),
        };

        var refused = Assert.Throws<ReplayFormatException>(() => Run(10, replay: replay, record: record));
        Assert.Contains("is the replay being played", refused.Message);
        // Unchanged text shows that the refusal comes before the file is opened for writing, which
        // would have emptied it.
        Assert.Equal(text, File.ReadAllText(replay));
    }

    [Fact]
    public void A_recording_over_another_name_of_a_replay_leaves_the_replay_as_it_was()
    {
        if (OperatingSystem.IsWindows()) return;
        string replay = PathOf("run.txt"), other = PathOf("other.txt");
        const string text = "0 button 1\n30 button 2\n";
        File.WriteAllText(replay, text);
        // Without -s, ln makes a hard link: both names stand for one file and neither path has a
        // link to resolve.
        using (var ln = System.Diagnostics.Process.Start("ln", [replay, other])) ln.WaitForExit();
        Run(60, replay: replay, record: other);
        Assert.Equal(text, File.ReadAllText(replay));
        Assert.Equal(Replay.Load(replay).Events.Select(e => e.Format()), Replay.Load(other).Events.Select(e => e.Format()));
    }
}
