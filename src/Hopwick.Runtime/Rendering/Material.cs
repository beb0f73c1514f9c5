using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>A texture with named texture offsets and named float properties ("_MainTex", "_Rotation").</summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string? texture = null) { Texture = texture; }

    public string? Texture { get; set; }
    public Color Color { get; set; } = Color.White;

    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;
    public Vector2 GetTextureOffset(string property) => _offsets.GetValueOrDefault(property);
    public Vector2 TextureOffset { get => GetTextureOffset(MainTexture); set => SetTextureOffset(MainTexture, value); }
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => _floats.ContainsKey(name);
}

/// <summary>Triangles in the entity's local space, with normals and texture coordinates.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] TextureCoordinates { get; set; } = Array.Empty<Vector2>();
    /// <summary>
    /// How many vertices at the front of <see cref="Vertices"/> form a live water surface, left to right
    /// (0: the mesh is not water). The backend draws such a mesh as water, with a line along that row.
    /// </summary>
    public int WaterSurfacePoints { get; set; }
    /// <summary>Bumped by whoever rewrites the arrays, so a backend can re-upload.</summary>
    public int Version { get; set; }
    public void MarkChanged() => Version++;
}
