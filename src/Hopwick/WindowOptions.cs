using Hopwick.Desktop.Rendering;
using Hopwick.Game.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop;

/// <summary>
/// Carries out the player's options on the window: fullscreen, the window's size, vsync and the frame-time
/// overlay, each when it changes. F11 and F3 flip the options themselves, so the options page and the
/// stored value always say what the window does.
/// </summary>
internal sealed class WindowOptions
{
    private const int MonitorCheckFrames = 60;
    private long _seen = -1;
    private bool? _vsync;
    private (int, int) _size;
    private bool _wasFullscreen;
    private int _sinceMonitorCheck = MonitorCheckFrames;
    // The window opened where and as large as it was left: a preset size applies once the player picks one.
    private bool _keepOpeningSize;

    /// <param name="openedAsLeft">The window was given its remembered size and place.</param>
    public WindowOptions(bool openedAsLeft) => _keepOpeningSize = openedAsLeft;

    public void Apply(PlayerOptions options, DiagnosticsOverlay overlay)
    {
        if (IsKeyPressed(KeyboardKey.F11)) options.Fullscreen = !options.Fullscreen;
        if (IsKeyPressed(KeyboardKey.F3)) options.ShowFrameTime = !options.ShowFrameTime;
        if (++_sinceMonitorCheck >= MonitorCheckFrames)
        {
            _sinceMonitorCheck = 0;
            int m = GetCurrentMonitor();
            options.SetMonitor(GetMonitorWidth(m), GetMonitorHeight(m));
        }
        if (options.Version == _seen) return;
        _seen = options.Version;

        overlay.Visible = options.ShowFrameTime;
        if (_vsync != options.VSync)
        {
            _vsync = options.VSync;
            if (options.VSync) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        bool fullscreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (options.Fullscreen != fullscreen) ToggleBorderlessWindowed();
        if (options.Fullscreen) { _wasFullscreen = true; return; }

        // A stored size too big for this monitor opens at the largest one that fits.
        float scale = options.WindowScale;
        var fitting = options.FittingScales;
        if (!Contains(fitting, scale)) scale = fitting[^1] < scale ? fitting[^1] : fitting[0];
        var size = PlayerOptions.SizeAt(scale);
        if (_keepOpeningSize) { _keepOpeningSize = false; _size = size; return; }
        if (size == _size && !_wasFullscreen) return;
        _size = size;
        _wasFullscreen = false;
        int monitor = GetCurrentMonitor();
        SetWindowSize(size.Item1, size.Item2);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + Math.Max(0, (GetMonitorWidth(monitor) - size.Item1) / 2),
            (int)origin.Y + Math.Max(0, (GetMonitorHeight(monitor) - size.Item2) / 2));
    }

    private static bool Contains(IReadOnlyList<float> list, float v)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == v) return true;
        return false;
    }
}
