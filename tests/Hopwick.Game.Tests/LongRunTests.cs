using System.Runtime.CompilerServices;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class LongRunTests
{
    /// <summary>
    /// Returned as a tuple so that two measurements compare by value in one assertion.
    /// </summary>
    private static (int Entities, int Renderers, int Canvases, int Bodies, int Routines, int Persistent) Sizes(GameHost host)
    {
        var rt = host.Runtime;
        return (rt.Scenes.Active.Entities.Count, rt.Rendering.Renderers.Count, rt.Ui.Canvases.Count,
                rt.Physics.BodyCount, rt.Routines.Count, rt.Scenes.PersistentEntities.Count);
    }

    [Fact]
    public void Reloading_a_level_again_and_again_leaves_the_runtime_the_size_of_one_level()
    {
        using var host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(1), Headless = true });
        // The first load and each reload get the same five frames before measuring, so the counts
        // are taken at the same age of the scene.
        host.RunFrames(5);
        var first = Sizes(host);
        for (int i = 0; i < 30; i++)
        {
            host.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(1));
            host.RunFrames(5);
            Assert.Equal(first, Sizes(host));
        }
        // A kept audio command holds its source and the whole scene around it.
        Assert.Empty(host.Runtime.Audio.History);
    }

    /// <summary>Drops the player out of the level and runs until the death has reloaded the scene.</summary>
    private static void DieAndRestart(GameHost host)
    {
        var scene = host.Runtime.Scenes.Active;
        host.Player()!.GetComponent<RigidBody>()!.Position = new System.Numerics.Vector2(2, PlayerBehaviour.FallLine - 5);
        for (int i = 0; i < 900 && host.Runtime.Scenes.Active == scene; i++)
        {
            // An advertisement after the death holds the game until it is closed.
            if (host.Runtime.Suspended && i % 30 == 0) host.Runtime.Ui.Click(AdOverlay.CloseButtonCentre);
            host.RunFrames(1);
        }
        Assert.NotSame(scene, host.Runtime.Scenes.Active);
        host.RunFrames(5);
    }

    // Weak references only: a strong one from here would itself keep the scene alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> Track(GameHost host) =>
        host.Runtime.Scenes.Active.Entities.Where(e => !Root(e).Persistent).Select(e => new WeakReference(e)).ToList();

    private static Entity Root(Entity e) => e.Parent is { } p ? Root(p) : e;

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(23)]
    [InlineData(32)]
    public void Restarts_by_death_let_go_of_every_scene_they_leave(int level)
    {
        // Without the audio history, which holds every source it heard and the scene around it.
        using var host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(level), Headless = true });
        host.RunFrames(5);
        // Routines are left out: a death may leave an advertisement's running.
        var first = Sizes(host) with { Routines = 0 };
        var gone = Track(host);
        for (int i = 0; i < 4; i++)
        {
            DieAndRestart(host);
            Assert.Equal(first, Sizes(host) with { Routines = 0 });
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Named, so a failure says what is still held.
        Assert.Equal("", string.Join(", ", gone.Select(w => (w.Target as Entity)?.Name).OfType<string>().Distinct().Take(20)));
    }

    [Fact]
    public void Random_input_is_the_same_run_for_the_same_seed_and_another_for_another()
    {
        string Run(int seed)
        {
            using var host = new GameHost(new GameOptions { StartScene = GameScenes.SceneOfLevel(1), Headless = true, RandomInput = true, Seed = seed });
            return host.RunFrames(900).SummaryJson();
        }
        // Each call builds and disposes its own host, so equal summaries can't come from shared
        // game state.
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
    }
}
