using Hopwick.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop.Rendering;

/// <summary>
/// Textures by their name under the assets folder ("sprites/atlas.png"), loaded on first use and kept.
/// A missing file is reported once and remembered as missing, so drawing never stops for it.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly Action<string> _report;

    public TextureCache(Action<string> report) { _report = report; }

    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        if (_loaded.TryGetValue(name, out texture)) return true;
        if (_missing.Contains(name)) return false;

        string path = Resolve(name);
        if (File.Exists(path))
        {
            texture = LoadTexture(path);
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

    public static string Resolve(string name)
    {
        string file = Path.HasExtension(name) ? name : name + ".png";
        if (Path.IsPathRooted(file)) return file;
        string root;
        try { root = AssetPaths.Root; }
        catch (DirectoryNotFoundException) { root = Path.Combine(AppContext.BaseDirectory, "assets"); }
        return Path.Combine(root, file);
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) UnloadTexture(t);
        _loaded.Clear();
    }
}
