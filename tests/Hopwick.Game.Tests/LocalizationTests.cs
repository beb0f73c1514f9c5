/*
 * Starts headless games in chosen languages and checks which texts, fonts and language they end up
 * with, from the main menu through a level's pause pages to the world map. The language comes from
 * the command line, the stored choice or the device, and GameTexts then holds the installed files
 * and the current one. LocalizationManager looks keys up in that language, and a LocalizedText
 * component writes the result into its label as it starts, so a test must run at least one frame
 * after placing a label. Other tests need no screen: they compare the language files with each
 * other, with the level names and with the fonts' glyphs, or feed LanguageFile broken JSON and
 * fill-in values.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Sharing the MenuScenes collection keeps xUnit from running this class at the same time as the
/// other classes that name it.
/// </summary>
[Collection(nameof(MenuScenes))]
public class LocalizationTests
{
    /// <summary>The main menu on a device of this language, with a label of the given key and text started on it.</summary>
    private static (GameHost Host, UILabel Label) WithLabel(string language, string? key, string text)
    {
        // The caller owns the returned host and must dispose it. The key is set after
        // AddComponent, which is early enough because the component does its lookup only when it
        // starts, in the single frame run below.
        var host = TestGame.Start(scene: GameScenes.MainMenu, language: language);
        var canvas = host.Runtime.FindByName("Main Menu")!;
        var label = UiBuilder.Label(canvas, "Probe", text, new(0.5f, 0.5f), new(0, 300), new(400, 40), UILabel.AccentFont, 30);
        label.Entity.AddComponent<LocalizedText>().key = key;
        host.RunFrames(1);
        return (host, label);
    }

    /// <summary>
    /// The rows also pin the device rule: "ca" and "eu" get the Spanish texts, "de" the English
    /// ones. Only the Portuguese rows expect the accent font, and they keep it even when the key is
    /// missing, so the font follows the language and not the lookup.
    /// </summary>
    [Theory]
    [InlineData("ca", "play", "Jugar", UILabel.DefaultFont)]
    [InlineData("eu", "shop", "Tienda", UILabel.DefaultFont)]
    [InlineData("es", "default", "Por Defecto", UILabel.DefaultFont)]
    [InlineData("pt", "settings", "Configuração", UILabel.AccentFont)]
    [InlineData("de", "welcome", "Welcome", UILabel.DefaultFont)]
    [InlineData("en", "music", "Music", UILabel.DefaultFont)]
    [InlineData("es", "Play", LocalizationManager.MissingText, UILabel.DefaultFont)]   // keys are case-sensitive
    [InlineData("pt", "", LocalizationManager.MissingText, UILabel.AccentFont)]        // an empty key is a key like any other
    public void A_label_shows_its_keys_text_in_the_device_language_and_font(string language, string key, string text, string font)
    {
        var (host, label) = WithLabel(language, key, "placeholder");
        using var _ = host;
        Assert.Equal((text, font), (label.Text, label.Font));
    }

    [Fact]
    public void A_label_without_a_key_is_looked_up_by_its_own_text_once_as_it_starts()
    {
        // With a null key the label's own text, "music", serves as the key. The text is then
        // changed to "sound" and two frames are run: a lookup repeated each frame would replace it
        // with a translation or with MissingText.
        var (host, label) = WithLabel("es", null, "music");
        using var _ = host;
        Assert.Equal("Musica", label.Text);
        label.Text = "sound";
        host.RunFrames(2);
        Assert.Equal("sound", label.Text);
    }

    [Fact]
    public void The_intro_texts_keep_their_lines_and_spaces()
    {
        // Line breaks and leading spaces are part of the layout, so loading must not trim them.
        // Index 11 has exactly five spaces before "Have", index 13 has eight before "Kind", and
        // the empty string at index 2 is a blank line that has to survive.
        using var en = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        var english = LocalizationManager.Ensure(en.Runtime).GetLocalizedValue("intro").Split('\n');
        Assert.Equal(14, english.Length);
        Assert.StartsWith("     Have", english[11]);
        Assert.False(english[11].StartsWith("      ", StringComparison.Ordinal));
        Assert.Equal("        Kind regards, the dev. team", english[13]);
        Assert.Equal("", english[2]);

        using var pt = TestGame.Start(scene: GameScenes.MainMenu, language: "pt");
        var portuguese = LocalizationManager.Ensure(pt.Runtime).GetLocalizedValue("intro").Split('\n');
        Assert.Equal((12, " Aqui estão algumas dicas: ", "¡¡¡¡¡¡Para jogar!"), (portuguese.Length, portuguese[1], portuguese[11]));

        using var es = TestGame.Start(scene: GameScenes.MainMenu, language: "es");
        var spanish = LocalizationManager.Ensure(es.Runtime).GetLocalizedValue("intro").Split('\n');
        Assert.Equal((12, " ¿Tu primera vez?...", "¡¡¡¡A jugar!!!!"), (spanish.Length, spanish[0], spanish[11]));
    }

    [Fact]
    public void One_instance_serves_the_whole_run_and_keeps_the_language_it_chose()
    {
        // Leaving the menu and coming back replaces the scene twice, so a manager that belonged to
        // a scene would be lost or duplicated. Assert.Same catches a replacement, Assert.Single a
        // second copy beside the first.
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "es").RunFrames(2);
        var first = LocalizationManager.Ensure(host.Runtime);
        host.Runtime.Scenes.Load(GameScenes.WorldMap);
        host.RunFrames(2);
        host.Runtime.Scenes.Load(GameScenes.MainMenu);
        host.RunFrames(2);
        Assert.Same(first, LocalizationManager.Ensure(host.Runtime));
        Assert.Single(host.Runtime.FindAll<LocalizationManager>());
        host.ButtonCentre("Jugar"); // the new menu's labels read the same instance
        Assert.Equal("Jugar", first!.GetLocalizedValue("play"));
    }

    [Fact]
    public void A_level_started_directly_shows_its_pause_pages_in_the_device_language()
    {
        // No menu scene runs before this level, so the level itself has to bring up the
        // localization. The frames after Pause and Selection give each page time to appear before
        // its texts are read.
        using var host = TestGame.Start(level: 1, language: "pt").RunFrames(2);
        var rules = host.Player()!.GetComponent<Player.PlayerBehaviour>()!;
        rules.Pause(0);
        host.RunFrames(20);
        host.ButtonCentre("Configuração");
        host.Runtime.FindFirst<InGameMenuController>()!.Selection(2);
        host.RunFrames(20);
        var texts = host.UiList().Select(e => e.GetProperty("text").GetString()).ToList();
        Assert.Contains("Som", texts);
        Assert.Contains("Musica", texts);
        Assert.Contains("Configuração", texts); // the page's title
    }

    private static IReadOnlyList<LanguageFile> Installed()
    {
        // The host lives only for this call and is disposed on return. Callers get the list of
        // files alone and read it without a running game.
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        return GameTexts.Of(host.Runtime).Installed;
    }

    [Fact]
    public void Every_language_file_holds_every_key_and_the_menus_keys_are_among_them()
    {
        var files = Installed();
        // The comparison is exact and ordered by code, so adding or removing a language file means
        // changing this list as well.
        Assert.Equal(new[] { "en", "es", "fr", "pt" }, files.Select(f => f.Code));
        var english = files.Single(f => f.Code == "en");
        // Assert.Subset takes the larger set first: the keys the manager names must all be in the
        // English file, which may hold more.
        Assert.Subset(english.Texts.Keys.ToHashSet(), LocalizationManager.Keys.ToHashSet());
        foreach (var file in files)
        {
            // SetEquals fails on missing and on extra keys alike, and the message names both. It
            // also has to come before the placeholder loop, which indexes file.Texts by the
            // English keys and would throw on a missing one.
            Assert.True(file.Texts.Keys.ToHashSet().SetEquals(english.Texts.Keys),
                $"{file.Code}.json lacks {string.Join(", ", english.Texts.Keys.Except(file.Texts.Keys))}; has extra {string.Join(", ", file.Texts.Keys.Except(english.Texts.Keys))}");
            // The values put into a text are the same in every language.
            foreach (var (key, text) in english.Texts)
                Assert.True(Placeholders(text).SetEquals(Placeholders(file.Texts[key])), $"{file.Code}.json: \"{key}\" has other placeholders than English");
        }
    }

    [Fact]
    public void Every_level_is_named_in_every_language()
    {
        // The codes come from the installed files, so a new language demands a name for every
        // level at once. A level with no Name at all fails too, since null is not equal to true.
        var codes = Installed().Select(f => f.Code).ToList();
        foreach (var level in GameContent.Shipped.Levels.Levels)
            foreach (var code in codes)
                Assert.True(level.Name?.ByCode.ContainsKey(code) == true, $"level {level.Number} has no name in {code}");
    }

    /// <summary>
    /// Matches one digit between braces and drops repeats: "{1} before {0}, {0} again" gives the
    /// set {0}, {1}. A translation may therefore reorder or repeat its values, but not lose or add
    /// one.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\{[0-9]}").Select(m => m.Value).ToHashSet();

    [Theory]
    [InlineData("hopwick_small")]
    [InlineData("hopwick_large")]
    public void Both_fonts_draw_every_character_of_every_language(string font)
    {
        var drawn = LanguageScreensTests.Walk.Glyphs(font);
        // Each language's own name is added to its texts because the options page shows it, as
        // "Español" for es. Level names are kept apart from the language files and are joined on
        // here.
        var texts = Installed().SelectMany(f => f.Texts.Values.Append(f.Name))
            .Concat(GameContent.Shipped.Levels.Levels.SelectMany(l => l.Name?.ByCode.Values ?? Enumerable.Empty<string>()));
        // A line break is never drawn, so it needs no glyph. The failure message gives each
        // missing character with its code point, such as U+00E9 for é.
        var missing = texts.SelectMany(t => t).Where(c => c != '\n' && !drawn.Contains(c)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{font} lacks: {string.Join(" ", missing.Select(c => $"U+{(int)c:X4} '{c}'"))}");
        // The ellipsis is required in its own right, whether or not one of the texts contains it.
        Assert.Contains('…', drawn);
    }
}

public class MapLanguageTests
{
    [Theory]
    [InlineData("es", "Menú", "Pradera", "Premios diarios", "Nivel cerrado")]
    [InlineData("pt", "Menu", "Prado", "Prêmios diários", "Nível fechado")]
    [InlineData("de", "Menu", "Meadow", "Daily rewards", "Locked level")]
    public void The_map_its_offer_and_its_calendar_speak_the_device_language(string lang, string back, string title, string calendar, string offer)
    {
        using var host = TestGame.Start(scene: GameScenes.WorldMap, language: lang).RunFrames(2);
        // Inactive labels are included, so the calendar and the offer need not be open to be
        // checked. The set only tells that a text occurs somewhere on the map, not on which label.
        var labels = host.Runtime.FindAll<UILabel>(includeInactive: true).Select(l => l.Text).ToHashSet();
        Assert.Contains(back, labels);
        Assert.Contains(title, labels);
        Assert.Contains(calendar, labels);
        Assert.Contains(offer, labels);
    }
}

[Collection(nameof(MenuScenes))]
public class LanguageChoiceTests
{
    [Theory]
    [InlineData("fr", null, "fr")]      // a language with a file is taken as asked
    [InlineData("fr-CA", null, "fr")]   // the region is not a language of its own
    [InlineData("de", null, "en")]      // no file: the device rule, which gives any other language English
    [InlineData("eu", null, "es")]
    [InlineData(null, "fr", "fr")]      // without --lang, the choice stored on the options page
    [InlineData("es", "fr", "es")]      // --lang outweighs the stored choice for its run
    [InlineData(null, "xx", "en")]      // a stored code with no file left behind: the device's
    public void The_language_comes_from_the_command_line_the_stored_choice_or_the_device(string? asked, string? stored, string expected)
    {
        // Each case gets a folder of its own, so no stored choice leaks into another. The folder
        // is created here only when a choice is to be stored.
        var dir = Path.Combine(Path.GetTempPath(), $"hopwick-lang-{Guid.NewGuid():N}");
        try
        {
            if (stored != null)
            {
                // The preference has to be on disk before the host is built, as the game picks its
                // language from it. The doubled braces come out single: {"language": {"string":
                // "fr"}}.
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"language\": {{\"string\": \"{stored}\"}}}}");
            }
            // The machine's own language must not decide: the device is English.
            using var host = new GameHost(new GameOptions
            {
                StartScene = GameScenes.MainMenu, Headless = true, DataDirectory = dir, Language = asked,
                Device = asked == null ? new DesktopDeviceServices("en") : null,
            });
            Assert.Equal(expected, GameTexts.Of(host.Runtime).Current!.Code);
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when its folder
            // is deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_options_page_steps_through_the_languages_rebuilds_the_menu_in_it_and_keeps_the_choice()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        // Marks the first run as over before any frame runs here; otherwise the welcome panel
        // would open over the menu and disable its buttons.
        SaveKeys.FirstTime.Set(host.Runtime, true);
        host.RunFrames(2);
        void Press(string name) => host.Press(name);
        Press("Settings");
        Press("OptionsButton");
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "English");
        // The steps follow the codes en, es, fr, pt: one up from en is es, one down is en again,
        // and one more down wraps round to pt.
        Press("LargerLanguage");
        // The menu comes back in the next language by code (es after en), on the options page, and the choice is stored.
        Assert.Equal("es", GameTexts.Of(host.Runtime).Current!.Code);
        Assert.Equal("es", SaveKeys.Language.Get(host.Runtime));
        Assert.Contains(host.UiList(), e => e.GetProperty("text").GetString() == "Español");
        host.ButtonCentre("Opciones");
        Press("SmallerLanguage");
        Assert.Equal("en", GameTexts.Of(host.Runtime).Current!.Code);
        Press("SmallerLanguage"); // from the first round to the last one
        Assert.Equal("pt", GameTexts.Of(host.Runtime).Current!.Code);
        Press("OptionsBack");
        Press("Close");
        host.ButtonCentre("Jogar");
    }

    [Fact]
    public void A_language_chosen_in_a_level_keeps_the_run_going_and_holds_from_the_next_scene()
    {
        using var host = TestGame.Start(level: 1, language: "en").RunFrames(30);
        host.Player()!.GetComponent<Player.PlayerBehaviour>()!.Pause(0);
        host.RunFrames(30);
        host.Press("Settings");
        host.Press("OptionsButton");
        var player = host.Player()!;
        host.Press("LargerLanguage");
        Assert.Equal("es", GameTexts.Of(host.Runtime).Current!.Code);
        // The same player object and the same scene index show that the level was not reloaded,
        // unlike the main menu, which is rebuilt at once. The notice is already in the new
        // language.
        Assert.Same(player, host.Player());
        Assert.Equal(GameScenes.SceneOfLevel(1), host.Runtime.Scenes.ActiveIndex);
        Assert.Equal("El nuevo idioma se verá al salir del nivel o empezarlo de nuevo.", host.Notices.Text);
        // Loading the level again creates new labels, which look their keys up in Spanish; the
        // resume button is then found as "Seguir".
        host.Runtime.Scenes.LoadNow(GameScenes.SceneOfLevel(1));
        host.RunFrames(30);
        host.Player()!.GetComponent<Player.PlayerBehaviour>()!.Pause(0);
        host.RunFrames(30);
        host.ButtonCentre("Seguir");
    }

    [Theory]
    [InlineData("{\"texts\": {\"a\": \"A\",\n \"b\": 3}}", "line 2: \"b\" is neither a text nor a list of lines")]
    [InlineData("{\"texts\": {\"a\": \"A\",\n\n \"a\": \"B\"}}", "line 3: \"a\" appears twice")]
    [InlineData("{\"name\": \"X\"}", "line 1: the file holds no \"texts\" object")]
    [InlineData("[1, 2]", "line 1: a language file is one JSON object")]
    [InlineData("{\"texts\": {\n\"a\": \"A\"\n\"b\": \"B\"}}", "xx.json: line 3:")]
    public void A_broken_language_file_is_refused_naming_file_and_line(string json, string message)
    {
        // The name passed to Parse leads the message, followed by the line counted from 1. In the
        // row with the missing comma only this position is checked, because the wording after it
        // is left open.
        var e = Assert.Throws<InvalidDataException>(() => LanguageFile.Parse(json, "xx.json", "xx"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("xx.json: line ", e.Message);
    }

    /// <summary>
    /// A place with no value stays as written, like {3} with two values given, and a lone brace is
    /// plain text, where string.Format would throw.
    /// </summary>
    [Theory]
    [InlineData("{0} moves from {1} to {2}.", new[] { "Space", "Jump", "Fire" }, "Space moves from Jump to Fire.")]
    [InlineData("{1} before {0}, {0} again", new[] { "a", "b" }, "b before a, a again")]
    [InlineData("no values {", new[] { "a" }, "no values {")]
    [InlineData("{0} and {3}", new[] { "{1}", "x" }, "{1} and {3}")] // a value is put in as it is, never read again
    public void Values_go_into_their_places(string text, string[] values, string expected) =>
        Assert.Equal(expected, LanguageFile.Fill(text, values));
}
