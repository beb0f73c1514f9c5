/*
 * Checks what a start of the game makes of the progress in its data folder. Each test has a
 * TempDir of its own, runs headless hosts on it for a frame or two and reads the values back
 * through SaveKeys and the JSON summary. Hosts and stores on one folder are disposed before the
 * next opens it, except where two copies at once are the case under test.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Progress as the game finds it on disk at start.</summary>
public class StoredProgressTests
{
    /// <summary>
    /// Builds the host directly, without TestGame.Start and its check for logged errors; RunFrames
    /// comes from TestGame.
    /// </summary>
    private static GameHost Start(string dir, int scene) =>
        new(new GameOptions { StartScene = scene, DataDirectory = dir, Headless = true });

    /// <summary>
    /// The stored number is the next level to play, so its range is 1 to 33: one past the 32 levels
    /// once all are done.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(33, 33)]          // the last level completed
    [InlineData(99999, 33)]
    [InlineData(int.MaxValue, 33)] // one level more with gems would overflow
    public void A_stored_level_outside_the_levels_is_kept_within_them(int stored, int kept)
    {
        using var dir = new TempDir();
        var store = new PreferenceStore(dir.Path, new RuntimeLog());
        store.Protected.SetBool(SaveKeys.FirstTime.Name, true);
        store.Protected.SetInt(SaveKeys.Level.Name, stored);
        store.Dispose();

        using var host = Start(dir.Path, GameScenes.WorldMap).RunFrames(1);
        Assert.Equal(kept, SaveKeys.Level.Get(host.Runtime));
        Assert.Contains($"\"level\":{kept},", host.SummaryJson());
        // Level 1 is always open, and the map shows every level as open or locked.
        var map = host.Runtime.FindFirst<Menus.Level_Selection>()!;
        Assert.NotEqual("map_node_locked", map.levelButton[0].Entity.GetComponent<UIImage>()!.Sprite?.Name);
        Assert.True(map.levelNumber[0].ActiveSelf);
    }

    [Fact]
    public void A_fresh_install_keeps_its_level_missing_until_the_map_sets_it_up()
    {
        using var dir = new TempDir();
        using var host = Start(dir.Path, GameScenes.MainMenu).RunFrames(1);
        // A missing key is not the same as level 0: the summary prints 0 for it, while Exists
        // still says false.
        Assert.False(SaveKeys.Level.Exists(host.Runtime));
        Assert.Contains("\"level\":0,", host.SummaryJson());
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_on_screen_plays_and_never_writes_the_progress()
    {
        using var dir = new TempDir();
        // The inner using ends the second copy first and then this one, so the later start finds
        // the folder free and reads what both left behind.
        using (var first = Start(dir.Path, GameScenes.SceneOfLevel(1)))
        {
            using var second = Start(dir.Path, GameScenes.WorldMap).RunFrames(2);
            Assert.StartsWith("Another copy of the game is using this data folder", second.Notices.Text);
            Assert.Contains(second.UiList(), e => e.GetProperty("text").GetString() == second.Notices.Text);
            Assert.Null(first.Notices.Text);

            // The first finishes level 1 while the second sits on the map, then claims a reward there.
            SaveKeys.Level.Set(first.Runtime, 2);
            SaveKeys.Stars(1).Set(first.Runtime, 7);
            SaveKeys.Gems.Set(second.Runtime, SaveKeys.Gems.Get(second.Runtime) + 1);
            SaveKeys.UISize.Set(second.Runtime, 6);
        }

        using var next = Start(dir.Path, GameScenes.WorldMap).RunFrames(1);
        Assert.Equal((2, 7), (SaveKeys.Level.Get(next.Runtime), SaveKeys.Stars(1).Get(next.Runtime)));
        // The second copy's 6 held only in its own session.
        Assert.NotEqual(6, SaveKeys.UISize.Get(next.Runtime));
        Assert.Null(next.Notices.Text);
    }
}
