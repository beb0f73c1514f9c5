using Hopwick.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop.Rendering;

/// <summary>
/// Textures by their name under the assets folder ("sprites/atlas.png"), loaded on first use and kept.
/// A missing file is reported once and remembered as missing, so drawing never stops for it.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, (int First, int Count)> _visibleRows = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Action<string> _report;
    private GameContent _content;

    /// <param name="content">Where textures are found: a pack's art stands in front of the shipped art.</param>
    public TextureCache(GameContent content, Action<string> report) { _content = content; _report = report; }

    /// <summary>Finds textures in other content from now on (another level pack is played); the loaded ones are let go.</summary>
    public void Use(GameContent content)
    {
        if (ReferenceEquals(content, _content)) return;
        Dispose();
        _missing.Clear();
        _content = content;
    }

    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (_loaded.TryGetValue(name, out texture)) return true;
        if (_missing.Contains(name)) return false;

        string path = Resolve(name);
        if (File.Exists(path))
        {
            var image = LoadImage(path);
            texture = LoadTextureFromImage(image);
            if (texture.Id != 0) _visibleRows[texture.Id] = VisibleRows(image);
            UnloadImage(image);
            if (texture.Id != 0)
            {
                // Pixel art: no smoothing; repeat so backdrops and sky detail tile from one quad.
                SetTextureFilter(texture, TextureFilter.Point);
                SetTextureWrap(texture, TextureWrap.Repeat);
                _loaded[name] = texture;
                return true;
            }
        }
        _missing.Add(name);
        _report($"Texture '{name}' could not be loaded from {path}; drawing a placeholder instead.");
        return false;
    }

    /// <summary>
    /// The rows of a loaded texture that hold any pixel that is not wholly transparent: a backdrop layer of
    /// hills is mostly empty sky, and drawing only its band saves blending the rest for nothing.
    /// </summary>
    public (int First, int Count) VisibleRows(Texture2D texture) =>
        _visibleRows.TryGetValue(texture.Id, out var rows) ? rows : (0, texture.Height);

    private static (int First, int Count) VisibleRows(Image image)
    {
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0) return (0, 0);
        var colors = LoadImageColors(image);
        try
        {
            int first = -1, last = -1;
            for (int y = 0; y < h; y++)
            {
                var row = new ReadOnlySpan<Color>(colors + (long)y * w, w);
                bool visible = false;
                foreach (var c in row) if (c.A != 0) { visible = true; break; }
                if (!visible) continue;
                if (first < 0) first = y;
                last = y;
            }
            return first < 0 ? (0, 0) : (first, last - first + 1);
        }
        finally { UnloadImageColors(colors); }
    }

    /// <summary>The file of a texture or font by its name inside the content; "" when no root has it.</summary>
    public string Resolve(string name)
    {
        string file = Path.HasExtension(name) ? name : name + ".png";
        // A texture is content: a name that leads outside it is drawn as missing, never opened.
        try { return _content.Find(file) ?? ""; }
        catch (Hopwick.Game.Content.Levels.LevelFormatException) { return ""; }
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) UnloadTexture(t);
        _loaded.Clear();
        _visibleRows.Clear();
    }
}
