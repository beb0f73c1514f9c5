using System.Numerics;
using Hopwick.Desktop.Rendering;
using Hopwick.Runtime;

namespace Hopwick.Desktop.Tests;

public class WaterSurfaceTests
{
    /// <summary>A mesh laid out as a water body is (surface left to right, bottom under it in reverse), marked or not.</summary>
    private static Mesh Water(int marked, params float[] heights)
    {
        int n = heights.Length;
        var v = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            v[i] = new Vector3(i, heights[i], 0);
            v[2 * n - 1 - i] = new Vector3(i, -3, 0);
        }
        return new Mesh { Vertices = v, WaterSurfacePoints = marked };
    }

    public static TheoryData<string, Mesh, int> Meshes => new()
    {
        { "marked water, four surface points", Water(4, 0, 0.2f, -0.1f, 0), 4 },
        { "marked water, two surface points", Water(2, 0, 0), 2 },
        { "one spring has no line", Water(1, 0), 0 },
        // The mark decides, not the layout: a water-shaped mesh without it is just a mesh.
        { "water-shaped but not marked", Water(0, 0, 0.2f, -0.1f, 0), 0 },
        { "a plain quad marked as water", new Mesh { Vertices = [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)], WaterSurfacePoints = 2 }, 2 },
        { "a mark beyond the vertices stops at them", Water(9, 0, 0), 4 },
        { "no vertices", new Mesh { WaterSurfacePoints = 3 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_mesh_marked_as_water_gets_a_surface_line(string what, Mesh mesh, int surfacePoints) =>
        Assert.True(surfacePoints == WorldRenderer.SurfaceRowLength(mesh), what);
}
