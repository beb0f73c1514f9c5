using BenchmarkDotNet.Attributes;
using Hopwick.Game;

namespace Hopwick.Bench;

/// <summary>
/// One headless frame of level 1 with the player running right and jumping, after the level has
/// settled. The allocation column is the figure to watch: steady play should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private GameHost _host = null!;
    private int _frame;
    private Hopwick.Game.Player.PlayerBehaviour? _rules;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameOptions { StartScene = 2, Headless = true, Seed = 1 });
        _host.Runtime.Audio.KeepHistory = false;
        // A fall or the clock would reload the level and measure the load instead of play.
        var rules = _host.Runtime.FindWithTag("Player")?.GetComponent<Hopwick.Game.Player.PlayerBehaviour>();
        _rules = rules;
        if (rules != null) { rules.inmortal = true; rules.time = 999f; }
        Press(1);
        for (int i = 0; i < 120; i++) _host.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Press(int code) =>
        _host.Runtime.FindWithTag("Player")?.GetComponent<Hopwick.Game.Player.SpeedController>()?.ButtonOrder(code);

    [Benchmark(Description = "one physics step of level 1 (bodies, contacts, delivery)")]
    public void Level1PhysicsStep()
    {
        _host.Runtime.Physics.Step(Hopwick.Runtime.GameTime.PhysicsStep);
        _host.Runtime.Physics.DeliverContacts();
    }

    [Benchmark(Description = "one headless frame (1/60 s) of level 1")]
    public void HeadlessFrame()
    {
        // Keep the run going back and forth so the player never parks against the level's end.
        if (++_frame % 240 == 0) Press(_frame % 480 == 0 ? 1 : -1);
        if (_frame % 45 == 0) Press(2);
        // Keep the clock within the range of its prepared texts.
        if (_rules != null && _rules.time < 100f) _rules.time = 999f;
        _host.RunFrame(1 / 60f);
    }
}
