using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hopwick.Runtime;

namespace Hopwick.Bench;

/// <summary>
/// One physics step of a busy level: 300 static boxes of ground and blocks, 50 bodies walking over them
/// past 50 coin triggers. Should cost well under a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private SceneRuntime _runtime = null!;
    private readonly List<RigidBody> _walkers = new();
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new SceneRuntime();
        _runtime.Scenes.Add("bench", scene =>
        {
            for (int i = 0; i < 300; i++)
            {
                // A ground strip of 1×1 tiles with every fifth one a block standing above it.
                var tile = scene.CreateEntity("Tile");
                tile.Layer = 8;
                bool block = i % 5 == 4;
                tile.Transform.Position = new Vector3(i, block ? 3f : 0f, 0);
                tile.AddComponent<BoxCollider>();
            }
            for (int i = 0; i < 50; i++)
            {
                var walker = scene.CreateEntity("Walker");
                walker.Layer = 10;
                walker.Transform.Position = new Vector3(3 + i * 5.7f, 1.2f, 0);
                walker.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.9f);
                var body = walker.AddComponent<RigidBody>();
                body.Constraints = BodyConstraints.FreezeRotation;
                _walkers.Add(body);

                var coin = scene.CreateEntity("Coin");
                coin.Layer = 11;
                coin.Transform.Position = new Vector3(5 + i * 5.7f, 1f, 0);
                var trigger = coin.AddComponent<CircleCollider>();
                trigger.Radius = 0.3f;
                trigger.IsTrigger = true;
            }
        });
        _runtime.Scenes.LoadNow(0);
        for (int i = 0; i < 200; i++) PhysicsStep();
    }

    [Benchmark(Description = "one physics step: 300 static boxes, 50 bodies, 50 triggers")]
    public void PhysicsStep()
    {
        // Walk back and forth, as enemies do, so contacts keep beginning and ending.
        float direction = (++_step / 150) % 2 == 0 ? 1.5f : -1.5f;
        for (int i = 0; i < _walkers.Count; i++)
        {
            var body = _walkers[i];
            body.Velocity = new Vector2(direction, body.Velocity.Y);
        }
        _runtime.Physics.Step(GameTime.PhysicsStep);
        _runtime.Physics.DeliverContacts();
    }
}
