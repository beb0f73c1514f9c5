/*
 * Checks which triangles WorldRenderer.Reaches keeps for a picture of 320 by 180: one is dropped
 * only when all three corners lie beyond the same edge.
 */
using System.Numerics;
using Hopwick.Desktop.Rendering;

namespace Hopwick.Desktop.Tests;

public class MeshCullTests
{
    /// <summary>
    /// The last row meets the picture only at the point (0, 0) and is still kept, so a corner
    /// exactly on the border does not count as outside. Each row's text becomes the failure
    /// message.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, bool> Triangles => new()
    {
        { "inside", new(10, 10), new(50, 10), new(10, 50), true },
        { "wholly left", new(-30, 10), new(-1, 10), new(-20, 170), false },
        { "wholly right", new(330, 10), new(400, 10), new(330, 50), false },
        { "wholly above", new(10, -5), new(300, -1), new(10, -40), false },
        { "wholly below", new(10, 181), new(300, 190), new(10, 200), false },
        { "one corner inside", new(-30, 10), new(5, 10), new(-20, 170), true },
        // Corners on different sides, none inside, and still across the picture: a wide lake's triangle.
        { "spanning it, every corner outside", new(-100, -100), new(1000, -100), new(-100, 1000), true },
        { "on the edge", new(0, 0), new(-10, 0), new(-10, -10), true },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void Only_triangles_wholly_to_one_side_of_the_picture_are_left_out(string what, Vector2 a, Vector2 b, Vector2 c, bool kept) =>
        Assert.True(kept == WorldRenderer.Reaches(a, b, c, 320, 180), what);
}
