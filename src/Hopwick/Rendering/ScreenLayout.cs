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

    /// <summary>The largest whole-number scale of the world picture that fits the area; below 1 it shrinks smoothly.</summary>
    public static float WorldScale(ScreenRect area)
    {
        int whole = (int)MathF.Min(MathF.Floor(area.Width / TargetWidth + 1e-4f), MathF.Floor(area.Height / TargetHeight + 1e-4f));
        if (whole >= 1) return whole;
        return MathF.Max(0.01f, MathF.Min(area.Width / TargetWidth, area.Height / TargetHeight));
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
