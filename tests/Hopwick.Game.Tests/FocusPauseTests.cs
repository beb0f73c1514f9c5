/*
 * Checks that PauseForFocusLoss pauses a running level and returns true, and returns false when
 * the level is already paused, the player is dying or the scene is not a level.
 * PlayerBehaviour.backup shows the outcome: 1 while the level runs, 0 while it is paused.
 */
using Hopwick.Game.Player;

namespace Hopwick.Game.Tests;

public class FocusPauseTests
{
    private static PlayerBehaviour Rules(GameHost host) => host.Player()!.GetComponent<PlayerBehaviour>()!;

    [Fact]
    public void Losing_focus_pauses_a_running_level_and_never_unpauses_it()
    {
        using var host = TestGame.Start(level: 1).RunFrames(10);
        Assert.True(host.PauseForFocusLoss());
        Assert.Equal(0, Rules(host).backup);
        // A second loss (focus came back and went again) leaves it paused; only the player resumes.
        host.RunFrames(30);
        Assert.False(host.PauseForFocusLoss());
        Assert.Equal(0, Rules(host).backup);
        Assert.Contains("\"paused\":true", host.SummaryJson());
    }

    [Fact]
    public void Losing_focus_while_the_player_dies_pauses_nothing()
    {
        using var host = TestGame.Start(level: 1).RunFrames(10);
        var rules = Rules(host);
        rules.StartRoutine(rules.Dead());
        // Two frames let the death routine get going before the focus goes.
        host.RunFrames(2);
        Assert.False(host.PauseForFocusLoss());
        Assert.Equal(1, rules.backup);
    }

    [Fact]
    public void Losing_focus_outside_a_level_does_nothing()
    {
        using var host = TestGame.Start(scene: 1).RunFrames(5);
        Assert.False(host.PauseForFocusLoss());
    }
}
