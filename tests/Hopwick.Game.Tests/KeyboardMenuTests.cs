/*
 * Drives the pause menu, the level-cleared panel and the map's rate prompt by key presses, then
 * checks where the focus, the open page, the scene and the player ended up. Presses come from a
 * replay text built by Keys or are set on the runtime's input between calls to RunFrames. Both
 * ways depend on frame counts: a check has to come after its key was handled and before the next
 * one goes down.
 */
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>The level's menus worked from the keyboard alone.</summary>
public class KeyboardMenuTests
{
    /// <summary>
    /// Each key is held for 6 frames and the next goes down 12 frames after it, so presses do not
    /// overlap: from frame 10, Escape spans 10 to 16 and a following Down spans 22 to 28.
    /// </summary>
    private static string Keys(int frame, params string[] names)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var n in names)
        {
            sb.Append($"{frame} key {n} down\n{frame + 6} key {n} up\n");
            frame += 12;
        }
        return sb.ToString();
    }

    [Fact]
    public void Esc_pauses_the_arrows_walk_the_pause_pages_and_Esc_backs_out_without_moving_the_player()
    {
        // Esc pauses; down twice, right, Enter open the settings page; Esc goes back to the pause page, Esc resumes.
        using var host = TestGame.Start(level: 1, replay: Keys(10, "Escape", "Down", "Down", "Right", "Enter"));
        host.RunFrames(8);
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        var menu = host.Runtime.FindFirst<InGameMenuController>()!;
        float x0 = host.Player()!.Transform.Position.X;

        // 8 + 12 frames end between Escape's release at 16 and the first Down at 22, so the focus
        // is still where the pause page put it.
        host.RunFrames(12);
        Assert.Equal(0, rules.backup);
        Assert.Equal("Resume", host.Runtime.Ui.Focus.Current?.Entity.Name);
        // This reaches frame 84, 20 frames after Enter's release at 64 ends the replay, which
        // gives the page change time to play.
        host.RunFrames(64);
        Assert.Equal(("Close", "Open"), (menu.anim[2]!.CurrentState, menu.anim[3]!.CurrentState));
        Assert.Equal("MusicSwitch", host.Runtime.Ui.Focus.Current?.Entity.Name);

        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrames(1);
        host.Runtime.Input.SetKey(Key.Escape, false);
        host.RunFrames(20);
        Assert.Equal(("Open", "Close"), (menu.anim[2]!.CurrentState, menu.anim[3]!.CurrentState));
        Assert.Equal(0, rules.backup); // still paused: Esc left the settings page only

        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrames(1);
        host.Runtime.Input.SetKey(Key.Escape, false);
        host.RunFrames(20);
        // backup is 1 again once play resumes. x0 was taken before the pause, so a Right that
        // leaked through to the player would show in the last check.
        Assert.Equal(1, rules.backup);
        Assert.Null(host.Runtime.Ui.Focus.Scope);
        Assert.Equal(x0, host.Player()!.Transform.Position.X, 2);
    }

    [Fact]
    public void Enter_on_Resume_resumes_without_a_jump()
    {
        // Space goes down at frame 40, while the pause page has the focus on Resume, so the one
        // press must resume without also making the player jump.
        using var host = TestGame.Start(level: 1, replay: Keys(10, "Escape") + "40 key Space down\n46 key Space up\n");
        host.RunFrames(30);
        float y0 = host.Player()!.Transform.Position.Y;
        host.RunFrames(40);
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        Assert.Equal(1, rules.backup);
        Assert.Equal(y0, host.Player()!.Transform.Position.Y, 2);
    }
}

[Collection(nameof(MenuScenes))]
public class KeyboardPromptTests
{
    [Fact]
    public void The_level_cleared_panel_starts_on_next_level_and_Esc_leaves_for_the_map()
    {
        using var host = TestGame.Start(level: 1).RunFrames(2);
        var menu = host.Runtime.FindFirst<InGameMenuController>()!;
        // Playing the panel's animation directly brings it up without finishing the level.
        menu.anim[0]!.Play("Open");
        host.RunFrames(20);
        Assert.Equal("NextLevel", host.Runtime.Ui.Focus.Current?.Entity.Name);
        host.Runtime.Input.SetKey(Key.Escape, true);
        host.RunFrames(1);
        host.Runtime.Input.SetKey(Key.Escape, false);
        host.RunFrames(62);
        Assert.Equal(Scenes.GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(new[] { Key.Enter, Key.Enter }, true)]    // yes, then yes: rated
    [InlineData(new[] { Key.Enter, Key.Escape }, false)]  // yes, then backing out: a no
    [InlineData(new[] { Key.Right, Key.Enter }, false)]   // over to no on the first step
    public void The_rate_prompt_answers_from_the_keys(Key[] keys, bool rated)
    {
        using var host = TestGame.Start(scene: Scenes.GameScenes.WorldMap);
        Frame.SaveKeys.AskForRate.Set(host.Runtime, true);
        host.RunFrames(20);
        var prompt = host.Runtime.FindFirst<Services.AskForRate>()!;
        Assert.Equal("Yes", host.Runtime.Ui.Focus.Current?.Entity.Name);
        foreach (var k in keys)
        {
            // One frame down, then 20 released, lets the prompt reach its next step before the
            // next key arrives.
            host.Runtime.Input.SetKey(k, true);
            host.RunFrames(1);
            host.Runtime.Input.SetKey(k, false);
            host.RunFrames(20);
        }
        Assert.Equal(rated, Frame.SaveKeys.Rated.Get(host.Runtime));
        Assert.Same(host.Runtime.FindFirst<Menus.MapControls>()!.keys, host.Runtime.Ui.Focus.Scope); // closed: the map has the keys again
        Assert.Equal(Scenes.GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
    }
}
