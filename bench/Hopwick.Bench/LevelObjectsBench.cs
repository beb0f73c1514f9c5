using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopwick.Game;
using Hopwick.Game.Enemies;
using Hopwick.Game.Objects;
using Hopwick.Runtime;

namespace Hopwick.Bench;

/// <summary>
/// Level 1 run one physics step a frame, bare and with moving level objects added: a water body 40 units
/// wide with its springs, six platforms (three range-bound, three on paths) and three rock throwers. The
/// difference between the two rows is what the objects cost per step; both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelObjectsBench
{
    private GameHost _bare = null!, _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bare = Start(withObjects: false);
        _busy = Start(withObjects: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _busy.Dispose();
    }

    private static GameHost Start(bool withObjects)
    {
        var host = new GameHost(new GameOptions { StartScene = 2, Headless = true, Seed = 1 });
        var rt = host.Runtime;
        rt.Audio.KeepHistory = false;
        var rules = rt.FindWithTag("Player")?.GetComponent<Hopwick.Game.Player.PlayerBehaviour>();
        if (rules != null) { rules.inmortal = true; rules.time = 999f; }
        if (withObjects) rt.Build(() => AddObjects(rt));
        // Long enough for every thrower's countdowns and the water's hold-offs to have grown to their most.
        for (int i = 0; i < 500; i++) host.RunFrame(GameTime.PhysicsStep);
        return host;
    }

    private static void AddObjects(SceneRuntime rt)
    {
        var water = rt.Instantiate(MovingObjectTemplates.WaterTemplate, Vector3.Zero);
        water.Name = "Water";
        water.GetComponent<WaterFromMap>()!.Place(new Rect(60, -4, 40, 3), null);
        for (int i = 0; i < 3; i++)
        {
            var p = rt.Instantiate(MovingObjectTemplates.PlatformsTemplate, new Vector3(20 + i * 12, 6, 0));
            p.Name = "Platforms";
            var platform = p.GetComponent<Platforms>()!;
            platform.movement = i == 1 ? new Vector2(0, 1.5f) : new Vector2(2, 0);
            platform.max = i == 1 ? new Vector3(0, 2, 0) : new Vector3(3, 0, 0);
            platform.min = i == 1 ? new Vector3(0, -2, 0) : new Vector3(-3, 0, 0);

            var m = rt.Instantiate(MovingObjectTemplates.MovingPlatformTemplate, new Vector3(110 + i * 12, 6, 0));
            m.Name = "MovingPlatform";
            var path = m.GetComponent<MovingPlatform>()!;
            path.platformType = (MovingPlatformType)(i % 2);
            path.speed = 2f;
            path.localNodes = new List<Vector3> { Vector3.Zero, new(4, 0, 0), new(4, 3, 0) };
            path.waitTimes = new List<float> { 0.5f, 0f, 0.5f };

            var t = rt.Instantiate(RockThrowerTemplates.ThrowerTemplate, new Vector3(150 + i * 8, 0, 0));
            t.Name = "Rock_IA";
            var thrower = t.GetComponentInChildren<Rock_IA>()!;
            thrower.rate = 1f;
            thrower.time = 2.5f;
            thrower.initialForce = new Vector2(-120, 420);
        }
    }

    [Benchmark(Baseline = true, Description = "level 1, one physics step")]
    public void Level1Step() => _bare.RunFrame(GameTime.PhysicsStep);

    [Benchmark(Description = "level 1 + 40-unit water, 6 platforms, 3 rock throwers, one physics step")]
    public void Level1WithObjectsStep() => _busy.RunFrame(GameTime.PhysicsStep);
}
