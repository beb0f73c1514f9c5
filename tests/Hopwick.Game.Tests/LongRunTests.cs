/*
 * Runs a level through 30 reloads to catch anything that piles up, and twice with random input
 * under one seed to catch a run that can't be repeated.
 */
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
