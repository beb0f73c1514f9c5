using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class LevelCheckerTests
{
    /// <summary>A runtime with the main menu, the map and eight levels, all empty.</summary>
    private static SceneRuntime Game()
    {
        var rt = new SceneRuntime { RethrowComponentErrors = true };
        rt.Scenes.Add("menu", _ => { });
        rt.Scenes.Add("map", _ => { });
        for (int n = 1; n <= 8; n++) rt.Scenes.Add("level" + n, _ => { });
        return rt;
    }

    /// <summary>
    /// "Level" holds <paramref name="stored"/> (null: missing) when the map is first shown and NextLevel is first
    /// read; it then holds <paramref name="later"/> (when given) while the scenes of <paramref name="then"/> load.
    /// </summary>
    [Theory]
    [InlineData(null, null, new int[0], 1)]          // a fresh install: the map still offers level 1
    [InlineData(0, null, new int[0], 1)]
    [InlineData(-3, null, new int[0], 1)]
    [InlineData(1, null, new int[0], 1)]             // the map's first-run reset wrote 1
    [InlineData(4, null, new int[0], 4)]
    [InlineData(1, null, new[] { 6, 1 }, 6)]         // level 5, then the map
    [InlineData(1, 7, new[] { 6, 0 }, 7)]            // level 5, then the main menu with "Level" 7
    [InlineData(1, 7, new[] { 6, 0, 1 }, 7)]         // ... and the map again
    [InlineData(1, null, new[] { 6, 6 }, 6)]         // a restart after death
    [InlineData(3, null, new[] { 2, 3, 4 }, 4)]
    [InlineData(3, 0, new[] { 0 }, 0)]               // no lower bound when the main menu is entered
    public void Tracks_the_level_the_map_opens_on(int? stored, int? later, int[] then, int expected)
    {
        var rt = Game();
        rt.Scenes.LoadNow(0);
        if (stored is int s) SaveKeys.Level.Set(rt, s);
        rt.Scenes.LoadNow(1);
        _ = LevelChecker.NextLevel;
        if (later is int l) SaveKeys.Level.Set(rt, l);
        foreach (int index in then) rt.Scenes.LoadNow(index);
        Assert.Equal(expected, LevelChecker.NextLevel);
    }

    [Fact]
    public void Scene_changes_before_the_first_read_are_not_followed()
    {
        var rt = Game();
        SaveKeys.Level.Set(rt, 2);
        rt.Scenes.LoadNow(0);
        rt.Scenes.LoadNow(7);
        Assert.False(LevelChecker.IsInitialised);
        Assert.Equal(2, LevelChecker.NextLevel);
        Assert.True(LevelChecker.IsInitialised);
    }

    [Fact]
    public void Reading_again_subscribes_once()
    {
        var rt = Game();
        SaveKeys.Level.Set(rt, 2);
        for (int i = 0; i < 3; i++) _ = LevelChecker.NextLevel;
        rt.Scenes.LoadNow(5);
        Assert.Equal(5, LevelChecker.NextLevel);
        SaveKeys.Level.Set(rt, 3);
        rt.Scenes.LoadNow(0);
        Assert.Equal(3, LevelChecker.NextLevel);
    }

    [Fact]
    public void A_new_runtime_starts_afresh_and_each_follows_only_its_own_scenes()
    {
        var first = Game();
        SaveKeys.Level.Set(first, 4);
        Assert.Equal(4, LevelChecker.NextLevel);

        var second = Game();
        SaveKeys.Level.Set(second, 2);
        Assert.False(LevelChecker.IsInitialised);
        Assert.Equal(2, LevelChecker.NextLevel);

        // While a scene of the first runtime builds, the fronts reach the first runtime.
        var seen = new List<int>();
        first.Scenes.Add("probe", _ => seen.Add(LevelChecker.NextLevel));
        first.Scenes.LoadNow(5);
        Assert.Equal(2, LevelChecker.NextLevel);
        second.Scenes.LoadNow(3);
        Assert.Equal(3, LevelChecker.NextLevel);
        first.Scenes.LoadNow(first.Scenes.Count - 1);
        Assert.Equal(new[] { 5 }, seen);
    }
}
