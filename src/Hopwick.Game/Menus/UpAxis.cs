using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// A UI rectangle seen with y up and the origin at the parent's lower-left corner, as the map's placement
/// rules are written: anchors are (lower-left, upper-right) points, offsets are the distances of the
/// lower-left and upper-right corners from their anchor points. The UI itself keeps y down.
/// </summary>
public static class UpAxis
{
    /// <summary>The bottom centre of the parent.</summary>
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    public static Vector2 LowerLeftAnchor(UIRect r) => new(r.AnchorMin.X, 1f - r.AnchorMax.Y);
    public static Vector2 UpperRightAnchor(UIRect r) => new(r.AnchorMax.X, 1f - r.AnchorMin.Y);

    public static void SetAnchors(UIRect r, Vector2 lowerLeft, Vector2 upperRight)
    {
        r.AnchorMin = new Vector2(lowerLeft.X, 1f - upperRight.Y);
        r.AnchorMax = new Vector2(upperRight.X, 1f - lowerLeft.Y);
    }

    public static Vector2 LowerLeftOffset(UIRect r) => new(r.OffsetMin.X, -r.OffsetMax.Y);
    public static Vector2 UpperRightOffset(UIRect r) => new(r.OffsetMax.X, -r.OffsetMin.Y);

    public static void SetLowerLeftOffset(UIRect r, Vector2 offset)
    {
        r.OffsetMin = new Vector2(offset.X, r.OffsetMin.Y);
        r.OffsetMax = new Vector2(r.OffsetMax.X, -offset.Y);
    }

    public static void SetUpperRightOffset(UIRect r, Vector2 offset)
    {
        r.OffsetMax = new Vector2(offset.X, r.OffsetMax.Y);
        r.OffsetMin = new Vector2(r.OffsetMin.X, -offset.Y);
    }
}
