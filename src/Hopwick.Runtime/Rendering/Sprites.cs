using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>A named region of a texture (an atlas page). 16 pixels make one world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, string texture, int x, int y, int width, int height, Vector2? pivot = null, float pixelsPerUnit = 16f)
    {
        Name = name; Texture = texture; X = x; Y = y; Width = width; Height = height;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f); PixelsPerUnit = pixelsPerUnit;
        WorldSize = new(width / pixelsPerUnit, height / pixelsPerUnit);
    }

    public string Name { get; }
    /// <summary>Texture file name relative to the assets folder, e.g. "sprites/atlas.png".</summary>
    public string Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>0..1 within the frame, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Asked of every frame of every animation shown or not yet seen: worked out once.</summary>
    public Vector2 WorldSize { get; }
    public override string ToString() => Name;
}

/// <summary>A sequence of sprite frames at a frame rate, as the atlas index names them.</summary>
public sealed record SpriteAnimation(string Name, Sprite[] Frames, float FramesPerSecond, bool Loop);

/// <summary>Every sprite and frame animation known to the game, by name.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAnimation> _animations = new(StringComparer.Ordinal);

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public void Add(SpriteAnimation animation) => _animations[animation.Name] = animation;
    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
    public Sprite Get(string name) => _sprites.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No sprite named '{name}'.");
    public Sprite? Find(string name) => _sprites.GetValueOrDefault(name);
    public SpriteAnimation GetAnimation(string name) => _animations.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"No sprite animation named '{name}'.");
    public SpriteAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);
    public IEnumerable<Sprite> All => _sprites.Values;
    public IEnumerable<string> Textures => _sprites.Values.Select(s => s.Texture).Distinct();
}
