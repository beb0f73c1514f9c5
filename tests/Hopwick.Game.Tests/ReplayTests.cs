/*
 * Checks the text form of a replay in both directions, and the recorder that produces its events.
 * Parse turns lines into events or throws a ReplayFormatException naming file and line, while
 * Write produces text that Parse must read back unchanged. The recorder test works on live input
 * instead: it calls Observe before each frame and expects events only where the input changed.
 * Events compare by value and include their line number, so the tests set or clear Line before
 * comparing.
 */
using System.Numerics;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class ReplayTests
{
    /// <summary>
    /// Besides the plain forms, the rows cover extra spaces, a trailing comment, and event, key and
    /// state words in mixed case.
    /// </summary>
    public static TheoryData<string, ReplayEvent> GoodLines => new()
    {
        { "0 button 1", ReplayEvent.Button(0, 1) },
        { "12 button -1", ReplayEvent.Button(12, -1) },
        { "  7   button   3   # fire", ReplayEvent.Button(7, 3) },
        { "5 pause", ReplayEvent.Pause(5) },
        { "9 click 640 360.5", ReplayEvent.Click(9, new Vector2(640, 360.5f)) },
        { "3 key Space down", ReplayEvent.KeyChange(3, Key.Space, true) },
        { "3 key enter UP", ReplayEvent.KeyChange(3, Key.Enter, false) },
        { "4 KEY left Down", ReplayEvent.KeyChange(4, Key.Left, true) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse_to_their_event(string line, ReplayEvent expected)
    {
        var replay = Replay.Parse("# header\n\n" + line + "\n", "run.txt");
        var e = Assert.Single(replay.Events);
        Assert.Equal(expected with { Line = 3 }, e);
    }

    /// <summary>
    /// The limit of 2160000 is 10 × 3600 × 60, ten hours at 60 frames a second, so 2160001 is the
    /// first frame refused. The longer numbers go up to and past the largest 64-bit value; they
    /// must still be reported as too late, not as something other than a number.
    /// </summary>
    [Theory]
    [InlineData("x button 1", "'x' is not a frame number")]
    [InlineData("-1 button 1", "'-1' is not a frame number")]
    [InlineData("1.5 pause", "'1.5' is not a frame number")]
    [InlineData("4", "an event is missing")]
    [InlineData("4 jump", "unknown event 'jump'")]
    [InlineData("4 button 4", "button code '4' is not one of")]
    [InlineData("4 button -2", "button code '-2'")]
    [InlineData("4 button", "expected '<frame> button <code>'")]
    [InlineData("4 button 1 2", "expected '<frame> button <code>'")]
    [InlineData("4 pause now", "expected '<frame> pause'")]
    [InlineData("4 click 10", "expected '<frame> click <x> <y>'")]
    [InlineData("4 click ten 20", "'ten' is not a coordinate")]
    [InlineData("4 click 10 NaN", "'NaN' is not a coordinate")]
    [InlineData("4 key Banana down", "unknown key 'Banana'")]
    [InlineData("4 key 5 down", "unknown key '5'")]
    [InlineData("4 key None down", "unknown key 'None'")]
    [InlineData("4 key Space pressed", "key state 'pressed'")]
    [InlineData("4 key Space", "expected '<frame> key <name> down|up'")]
    [InlineData("2 pause", "frame 2 comes after frame 3")]
    [InlineData("2160001 button 1", "frame 2160001 is past the last frame a replay may name (2160000, ten hours)")]
    [InlineData("99999999999999 button 1", "frame 99999999999999 is past the last frame")]
    [InlineData("9223372036854775807 pause", "frame 9223372036854775807 is past the last frame")]
    [InlineData("99999999999999999999999 pause", "frame 99999999999999999999999 is past the last frame")]
    public void Bad_lines_name_the_file_and_line(string line, string what)
    {
        string text = "# a replay\n3 button 1\n\n" + line + "\n5 button 0\n";
        var ex = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text, "runs/bad.txt"));
        Assert.StartsWith("runs/bad.txt:4: ", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    [Fact]
    public void Events_keep_file_order_within_a_frame_and_know_the_last_frame()
    {
        var replay = Replay.Parse("2 button 1\n2 button 2\n2 button 0\n10 pause\n", "r.txt");
        // The codes 1, 2, 0 are not in numeric order, so sorting within the frame would show up
        // here.
        Assert.Equal(new[] { 1, 2, 0 }, replay.Events.Take(3).Select(e => e.Code));
        Assert.Equal(10, replay.LastFrame);
        // With no events the last frame is -1, which sets an empty replay apart from one whose
        // last event is at frame 0.
        Assert.Equal(-1, Replay.Parse("# nothing\n", "e.txt").LastFrame);
    }

    [Fact]
    public void Written_events_read_back_the_same()
    {
        var events = new[]
        {
            ReplayEvent.Button(0, -1), ReplayEvent.Button(0, 2), ReplayEvent.Pause(4),
            ReplayEvent.Click(5, new Vector2(12.25f, 700f)), ReplayEvent.KeyChange(9, Key.Escape, true),
            ReplayEvent.KeyChange(11, Key.Escape, false),
        };
        string text = Replay.Write(events, "recorded\nsecond line");
        // A line break in the header must start a new comment line, or the rest of the header
        // would be parsed as an event and fail.
        Assert.StartsWith("# recorded\n# second line\n", text);
        // Parsing stamps each event with its line, which the events built above lack, so it is
        // cleared before the comparison.
        var back = Replay.Parse(text, "w.txt").Events.Select(e => e with { Line = 0 });
        Assert.Equal(events, back);
    }

    [Fact]
    public void The_recorder_keeps_key_changes_and_pointer_presses_only()
    {
        var runtime = new SceneRuntime();
        var input = runtime.Input;
        var recorder = new ReplayRecorder();

        input.SetKey(Key.Right, true);
        // Observe comes before RunFrame, so the recorder sees the input as the frame is about to
        // get it and files it under that frame's number.
        recorder.Observe(0, input);
        runtime.RunFrame(1 / 60f);
        recorder.Observe(1, input); // still held: nothing new
        runtime.RunFrame(1 / 60f);
        input.SetKey(Key.Right, false);
        input.SetKey(Key.Space, true);
        input.SetPointer(new Vector2(100, 200), true);
        recorder.Observe(2, input);
        runtime.RunFrame(1 / 60f);
        recorder.Observe(3, input); // the pointer is held, not pressed again
        runtime.RunFrame(1 / 60f);

        // Frame 2 holds three changes at once. Both key changes are expected ahead of the click,
        // and the release of Right ahead of the press of Space.
        Assert.Equal(new[]
        {
            ReplayEvent.KeyChange(0, Key.Right, true),
            ReplayEvent.KeyChange(2, Key.Right, false),
            ReplayEvent.KeyChange(2, Key.Space, true),
            ReplayEvent.Click(2, new Vector2(100, 200)),
        }, recorder.Events);
    }
}
