using System.Numerics;

namespace Hopwick.Desktop.Rendering;

/// <summary>A rectangle in window pixels (origin top-left, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}

/// <summary>
/// Where things go in the window: the 16:9 game area with black bars around it, the whole-number scale of the
/// low-resolution world picture inside it, and the sub-pixel shift that keeps a snapped camera scrolling smoothly.
/// </summary>
public static class ScreenLayout
{
    public const int CanvasWidth = 1280, CanvasHeight = 720;
    /// <summary>The world picture: 20 × 11.25 tiles of 16 pixels.</summary>
    public const int TargetWidth = 320, TargetHeight = 180;

    /// <summary>The largest 16:9 rectangle in the window, centred, on whole pixels.</summary>
    public static ScreenRect GameArea(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new ScreenRect(0, 0, 0, 0);
        int w = windowWidth, h = (int)(windowWidth * 9L / 16);
        if (h > windowHeight) { h = windowHeight; w = (int)(windowHeight * 16L / 9); }
        return new ScreenRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point in canvas coordinates (1280×720 reference, origin top-left).</summary>
    public static Vector2 WindowToCanvas(Vector2 window, ScreenRect area)
    {
        if (area.Width <= 0 || area.Height <= 0) return Vector2.Zero;
        return new Vector2((window.X - area.X) / area.Width * CanvasWidth, (window.Y - area.Y) / area.Height * CanvasHeight);
    }

    /// <summary>The UI's scale: canvas units to window pixels.</summary>
    public static float CanvasScale(ScreenRect area) => area.Height / CanvasHeight;

    /// <summary>Crop the world picture by up to this share rather than leave a frame inside the game area.</summary>
    public const float MaxCrop = 0.1f;

    /// <summary>
    /// The scale of the world picture. A whole number when one fills the area (or overfills it by at most
    /// <see cref="MaxCrop"/>, cropping the edges); otherwise the exact fit, so the world never sits in a
    /// black frame inside the game area. Below 1 it shrinks smoothly.
    /// </summary>
    public static float WorldScale(ScreenRect area)
    {
        float fit = MathF.Min(area.Width / TargetWidth, area.Height / TargetHeight);
        if (fit < 1f) return MathF.Max(0.01f, fit);
        float whole = MathF.Floor(fit + 1e-3f);
        if (fit - whole < 1e-3f) return whole;
        float up = whole + 1f;
        return 1f - fit / up <= MaxCrop ? up : fit;
    }

    /// <summary>The part of the window the world may draw on: the picture, cut to the game area.</summary>
    public static ScreenRect VisibleWorld(ScreenRect area, ScreenRect world)
    {
        float x0 = MathF.Max(area.X, world.X), y0 = MathF.Max(area.Y, world.Y);
        float x1 = MathF.Min(area.Right, world.Right), y1 = MathF.Min(area.Bottom, world.Bottom);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The scaled world picture, centred in the game area on whole pixels.</summary>
    public static ScreenRect WorldRect(ScreenRect area, float scale)
    {
        float w = TargetWidth * scale, h = TargetHeight * scale;
        return new ScreenRect(MathF.Floor(area.X + (area.Width - w) / 2), MathF.Floor(area.Y + (area.Height - h) / 2), w, h);
    }

    /// <summary>
    /// Snaps a camera coordinate to whole target pixels: the snapped pixel, and the remainder (0 ≤ r &lt; 1)
    /// the scaled picture must still be shifted by.
    /// </summary>
    public static (int Pixel, float Remainder) Snap(float worldCoordinate, float pixelsPerUnit)
    {
        double p = (double)worldCoordinate * pixelsPerUnit;
        double whole = Math.Floor(p);
        return ((int)whole, (float)(p - whole));
    }

    /// <summary>
    /// Where the world target (one pixel larger on each side than the view) is drawn in the window: shifted left by the
    /// horizontal remainder (the camera is further right than drawn) and down by the vertical one (it is higher).
    /// </summary>
    public static ScreenRect TargetDestination(ScreenRect worldRect, float scale, float remainderX, float remainderY) =>
        new(worldRect.X - scale * (1 + remainderX), worldRect.Y - scale * (1 - remainderY),
            (TargetWidth + 2) * scale, (TargetHeight + 2) * scale);
}
