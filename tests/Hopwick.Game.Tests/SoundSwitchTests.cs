/*
 * Checks that the music and sound switches are stored, applied to the camera's audio source and
 * carried from scene to scene. SoundChecker.instance holds the live switches: music decides
 * whether the source plays, sound decides whether it is muted. Most tests store switches first,
 * enter a scene through MenuScenes and then compare the checker, the source and the saved keys.
 * Others start a full host, to cover a first run that begins at a level or on the map. The checker
 * is reached through a static field, so it must belong to the game of the current test.
 */
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

public class SoundSwitchTests
{
    /// <summary>A game past its first run, with the switches stored as given.</summary>
    private static MenuScenes Stored(bool music, bool sound)
    {
        var game = new MenuScenes();
        // True marks the first run as done, whatever the name suggests. Left unset, entering the
        // main menu would count as a first run and overwrite the switches stored below with true.
        SaveKeys.FirstTime.Set(game.Runtime, true);
        SaveKeys.Music.Set(game.Runtime, music);
        SaveKeys.Sound.Set(game.Runtime, sound);
        return game;
    }

    /// <summary>
    /// Looks in what the audio has recorded as heard, so clear the history first when only later
    /// sounds should count.
    /// </summary>
    private static bool Heard(MenuScenes game, string clip) => game.Runtime.Audio.Heard().Contains(clip);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_switches_follow_into_the_next_scene_camera_source(bool music, bool sound)
    {
        var game = Stored(music, sound);
        game.Enter(0);
        game.Runtime.Scenes.Load(3);
        // Load only asks for the scene; the check of the active index comes after a frame has been
        // run to carry it out.
        game.Runtime.RunFrame(0.1f);

        var source = game.CameraSource;
        Assert.Equal(3, game.Runtime.Scenes.ActiveIndex);
        Assert.Same(source, SoundChecker.instance!.MainAudioSource);
        Assert.Equal(music, source.IsPlaying);
        // The two switches act on different properties, so all four combinations must hold
        // independently.
        Assert.Equal(!sound, source.Mute);

        game.Runtime.Audio.ClearHistory();
        source.PlayOnce(new SoundClip("coin", 0.2f));
        // With music off and sound on, the source is not playing its clip, but a one-off sound
        // through it must still be heard.
        Assert.Equal(sound, Heard(game, "coin"));
    }

    [Fact]
    public void Switching_the_music_on_restarts_the_clip_from_its_start()
    {
        var game = Stored(music: false, sound: true);
        game.Enter(0);
        game.Frames(0.5f);
        var source = game.CameraSource;
        Assert.False(source.IsPlaying);

        // Clearing the history here leaves the command caused by the switch as the only entry,
        // which the Single check below relies on.
        game.Runtime.Audio.ClearHistory();
        SoundChecker.instance!.Music = true;

        var play = Assert.Single(game.Runtime.Audio.History);
        // The command has to be Play, which starts the clip over.
        Assert.Equal(AudioCommandKind.Play, play.Kind);
        Assert.Same(source, play.Source);
        Assert.True(source.IsPlaying);
        // Setting the property also saves the value, without a separate call to the key.
        Assert.True(SaveKeys.Music.Get(game.Runtime));
    }

    [Fact]
    public void The_first_run_forces_both_switches_on()
    {
        // Built without Stored, so FirstTime is still false. The switches are saved as off on
        // purpose, to show that a first run overwrites even explicit values.
        var game = new MenuScenes();
        SaveKeys.Music.Set(game.Runtime, false);
        SaveKeys.Sound.Set(game.Runtime, false);
        game.Enter(0);

        Assert.True(SaveKeys.Music.Get(game.Runtime));
        Assert.True(SaveKeys.Sound.Get(game.Runtime));
        Assert.True(SoundChecker.instance!.Music && SoundChecker.instance.Sound);
        Assert.True(game.CameraSource.IsPlaying);
        Assert.False(game.CameraSource.Mute);
    }

    [Fact]
    public void A_first_run_started_straight_at_a_level_keeps_both_switches_on()
    {
        using var host = TestGame.Start(level: 1).RunFrames(2);

        // The first run must be marked as done on this route too, though the main menu was never
        // entered.
        Assert.True(SaveKeys.FirstTime.Get(host.Runtime));
        Assert.True(SaveKeys.Music.Get(host.Runtime));
        Assert.True(SaveKeys.Sound.Get(host.Runtime));
        Assert.True(SoundChecker.instance!.Music && SoundChecker.instance.Sound);
    }

    [Fact]
    public void A_first_run_started_on_the_map_stores_both_switches_on_for_every_later_run()
    {
        string dir = Directory.CreateTempSubdirectory("hopwick-switches-").FullName;
        try
        {
            // The first host is closed at the end of this block, so the later one opens the folder
            // alone and sees only what was written to disk.
            using (var first = new GameHost(new GameOptions { StartScene = GameScenes.WorldMap, Headless = true, DataDirectory = dir }))
            {
                first.RunFrames(5);
                Assert.True(SaveKeys.FirstTime.Get(first.Runtime));
                Assert.Contains("\"music\":true,\"sound\":true", first.SummaryJson());
            }
            using var later = new GameHost(new GameOptions { StartScene = GameScenes.MainMenu, Headless = true, DataDirectory = dir });
            later.RunFrames(5);
            Assert.True(SoundChecker.instance!.Music && SoundChecker.instance.Sound);
            var source = SoundChecker.instance.MainAudioSource!;
            // This host is disposed on leaving the try block, before the finally deletes the
            // folder it uses.
            Assert.True(source.IsPlaying && !source.Mute);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_later_run_keeps_the_stored_switches()
    {
        var game = Stored(music: false, sound: false);
        game.Enter(0);

        // The negated "or" demands that both switches are off; either one being on fails the test.
        Assert.False(SoundChecker.instance!.Music || SoundChecker.instance.Sound);
        Assert.False(game.CameraSource.IsPlaying);
        Assert.True(game.CameraSource.Mute);
    }

    [Fact]
    public void A_second_main_menu_visit_leaves_the_first_instance_alone()
    {
        var game = Stored(music: true, sound: true);
        game.Enter(0);
        var first = SoundChecker.instance!;
        // Music is switched off after the first visit, so the checks below can tell that returning
        // to the menu does not turn it on again.
        first.Music = false;

        game.Enter(2);
        game.Enter(0);
        game.Frames(0.2f);

        Assert.Same(first, SoundChecker.instance);
        // Inactive ones are included, so a duplicate that was merely switched off would be found
        // as well.
        Assert.Same(first, Assert.Single(game.Runtime.FindAll<SoundChecker>(includeInactive: true)));
        Assert.Single(game.Runtime.Scenes.PersistentEntities, e => e.GetComponent<SoundChecker>() != null);
        Assert.False(first.Music);
        Assert.False(SaveKeys.Music.Get(game.Runtime));
        Assert.False(game.CameraSource.IsPlaying);
    }

    [Fact]
    public void A_level_entered_without_the_main_menu_still_gets_the_switches()
    {
        var game = Stored(music: false, sound: true);
        game.Enter(2);

        var checker = SoundChecker.instance!;
        // The static instance could be left over from another test's game, so its runtime is
        // compared with this one.
        Assert.Same(game.Runtime, checker.Runtime);
        // The ticks in the menu have to show the stored values, here music off and sound on,
        // although no main menu created the checker.
        Assert.False(game.Menu!.MusicTick.Enabled);
        Assert.True(game.Menu.SoundTick.Enabled);
        Assert.False(game.CameraSource.IsPlaying);

        game.Enter(3);
        // The checker made on this route must also outlive the scene it was made in, and keep the
        // music off in the next one.
        Assert.Same(checker, SoundChecker.instance);
        Assert.False(game.CameraSource.IsPlaying);
    }
}
