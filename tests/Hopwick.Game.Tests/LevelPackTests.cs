/*
 * Runs whole games on the example pack, or on damaged copies of it, to check that a pack brings
 * its own levels and progress while other assets still come from the shipped content. Tests work
 * in a temporary folder that is deleted afterwards; the example pack itself is only read. Where
 * one data folder serves several games in turn, each host is disposed before the next starts,
 * because a running game holds a lock on its progress folder. The menu tests instead keep one
 * host, whose runtime is swapped when a pack is chosen and swapped back on return.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>Level packs: their own levels over the shipped assets, their own progress, and refused by name when broken.</summary>
public sealed class LevelPackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder and names
    /// such as "broken" or "data" can be reused. Hosts are locals of the test methods and so are
    /// disposed before this folder is deleted.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("hopwick-packs-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>The example pack of the docs: a level from a layout and one drawn as a map.</summary>
    internal static string ExamplePack()
    {
        // Walks up from the folder of the test binaries until a parent holds docs/example-pack, so
        // it does not depend on the working directory or on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string pack = Path.Combine(dir.FullName, "docs", "example-pack");
            if (Directory.Exists(pack)) return pack;
        }
        throw new DirectoryNotFoundException("docs/example-pack was not found above the tests.");
    }

    /// <summary>A copy of the example pack to damage, named <paramref name="name"/>.</summary>
    private string Copy(string name)
    {
        // The name may hold several folders, as in data/…/orchard, which puts the copy where a
        // game started on that data folder looks for packs.
        string to = Path.Combine(_temp, name);
        foreach (var file in Directory.EnumerateFiles(ExamplePack(), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(ExamplePack(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Does not overwrite, so copying to the same name twice in one test throws.
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>
    /// Swaps every occurrence of a text in a copied file. The text must be there first: otherwise
    /// an edit to the example pack would leave the copy undamaged and the test would check nothing.
    /// </summary>
    private static void Replace(string file, string good, string bad)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(good, text);
        File.WriteAllText(file, text.Replace(good, bad, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "level01.tmj", 200f)]
    [InlineData(2, "level02.tmj", 150f)]
    public void A_pack_plays_its_own_levels_from_a_layout_and_from_a_drawn_map(int level, string map, float clock)
    {
        using var host = TestGame.Start(level: level, pack: ExamplePack()).RunFrames(2);
        var rt = host.Runtime;
        // The pack's two levels plus two scenes that are not levels.
        Assert.Equal(2 + 2, rt.Scenes.Count);
        Assert.Equal(GameScenes.SceneOfLevel(level), rt.Scenes.ActiveIndex);
        Assert.Equal(map, rt.FindFirst<LevelMap>()!.FileName);
        // Precision 0 compares rounded values, so a clock that has already started to run still
        // matches: 199.97 counts as 200.
        Assert.Equal(clock, rt.FindFirst<PlayerBehaviour>()!.time, 0);
        // The look comes from the shipped assets under the pack.
        Assert.Equal("tiles/meadow.png", rt.FindByName("Ground")!.GetComponent<TileMapRenderer>()!.TileSet);
        Assert.NotNull(rt.FindByName("Mast"));
    }

    [Fact]
    public void The_pack_made_from_its_layout_is_what_the_generator_makes()
    {
        var content = GameContent.WithPack(ExamplePack());
        // The generated text must equal the stored file exactly, line ends included. Level 2 is
        // the drawn map, so it must have no layout to generate from.
        var (path, json) = LevelMaps.Generate(content.Levels.Level(1), content);
        Assert.Equal(Path.Combine(content.Top, "levels", "level01.tmj"), path);
        Assert.True(File.ReadAllText(path) == json, "the example pack's level01.tmj differs from its layout: run tools/Hopwick.LevelMaker -- all --pack docs/example-pack");
        Assert.False(File.Exists(LevelMaps.LayoutPath(content.Levels.Level(2), content)));
    }

    [Fact]
    public void A_pack_keeps_its_progress_apart_from_the_game()
    {
        // Four runs on one data folder: the game saves, the pack saves, then each is opened again
        // to see that it reads back only its own values.
        string data = Path.Combine(_temp, "data");
        using (var game = TestGame.Start(scene: GameScenes.WorldMap, dataDirectory: data))
        {
            SaveKeys.Level.Set(game.Runtime, 5);
            SaveKeys.Stars(1).Set(game.Runtime, 7);
            game.Runtime.Preferences.Flush();
        }
        using (var pack = TestGame.Start(scene: GameScenes.WorldMap, pack: ExamplePack(), dataDirectory: data))
        {
            // The game has just stored 5 and 7 under these same keys; the pack must read zeros.
            Assert.Equal((0, 0), (SaveKeys.Level.Get(pack.Runtime), SaveKeys.Stars(1).Get(pack.Runtime)));
            SaveKeys.Level.Set(pack.Runtime, 2);
            SaveKeys.Stars(2).Set(pack.Runtime, 3);
            pack.Runtime.Preferences.Flush();
            Assert.StartsWith(Path.Combine(data, LevelPacks.ProgressFolderName, "example-pack"), pack.Runtime.Preferences.Directory);
        }
        // Stars of level 2 were set only in the pack, so 0 here shows that nothing leaked back.
        using (var game = TestGame.Start(scene: GameScenes.WorldMap, dataDirectory: data))
            Assert.Equal((5, 7, 0), (SaveKeys.Level.Get(game.Runtime), SaveKeys.Stars(1).Get(game.Runtime), SaveKeys.Stars(2).Get(game.Runtime)));
        using (var pack = TestGame.Start(scene: GameScenes.WorldMap, pack: ExamplePack(), dataDirectory: data))
            Assert.Equal((2, 3), (SaveKeys.Level.Get(pack.Runtime), SaveKeys.Stars(2).Get(pack.Runtime)));
    }

    /// <summary>
    /// The cases are a number written as text, a map path that climbs out of the pack, and an empty
    /// list. The last inserts an empty "levels" and moves the real array under the unused key "x".
    /// Expected texts are only the start of the message.
    /// </summary>
    [Theory]
    [InlineData("levels/levels.json", "\"time\": 150", "\"time\": \"150\"", "Level pack 'broken' cannot be played: levels.json: level 2: \"time\" is text \"150\"")]
    [InlineData("levels/levels.json", "\"map\": \"level02.tmj\"", "\"map\": \"../../level02.tmj\"", "Level pack 'broken' cannot be played: levels.json: level 2: \"map\" is")]
    [InlineData("levels/levels.json", "\"levels\": [", "\"levels\": [], \"x\": [", "Level pack 'broken' cannot be played: levels.json: 0 levels listed; a pack holds 1 to 32.")]
    public void A_pack_with_a_broken_list_is_refused_by_name_and_the_game_plays_on(string file, string good, string bad, string expected)
    {
        string pack = Copy("broken");
        Replace(Path.Combine(pack, file), good, bad);
        var ex = Assert.Throws<InvalidDataException>(() => TestGame.Start(scene: GameScenes.WorldMap, pack: pack));
        Assert.StartsWith(expected, ex.Message);
        // A normal game is started after the refusal to show that the failed start left nothing
        // behind that stops it.
        using var game = TestGame.Start(level: 1);
        Assert.Equal(GameScenes.SceneOfLevel(1), game.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_pack_with_a_broken_map_sends_the_player_back_with_the_loaders_message()
    {
        string pack = Copy("broken");
        // The damage is in a map and not in the level list, so the pack still starts; the error
        // appears only when the level's scene is loaded.
        Replace(Path.Combine(pack, "levels", "level02.tmj"), "\"type\": \"Mast\"", "\"type\": \"Mast\", \"properties\": [{\"name\": \"waits\", \"type\": \"int\", \"value\": 1}]");
        using var host = TestGame.Start(scene: GameScenes.WorldMap, pack: pack);
        host.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(2));
        host.RunFrames(1);
        Assert.True(host.Runtime.Log.Contains(LogLevel.Error, "level02.tmj: object 8 '': unknown property 'waits'."));
        Assert.Equal(GameScenes.WorldMap, host.Runtime.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_packs_files_stand_in_front_of_the_shipped_ones_and_nothing_outside_is_found()
    {
        string pack = Copy("music");
        Directory.CreateDirectory(Path.Combine(pack, "music"));
        // The shipped track 2 is stored under the name of track 1. The length check below can then
        // tell whether sounds are also looked up through the pack.
        File.Copy(GameContent.Shipped.Find("music/music_world2.txt")!, Path.Combine(pack, "music", "music_world1.txt"));
        var content = GameContent.WithPack(pack);
        Assert.Equal(Path.Combine(pack, "music", "music_world1.txt"), content.Find("music/music_world1.txt"));
        Assert.Equal(GameContent.Shipped.Find("sound/sfx.json"), content.Find("sound/sfx.json"));
        Assert.Equal(GameContent.Shipped.Sounds.Length("music_world2"), content.Sounds.Length("music_world1"));
        Assert.Throws<LevelFormatException>(() => content.Find("../../etc/passwd"));
        // A pack's level is its own map or none, never the shipped map of the same name.
        Assert.Null(content.MapOf(content.Levels.Level(1) with { Map = "level09.tmj" }));
        // The shipped content does have a map for level 9, so the null above comes from the pack's
        // rule and not from a missing file.
        Assert.NotNull(GameContent.Shipped.MapOf(GameContent.Shipped.Levels.Level(9)));
    }

    [Fact]
    public void Packs_in_the_data_folder_are_found_by_their_level_list()
    {
        string data = Path.Combine(_temp, "data");
        // A folder without a level list must not be reported as a pack, and a data folder that
        // does not exist must give an empty result instead of an exception.
        Directory.CreateDirectory(Path.Combine(data, LevelPacks.Folder, "empty"));
        string pack = Copy(Path.Combine("data", LevelPacks.Folder, "orchard"));
        Assert.Equal(new[] { pack }, LevelPacks.Find(data));
        Assert.Empty(LevelPacks.Find(Path.Combine(_temp, "nowhere")));
    }
    /// <summary>The game at its main menu on a data folder holding copies of the example pack under these names.</summary>
    private (GameHost Host, string Data) MenuWithPacks(params string[] names)
    {
        string data = Path.Combine(_temp, "data");
        // Packs are copied before the game starts, so they are in place when the menu is built.
        // The caller owns the returned host and must dispose it.
        foreach (var name in names) Copy(Path.Combine("data", LevelPacks.Folder, name));
        var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en", dataDirectory: data);
        SaveKeys.FirstTime.Set(host.Runtime, true);
        host.RunFrames(1);
        return (host, data);
    }

    /// <summary>
    /// Finds a button by its visible text, which is why the menu is started in English. The 30
    /// frames give the click time to take effect, including a change of scene or runtime, before
    /// the caller checks anything.
    /// </summary>
    private static void Press(GameHost host, string text)
    {
        host.Runtime.Ui.Click(host.ButtonCentre(text));
        host.RunFrames(30);
    }

    [Fact]
    public void Custom_levels_on_the_main_menu_play_a_pack_with_its_own_progress_and_lead_back_to_the_game()
    {
        var (host, data) = MenuWithPacks("orchard");
        using var _ = host;
        // Kept because host.Runtime changes when a pack starts; the later checks compare against
        // this instance.
        var game = host.Runtime;
        SaveKeys.Level.Set(game, 9);
        Press(host, "Custom levels");
        Press(host, "orchard");

        Assert.NotSame(game, host.Runtime);
        Assert.Equal(Path.Combine(data, LevelPacks.Folder, "orchard"), host.Pack);
        Assert.Equal((GameScenes.WorldMap, 2 + 2), (host.Runtime.Scenes.ActiveIndex, host.Runtime.Scenes.Count));
        Assert.Equal(1, SaveKeys.Level.Get(host.Runtime)); // the pack's first level, not the game's ninth
        Assert.StartsWith(Path.Combine(data, LevelPacks.ProgressFolderName, "orchard"), host.Runtime.Preferences.Directory);

        // The pack's own menu leads back to the game's levels, where the progress is as it was.
        host.Runtime.Scenes.LoadNow(GameScenes.MainMenu);
        host.RunFrames(1);
        Press(host, "Custom levels");
        Press(host, "Hopwick");
        // The game's own runtime again, so its store (and the lock on its folder) is never opened twice.
        Assert.Same(game, host.Runtime);
        Assert.Null(host.Pack);
        Assert.Equal((GameScenes.WorldMap, GameScenes.Count), (host.Runtime.Scenes.ActiveIndex, host.Runtime.Scenes.Count));
        Assert.Equal(9, SaveKeys.Level.Get(host.Runtime));
    }

    [Fact]
    public void With_packs_every_button_of_the_main_menu_can_still_be_pressed()
    {
        var (host, _) = MenuWithPacks("orchard");
        using var _h = host;
        // Takes whatever buttons the menu reports, so a newly added one is checked too. The two
        // name checks guard against a list that is empty or lacks the ends that matter here.
        var buttons = host.UiList().Where(e => e.GetProperty("button").GetBoolean()).ToList();
        Assert.Contains(buttons, e => e.GetProperty("name").GetString() == "CustomLevels");
        Assert.Contains(buttons, e => e.GetProperty("name").GetString() == "Quit");
        // Enabled: a click at its centre presses it, nothing else lies over it.
        Assert.All(buttons, e => Assert.True(e.GetProperty("enabled").GetBoolean(), $"{e.GetProperty("name").GetString()} is covered"));
    }

    [Fact]
    public void A_broken_pack_chosen_on_the_menu_is_refused_by_name_and_the_game_plays_on()
    {
        var (host, data) = MenuWithPacks("broken");
        using var _ = host;
        // Damaged after the menu is up, so the pack is already on offer when its list breaks. Two
        // values are wrong at once, and the checks stop at "levels.json: ", so it does not matter
        // which is reported first.
        Replace(Path.Combine(data, LevelPacks.Folder, "broken", "levels", "levels.json"), "\"time\": 150", "\"time\": null, \"world\": \"x\"");
        var game = host.Runtime;
        Press(host, "Custom levels");
        Press(host, "broken");
        Assert.Same(game, host.Runtime);
        Assert.Null(host.Pack);
        Assert.Equal(GameScenes.MainMenu, game.Scenes.ActiveIndex);
        Assert.True(game.Log.Contains(LogLevel.Error, "Level pack 'broken' cannot be played: levels.json: "));
        // The refusal must also be shown on screen, not only logged.
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() is { } t && t.StartsWith("Level pack 'broken' cannot be played", StringComparison.Ordinal));

        // Chosen again, it is refused the same way: the failed start let the pack's folder go.
        Press(host, "Custom levels");
        Press(host, "broken");
        Assert.Same(game, host.Runtime);
        // One error for each of the two attempts, both with the same start. A lock left by the
        // first attempt would give a different message the second time.
        Assert.Equal(2, game.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Level pack 'broken' cannot be played: levels.json: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_packs_the_main_menu_offers_no_custom_levels()
    {
        // With no names nothing is copied, so the game starts on a data folder without any packs.
        var (host, _) = MenuWithPacks();
        using var __ = host;
        Assert.DoesNotContain(host.UiList(), e => e.GetProperty("text").GetString() == "Custom levels");
    }
}
