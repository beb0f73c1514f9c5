using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>Something the backend draws in the world, ordered by sorting layer, then order.</summary>
public abstract class Renderer : Component
{
    public int SortingLayer { get; set; }
    public int Order { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Material? Material { get; set; }
    /// <summary>Set once the renderer has been inside the camera's view.</summary>
    public bool HasBeenVisible { get; internal set; }
    /// <summary>World-space bounds, for culling and the first-visible report.</summary>
    public abstract Rect Bounds { get; }

    protected internal override void OnEnabled() => Runtime.Rendering.Register(this);
    protected internal override void OnDisabled() => Runtime.Rendering.Unregister(this);
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    // Asked every frame of everything not yet seen: kept until the transform or the sprite's size or pivot
    // changes (the frames of an animation are mostly alike in both).
    private Rect _bounds;
    private int _boundsVersion = -1;
    private Sprite? _boundsSprite;
    private Vector2 _boundsSize, _boundsPivot;

    public override Rect Bounds
    {
        get
        {
            var sprite = Sprite;
            if (_boundsVersion == Transform.Version && (ReferenceEquals(_boundsSprite, sprite)
                || (sprite != null && _boundsSprite != null && sprite.WorldSize == _boundsSize && sprite.Pivot == _boundsPivot)))
            {
                _boundsSprite = sprite;
                return _bounds;
            }
            _boundsVersion = Transform.Version;
            _boundsSprite = sprite;
            if (sprite != null) { _boundsSize = sprite.WorldSize; _boundsPivot = sprite.Pivot; }
            var p = Transform.Position;
            if (Sprite == null) return _bounds = new Rect(p.X, p.Y, 0, 0);
            var s = Transform.LossyScale;
            float w = Sprite.WorldSize.X * MathF.Abs(s.X), h = Sprite.WorldSize.Y * MathF.Abs(s.Y);
            return _bounds = new Rect(p.X - w * Sprite.Pivot.X, p.Y - h * Sprite.Pivot.Y, w, h);
        }
    }
}

public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    // Asked every frame of everything not yet seen, and a level's meshes are large: kept until the
    // transform or the mesh changes.
    private Rect _bounds;
    private int _boundsVersion = -1, _boundsMeshVersion;
    private Mesh? _boundsMesh;
    private Vector3[]? _boundsVertices;

    public override Rect Bounds
    {
        get
        {
            var mesh = Mesh;
            if (_boundsVersion == Transform.Version && ReferenceEquals(_boundsMesh, mesh)
                && (mesh == null || (ReferenceEquals(_boundsVertices, mesh.Vertices) && _boundsMeshVersion == mesh.Version)))
                return _bounds;
            _boundsVersion = Transform.Version;
            _boundsMesh = mesh;
            _boundsVertices = mesh?.Vertices;
            _boundsMeshVersion = mesh?.Version ?? 0;
            var p = Transform.Position;
            if (mesh == null || mesh.Vertices.Length == 0) return _bounds = new Rect(p.X, p.Y, 0, 0);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in mesh.Vertices)
            {
                var w = Transform.TransformPoint(v);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            }
            return _bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }
}

/// <summary>A grid of tiles from a tileset (a level's tile layer). Row 0 is the top row.</summary>
public sealed class TileMapRenderer : Renderer
{
    public string TileSet { get; set; } = "";
    /// <summary>Tiles per row in the tileset texture.</summary>
    public int TileSetColumns { get; set; } = 16;
    public int TilePixels { get; set; } = 16;
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Tile index into the tileset for each cell (row-major, −1 empty).</summary>
    public int[] Tiles { get; set; } = Array.Empty<int>();

    public int TileAt(int column, int row) =>
        column < 0 || row < 0 || column >= Width || row >= Height ? -1 : Tiles[row * Width + column];

    /// <summary>The map's top-left corner is at the entity's position.</summary>
    public override Rect Bounds
    {
        get { var p = Transform.Position; return new Rect(p.X, p.Y - Height, Width, Height); }
    }
}

/// <summary>
/// A backdrop layer: its material's texture repeated horizontally over <see cref="Size"/> world units,
/// scrolled by the material's "_MainTex" offset (1 = one texture width).
/// </summary>
public sealed class BackdropLayerRenderer : Renderer
{
    public Vector2 Size { get; set; } = new(20, 11.25f);
    /// <summary>How many texture widths span the layer.</summary>
    public float Repeats { get; set; } = 1f;

    public override Rect Bounds
    {
        get { var p = Transform.Position; return new Rect(p.X - Size.X / 2, p.Y - Size.Y / 2, Size.X, Size.Y); }
    }
}

/// <summary>The sky behind everything: a gradient with drifting detail turned by the material's "_Rotation" (degrees).</summary>
public sealed class SkyBackdrop : Component
{
    public Material Material { get; set; } = new();
    public Color TopColor { get; set; } = Color.FromHex(0x3b7dd8);
    public Color BottomColor { get; set; } = Color.FromHex(0xa8e0ff);
    /// <summary>Optional texture of drifting detail (clouds, stars).</summary>
    public string? DetailTexture { get => Material.Texture; set => Material.Texture = value; }
}
