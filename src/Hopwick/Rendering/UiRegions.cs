using Raylib_cs;

namespace Hopwick.Desktop.Rendering;

/// <summary>The parts of the UI picture worth laying over the world each frame.</summary>
public static class UiRegions
{
    /// <summary>
    /// Folds the touched rectangles into a few: overlapping ones, and neighbours whose common box wastes little.
    /// A handful of rectangles costs next to nothing to lay; blending empty pixels is what costs.
    /// </summary>
    public static void Merge(List<Rectangle> regions, int windowWidth, int windowHeight)
    {
        for (int i = regions.Count - 1; i >= 0; i--)
        {
            var r = regions[i];
            float x0 = MathF.Max(0, r.X), y0 = MathF.Max(0, r.Y);
            float x1 = MathF.Min(windowWidth, r.X + r.Width), y1 = MathF.Min(windowHeight, r.Y + r.Height);
            if (x1 <= x0 || y1 <= y0) regions.RemoveAt(i);
            else regions[i] = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int i = 0; i < regions.Count && !merged; i++)
                for (int j = i + 1; j < regions.Count; j++)
                {
                    var a = regions[i];
                    var b = regions[j];
                    float ux0 = MathF.Min(a.X, b.X), uy0 = MathF.Min(a.Y, b.Y);
                    float ux1 = MathF.Max(a.X + a.Width, b.X + b.Width), uy1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
                    float union = (ux1 - ux0) * (uy1 - uy0);
                    bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                    // Overlapping parts must become one, or their common pixels would be laid twice.
                    if (!overlap && union > (a.Width * a.Height + b.Width * b.Height) * 1.25f + 4096f) continue;
                    regions[i] = new Rectangle(ux0, uy0, ux1 - ux0, uy1 - uy0);
                    regions.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
    }
}
