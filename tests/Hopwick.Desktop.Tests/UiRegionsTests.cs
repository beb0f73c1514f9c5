/*
 * Checks how UiRegions.Merge folds the rectangles of the interface into separate regions within
 * the window.
 */
using Hopwick.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace Hopwick.Desktop.Tests;

public class UiRegionsTests
{
    /// <summary>
    /// UiRegions.Merge changes the list in place. Sorting by top and then left edge lets the tests
    /// index the result whatever order it was left in.
    /// </summary>
    private static List<Rectangle> Merge(int width, int height, params (float X, float Y, float W, float H)[] rects)
    {
        var list = rects.Select(r => new Rectangle(r.X, r.Y, r.W, r.H)).ToList();
        UiRegions.Merge(list, width, height);
        return list.OrderBy(r => r.Y).ThenBy(r => r.X).ToList();
    }

    [Fact]
    public void A_top_strip_and_a_far_corner_stay_apart_so_the_empty_middle_is_never_laid()
    {
        var regions = Merge(1280, 720, (20, 10, 300, 60), (340, 10, 300, 60), (1200, 650, 60, 60));
        Assert.Equal(2, regions.Count);
        // The parts are 20 pixels apart (320 to 340) and still join: 20 to 640 is 620 wide.
        Assert.Equal(new Rectangle(20, 10, 620, 60), regions[0]);
        Assert.Equal(new Rectangle(1200, 650, 60, 60), regions[1]);
    }

    [Fact]
    public void Overlapping_parts_become_one_even_when_the_overlap_appears_only_after_a_merge()
    {
        // The first two do not touch the third; their common box does, so all three must fold into one,
        // or the pixels they share would be laid twice.
        var regions = Merge(1280, 720, (0, 0, 400, 40), (450, 0, 400, 40), (410, 10, 30, 600));
        var only = Assert.Single(regions);
        Assert.Equal(new Rectangle(0, 0, 850, 610), only);
    }

    [Fact]
    public void Regions_are_cut_to_the_window_and_those_outside_it_dropped()
    {
        var regions = Merge(640, 360, (-10, -10, 50, 50), (700, 10, 20, 20), (600, 300, 100, 100));
        // The first loses 10 pixels at the left and top; the last is cut at 640 and 360, leaving
        // 40 by 60.
        Assert.Equal(new[] { new Rectangle(0, 0, 40, 40), new Rectangle(600, 300, 40, 60) }, regions);
    }
}
