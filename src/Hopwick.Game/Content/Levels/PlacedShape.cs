using System.Globalization;
using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Content.Levels;

/// <summary>
/// A component that takes its shape from the map object that placed it, before the object's properties are
/// written (so a property can still override what the shape gave).
/// </summary>
public interface IPlacedShape
{
    /// <param name="bounds">The object's rectangle in world units (zero size for a point or polyline).</param>
    /// <param name="polyline">The object's polyline in world units relative to its position, or null.</param>
    void Place(Rect bounds, Vector2[]? polyline);
}

/// <summary>Number lists written as map text: "1.5", "2,0" or "0,0;4,0;4,3".</summary>
public static class MapText
{
    /// <summary>Numbers separated by commas; null when any is not a number or the count is not in 1..<paramref name="most"/>.</summary>
    public static float[]? Numbers(string text, int most)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length == 0 || parts.Length > most) return null;
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return null;
        return values;
    }

    /// <summary>"x,y" or "x,y,z" (a missing z is 0).</summary>
    public static Vector3? Vector(string text)
    {
        var n = Numbers(text, 3);
        if (n == null || n.Length < 2) return null;
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f);
    }

    /// <summary>Longest list a map property may give (path nodes, waits): far past any level's.</summary>
    public const int MaxEntries = 1024;

    /// <summary>Entries separated by semicolons; an empty text is an empty list; null past <see cref="MaxEntries"/>.</summary>
    public static List<T>? List<T>(string text, Func<string, T?> entry) where T : struct
    {
        var list = new List<T>();
        if (text.Trim().Length == 0) return list;
        if (text.Count(c => c == ';') >= MaxEntries) return null;
        foreach (var part in text.Split(';', StringSplitOptions.TrimEntries))
        {
            if (entry(part) is not { } value) return null;
            list.Add(value);
        }
        return list;
    }

    public static float? Number(string text) => Numbers(text, 1) is { } n ? n[0] : null;

    /// <summary>"#RRGGBB" or the editor's "#AARRGGBB".</summary>
    public static bool TryParseColor(string? text, out Color color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
        return true;
    }
}
