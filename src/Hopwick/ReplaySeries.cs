using System.Globalization;
using System.Text.RegularExpressions;
using Hopwick.Game;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Desktop;

/// <summary>
/// Many replays in one process (<c>--replays</c>): each in a fresh game on an empty data folder of its own, its
/// summary on a line of its own, in the order given. Tools that play every level pay the start-up once.
/// </summary>
internal static partial class ReplaySeries
{
    [GeneratedRegex(@"^level(\d+)\.replay$", RegexOptions.IgnoreCase)]
    private static partial Regex LevelFileName();

    /// <summary>The level a file is named after (levelNN.replay), or null.</summary>
    internal static int? LevelOf(string path)
    {
        var m = LevelFileName().Match(Path.GetFileName(path));
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;
    }

    public static int Run(LaunchOptions options)
    {
        // Every file is read, and its level known, before anything plays: a bad list plays nothing.
        var runs = new List<(string Replay, int Scene)>();
        foreach (var path in options.Replays)
        {
            int scene;
            if (options.Level != null || options.Scene != null) scene = options.StartScene;
            else if (LevelOf(path) is int level) scene = level + 1;
            else return Program.Fail($"The replay file {path} is not named after a level (levelNN.replay); give --level or --scene.", Program.ExitUsage);
            try { Replay.Load(path); }
            catch (ReplayFormatException e) { return Program.Fail(e.Message, Program.ExitUsage); }
            runs.Add((path, scene));
        }

        bool temporary = options.DataDirectory == null;
        string root;
        try
        {
            if (options.DataDirectory != null && Program.DataFolderProblem(options.DataDirectory) is { } problem)
                return Program.Fail(problem, Program.ExitUsage);
            root = options.DataDirectory ?? Directory.CreateTempSubdirectory("hopwick-replays-").FullName;
            for (int k = 0; k < runs.Count; k++)
                if (Path.Exists(RunFolder(root, k)))
                    return Program.Fail($"The data folder {RunFolder(root, k)} is there already; the replays need empty ones.", Program.ExitUsage);
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { return Program.Fail($"The data folder cannot be created: {e.Message}", Program.ExitUsage); }

        try
        {
            for (int k = 0; k < runs.Count; k++)
            {
                int code = PlayOne(options.ForRun(runs[k].Replay, runs[k].Scene), RunFolder(root, k));
                if (code != Program.ExitOk) return code;
            }
            return Program.ExitOk;
        }
        finally
        {
            if (temporary)
                try { Directory.Delete(root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string RunFolder(string root, int k) => Path.Combine(root, $"replay-{k + 1}");

    private static int PlayOne(LaunchOptions run, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var logFile = LogFile.Open(dataDir);
        var log = Program.StartupLog(logFile);
        if (logFile.Problem != null) log.Warning(logFile.Problem);
        var (host, code, error) = Program.OpenHost(run, dataDir, log, logFile);
        return host == null ? Program.Fail($"{run.ReplayPath}: {error}", code) : Program.RunHeadless(host, run);
    }
}
