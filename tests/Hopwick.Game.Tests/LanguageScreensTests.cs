using System.Text.RegularExpressions;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Player;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Tests;

/// <summary>
/// Walks the screens in every installed language and reads what they show: every text must be one of
/// that language's own file (a count, a key's name or a sign has no language), and every character of it
/// must be drawn by the font its label uses.
/// </summary>
[Collection(nameof(MenuScenes))]
public class LanguageScreensTests
{
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(AssetPaths.Combine(LanguageFile.Folder), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    /// <summary>What the screens showed that does not belong, one line each.</summary>
    internal sealed class Walk
    {
        private static readonly Regex NoWords = new(@"^(x?[0-9]+|[^\p{L}]*)$", RegexOptions.CultureInvariant);
        private static readonly Dictionary<string, HashSet<char>> Fonts = new()
        {
            [UILabel.DefaultFont] = Glyphs("hopwick_small"),
            [UILabel.AccentFont] = Glyphs("hopwick_large"),
        };
        // Keys shown as printed (letters, F-keys, the pad's A and LB); those named in words are in the files.
        private static readonly HashSet<string> KeyCaps = KeysAsPrinted();

        private readonly string _code;
        private readonly List<Regex> _own;
        public readonly List<string> Faults = new();
        public readonly HashSet<string> Screens = new();
        /// <summary>The screens on which an advertisement was up.</summary>
        public readonly HashSet<string> Shown = new();

        public Walk(string code)
        {
            _code = code;
            var file = LanguageFile.Load(AssetPaths.Combine(LanguageFile.Folder, code + ".json"));
            // The level list names each level in every language: those names are the language's own too.
            var levelNames = GameContent.Shipped.Levels.Levels.Select(l => l.Name?.ByCode.GetValueOrDefault(code)).OfType<string>();
            _own = file.Texts.Values.Append(file.Name).Concat(levelNames)
                .Select(t => new Regex("^" + Regex.Replace(Regex.Escape(t), @"\\\{[0-9]}|\{[0-9]}", ".+") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant))
                .ToList();
        }

        public void Look(GameHost host, string screen)
        {
            Screens.Add(screen);
            if (host.Runtime.FindFirst<AdOverlay>() != null) Shown.Add(screen);
            foreach (var e in UiListing.Visible(host.Runtime.Ui))
            {
                if (e.Text is not { } text) continue;
                if (!NoWords.IsMatch(text) && !KeyCaps.Contains(text) && !_own.Any(r => r.IsMatch(text)))
                    Faults.Add($"{screen}: {e.Entity.Name} shows \"{text}\", which is not a text of {_code}.json");
                var labels = new List<UILabel>();
                e.Entity.GetComponentsInChildren(labels);
                var label = labels.FirstOrDefault(l => l.Text == text);
                if (label == null || !Fonts.TryGetValue(label.Font, out var drawn)) continue;
                foreach (char c in text.Distinct())
                    if (c != '\n' && !drawn.Contains(c))
                        Faults.Add($"{screen}: {e.Entity.Name} shows U+{(int)c:X4} '{c}', which its font '{label.Font}' does not draw");
            }
        }

        private static HashSet<string> KeysAsPrinted()
        {
            using var host = TestGame.Start(scene: GameScenes.MainMenu, language: "en");
            var texts = GameTexts.Of(host.Runtime);
            return Enumerable.Range(1, (int)Key.Count - 1).Select(k => (Key)k).Where(k => KeyNames.TextKey(k) == null).Select(k => KeyNames.Of(texts, k))
                .Concat(Enumerable.Range(0, (int)GamepadButton.Count).Select(b => (GamepadButton)b).Where(b => KeyNames.TextKey(b) == null).Select(b => KeyNames.Of(texts, b)))
                .ToHashSet();
        }

        /// <summary>The characters a font file draws.</summary>
        public static HashSet<char> Glyphs(string font) => File.ReadAllLines(AssetPaths.Combine("fonts", font + ".fnt"))
            .Where(l => l.StartsWith("char ", StringComparison.Ordinal))
            .Select(l => (char)int.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]["id=".Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToHashSet();
    }

    private static void Tap(GameHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrames(1);
        host.Runtime.Input.SetKey(key, false);
        host.RunFrames(40);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_speaks_only_its_own_language_in_glyphs_its_fonts_draw(string code)
    {
        var walk = new Walk(code);

        using (var menu = TestGame.Start(scene: GameScenes.MainMenu, language: code).RunFrames(40))
        {
            walk.Look(menu, "welcome");
            menu.Press("Ok");
            walk.Look(menu, "consent question");
            menu.Press("No");
            walk.Look(menu, "main menu");
            menu.Press("Quit");
            walk.Look(menu, "quit question");
            menu.Press("No");
            menu.Press("Settings");
            walk.Look(menu, "settings panel");
            menu.Press("OptionsButton");
            walk.Look(menu, "options page");
            menu.Press("ControlsButton");
            walk.Look(menu, "controls page");
            menu.Press("Jump Key 1");
            walk.Look(menu, "key prompt");
            // A key of another group is taken at once; one of the window's is refused with its name.
            Tap(menu, Key.Delete);
            walk.Look(menu, "controls page after a rebinding");
            menu.Press("Fire Key 2");
            Tap(menu, Key.F11);
            walk.Look(menu, "controls page after a refusal");
            menu.Press("Fire Key 2");
            menu.Press("PromptCancel");
            walk.Look(menu, "controls page after a cancel");
            menu.Press("RestoreDefaults");
            walk.Look(menu, "controls page after restoring");
            menu.Press("ControlsBack");
            menu.Press("OptionsBack");
            menu.Press("Close");
            menu.Press("Shop");
            // A video may be ready from the start; else the shop says none is, and the next press has one.
            menu.Press("WatchVideo");
            if (menu.Runtime.FindFirst<AdOverlay>() == null)
            {
                walk.Look(menu, "shop without a video");
                menu.Press("WatchVideo");
            }
            walk.Look(menu, "rewarded video");
            menu.RunFrames(60 * 6);
            walk.Look(menu, "rewarded video, paid out");
        }

        using (var map = TestGame.Start(scene: GameScenes.WorldMap, language: code).RunFrames(40))
        {
            // The first visit opens the calendar by itself.
            walk.Look(map, "calendar over the map");
            map.Press("Claim");
            walk.Look(map, "reward claimed");
            map.Press("Ok");
            walk.Look(map, "calendar counting down");
            map.Press("Close");
            walk.Look(map, "map");
            map.Runtime.FindFirst<Level_Selection>()!.Select_Level(2);
            map.RunFrames(40);
            walk.Look(map, "unlock offer");
        }

        using (var rated = TestGame.Start(scene: GameScenes.MainMenu, language: code))
        {
            SaveKeys.FirstTime.Set(rated.Runtime, true);
            SaveKeys.AskForRate.Set(rated.Runtime, true);
            rated.Runtime.Scenes.LoadNow(GameScenes.WorldMap);
            rated.RunFrames(40);
            walk.Look(rated, "rate prompt");
            rated.Press("Yes");
            walk.Look(rated, "rate prompt, second step");
        }

        using (var level = TestGame.Start(level: 1, language: code).RunFrames(40))
        {
            walk.Look(level, "level");
            level.Player()!.GetComponent<PlayerBehaviour>()!.Pause(0);
            level.RunFrames(40);
            walk.Look(level, "pause page");
            level.Press("Settings");
            walk.Look(level, "in-level settings");
            level.Press("OptionsButton");
            walk.Look(level, "in-level options");
            level.Press("OptionsBack");
            level.Press("Close");
            level.Runtime.FindFirst<InGameMenuController>()!.anim[0]!.Play("Open");
            level.RunFrames(40);
            walk.Look(level, "level cleared");
        }

        // A phone's settings panel has the touch controls' size too.
        using (var phoneMenu = TestGame.Start(scene: GameScenes.MainMenu, language: code, platform: "android"))
        {
            SaveKeys.FirstTime.Set(phoneMenu.Runtime, true);
            phoneMenu.RunFrames(40);
            phoneMenu.Press("Settings");
            walk.Look(phoneMenu, "settings panel on a phone");
        }

        // Only a phone's network serves full-screen advertisements.
        using (var phone = TestGame.Start(level: 1, language: code, platform: "android").RunFrames(40))
        {
            walk.Look(phone, "level on a phone");
            // The first call only starts the loads.
            AdmobScript.ShowInterstitial();
            phone.RunFrames(2);
            AdmobScript.ShowInterstitial();
            phone.RunFrames(20);
            walk.Look(phone, "interstitial");
        }

        Assert.Contains("rewarded video", walk.Shown);
        Assert.Contains("interstitial", walk.Shown);
        Assert.True(walk.Faults.Count == 0, string.Join("\n", walk.Faults.Distinct()));
    }
}
