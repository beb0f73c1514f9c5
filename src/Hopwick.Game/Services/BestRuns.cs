using System.Globalization;
using System.Text;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>A level's records: best time at the mast (0 for none), best points and most stars of a completed run, attempts and completions.</summary>
public readonly record struct LevelRecord(float Time, int Points, int Stars, int Attempts, int Completions)
{
    public bool Completed => Time > 0;
}

public enum Medal { None, Bronze, Silver, Gold }

/// <summary>
/// The player's best runs: per-level records in the plain store (readable, like the settings) and the
/// best run's ghost per level in ghosts/levelNN.replay in the data folder. Never the progress keys.
/// </summary>
public sealed class BestRuns
{
    public const string GhostFolder = "ghosts";
    /// <summary>Seconds over the level's par time within which each medal is won.</summary>
    public const float GoldMargin = 3f, SilverMargin = 10f, BronzeMargin = 20f;
    private const long MaxGhostBytes = 8 * 1024 * 1024;

    private readonly SceneRuntime _runtime;
    // A store kept in memory keeps its ghosts in memory too.
    private readonly Dictionary<int, string> _memoryGhosts = new();

    private BestRuns(SceneRuntime runtime)
    {
        _runtime = runtime;
        // Another copy's temporaries may be writes in progress.
        if (runtime.Preferences.Directory is { } dir && !runtime.Preferences.HeldElsewhere)
            DataFiles.RemoveLeftoverTemporaries(Path.Combine(dir, GhostFolder),
                Enumerable.Range(1, Scenes.GameScenes.LevelCount).Select(GhostFileName), runtime.Log);
    }

    private static string GhostFileName(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}.replay");

    public static BestRuns Of(SceneRuntime runtime) => runtime.Services.Get(static r => new BestRuns(r));

    private Preferences Store => _runtime.Preferences.Plain;

    private static string Key(int level, string what) => string.Create(CultureInfo.InvariantCulture, $"best.{level}.{what}");

    /// <summary>The level a time trial was started for from the map; 0 for none.</summary>
    public int TimeTrialLevel { get; set; }

    public LevelRecord Record(int level)
    {
        var s = Store;
        return new LevelRecord(s.GetFloat(Key(level, "time")), s.GetInt(Key(level, "points")), s.GetInt(Key(level, "stars")),
            s.GetInt(Key(level, "attempts")), s.GetInt(Key(level, "completions")));
    }

    public void CountAttempt(int level)
    {
        string key = Key(level, "attempts");
        Store.SetInt(key, Store.GetInt(key) + 1);
    }

    /// <summary>Keeps a completed run's time, points and stars where they beat the records; true when the time is a new best.</summary>
    public bool Complete(int level, float time, int points, int stars)
    {
        var before = Record(level);
        var s = Store;
        var store = _runtime.Preferences;
        // One write for the whole record, so it is kept whole or not at all.
        bool auto = store.AutoFlush;
        store.AutoFlush = false;
        bool best = !before.Completed || time < before.Time;
        try
        {
            s.SetInt(Key(level, "completions"), before.Completions + 1);
            if (before.Completions == 0 || points > before.Points) s.SetInt(Key(level, "points"), points);
            if (stars > before.Stars) s.SetInt(Key(level, "stars"), stars);
            if (best) s.SetFloat(Key(level, "time"), time);
        }
        finally { store.AutoFlush = auto; }
        if (auto) store.Flush();
        return best;
    }

    /// <summary>The medal a time wins against a par time; none without either.</summary>
    public static Medal MedalFor(float time, float? par)
    {
        if (time <= 0 || par is not float p) return Medal.None;
        return time <= p + GoldMargin ? Medal.Gold : time <= p + SilverMargin ? Medal.Silver : time <= p + BronzeMargin ? Medal.Bronze : Medal.None;
    }

    /// <summary>Seconds to 1/100 s, as the clock and the cards show them: "83.45".</summary>
    public static string FormatTime(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    public string? GhostPath(int level) => _runtime.Preferences.Directory is { } dir
        ? Path.Combine(dir, GhostFolder, GhostFileName(level))
        : null;

    /// <summary>
    /// The stored best run of a level, or null. A file that is not a ghost is set aside with one log line;
    /// one that cannot be read is left where it is.
    /// </summary>
    public GhostRun? LoadGhost(int level)
    {
        string? path = GhostPath(level);
        string text;
        if (_memoryGhosts.TryGetValue(level, out var kept))
        {
            text = kept;
            path = null;
        }
        else if (path == null) return null;
        else
        {
            if (!File.Exists(path)) return null;
            try { text = BoundedFile.ReadAllText(path, MaxGhostBytes); }
            catch (FileTooLargeException ex) { SetAside(path, ex.Message); return null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"{path}: the ghost cannot be read and is left alone: {ex.Message}");
                return null;
            }
        }
        try
        {
            var run = GhostRun.Parse(text, path ?? $"ghost of level {level}");
            if (run.Level == level) return run;
            SetAside(path, $"it is the ghost of level {run.Level}");
        }
        catch (ReplayFormatException ex) { SetAside(path, ex.Message); }
        return null;
    }

    private void SetAside(string? path, string why)
    {
        if (path == null) return;
        if (_runtime.Preferences.HeldElsewhere)
        {
            _runtime.Log.Warning($"{path}: not a ghost that can be raced ({why}); left alone while another copy holds the folder.");
            return;
        }
        try
        {
            string moved = DataFiles.SetAside(path, DateTime.Now);
            _runtime.Log.Warning($"{path}: not a ghost that can be raced ({why}); set aside as {Path.GetFileName(moved)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"{path}: not a ghost that can be raced ({why}), and it could not be set aside: {ex.Message}");
        }
    }

    /// <summary>Keeps a run as its level's ghost, written whole or not at all.</summary>
    public void SaveGhost(GhostRun run)
    {
        string text = run.Write();
        string? path = GhostPath(run.Level);
        // While another copy holds the folder, nothing is written there; this run still races its best.
        if (path == null || _runtime.Preferences.HeldElsewhere) { _memoryGhosts[run.Level] = text; return; }
        try { DataFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(text), ownerOnly: false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"{path}: the ghost could not be saved: {ex.Message}");
        }
    }
}
