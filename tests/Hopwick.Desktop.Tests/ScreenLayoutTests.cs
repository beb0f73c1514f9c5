using System.Numerics;
using Hopwick.Desktop.Rendering;

namespace Hopwick.Desktop.Tests;

public class ScreenLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1600, 720, 160, 0, 1280, 720)]      // wide window: bars left and right
    [InlineData(1280, 1024, 0, 152, 1280, 720)]     // tall window: bars above and below
    [InlineData(1366, 768, 0, 0, 1366, 768)]        // 16:9 to within a pixel
    [InlineData(100, 100, 0, 22, 100, 56)]
    [InlineData(0, 500, 0, 0, 0, 0)]
    public void The_game_area_is_the_largest_centred_16_9_rectangle(int w, int h, float x, float y, float aw, float ah)
    {
        var a = ScreenLayout.GameArea(w, h);
        Assert.Equal(new ScreenRect(x, y, aw, ah), a);
        Assert.True(a.Right <= w && a.Bottom <= h);
    }

    [Theory]
    [InlineData(1280, 720, 4f)]
    [InlineData(1920, 1080, 6f)]
    [InlineData(1365, 767, 4.261f)]   // a quarter over 4: fills exactly, as cropping to 5 would lose 15 %
    [InlineData(1244, 700, 4f)]       // a little under 4: whole, the edges cropped by 3 %
    [InlineData(960, 540, 3f)]
    [InlineData(1120, 630, 3.5f)]     // halfway: cropping would lose 12 %, so it fits exactly
    [InlineData(639, 359, 2f)]        // just under 2: cropped by a pixel rather than framed at 1
    [InlineData(320, 180, 1f)]
    [InlineData(160, 90, 0.5f)]       // smaller than the picture: shrinks smoothly
    public void The_world_picture_fills_the_game_area_at_a_whole_scale_where_it_can(float aw, float ah, float scale)
    {
        var area = new ScreenRect(0, 0, aw, ah);
        float got = ScreenLayout.WorldScale(area);
        Assert.Equal(scale, got, 2);
        var world = ScreenLayout.WorldRect(area, got);
        // No frame: the picture covers the whole area (cropped at most by the allowed share).
        Assert.True(world.Width >= aw - 2 && world.Height >= ah - 2); // areas a pixel off 16:9
        Assert.True(world.Width <= aw / (1 - ScreenLayout.MaxCrop) + 1);
        var visible = ScreenLayout.VisibleWorld(area, world);
        Assert.True(visible.Width >= aw - 2 && visible.Height >= ah - 2 && visible.X >= 0 && visible.Y >= 0);
    }

    [Theory]
    [InlineData(160, 0, 1280, 720, 160, 0, 0, 0)]          // top-left of the area
    [InlineData(160, 0, 1280, 720, 1440, 720, 1280, 720)]  // bottom-right
    [InlineData(0, 0, 640, 360, 320, 180, 640, 360)]       // half-size window: doubled
    [InlineData(0, 152, 1280, 720, 640, 100, 640, -52)]    // in a bar: outside the canvas
    public void Window_points_map_to_canvas_coordinates_through_the_letterbox(float ax, float ay, float aw, float ah, float wx, float wy, float cx, float cy)
    {
        var c = ScreenLayout.WindowToCanvas(new Vector2(wx, wy), new ScreenRect(ax, ay, aw, ah));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(10.5f, 168, 0f)]
    [InlineData(10.53125f, 168, 0.5f)]
    [InlineData(-0.03125f, -1, 0.5f)]      // below zero the snap still goes down, so the remainder stays positive
    [InlineData(3.99f, 63, 0.84f)]
    public void The_camera_snaps_down_to_whole_pixels_and_keeps_the_remainder(float world, int pixel, float remainder)
    {
        var (p, r) = ScreenLayout.Snap(world, 16f);
        Assert.Equal(pixel, p);
        Assert.Equal(remainder, r, 3);
        Assert.InRange(r, 0f, 0.99999f);
    }

    [Fact]
    public void The_remainder_shifts_the_picture_so_scrolling_is_continuous()
    {
        // Moving the camera by a quarter pixel at a time must move the drawn picture by a quarter of the scale,
        // also across the point where the snapped pixel steps.
        var world = new ScreenRect(0, 0, 1280, 720);
        const float scale = 4f;
        float previous = float.NaN;
        for (int i = 0; i <= 12; i++)
        {
            float cam = 2f + i * 0.25f / 16f;
            var (p, r) = ScreenLayout.Snap(cam, 16f);
            var dest = ScreenLayout.TargetDestination(world, scale, r, 0);
            // Screen x of a fixed world point: its pixel in the picture minus the snapped camera, scaled, plus the shift.
            float screenX = dest.X + (100 - p + 1) * scale;
            if (!float.IsNaN(previous)) Assert.Equal(-1f, screenX - previous, 3);
            previous = screenX;
        }
    }

    [Fact]
    public void The_border_of_the_picture_covers_the_whole_world_rectangle_at_any_remainder()
    {
        var world = new ScreenRect(40, 20, 1280, 720);
        foreach (float rx in new[] { 0f, 0.5f, 0.999f })
            foreach (float ry in new[] { 0f, 0.5f, 0.999f })
            {
                var d = ScreenLayout.TargetDestination(world, 4f, rx, ry);
                Assert.True(d.X <= world.X && d.Y <= world.Y && d.Right >= world.Right && d.Bottom >= world.Bottom, $"{rx},{ry}: {d}");
            }
    }

    [Theory]
    [InlineData(720f, 1f)]
    [InlineData(1080f, 1.5f)]
    [InlineData(360f, 0.5f)]
    public void The_canvas_scale_is_the_area_height_over_720(float height, float scale) =>
        Assert.Equal(scale, ScreenLayout.CanvasScale(new ScreenRect(0, 0, height * 16 / 9, height)), 4);
}
