using BenchmarkDotNet.Attributes;
using Hopwick.Game;
using Hopwick.Game.Scenes;

namespace Hopwick.Bench;

/// <summary>
/// A level rebuilt in place, as a death restarts it: the old scene destroyed and collected, the new one
/// built with its menus. The time a restart costs at the moment the screen changes.
/// </summary>
[MemoryDiagnoser]
public class ReloadBench
{
    private GameHost _host = null!;

    [Params(1, 17, 23, 32)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(Level), Headless = true, Seed = 1 });
        for (int i = 0; i < 60; i++) _host.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "rebuild the level in place")]
    public void Reload() => _host.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(Level));
}
