using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>
/// Where the on-screen controls sit, with the conversion between their y-up anchors and the UI's y-down
/// anchors in one place: the controls are placed with it, and the size steps of the pause page move them.
/// </summary>
public static class ControlsLayout
{
    /// <summary>
    /// The buttons' layout at size 4, as fractions of the parent rectangle with y up:
    /// lower-left and upper-right anchor of each button.
    /// </summary>
    private static readonly Vector2[,] DefaultLayout =
    {
        { new(0.0225f, 0.001f), new(0.225f, 0.15f) },
        { new(0.25f, 0.001f), new(0.45f, 0.15f) },
        { new(0.674f, 0.001f), new(0.825f, 0.175f) },
        { new(0.825f, 0.12f), new(0.9775f, 0.3f) },
    };

    /// <summary>Button <paramref name="button"/>'s size-4 anchors in the UI's own terms (top-left origin, y down).</summary>
    public static (Vector2 AnchorMin, Vector2 AnchorMax) DefaultAnchors(int button) =>
        ToCanvasAnchors(DefaultLayout[button, 0], DefaultLayout[button, 1]);

    /// <summary>Puts a button rectangle on its size-4 anchors, filling them exactly.</summary>
    public static void PlaceAtDefault(UIRect rect, int button) =>
        Resize(rect, DefaultLayout[button, 0], DefaultLayout[button, 1]);

    /// <summary>How many controls the layout places: left, right, fire, jump.</summary>
    public static int Buttons => DefaultLayout.GetLength(0);

    /// <summary>Fills <paramref name="trans"/> exactly over the anchors given with y up (lower-left, upper-right).</summary>
    public static void Resize(UIRect trans, Vector2 anchorMin, Vector2 anchorMax)
    {
        var (min, max) = ToCanvasAnchors(anchorMin, anchorMax);
        trans.Fill(min, max);
    }

    private static (Vector2 AnchorMin, Vector2 AnchorMax) ToCanvasAnchors(Vector2 lowerLeft, Vector2 upperRight) =>
        (new Vector2(lowerLeft.X, 1f - upperRight.Y), new Vector2(upperRight.X, 1f - lowerLeft.Y));

    public static Vector2 LowerLeft(UIRect r) => new(r.AnchorMin.X, 1f - r.AnchorMax.Y);
    public static Vector2 UpperRight(UIRect r) => new(r.AnchorMax.X, 1f - r.AnchorMin.Y);
}
