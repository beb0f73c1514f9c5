/*
 * Opens a window and draws a fixed animated load until it is closed or the optional frame limit is
 * reached, then reports timing on stderr if a summary was asked for. Startup is timed from the
 * start of the process, the frame rate by a stopwatch begun once the window is open.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop;

/// <summary>
/// The yardstick for drawing cost: a plain window of the same library and settings drawing 200 rectangles and
/// a line of text a frame. bench/window-cost.sh runs it beside the game.
/// </summary>
public static class ReferenceWindow
{
    public static int Run(LaunchOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime;
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (w, h) = options.WindowSize ?? (GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        InitWindow(w, h, "Hopwick reference");
        SetTargetFPS(60);
        long frames = 0;
        double firstFrameMs = -1;
        var clock = Stopwatch.StartNew();
        while (!WindowShouldClose() && (options.Frames is not long limit || frames < limit))
        {
            BeginDrawing();
            ClearBackground(Color.DarkBlue);
            float t = (float)clock.Elapsed.TotalSeconds;
            for (int i = 0; i < 200; i++)
            {
                // Remainders scatter the rectangles without randomness: i = 40 gives 1480 % 1200 =
                // 280 and 2120 % 660 = 140, then sways up to 20 pixels each way.
                float x = (i * 37 % 1200) + MathF.Sin(t + i) * 20, y = (i * 53 % 660) + MathF.Cos(t + i) * 20;
                DrawRectangleV(new Vector2(x, y), new Vector2(40, 24), new Color((byte)(i * 7), (byte)(i * 13), (byte)(i * 29), (byte)255));
            }
            DrawText("Hopwick reference window", 20, 20, 20, Color.White);
            EndDrawing();
            frames++;
            // Taken once, after EndDrawing, so it covers runtime startup, window creation and the
            // first frame; -1 means none yet.
            if (firstFrameMs < 0) firstFrameMs = (DateTime.Now - started).TotalMilliseconds;
        }
        CloseWindow();
        if (!options.Summary) return Program.ExitOk;
        double seconds = clock.Elapsed.TotalSeconds;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"Hopwick: first frame after {firstFrameMs:F0} ms; {frames} frames in {seconds:F2} s ({frames / Math.Max(1e-9, seconds):F1} fps)"));
        return Program.ExitOk;
    }
}
