using Hopwick.Game.Player;
using Hopwick.Game.Scenes;

namespace Hopwick.Game.Tests;

/// <summary>
/// Steady play must not feed the garbage collector: a collection mid-level shows as a hitch.
/// Running, jumping, turning, enemy patrols, the camera, the HUD clock and the audio queue all stay
/// allocation-free once the level has settled.
/// </summary>
public class AllocationTests
{
    // Right for four seconds, left for four, a jump every 40 frames: every round has the same inputs.
    internal const int Round = 480, JumpEvery = 40;

    [Fact]
    public void Running_and_jumping_through_level_one_allocates_nothing_per_frame()
    {
        using var host = TestGame.Start(level: 1);
        host.Runtime.Audio.KeepHistory = false;
        var rules = host.Player()!.GetComponent<PlayerBehaviour>()!;
        // Neither a fall nor the clock may reload the level inside the measured window; the clock keeps
        // to three digits, as in play.
        rules.inmortal = true;
        rules.time = 999f;
        var controller = host.Controller();
        int scene = host.Runtime.Scenes.ActiveIndex;

        // Two rounds first: the one-off events on this stretch (coins taken, a brick broken, a block's first
        // hit) happen there, and the solver's pool of contacts grows to the most pairs this play touches at once.
        int frame = 0;
        Play(host, controller, ref frame, 2 * Round);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(host, controller, ref frame, Round);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(scene, host.Runtime.Scenes.ActiveIndex);
        Assert.True(allocated == 0, $"{Round} frames of steady play allocated {allocated} bytes ({allocated / (double)Round:0.#} per frame).");
    }

    [Fact]
    public void The_main_menu_with_its_walker_balloon_and_a_held_arrow_allocates_nothing_per_frame()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu);
        host.Runtime.Audio.KeepHistory = false;
        Frame.SaveKeys.FirstTime.Set(host.Runtime, true);
        // An arrow held down walks the focus round the buttons again and again.
        host.Runtime.Input.SetKey(Runtime.Key.Right, true);
        host.RunFrames(240);
        long allocated = QuietestWindow(() => host.RunFrames(Round));
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.ActiveIndex);
        Assert.True(allocated == 0, $"{Round} frames of the main menu allocated {allocated} bytes ({allocated / (double)Round:0.#} per frame).");
    }

    /// <summary>
    /// The bytes this thread allocated in the quietest of a few windows of the same play. Steady per-frame
    /// garbage shows in every window; a one-off that lands on this thread only now and then (the advertising
    /// client's load, which a wait may run inline here when the worker has not picked it up yet) does not.
    /// </summary>
    internal static long QuietestWindow(Action window, int windows = 3)
    {
        long quietest = long.MaxValue;
        for (int i = 0; i < windows && quietest != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    internal static void Play(GameHost host, SpeedController controller, ref int frame, int frames)
    {
        for (int i = 0; i < frames; i++, frame++)
        {
            if (frame % Round == 0) controller.ButtonOrder(1);
            else if (frame % Round == Round / 2) controller.ButtonOrder(-1);
            if (frame % JumpEvery == 0) controller.ButtonOrder(2);
            host.RunFrame(TestGame.FrameSeconds);
        }
    }
}
