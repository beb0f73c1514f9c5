using System.Diagnostics;
using System.Numerics;
using Hopwick.Desktop.Audio;
using Hopwick.Desktop.Rendering;
using Hopwick.Game;
using Hopwick.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hopwick.Desktop;

/// <summary>The desktop window: reads the devices, runs a frame of the game, plays its sounds and draws it.</summary>
public static class GameWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>What the window library says: its warnings, or everything with HOPWICK_TRACE=1.</summary>
    internal static TraceLogLevel TraceLevel =>
        Environment.GetEnvironmentVariable("HOPWICK_TRACE") == "1" ? TraceLogLevel.Info : TraceLogLevel.Warning;

    /// <param name="pending">The game being made ready meanwhile; a game that cannot start closes the window again.</param>
    public static int Run(Task<(GameHost? Host, int Code, string? Error)> pending, LaunchOptions options)
    {
        var started = Process.GetCurrentProcess().StartTime;
        NativeHeap.KeepFreed(64 << 20);
        SetTraceLogLevel(TraceLevel);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The window library saves a picture of its own on F12 into the folder that is current when the window
        // opens; it opens in a scratch folder, thrown away at the end, so only the game's own F12 picture stays.
        string workingFolder = Environment.CurrentDirectory;
        var scratch = Directory.CreateTempSubdirectory("hopwick-");
        Environment.CurrentDirectory = scratch.FullName;
        InitWindow(DefaultWidth, DefaultHeight, "Hopwick");
        Environment.CurrentDirectory = workingFolder;
        if (!WindowIcon.Set()) Console.Error.WriteLine("Hopwick: the window icon was not found under assets/icon.");
        SetExitKey(KeyboardKey.Null); // Esc pauses the game; only closing the window ends it
        SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);

        var (ready, code, error) = pending.GetAwaiter().GetResult();
        if (ready == null)
        {
            CloseWindow();
            Forget(scratch);
            return Program.Fail(error!, code);
        }
        var host = ready;
        var runtime = host.Runtime;
        // The window drains the audio queue itself; keeping every command would only grow.
        runtime.Audio.KeepHistory = false;
        runtime.Audio.HasPlayer = true;
        // Said on stderr, and kept in the log file with the rest of the run's messages.
        Action<string> report = message => { Console.Error.WriteLine($"Hopwick: {message}"); runtime.Log.Info(message); };

        var placement = new WindowState();
        bool openedAsLeft = placement.Restore(runtime.Preferences.Plain);
        // A size asked for on the command line wins over both the remembered size and the options' preset.
        if (options.WindowSize is var (width, height)) { SetWindowSize(width, height); openedAsLeft = true; }
        var windowOptions = new WindowOptions(openedAsLeft);
        // Vsync paces the loop where the driver honours it; the frame cap covers the ones that do not.
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        if (Environment.GetEnvironmentVariable("HOPWICK_UNCAPPED") != "1") SetTargetFPS(refresh >= 30 ? refresh : 60);

        var content = GameContent.Of(runtime);
        var textures = new TextureCache(content, report);
        var copy = new CopyShader();
        var world = new WorldRenderer(textures, copy);
        var ui = new UiRenderer(textures, copy, report);
        var overlay = new DiagnosticsOverlay();
        var input = new DesktopInput();
        input.GamepadChanged += report;
        bool focused = true;
        var audio = AudioPlayer.Open(content.Sounds, report);
        audio.WarmUp(runtime.Audio.Clips.All);

        long frames = 0;
        double firstFrameMs = -1, worldTicks = 0, uiTicks = 0, presentTicks = 0;
        var loopClock = Stopwatch.StartNew();
        var lap = new Stopwatch();
        double lastShown = 0;
        bool replaying = options.ReplayPath != null;
        string summary = "";
        try
        {
            while (!WindowShouldClose() && !runtime.QuitRequested && host.Failure == null && (options.Frames is not long limit || frames < limit))
            {
                windowOptions.Apply(host.Options, overlay); // fullscreen (F11), size, vsync, overlay (F3)
                // Away from the window, a level waits paused until the player resumes it.
                if (focused && !IsWindowFocused()) host.PauseForFocusLoss();
                focused = IsWindowFocused();
                placement.Follow();
                int ww = GetScreenWidth(), wh = GetScreenHeight();
                var area = ScreenLayout.GameArea(ww, wh);

                if (!host.IsReplaying)
                {
                    input.Fill(runtime.Input, area);
                    if (input.Wheel != 0) runtime.Ui.ScrollDelta = new Vector2(0, input.Wheel);
                }
                float dt = options.ReplayPath != null ? 1f / 60f : GetFrameTime(); // a replay counts frames, so it plays at the fixed step it was made with
                host.RunFrame(dt);
                if (!ReferenceEquals(runtime, host.Runtime))
                {
                    // The menu chose a level pack (or the game's own levels): a runtime of its own, with its content.
                    runtime = host.Runtime;
                    runtime.Audio.KeepHistory = false;
                    content = GameContent.Of(runtime);
                    textures.Use(content);
                    audio.Use(content.Sounds);
                }
                audio.Update(runtime.Audio);

                lap.Restart();
                world.Render(runtime);
                long afterWorld = lap.ElapsedTicks;
                ui.Render(runtime.Ui, area, ww, wh);
                long afterUi = lap.ElapsedTicks;

                BeginDrawing();
                Compose(runtime, world, ui, overlay, area, Milliseconds(worldTicks, frames), Milliseconds(uiTicks, frames), replaying);
                worldTicks += afterWorld; uiTicks += afterUi - afterWorld; presentTicks += lap.ElapsedTicks - afterUi;
                EndDrawing();
                // Wall time from one shown picture to the next, presenting included, whatever step the game took.
                double shown = loopClock.Elapsed.TotalSeconds;
                overlay.Observe((float)(shown - lastShown));
                lastShown = shown;
                if (IsKeyPressed(KeyboardKey.F12))
                {
                    string shot = Screenshots.NextPath(runtime.Preferences.Directory ?? Environment.CurrentDirectory, DateTime.Now);
                    if (SaveScreenshot(() => Compose(runtime, world, ui, overlay, area, Milliseconds(worldTicks, frames), Milliseconds(uiTicks, frames), replaying), shot, report))
                        report($"Screenshot saved to {shot}");
                }

                frames++;
                if (firstFrameMs < 0) firstFrameMs = (DateTime.Now - started).TotalMilliseconds;
            }

            if (options.ScreenshotPath != null)
                SaveScreenshot(() => Compose(runtime, world, ui, overlay, ScreenLayout.GameArea(GetScreenWidth(), GetScreenHeight()),
                    Milliseconds(worldTicks, frames), Milliseconds(uiTicks, frames), replaying), options.ScreenshotPath, report);
            summary = host.SummaryJson();
        }
        finally
        {
            placement.Save(runtime.Preferences.Plain);
            host.Dispose(); // writes the recording and the saved progress, even when the loop failed
            audio.Dispose();
            ui.Dispose();
            world.Dispose();
            copy.Dispose();
            textures.Dispose();
            CloseWindow();
            Forget(scratch);
        }

        // A player's run ends quietly; measurements and tests ask for the figures.
        if (!options.Summary) return Program.ExitOk;
        double seconds = loopClock.Elapsed.TotalSeconds;
        Console.Error.WriteLine(FormattableString.Invariant(
            $"Hopwick: first frame after {firstFrameMs:F0} ms; {frames} frames in {seconds:F2} s ({frames / Math.Max(1e-9, seconds):F1} fps); per frame: world {Milliseconds(worldTicks, frames):F2} ms, UI {Milliseconds(uiTicks, frames):F2} ms, present {Milliseconds(presentTicks, frames):F2} ms; UI redrawn {ui.Redraws} times"));
        if (host.Failure != null) return Program.Fail(host.Failure, Program.ExitFailure);
        Console.Out.Flush();
        Console.WriteLine(summary);
        return Program.ExitOk;
    }

    private static void Forget(DirectoryInfo folder)
    {
        try { folder.Delete(recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static double Milliseconds(double ticks, long frames) => ticks / Math.Max(1, frames) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The window's picture from the kept world and UI pictures: bars, world, UI, timing overlay.</summary>
    private static void Compose(Runtime.SceneRuntime runtime, WorldRenderer world, UiRenderer ui, DiagnosticsOverlay overlay, ScreenRect area, double worldMs, double uiMs, bool replaying)
    {
        ClearBars(WorldRenderer.Covered(area));
        world.Present(area);
        // A replay counts frames, so its pictures (and screenshots) come out the same on every run.
        ui.Present(runtime.Ui, area, replaying ? runtime.Time.FrameCount / 60.0 : GetTime());
        overlay.Draw(area, worldMs, uiMs);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Blacks out what the world does not cover: letterbox bars, or nothing when it fills the window.</summary>
    private static void ClearBars(ScreenRect covered)
    {
        int ww = GetScreenWidth(), wh = GetScreenHeight();
        int x0 = (int)covered.X, y0 = (int)covered.Y;
        int x1 = (int)MathF.Ceiling(covered.Right), y1 = (int)MathF.Ceiling(covered.Bottom);
        if (x0 <= 0 && y0 <= 0 && x1 >= ww && y1 >= wh) return;
        // Whole-window clears are cheap next to blended quads, and leave nothing of the last frame behind.
        ClearBackground(Color.Black);
    }

    /// <summary>Draws the last frame once more from the kept pictures and writes it as PNG, before it is shown.</summary>
    private static bool SaveScreenshot(Action compose, string path, Action<string> report)
    {
        BeginDrawing();
        compose();
        var image = LoadImageFromScreen();
        bool saved = false;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            saved = ExportImage(image, path);
            if (!saved) report($"The screenshot could not be written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"The screenshot could not be written to {path}: {e.Message}");
        }
        finally { UnloadImage(image); }
        EndDrawing();
        return saved;
    }
}
