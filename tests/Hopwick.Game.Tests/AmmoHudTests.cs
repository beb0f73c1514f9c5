/*
 * Starts level 1 with and without a saved fire count and reads the HUD's Ammo row by entity name,
 * checking that the row shows only with shots left and that its text follows the count.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class AmmoHudTests
{
    /// <summary>
    /// Reads the active state through the hierarchy, so a row under an inactive parent also counts
    /// as hidden.
    /// </summary>
    private static (bool Shown, string Text) Row(GameHost host)
    {
        var row = host.Runtime.FindByName("HUD")!.FindChild("Ammo")!;
        return (row.ActiveInHierarchy, row.FindChild("AmmoText")!.GetComponent<UILabel>()!.Text);
    }

    [Fact]
    public void The_hud_shows_the_fireballs_left_while_the_player_has_the_fire_power()
    {
        using var host = TestGame.Start(level: 1);
        host.RunFrames(2);
        Assert.False(Row(host).Shown);

        using var powered = TestGame.Start(level: 1);
        // Saved before the two frames run, so the HUD reads 5 and shows it padded as "x05".
        SaveKeys.Fire.Set(powered.Runtime, 5);
        powered.RunFrames(2);
        Assert.Equal((true, "x05"), Row(powered));
        Assert.NotNull(powered.Runtime.FindByName("HUD")!.FindChild("AmmoIcon")!.GetComponent<UIImage>()!.Sprite);

        powered.Controller().ButtonOrder(3);
        powered.RunFrames(2);
        Assert.Equal((true, "x04"), Row(powered));

        // The last shot spent, the row goes.
        powered.Controller().municionTotal = 0;
        powered.RunFrames(1);
        Assert.False(Row(powered).Shown);
    }
}
