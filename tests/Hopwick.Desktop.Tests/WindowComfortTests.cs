/*
 * Tests the window's saved placement, screenshot names and gamepad choice without opening a
 * window: monitors are plain boxes, the time is passed in, and the plugged pads are a set of
 * numbers.
 */
using Hopwick.Runtime;

namespace Hopwick.Desktop.Tests;

public class WindowComfortTests
{
    /// <summary>
    /// The second monitor continues to the right of the first, from x 1920 to 3200.
    /// </summary>
    private static readonly ScreenBox[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// A null position leaves the place to the system, while the size is still restored. At x -790
    /// a window 800 wide shows only 10 pixels, too few to count as on screen.
    /// </summary>
    public static TheoryData<WindowPlacement, int, int, (int, int)?> Placements => new()
    {
        // Where it was, as it was.
        { new(100, 80, 1280, 720), 1280, 720, (100, 80) },
        { new(2000, 50, 800, 450), 800, 450, (2000, 50) },       // on the second monitor
        // A monitor since unplugged, a hand-edited place: the system places the window.
        { new(4000, 50, 800, 450), 800, 450, null },
        { new(100, -3000, 800, 450), 800, 450, null },
        { new(-790, 100, 800, 450), 800, 450, null },            // only a sliver of the title on screen
        // Sizes held between the minimum and the largest monitor.
        { new(10, 10, 20, 10), 320, 180, (10, 10) },
        { new(10, 10, 100000, 100000), 1920, 1080, (10, 10) },
        { new(int.MinValue, int.MinValue, 1280, 720), 1280, 720, null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_saved_placement_is_restored_only_as_far_as_the_monitors_allow(WindowPlacement saved, int w, int h, (int, int)? position)
    {
        var restored = WindowPlacement.Restore(saved, TwoMonitors);
        Assert.Equal((w, h, position), (restored.Width, restored.Height, restored.Position));
    }

    [Fact]
    public void The_placement_lives_in_the_plain_preferences_between_runs()
    {
        var prefs = new Preferences();
        Assert.Null(WindowPlacement.Load(prefs));
        // The negative x is a valid place and must survive saving.
        var placement = new WindowPlacement(-40, 30, 1600, 900);
        placement.Save(prefs);
        Assert.Equal(placement, WindowPlacement.Load(prefs));
    }

    [Fact]
    public void Screenshots_get_a_time_stamped_name_in_the_data_folder_and_never_overwrite_one()
    {
        using var dir = new TempFolder();
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        string first = Screenshots.NextPath(dir.Path, when);
        Assert.Equal(Path.Combine(dir.Path, "screenshots", "hopwick-20260304-050607.png"), first);
        // The test creates the file itself, so that the second call, with the same second, finds
        // the name taken and adds -2.
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        File.WriteAllBytes(first, [1]);
        Assert.Equal(Path.Combine(dir.Path, "screenshots", "hopwick-20260304-050607-2.png"), Screenshots.NextPath(dir.Path, when));
    }

    [Fact]
    public void A_gamepad_plugged_in_or_pulled_out_while_playing_is_taken_up_or_let_go()
    {
        var slots = new GamepadSlots();
        var plugged = new HashSet<int>();
        // Stands for one frame: the choice is written back to Current so that the next one can
        // favour the pad in use. -1 means no pad.
        int Frame() => slots.Current = slots.Choose(plugged.Contains);

        Assert.Equal(-1, Frame());
        plugged.Add(2);
        Assert.Equal(2, Frame());
        plugged.Add(0);
        Assert.Equal(2, Frame());   // the pad in use stays in use
        plugged.Remove(2);
        Assert.Equal(0, Frame());   // pulled out: the other one takes over
        plugged.Clear();
        Assert.Equal(-1, Frame());
    }
}
