/*
 * Keeps a running average of the frame times passed to Observe, and Draw prints it beside the
 * caller's two draw timings. Averaging goes on while hidden, so the figure is already settled when
 * shown.
 */
using System.Globalization;
using System.Text.Unicode;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop.Rendering;

/// <summary>Smoothed frame time and frame rate in a corner, shown and hidden with F3.</summary>
public sealed unsafe class DiagnosticsOverlay
{
    /// <summary>
    /// Share of the gap closed per frame: at 16.67 ms, one 33.33 ms frame moves the average only to
    /// 17.5 ms.
    /// </summary>
    private const float Smoothing = 0.05f;
    private double _smoothed = 1.0 / 60;
    private bool _primed;

    public bool Visible { get; set; }

    /// <summary>Smoothed seconds per frame.</summary>
    public double FrameSeconds => _smoothed;

    public void Observe(float frameSeconds)
    {
        if (frameSeconds <= 0) return;
        // The first real frame replaces the 1/60 starting guess outright, rather than drifting
        // away from it slowly.
        if (!_primed) { _smoothed = frameSeconds; _primed = true; return; }
        _smoothed += (frameSeconds - _smoothed) * Smoothing;
    }

    public void Draw(ScreenRect area, double worldMs, double uiMs)
    {
        if (!Visible) return;
        double ms = _smoothed * 1000.0;
        double fps = _smoothed > 0 ? 1.0 / _smoothed : 0;
        Span<byte> text = stackalloc byte[96];
        if (!Utf8.TryWrite(text, CultureInfo.InvariantCulture, $"{ms:F2} ms  {fps:F0} fps  draw {worldMs:F2}+{uiMs:F2} ms", out int n)) n = 0;
        // The native text calls stop at a zero byte; a completely full buffer gives up its last
        // character for it.
        text[Math.Min(n, text.Length - 1)] = 0;
        int size = Math.Max(10, (int)(area.Height / 40));
        // Bottom-left, clear of the HUD along the top.
        int x = (int)area.X + size / 2, y = (int)(area.Y + area.Height) - size - size / 2;
        fixed (byte* p = text)
        {
            int w = MeasureText((sbyte*)p, size);
            DrawRectangle(x - 4, y - 3, w + 8, size + 6, new Color(0, 0, 0, 160));
            DrawText((sbyte*)p, x, y, size, new Color(255, 255, 255, 255));
        }
    }
}
