using BenchmarkDotNet.Attributes;
using Hopwick.Game;
using Hopwick.Game.Content;

namespace Hopwick.Bench;

/// <summary>
/// What racing a ghost costs: the whole committed run of level 23 (water, cannons, the busiest level),
/// headless, from a data folder without and with that run kept as the level's ghost. The figure is per
/// frame of play; the level (and the ghost's file) is loaded before each measured run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class GhostBench
{
    private const int Level = 23;
    private const int Frames = 2700;
    private string _seed = "", _data = "", _replay = "";
    private GameHost? _host;

    [Params(false, true)]
    public bool Ghost { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _replay = Path.Combine(AssetPaths.Root, "levels", $"level{Level:00}.replay");
        _seed = Directory.CreateTempSubdirectory("hopwick-ghost-bench-").FullName;
        using var first = Start(_seed);
        while (first.Frame < Frames) first.RunFrame(1 / 60f);
        if (!File.Exists(Path.Combine(_seed, "ghosts", $"level{Level:00}.replay"))) throw new InvalidOperationException("the run did not reach the mast");
    }

    private void Fresh()
    {
        _data = Directory.CreateTempSubdirectory("hopwick-ghost-bench-").FullName;
        if (!Ghost) return;
        Directory.CreateDirectory(Path.Combine(_data, "ghosts"));
        File.Copy(Path.Combine(_seed, "ghosts", $"level{Level:00}.replay"), Path.Combine(_data, "ghosts", $"level{Level:00}.replay"));
    }

    [IterationSetup(Target = nameof(Run))]
    public void Load()
    {
        Fresh();
        _host = Start(_data);
        if (Ghost != (_host.Runtime.FindFirst<Hopwick.Game.Player.Ghost>() != null)) throw new InvalidOperationException("the ghost is not as asked");
    }

    [IterationCleanup]
    public void Clear()
    {
        _host?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_seed, recursive: true);

    private GameHost Start(string data) => new(new GameOptions
    {
        StartScene = Level + 1,
        ReplayPath = _replay,
        Headless = true,
        DataDirectory = data,
    });

    [Benchmark(Description = "level 23's committed run, headless, per frame", OperationsPerInvoke = Frames)]
    public void Run()
    {
        for (int i = 0; i < Frames; i++) _host!.RunFrame(1 / 60f);
    }
}
