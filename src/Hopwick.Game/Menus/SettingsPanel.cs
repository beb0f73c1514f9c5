using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>What the settings rows call: the two sound switches, the touch-control size (−1, 0, 1) and the close.</summary>
public sealed record SettingsActions(Action Music, Action Sound, Action<int> Resize, Action Close);

/// <summary>The parts of a settings box its controller drives.</summary>
public sealed record SettingsRows(UIImage MusicTick, UIImage SoundTick, UILabel SizeText, UIButton Options);

/// <summary>
/// The one settings box of the main menu and of the pause menu: the title, a close ×, the music, sound and
/// personal-ads switches, the touch-control size (shown on a phone only; it means nothing on the desktop)
/// and the way to the options pages.
/// </summary>
public static class SettingsPanel
{
    private static readonly Vector2 Top = new(0.5f, 0f), Middle = new(0.5f, 0.5f), TopRight = new(1f, 0f);
    private const float Width = 780, DesktopHeight = 560, TouchHeight = 700;

    /// <summary>The box's size: taller where the touch-control size shows.</summary>
    public static Vector2 Size(bool touch) => new(Width, touch ? TouchHeight : DesktopHeight);

    /// <summary>Fills <paramref name="box"/> (a framed panel of <see cref="Size"/>) with the settings rows.</summary>
    public static SettingsRows Build(Entity box, SettingsActions actions, bool touch)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(actions);
        var rt = box.Runtime;
        var texts = GameTexts.Of(rt);
        string font = texts.LanguageFont;

        LocalizedText.On(Heading(box, "settings"));
        CloseButton(box, actions.Close);
        LocalizedText.On(Text(box, "MusicLabel", "music", new Vector2(-120, 150), 40), "music");
        var music = InLevelMenuUi.Switch(box, "MusicSwitch", new Vector2(200, 150), actions.Music, 68);
        LocalizedText.On(Text(box, "SoundLabel", "sound", new Vector2(-120, 232), 40), "sound");
        var sound = InLevelMenuUi.Switch(box, "SoundSwitch", new Vector2(200, 232), actions.Sound, 68);

        var ads = Text(box, "AdsLabel", texts["settings.personalAds"], new Vector2(-120, 314), 32);
        ads.Font = font;
        UIImage adsTick = null!;
        adsTick = InLevelMenuUi.Switch(box, "AdsSwitch", new Vector2(200, 314), () =>
        {
            adsTick.Enabled = !adsTick.Enabled;
            SaveKeys.Gdpr.Set(rt, adsTick.Enabled);
        }, 68);
        adsTick.Enabled = SaveKeys.Gdpr.Get(rt);
        box.GetComponent<UIFocusScope>()?.FirstFocus = music.Entity.GetComponentInParent<UIButton>();

        // Built on every platform, so the size logic runs alike; drawn on a phone only.
        var size = UiBuilder.FillNode(box, "TouchSize");
        var caption = UiBuilder.Label(size, "SizeLabel", texts["settings.controlsSize"], Top, new Vector2(0, 392), new Vector2(700, 48),
            font, 30, InLevelMenuUi.Ink, InLevelMenuUi.Shadow);
        LocalizedButton(size, "Decrease", new Vector2(-220, 460), new Vector2(230, 68)).OnClick(() => actions.Resize(-1));
        // A number in a sunken box, not a button: the buttons around it change it.
        var number = UiBuilder.Image(size, "SizeBox", Top, new Vector2(0, 460), new Vector2(110, 68));
        UiBuilder.Skin(number, "ui_panel", 8, 3);
        number.ReceivesTouches = false;
        var sizeText = UiBuilder.Label(number.Entity, "SizeText", "4", Middle, Vector2.Zero, new Vector2(110, 68), UILabel.DefaultFont, 44,
            UiBuilder.TitleColor, InLevelMenuUi.Shadow);
        LocalizedButton(size, "Increase", new Vector2(220, 460), new Vector2(230, 68)).OnClick(() => actions.Resize(1));
        LocalizedButton(size, "Default", new Vector2(0, 548), new Vector2(300, 64)).OnClick(() => actions.Resize(0));
        size.SetActive(touch);

        var options = UiBuilder.Button(box, "OptionsButton", texts["menu.options"], new Vector2(0.5f, 1f), new Vector2(0, -62),
            new Vector2(300, 68), font, 34, InLevelMenuUi.Ink, InLevelMenuUi.Shadow);
        return new SettingsRows(music, sound, sizeText, options);
    }

    /// <summary>A panel's title, in the one colour every panel's title has.</summary>
    public static UILabel Heading(Entity box, string text, float width = 600) =>
        UiBuilder.Label(box, "Heading", text, Top, new Vector2(0, 56), new Vector2(width, 80), UILabel.AccentFont, 60, UiBuilder.TitleColor, InLevelMenuUi.Shadow);

    /// <summary>The × in a panel's top-right corner.</summary>
    public static UIButton CloseButton(Entity box, Action close)
    {
        var button = UiBuilder.Button(box, "Close", "\u00d7", TopRight, new Vector2(-14, 14), new Vector2(64, 64), UILabel.AccentFont, 48,
            InLevelMenuUi.Ink, InLevelMenuUi.Shadow, TopRight);
        button.OnClick(close);
        return button;
    }

    private static UILabel Text(Entity box, string name, string text, Vector2 at, float fontSize) =>
        UiBuilder.Label(box, name, text, Top, at, new Vector2(340, 64), UILabel.DefaultFont, fontSize, InLevelMenuUi.Ink, InLevelMenuUi.Shadow, TextAlign.Left);

    private static UIButton LocalizedButton(Entity parent, string name, Vector2 at, Vector2 size)
    {
        var button = UiBuilder.Button(parent, name, name.ToLowerInvariant(), Top, at, size, UILabel.DefaultFont, 30, InLevelMenuUi.Ink, InLevelMenuUi.Shadow);
        LocalizedText.On(UiBuilder.Caption(button));
        return button;
    }
}
