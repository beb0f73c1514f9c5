using System.Globalization;
using Hopwick.Runtime;

namespace Hopwick.Desktop;

/// <summary>A rectangle on the desktop in screen pixels.</summary>
public readonly record struct ScreenBox(int X, int Y, int Width, int Height)
{
    public bool Overlaps(ScreenBox o, int margin) =>
        X + margin < o.X + o.Width && o.X + margin < X + Width && Y + margin < o.Y + o.Height && o.Y + margin < Y + Height;
}

/// <summary>
/// Where the window was and how big when windowed, kept in the plain preferences between runs. Whether it is
/// fullscreen is one of the player's options, kept with them.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>How much of the window (its title bar) must lie on a monitor for its place to be used.</summary>
    public const int GrabMargin = 48;

    /// <summary>The saved placement, or null when none was saved (or only part of one).</summary>
    public static WindowPlacement? Load(IPreferenceFlavour prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        return new WindowPlacement(prefs.GetInt(XKey, int.MinValue), prefs.GetInt(YKey, int.MinValue),
            prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
    }

    public void Save(IPreferenceFlavour prefs)
    {
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
    }

    /// <summary>
    /// What of a saved placement can be used with these monitors: a size no smaller than the minimum and no
    /// larger than the largest monitor, and the position only where the window's top strip lies on a monitor
    /// (a monitor since unplugged, a hand-edited file). Null position: let the system place the window.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)? Position) Restore(WindowPlacement saved, IReadOnlyList<ScreenBox> monitors)
    {
        int maxW = 0, maxH = 0;
        foreach (var m in monitors) { maxW = Math.Max(maxW, m.Width); maxH = Math.Max(maxH, m.Height); }
        if (maxW == 0) { maxW = int.MaxValue; maxH = int.MaxValue; }
        int w = Math.Clamp(saved.Width, MinWidth, Math.Max(MinWidth, maxW));
        int h = Math.Clamp(saved.Height, MinHeight, Math.Max(MinHeight, maxH));
        (int, int)? position = null;
        if (saved.X != int.MinValue && saved.Y != int.MinValue)
        {
            var titleStrip = new ScreenBox(saved.X, saved.Y, w, GrabMargin);
            foreach (var m in monitors)
                if (titleStrip.Overlaps(m, GrabMargin / 2)) { position = (saved.X, saved.Y); break; }
        }
        return (w, h, position);
    }
}

/// <summary>Screenshots taken with F12: "screenshots/hopwick-&lt;time&gt;.png" in the data folder, never overwriting one.</summary>
public static class Screenshots
{
    public const string FolderName = "screenshots";

    public static string NextPath(string dataDirectory, DateTime now)
    {
        string folder = Path.Combine(dataDirectory, FolderName);
        string stem = Path.Combine(folder, "hopwick-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string path = stem + ".png";
        for (int n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }
}

/// <summary>The open window's placement: restored at start, followed while windowed, saved at the end.</summary>
internal sealed class WindowState
{
    private WindowPlacement _last;

    /// <summary>Puts the window where the saved placement says, as far as the monitors allow; false when none was saved.</summary>
    public bool Restore(IPreferenceFlavour prefs)
    {
        _last = new WindowPlacement(int.MinValue, int.MinValue, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        if (WindowPlacement.Load(prefs) is not { } saved) return false;
        var monitors = new List<ScreenBox>();
        for (int i = 0; i < Raylib_cs.Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenBox((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetMonitorWidth(i), Raylib_cs.Raylib.GetMonitorHeight(i)));
        }
        var (w, h, position) = WindowPlacement.Restore(saved, monitors);
        Raylib_cs.Raylib.SetWindowSize(w, h);
        if (position is var (x, y)) Raylib_cs.Raylib.SetWindowPosition(x, y);
        _last = new WindowPlacement(position?.X ?? int.MinValue, position?.Y ?? int.MinValue, w, h);
        return true;
    }

    /// <summary>Each frame: the windowed size and place (fullscreen covers them, so they are kept from before).</summary>
    public void Follow()
    {
        if (Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode)) return;
        var at = Raylib_cs.Raylib.GetWindowPosition();
        _last = new WindowPlacement((int)at.X, (int)at.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    public void Save(IPreferenceFlavour prefs) => _last.Save(prefs);
}
