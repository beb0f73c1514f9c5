using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>What the level's menu holds that the scene and the level end wire to.</summary>
public sealed record InLevelMenuParts(
    InGameMenuController Menu,
    LevelClearedParts Cleared,
    AnimationController PausePage,
    AnimationController SettingsPage,
    AnimationController SceneEntry,
    UILabel SizeText,
    UIImage MusicTick,
    UIImage SoundTick,
    OptionsParts Options)
{
    /// <summary>The settings page is up, in place of the pause page.</summary>
    public bool OnSettingsPage => SettingsPage.CurrentState == "Open";

    /// <summary>Steps back one page, as the pause keys do on a page over the pause box: false on the pause page itself.</summary>
    public bool StepBack()
    {
        if (Options.StepBack()) return true;
        if (!OnSettingsPage) return false;
        Menu.Selection(3);
        return true;
    }
}

/// <summary>
/// Builds the level's menu on the 1280×720 canvas: the level-cleared panel (panel 0), the pause pages
/// (panel 2: "Main menu" and "Settings"; panel 3: the switches, the controls size and the way to the
/// options pages) and the fade from black on entering the scene (panel 4), all driven by one
/// <see cref="InGameMenuController"/>; the options pages lie over them all.
/// </summary>
public static class InLevelMenuUi
{
    internal static readonly Color Ink = new(255, 255, 255);
    internal static readonly Color Shadow = new(24, 20, 40);
    private static readonly Color TickColor = new(96, 212, 96);
    private const float OpenTime = 0.2f, CloseTime = 0.15f, FadeTime = 0.6f;

    /// <param name="canvas">The level's UI canvas (or an entity under it that fills it); the menu goes on top of what it holds.</param>
    /// <param name="pausePanel">The pause panel's box, shown while paused; the pause pages hang under it so they show and hide with it.</param>
    /// <param name="cameraAudioSource">The main camera's source, on which the click plays.</param>
    /// <param name="controls">The on-screen control buttons' images: left, right, fire, jump.</param>
    public static InLevelMenuParts Build(Entity canvas, Entity pausePanel, AudioSource cameraAudioSource, IReadOnlyList<UIImage?> controls)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(pausePanel);
        var runtime = canvas.Runtime;
        InLevelMenuParts parts = null!;
        runtime.Build(() =>
        {
            var root = runtime.CreateEntity("InLevelMenu", canvas);
            root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            var menu = root.AddComponent<InGameMenuController>();

            var cleared = LevelClearedPanel.Build(root, menu);
            var pause = PausePage(pausePanel, menu);
            var (settings, rows) = SettingsPage(pausePanel, menu);
            var pages = pausePanel.AddComponent<FirstPageOnShow>();
            pages.first = pause;
            pages.other = settings;
            var entry = SceneEntry(root);
            var options = OptionsMenu.Build(root);
            rows.Options.OnClick(options.Open);

            menu.sizeText = rows.SizeText;
            menu.tick = new UIImage?[] { rows.MusicTick, rows.SoundTick };
            menu.anim = new AnimationController?[] { cleared.Panel, null, pause, settings, entry };
            menu.cameraAudioSource = cameraAudioSource;
            menu.sound = new[] { runtime.Audio.Clips.Find("click") ?? new SoundClip("click", 0.1f) };
            var buttons = new UIImage?[4];
            for (int i = 0; i < buttons.Length && controls != null && i < controls.Count; i++) buttons[i] = controls[i];
            menu.controllerUI = buttons;

            parts = new InLevelMenuParts(menu, cleared, pause, settings, entry, rows.SizeText, rows.MusicTick, rows.SoundTick, options);
        });
        return parts;
    }

    /// <summary>
    /// Panel 2, the pause menu's own page: two rows along the foot of the pause box, "Restart" and "World map"
    /// over "Main menu" and "Settings".
    /// </summary>
    private static AnimationController PausePage(Entity pausePanel, InGameMenuController menu)
    {
        var rt = pausePanel.Runtime;
        var texts = GameTexts.Of(rt);
        var root = rt.CreateEntity("PauseOptions", pausePanel);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var rows = UiBuilder.Node(root, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -125), new Vector2(500, 182));
        var middle = new Vector2(0.5f, 0.5f);
        var size = new Vector2(236, 86);
        Button(rows, "Restart", texts["pause.restart"], middle, new Vector2(-127, -48), size, 36).OnClick(() => menu.Selection(6));
        Button(rows, "WorldMap", texts["pause.worldMap"], middle, new Vector2(127, -48), size, 36).OnClick(() => menu.Selection(7));
        Button(rows, "MainMenu", texts["menu.mainMenu"], middle, new Vector2(-127, 48), size, 36).OnClick(() => menu.Selection(1));
        var settings = Button(rows, "Settings", "settings", middle, new Vector2(127, 48), size, 36);
        settings.OnClick(() => menu.Selection(2));
        LocalizedText.On(UiBuilder.Caption(settings));

        var controller = root.AddComponent<AnimationController>();
        // Shown whenever the pause box is, until the settings page replaces it.
        controller.Definition = PanelAnimator(shade: false, startShown: true);
        return controller;
    }

    /// <summary>Panel 3: the settings box over the pause box, as the main menu has it.</summary>
    private static (AnimationController Page, SettingsRows Rows) SettingsPage(Entity pausePanel, InGameMenuController menu)
    {
        var rt = pausePanel.Runtime;
        var root = rt.CreateEntity("SettingsMenu", pausePanel);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        bool touch = rt.Device.IsAndroid;
        var box = Box(root, SettingsPanel.Size(touch));
        box.AddComponent<UIFocusScope>().OnBack(() => menu.Selection(3));
        var rows = SettingsPanel.Build(box, new SettingsActions(() => menu.Selection(4), () => menu.Selection(5), menu.ResizeSelection, () => menu.Selection(3)), touch);

        var controller = root.AddComponent<AnimationController>();
        controller.Definition = PanelAnimator(shade: false, startShown: false);
        box.SetActive(false);
        return (controller, rows);
    }

    /// <summary>A square switch of <paramref name="size"/> pixels; its tick is the inner mark, shown while the switch is on.</summary>
    internal static UIImage Switch(Entity box, string name, Vector2 at, Action onClick, float size = 70)
    {
        var face = UiBuilder.Image(box, name, new Vector2(0.5f, 0f), at, new Vector2(size, size));
        UiBuilder.Skin(face, UiBuilder.ButtonSprite, UiBuilder.ButtonBorder, 4);
        face.Entity.AddComponent<UIButton>().OnClick(onClick);
        var mark = UiBuilder.FillNode(face.Entity, "Tick");
        mark.GetComponent<UIRect>()!.Fill(new Vector2(0.22f), new Vector2(0.78f));
        var image = mark.AddComponent<UIImage>();
        image.Color = TickColor;
        image.ReceivesTouches = false;
        return image;
    }

    /// <summary>Panel 4: black over the whole canvas that fades out as the scene begins.</summary>
    private static AnimationController SceneEntry(Entity parent)
    {
        var rt = parent.Runtime;
        var root = rt.CreateEntity("SceneEntry", parent);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var black = rt.CreateEntity("Black", root);
        black.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var image = black.AddComponent<UIImage>();
        image.Color = new Color(0, 0, 0);
        image.ReceivesTouches = false;
        black.SetActive(false);

        var idle = new AnimationClip("SceneIdle", 0f, false,
            new AnimationTrack("Black", TrackProperty.Active, new[] { Keyframe.Flag(0, false) }));
        var fade = new AnimationClip("SceneLoaded", FadeTime, false,
            new AnimationTrack("Black", TrackProperty.Active, new[] { Keyframe.Flag(0, true), Keyframe.Flag(FadeTime, false) }, Stepped: true),
            new AnimationTrack("Black", TrackProperty.Color, new[] { Keyframe.Tint(0, new Color(0, 0, 0)), Keyframe.Tint(FadeTime, new Color(0, 0, 0, 0)) }));
        var controller = root.AddComponent<AnimationController>();
        controller.Definition = new AnimatorDefinition().State("Idle", idle, isDefault: true).State("SceneLoaded", fade);
        return controller;
    }

    // ---- shared by the menu's panels ----

    /// <summary>
    /// "Open" shows the page and pops it in, "Close" shrinks it away and hides it; "Idle", the state it starts
    /// in, shows or hides it still. The controller sits on the page's root, which stays active, so it can bring
    /// back the "Panel" (and "Shade") under it.
    /// </summary>
    internal static AnimatorDefinition PanelAnimator(bool shade, bool startShown)
    {
        var idle = new List<AnimationTrack>
        {
            new("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, startShown) }),
            new("Panel", TrackProperty.UIScale, new[] { Keyframe.Vector(0, 1f, 1f) }),
        };
        var open = new List<AnimationTrack>
        {
            new("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }),
            new("Panel", TrackProperty.UIScale, new[]
            {
                Keyframe.Vector(0f, 0.4f, 0.4f), Keyframe.Vector(OpenTime * 0.7f, 1.06f, 1.06f), Keyframe.Vector(OpenTime, 1f, 1f),
            }),
        };
        // Closing leaves the active flag alone until the end, so closing a hidden page does not flash it.
        var close = new List<AnimationTrack>
        {
            new("Panel", TrackProperty.UIScale, new[] { Keyframe.Vector(0f, 1f, 1f), Keyframe.Vector(CloseTime, 0.4f, 0.4f) }),
            new("Panel", TrackProperty.Active, new[] { Keyframe.Flag(CloseTime, false) }),
        };
        if (shade)
        {
            idle.Add(new("Shade", TrackProperty.Active, new[] { Keyframe.Flag(0, startShown) }));
            open.Add(new("Shade", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }));
            close.Add(new("Shade", TrackProperty.Active, new[] { Keyframe.Flag(CloseTime, false) }));
        }
        return new AnimatorDefinition()
            .State("Idle", new AnimationClip("PanelIdle", 0f, false, idle.ToArray()), isDefault: true)
            .State("Open", new AnimationClip("PanelOpen", OpenTime, false, open.ToArray()))
            .State("Close", new AnimationClip("PanelClose", CloseTime, false, close.ToArray()));
    }

    /// <summary>The centred box "Panel" of a page, skinned with the panel sprite.</summary>
    internal static Entity Box(Entity root, Vector2 size)
    {
        var box = UiBuilder.Image(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiBuilder.Skin(box, "ui_panel", 8, 4);
        return box.Entity;
    }

    /// <summary>A fixed-size rectangle centred on <paramref name="at"/> from its anchor point.</summary>
    internal static void Place(UIRect rect, Vector2 anchor, Vector2 at, Vector2 size) => UiBuilder.Place(rect, anchor, at, size);

    internal static UILabel Label(Entity parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size,
        string font, float fontSize, TextAlign align = TextAlign.Center) =>
        UiBuilder.Label(parent, name, text, anchor, at, size, font, fontSize, Ink, Shadow, align);

    /// <summary>A skinned button with its text in a child "Label".</summary>
    internal static UIButton Button(Entity parent, string name, string text, Vector2 anchor, Vector2 at, Vector2 size, float fontSize) =>
        UiBuilder.Button(parent, name, text, anchor, at, size, UILabel.DefaultFont, fontSize, Ink, Shadow);
}

/// <summary>Every time the pause box shows, it shows its own page first, whichever page it was left on.</summary>
internal sealed class FirstPageOnShow : Component
{
    public AnimationController? first, other;
    private bool _shownOnce;

    protected override void OnEnabled()
    {
        // The first showing is the scene's own layout; later ones undo where the player left it.
        if (!_shownOnce) { _shownOnce = true; return; }
        other?.Play("Close");
        first?.Play("Open");
    }
}
