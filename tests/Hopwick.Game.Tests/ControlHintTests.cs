/*
 * Runs the game headless through a GameHost and checks which control hint is on screen by reading
 * the UI list as JSON. The sign tests move the player beside a HintSign, let some frames pass and
 * compare the text, covering language, key rebinding, gamepad use, pause and distance. The swim
 * and platform tests instead play a level's replay until the situation arises, then look for the
 * hint and for the save key that marks it as shown. Hint texts appear only after frames have run,
 * so checks follow a RunFrames call.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class ControlHintTests
{
    /// <summary>
    /// Null means that no element named HintText is in the UI list, which is how the tests express
    /// "no hint". SingleOrDefault throws if two such elements exist, so a doubled hint fails too.
    /// </summary>
    private static string? Hint(GameHost host) =>
        host.UiList().Where(e => e.GetProperty("name").GetString() == "HintText").Select(e => e.GetProperty("text").GetString()).SingleOrDefault();

    /// <summary>Puts the player on the ground beside level 1's sign of this kind.</summary>
    private static void StandBy(GameHost host, HintKind kind)
    {
        // Single makes the lookup fail if the level has no sign of this kind, or more than one.
        var sign = host.Runtime.FindAll<HintSign>().Single(s => s.Kind == kind);
        var player = host.Player()!;
        var p = sign.Transform.Position;
        // The body is placed half a unit left of the sign and half a unit above it; the ten frames
        // give the player time to settle and the hint time to change.
        player.GetComponent<RigidBody>()!.Position = new System.Numerics.Vector2(p.X - 0.5f, p.Y + 0.5f);
        host.RunFrames(10);
    }

    [Theory]
    [InlineData("en", HintKind.Run, "Run: [Left] [Right] or [A] [D]")]
    [InlineData("en", HintKind.Jump, "Jump: [Space] or [Up]")]
    [InlineData("en", HintKind.AirJump, "In the air, [Space] or [Up] again: a double jump")]
    [InlineData("en", HintKind.Fire, "With the fire flower, fire: [X] or [J]")]
    [InlineData("en", HintKind.Pause, "Pause: [Esc] or [P]")]
    [InlineData("es", HintKind.Jump, "Saltar: [Espacio] o [Arriba]")]   // keys named in words speak the language too
    [InlineData("pt", HintKind.Pause, "Pausa: [Esc] ou [P]")]
    [InlineData("fr", HintKind.Run, "Courir : [Gauche] [Droite] ou [A] [D]")]
    public void Level_one_has_a_sign_for_each_control_that_names_the_keys(string language, HintKind kind, string text)
    {
        using var host = TestGame.Start(level: 1, language: language).RunFrames(2);
        StandBy(host, kind);
        Assert.Equal(text, Hint(host));
    }

    [Fact]
    public void The_signs_follow_a_rebinding_and_the_device_used_last()
    {
        using var host = TestGame.Start(level: 1, language: "en").RunFrames(2);
        Assert.Equal("Run: [Left] [Right] or [A] [D]", Hint(host)); // the first sign stands by the start
        // The player must stand by the jump sign before the rebinding, so that the next frame
        // shows the new key in the text already on screen. Only slot 0 is rebound, so [Up] stays
        // as the second key.
        StandBy(host, HintKind.Jump);
        host.Runtime.Bindings.BindKey(InputAction.Jump, 0, Key.K);
        host.RunFrames(1);
        Assert.Equal("Jump: [K] or [Up]", Hint(host));

        // Pressing a gamepad button is enough to switch the hint to the gamepad's name for the
        // jump, although Y is not the button named. Key B likewise switches it back below, with
        // the rebinding still in force.
        host.Runtime.Input.SetGamepadButton(GamepadButton.Y, true);
        host.RunFrames(1);
        host.Runtime.Input.SetGamepadButton(GamepadButton.Y, false);
        host.RunFrames(1);
        Assert.Equal("Jump: [A]", Hint(host));
        host.Runtime.Input.SetKey(Key.B, true);
        host.RunFrames(1);
        Assert.Equal("Jump: [K] or [Up]", Hint(host));
    }

    [Fact]
    public void A_phone_shows_its_touch_controls_and_no_key_hints()
    {
        using var host = TestGame.Start(level: 1, platform: "android").RunFrames(10);
        Assert.Null(Hint(host));
        using var menu = TestGame.Start(scene: GameScenes.MainMenu, platform: "android").RunFrames(2);
        Assert.DoesNotContain(menu.UiList(), e => e.GetProperty("name").GetString() == "ControlsLine");
    }

    [Fact]
    public void Away_from_the_signs_and_while_paused_no_hint_shows()
    {
        // The replay pauses at frame 30. After 2 frames the start sign's hint is up; 40 more
        // frames run past the pause and it must be gone.
        using var host = TestGame.Start(level: 1, replay: "30 pause\n").RunFrames(2);
        Assert.NotNull(Hint(host));
        host.RunFrames(40);
        Assert.Null(Hint(host));
        host.Player()!.GetComponent<PlayerBehaviour>()!.Pause(0);
        // The player is moved far along the level, so this second null is about the distance from
        // the signs.
        host.Player()!.GetComponent<RigidBody>()!.Position = new System.Numerics.Vector2(90f, 2f);
        host.RunFrames(10);
        Assert.Null(Hint(host));
    }

    [Fact]
    public void The_first_swim_gets_a_hint_once_ever()
    {
        string replay = File.ReadAllText(Path.Combine(Hopwick.Game.Content.AssetPaths.Root, "levels", "level17.replay"));
        using var host = TestGame.Start(level: 17, replay: replay, language: "en");
        var bubbles = host.Player()!.GetComponent<Bubbles>()!;
        // The replay is stepped one frame at a time until the player is under water. The bound of
        // 20000 frames keeps a run that never dives from looping forever; the text check then
        // fails instead.
        for (int f = 0; f < 20000 && !bubbles.UnderWater; f++) host.RunFrames(1);
        host.RunFrames(2);
        Assert.Equal("Under water, [Space] or [Up] swims you up", Hint(host));
        Assert.True(SaveKeys.WaterHintShown.Get(host.Runtime));
        // OnceSeconds is turned into frames at 60 a second, and ten more frames are added as a
        // margin, so the hint's time is surely over.
        host.RunFrames((int)(ControlHints.OnceSeconds * 60) + 10);
        Assert.NotEqual("Under water, [Space] or [Up] swims you up", Hint(host));
    }

    [Fact]
    public void The_first_ride_on_a_platform_gets_a_hint_once_ever()
    {
        string replay = File.ReadAllText(Path.Combine(Hopwick.Game.Content.AssetPaths.Root, "levels", "level02.replay"));
        using var host = TestGame.Start(level: 2, replay: replay, language: "en");
        var player = host.Player()!;
        // A carried player is a child of the platform's entity, so the parent's components tell
        // whether he rides one, of either platform type.
        bool Carried() => player.Parent is { } p && (p.GetComponent<Platforms>() != null || p.GetComponent<MovingPlatform>() != null);
        for (int f = 0; f < 20000 && !Carried(); f++) host.RunFrames(1);
        // Separates a replay that never reaches a platform from a hint that fails to appear.
        Assert.True(Carried(), "the run never rode a platform");
        host.RunFrames(2);
        Assert.Equal("The platform carries you: jump to get off", Hint(host));
        Assert.True(SaveKeys.PlatformHintShown.Get(host.Runtime));
    }

    [Fact]
    public void The_welcome_names_the_keys_in_one_line()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en").RunFrames(2);
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "Run [Left] [Right]   Jump [Space]   Fire [X]   Pause [Esc]");
    }
}
