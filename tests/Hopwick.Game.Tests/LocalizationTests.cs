/*
 * Checks that menu labels, the intro, the pause pages and the world map show the texts and font of
 * the device language. A test starts a game host in one language, runs a few frames so that
 * components start, then reads labels or asks the LocalizationManager that Ensure returns for that
 * runtime. WithLabel adds a probe label to the main menu for the lookup rules, while
 * MapLanguageTests reads the labels the map builds itself. The font test gathers texts from the
 * manager and from MenuTexts and compares their characters with those listed in the font files.
 */
using Hopwick.Game.Content;
using Hopwick.Game.Menus;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Sharing a collection with MainMenuTests keeps xUnit from running the two classes in parallel.
/// </summary>
[Collection(nameof(MenuScenes))]
public class LocalizationTests
{
    /// <summary>The main menu on a device of this language, with a label of the given key and text started on it.</summary>
    private static (GameHost Host, UILabel Label) WithLabel(string language, string? key, string text)
    {
        var host = TestGame.Start(scene: GameScenes.MainMenu, language: language);
        var canvas = host.Runtime.FindByName("Main Menu")!;
        var label = UiBuilder.Label(canvas, "Probe", text, new(0.5f, 0.5f), new(0, 300), new(400, 40), UILabel.AccentFont, 30);
        // The key has to be set before the first frame runs, because the component looks its text
        // up once, as it starts.
        label.Entity.AddComponent<LocalizedText>().key = key;
        host.RunFrames(1);
        return (host, label);
    }

    /// <summary>
    /// Catalan and Basque devices get the Spanish texts, and a German one gets the English. The
    /// probe is created with the accent font, so the default-font rows prove that the font is
    /// replaced, while Portuguese ends with the accent font.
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
        // The placeholder must not survive: a given key wins over the label's own text, and a key
        // that isn't found still replaces it with the missing text.
        var (host, label) = WithLabel(language, key, "placeholder");
        using var _ = host;
        Assert.Equal((text, font), (label.Text, label.Font));
    }

    [Fact]
    public void A_label_without_a_key_is_looked_up_by_its_own_text_once_as_it_starts()
    {
        var (host, label) = WithLabel("es", null, "music");
        using var _ = host;
        Assert.Equal("Musica", label.Text);
        // A lookup repeated on later frames would turn this into a translation or the missing
        // text, so an unchanged label proves there was only one.
        label.Text = "sound";
        host.RunFrames(2);
        Assert.Equal("sound", label.Text);
    }

    [Fact]
    public void The_intro_texts_keep_their_lines_and_spaces()
    {
        using var en = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        var english = LocalizationManager.Ensure(en.Runtime).GetLocalizedValue("intro").Split('\n');
        Assert.Equal(14, english.Length);
        Assert.StartsWith("     Have", english[11]);
        // Together with the line above this pins the indent at exactly five spaces; a sixth would
        // fail here.
        Assert.False(english[11].StartsWith("      ", StringComparison.Ordinal));
        Assert.Equal("        Kind regards, the dev. team", english[13]);
        // Blank lines count too: Split keeps empty entries, so this one is among the 14.
        Assert.Equal("", english[2]);

        using var pt = TestGame.Start(scene: GameScenes.MainMenu, language: "pt");
        var portuguese = LocalizationManager.Ensure(pt.Runtime).GetLocalizedValue("intro").Split('\n');
        // The spaces at both ends of the second line are part of the text, so trimming while
        // loading would break this.
        Assert.Equal((12, " Aqui estão algumas dicas: ", "¡¡¡¡¡¡Para jogar!"), (portuguese.Length, portuguese[1], portuguese[11]));

        using var es = TestGame.Start(scene: GameScenes.MainMenu, language: "es");
        var spanish = LocalizationManager.Ensure(es.Runtime).GetLocalizedValue("intro").Split('\n');
        Assert.Equal((12, " ¿Tu primera vez?...", "¡¡¡¡A jugar!!!!"), (spanish.Length, spanish[0], spanish[11]));
    }

    [Fact]
    public void One_instance_serves_the_whole_run_and_keeps_the_language_it_chose()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "es").RunFrames(2);
        var first = LocalizationManager.Ensure(host.Runtime);
        host.Runtime.Scenes.Load(GameScenes.WorldMap);
        host.RunFrames(2);
        host.Runtime.Scenes.Load(GameScenes.MainMenu);
        host.RunFrames(2);
        // Two scene loads lie between the calls, so the same reference means the manager outlived
        // both of them.
        Assert.Same(first, LocalizationManager.Ensure(host.Runtime));
        Assert.Single(host.Runtime.FindAll<LocalizationManager>());
        host.ButtonCentre("Jugar"); // the new menu's labels read the same instance
        Assert.Equal("Jugar", first!.GetLocalizedValue("play"));
    }

    [Fact]
    public void A_level_started_directly_shows_its_pause_pages_in_the_device_language()
    {
        // No menu scene has run before this level, so the pause pages cannot lean on a manager
        // that a menu set up.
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

    [Fact]
    public void Every_key_is_in_every_table()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        var manager = LocalizationManager.Ensure(host.Runtime);
        // Three tables with one text per key give this count. The loop then looks each key up in
        // English, the language the host was started in.
        Assert.Equal(3 * LocalizationManager.Keys.Length, manager.AllTexts.Count());
        foreach (var key in LocalizationManager.Keys) Assert.NotEqual(LocalizationManager.MissingText, manager.GetLocalizedValue(key));
    }

    /// <summary>Every text the menus show in any language: the three tables and the menu's own few lines.</summary>
    private static IEnumerable<string> MenuTextsOfEveryLanguage()
    {
        using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
        // ToList takes a copy that can be added to below and that stays usable after the host is
        // disposed on return.
        var texts = LocalizationManager.Ensure(host.Runtime).AllTexts.ToList();
        foreach (var l in Enum.GetValues<MenuTexts.Language>())
        {
            // A new Language value is picked up by the loop, but a new MenuTexts line has to be
            // added here by hand or its characters go unchecked.
            texts.AddRange(new[] { MenuTexts.Quit(l), MenuTexts.Ok(l), MenuTexts.Yes(l), MenuTexts.No(l), MenuTexts.ConsentQuestion(l),
                MenuTexts.PersonalAds(l), MenuTexts.ControlsSize(l), MenuTexts.WatchVideo(l), MenuTexts.NoVideo(l),
                MenuTexts.Menu(l), MenuTexts.Close(l), MenuTexts.LockedLevel(l), MenuTexts.UnlockOffer(l), MenuTexts.UnlockForGems(l),
                MenuTexts.WatchAVideo(l), MenuTexts.DailyRewards(l), MenuTexts.Claim(l) });
            texts.AddRange(new[] { "Meadow", "Canyon", "Lagoon", "Fortress" }.Select(t => MenuTexts.WorldTitle(l, t)));
        }
        return texts;
    }

    [Theory]
    [InlineData("hopwick_small")]
    [InlineData("hopwick_large")]
    public void Both_fonts_draw_every_character_of_every_menu_text(string font)
    {
        // A line such as "char id=233 x=5" splits so that its second part is "id=233"; cutting off
        // "id=" leaves 233, which is 'é'. The space after "char" in the filter keeps the "chars
        // count" header out.
        var drawn = File.ReadAllLines(AssetPaths.Combine("fonts", font + ".fnt"))
            .Where(l => l.StartsWith("char ", StringComparison.Ordinal))
            .Select(l => (char)int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]["id=".Length..]))
            .ToHashSet();
        // A line break needs no glyph, so it is left out.
        var missing = MenuTextsOfEveryLanguage().SelectMany(t => t).Where(c => c != '\n' && !drawn.Contains(c)).Distinct().ToList();
        Assert.True(missing.Count == 0, $"{font} lacks: {string.Join(" ", missing.Select(c => $"U+{(int)c:X4} '{c}'"))}");
        // Checked by name, so the ellipsis stays required even if no menu text contains it.
        Assert.Contains('…', drawn);
    }
}

public class MapLanguageTests
{
    /// <summary>
    /// German has no texts of its own here and expects the English ones.
    /// </summary>
    [Theory]
    [InlineData("es", "Menú", "Pradera", "Premios diarios", "Nivel cerrado")]
    [InlineData("pt", "Menu", "Prado", "Prêmios diários", "Nível fechado")]
    [InlineData("de", "Menu", "Meadow", "Daily rewards", "Locked level")]
    public void The_map_its_offer_and_its_calendar_speak_the_device_language(string lang, string back, string title, string calendar, string offer)
    {
        using var host = TestGame.Start(scene: GameScenes.WorldMap, language: lang).RunFrames(2);
        // Inactive labels are included because nothing in this test opens the offer or the
        // calendar.
        var labels = host.Runtime.FindAll<UILabel>(includeInactive: true).Select(l => l.Text).ToHashSet();
        Assert.Contains(back, labels);
        Assert.Contains(title, labels);
        Assert.Contains(calendar, labels);
        Assert.Contains(offer, labels);
    }
}
