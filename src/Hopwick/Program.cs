using Hopwick.Game;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Desktop;

public static class Program
{
    public const int ExitOk = 0, ExitUsage = 2, ExitNoDisplay = 3, ExitFailure = 1;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent(); // before anything is written
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e) { return Fail(e.Message, ExitUsage); }

        if (options.Help) { Console.WriteLine(CommandLine.Usage); return ExitOk; }
        if (options.Version) { Console.WriteLine(GameVersion.Line); return ExitOk; }
        if (options.Replays.Count > 0) return ReplaySeries.Run(options);
        if (options.ReplayPath != null && Directory.Exists(options.ReplayPath))
            return Fail($"The replay file {options.ReplayPath} is a folder.", ExitUsage);
        if (options.ReplayPath != null && !File.Exists(options.ReplayPath))
            return Fail($"The replay file {options.ReplayPath} does not exist.", ExitUsage);

        // The window needs a display; checked before anything opens one, because the window library aborts without it.
        if (!options.Headless && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Fail("No display: DISPLAY is not set. Run with --headless, or under a display server (for example xvfb-run).", ExitNoDisplay);
        if (options.ReferenceWindow) return ReferenceWindow.Run(options);

        string dataDir;
        try
        {
            dataDir = options.DataDirectory ?? DataFolder.Default();
            if (DataFolderProblem(dataDir) is { } problem) return Fail(problem, ExitUsage);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { return Fail($"The data folder cannot be created: {e.Message}", ExitUsage); }

        // Attached before anything starts, so what the store says while opening (a file set aside) is heard.
        using var logFile = LogFile.Open(dataDir);
        var log = StartupLog(logFile);
        if (logFile.Problem != null) log.Warning(logFile.Problem);
        // Which build wrote what follows, for a player's bug report.
        log.Info(GameVersion.Line);

        if (options.Headless)
        {
            var (host, code, error) = OpenHost(options, dataDir, log, logFile);
            return host == null ? Fail(error!, code) : RunHeadless(host, options);
        }
        // The game is made ready while the window opens: each takes about as long as the other.
        var pending = Task.Run(() => OpenHost(options, dataDir, log, logFile));
        return GameWindow.Run(pending, options);
    }

    /// <summary>The game, ready to run its first frame; or why it cannot start, with the exit code to give.</summary>
    internal static (GameHost? Host, int Code, string? Error) OpenHost(LaunchOptions options, string dataDir, RuntimeLog log, LogFile logFile)
    {
        (GameHost?, int, string?) Refuse(string message, int code)
        {
            logFile.Write(new LogEntry(LogLevel.Error, message));
            return (null, code, message);
        }
        GameHost host;
        try { host = CreateHost(options, dataDir, log); }
        catch (ReplayFormatException e) { return Refuse(e.Message, ExitUsage); }
        catch (ArgumentOutOfRangeException) { return Refuse(SceneRangeMessage(options, null), ExitUsage); }
        // Broken game content (a level, a sound pattern) names its file and line; no point in a stack trace.
        catch (InvalidDataException e) { return Refuse(e.Message, ExitFailure); }
        catch (SceneBuildException e) { return Refuse(e.Message, ExitFailure); }

        int scenes = host.Runtime.Scenes.Count;
        bool inRange = options.Level is int n ? n + 1 < scenes : options.StartScene < scenes;
        if (!inRange)
        {
            host.Dispose();
            return Refuse(SceneRangeMessage(options, scenes), ExitUsage);
        }
        return (host, ExitOk, null);
    }

    /// <summary>Warnings and errors to stderr; everything to the log file.</summary>
    internal static RuntimeLog StartupLog(LogFile file) => new()
    {
        Sink = e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine($"{e.Level}: {e.Message}");
            file.Write(e);
        },
    };

    internal static GameHost CreateHost(LaunchOptions o, string dataDir, RuntimeLog? log = null) => new(new GameOptions
    {
        Log = log,
        StartScene = o.StartScene,
        DataDirectory = dataDir,
        Language = o.Language,
        Platform = o.Platform,
        Seed = o.Seed,
        ReplayPath = o.ReplayPath,
        RecordPath = o.RecordPath,
        Pack = o.PackPath,
        Headless = o.Headless,
        RandomInput = o.RandomInput,
    });

    /// <summary>Fixed 1/60 s frames as fast as the machine goes; the summary is the last line written.</summary>
    internal static int RunHeadless(GameHost host, LaunchOptions o)
    {
        const float FrameSeconds = 1f / 60f;
        long frames = o.Frames ?? (host.ReplayLastFrame >= 0 ? host.ReplayLastFrame + 1 + 120 : 600);
        string summary;
        try
        {
            for (long i = 0; i < frames && !host.Runtime.QuitRequested && host.Failure == null; i++) host.RunFrame(FrameSeconds);
            summary = host.SummaryJson();
        }
        finally { host.Dispose(); }
        if (host.Failure != null) return Fail(host.Failure, ExitFailure);
        Console.Out.Flush();
        Console.WriteLine(summary);
        return ExitOk;
    }

    /// <summary>What stands where the data folder should be, when that is not a folder nor room for one.</summary>
    internal static string? DataFolderProblem(string dir)
    {
        if (Directory.Exists(dir)) return null;
        // A link whose target is gone counts as a file that exists; it is named for what it is.
        var info = new FileInfo(dir);
        if (info.LinkTarget is string target && info.ResolveLinkTarget(returnFinalTarget: true)?.Exists != true)
            return $"The data folder {dir} is a link to {target}, which does not exist.";
        return File.Exists(dir) ? $"The data folder {dir} is a file, not a folder." : null;
    }

    private static string SceneRangeMessage(LaunchOptions o, int? scenes)
    {
        string count = scenes is int s ? $" (the game has {Math.Max(0, s - 2)} levels, scenes 0..{s - 1})" : "";
        return o.Level is int n ? $"There is no level {n}{count}." : $"There is no scene {o.StartScene}{count}.";
    }

    internal static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"Hopwick: {message}");
        return code;
    }
}
