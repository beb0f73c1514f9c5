using System.Numerics;
using Hopwick.Desktop.Rendering;

namespace Hopwick.Desktop.Tests;

public class WaterSurfaceTests
{
    /// <summary>A water mesh as the game builds it: surface points 0..n−1 left to right, bottom points under them in reverse.</summary>
    private static Vector3[] Water(params float[] heights)
    {
        int n = heights.Length;
        var v = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            v[i] = new Vector3(i, heights[i], 0);
            v[2 * n - 1 - i] = new Vector3(i, -3, 0);
        }
        return v;
    }

    public static TheoryData<string, Vector3[], int> Meshes => new()
    {
        { "four surface points", Water(0, 0.2f, -0.1f, 0), 4 },
        { "two surface points", Water(0, 0), 2 },
        { "one spring has no line", Water(0), 0 },
        { "odd vertex count", [new(0, 0, 0), new(1, 0, 0), new(1, -1, 0)], 0 },
        { "a plain quad wound around", [new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, 0)], 2 },
        { "surface not left to right", [new(1, 0, 0), new(0, 0, 0), new(0, -1, 0), new(1, -1, 0)], 0 },
        { "bottom above the surface", [new(0, 0, 0), new(1, 0, 0), new(1, 2, 0), new(0, 2, 0)], 0 },
        { "bottom not under its point", [new(0, 0, 0), new(1, 0, 0), new(0.5f, -1, 0), new(0, -1, 0)], 0 },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_a_water_shaped_mesh_gets_a_surface_line(string what, Vector3[] vertices, int surfacePoints) =>
        Assert.True(surfacePoints == WorldRenderer.SurfaceRowLength(vertices), what);
}
