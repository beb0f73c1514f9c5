using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Enemies;
using Hopwick.Game.Frame;
using Hopwick.Game.Menus;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Scenes;

/// <summary>What the main menu scene holds that its controller and tests reach.</summary>
public sealed record MainMenuParts(
    MenuController Menu,
    AnimationController Settings,
    AnimationController Shop,
    AnimationController Consent,
    AnimationController Welcome,
    UIButton Play,
    UIButton ShopButton,
    UIButton SettingsButton,
    UIButton? Quit);

/// <summary>
/// Scene 0: the hero walking between two pipes on a meadow under the turning sky, a balloon drifting
/// across, sparkles where the player taps; over it the title, the play, shop and settings buttons (and quit
/// on the desktop), and the panels of <see cref="MenuController"/>: settings (0), shop (4), the consent
/// question (5) and the first-run welcome (6).
/// </summary>
public static class MainMenuScene
{
    /// <summary>The ground's top edge in world units; the view spans ±5.625 around the camera.</summary>
    public const float GroundTop = -3.625f;
    /// <summary>The pipes that bound the walk stand with their centres here, left and right.</summary>
    public const float PipeX = 8f;
    public const float WalkerSpeed = 2.2f;
    /// <summary>The balloon's move per frame and its limits.</summary>
    public const float BalloonSpeed = -0.012f, BalloonStartX = -12f, BalloonEndX = 7f;

    /// <summary>
    /// WalkerLayer is an entity layer and has nothing to do with drawing, though it equals
    /// WalkerSorting. The sorting values run from back to front: backdrops from -20, plants at -2,
    /// pipes at 5, the walker at 10 and sparkles at 30, so the walker is drawn over a pipe it
    /// touches.
    /// </summary>
    private const int WalkerLayer = 10, BackdropSorting = -20, DecorSorting = -2, PipeSorting = 5, WalkerSorting = 10, SparkleSorting = 30;
    private const float TitleScale = 4f;

    private static readonly Color Ink = new(255, 255, 255);
    private static readonly Color Shadow = new(24, 20, 40);
    private static readonly Color Gold = UiBuilder.TitleColor;
    private static readonly Vector2 Middle = new(0.5f, 0.5f), Top = new(0.5f, 0f), BottomLeft = new(0f, 1f);

    /// <summary>The sparkle a click or touch leaves on the menu.</summary>
    public static readonly EntityTemplate Sparkle = new("Sparkle", BuildSparkle);

    public static void Build(Scene scene) => BuildParts(scene);

    public static MainMenuParts BuildParts(Scene scene)
    {
        var runtime = scene.Runtime;
        // The two single instances must exist before anything in the menu reads them, and live for the whole run.
        SoundChecker.CreateIn(scene);
        LocalizationManager.CreateIn(scene);
        var audio = GameScenes.MenuCamera(runtime, "music_menu");
        BuildMeadow(runtime);

        var canvas = GameScenes.MenuCanvas(runtime, "Main Menu");
        var texts = GameTexts.Of(runtime);
        string font = texts.LanguageFont;
        var menu = canvas.AddComponent<MenuController>();
        menu.cameraAudioSource = audio;
        canvas.AddComponent<InstantiatePrefab>().prefab = Sparkle;

        Title(canvas, texts);
        // Small in a corner, for a player's bug report; the phone's menu has none.
        if (!runtime.Device.IsAndroid)
            UiBuilder.Label(canvas, "Version", texts.Format("menu.version", GameVersion.Number), BottomLeft, new Vector2(12, -8), new Vector2(240, 28),
                UILabel.DefaultFont, 22, Ink, Shadow, TextAlign.Left, pivot: BottomLeft);
        var click = runtime.Audio.Clips.Find("click");
        var play = Keyed(Button(canvas, "Play", Middle, new Vector2(0, -30), new Vector2(360, 104), 56), "play");
        play.OnClick(() => { audio.PlayOnce(click); menu.MenuSelection(1); });
        var shop = Keyed(Button(canvas, "Shop", Middle, new Vector2(-160, 95), new Vector2(290, 84), 40), "shop");
        shop.OnClick(() => menu.MenuSelection(4));
        var settings = Keyed(Button(canvas, "Settings", Middle, new Vector2(160, 95), new Vector2(290, 84), 40), "settings");
        settings.OnClick(() => menu.MenuSelection(3));
        UIButton? quit = null;
        if (!runtime.Device.IsAndroid)
        {
            // Under settings, reached on purpose (down from the row above), never by running off an edge nor
            // by the first step down from Play.
            quit = Button(canvas, "Quit", Middle, new Vector2(160, 184), new Vector2(220, 60), 32, texts["menu.quit"], font);
            quit.NoWrapOnto = true;
        }
        canvas.AddComponent<UIFocusScope>().FirstFocus = play;
        CustomLevels(canvas, texts, font);

        var (settingsPanel, settingsRows) = SettingsPanel(canvas, menu);
        var shopPanel = ShopPanel(canvas, menu, texts, font);
        var consent = ConsentPanel(canvas, menu, texts, font);
        var (welcome, welcomeText) = WelcomePanel(canvas, consent, texts, font);
        // The question over every other panel.
        if (quit != null) quit.OnClick(QuitPrompt(canvas, texts, font));
        // Over the settings panel, which stays open beneath it.
        var options = OptionsMenu.Build(canvas);
        settingsRows.Options.OnClick(options.Open);

        menu.anim = new AnimationController?[] { settingsPanel, null, null, null, shopPanel, consent, welcome };
        menu.tick = new UIImage?[] { settingsRows.MusicTick, settingsRows.SoundTick, Face(play), Face(shop), Face(settings) };
        menu.sizeText = settingsRows.SizeText;
        menu.menuOptions = new UIButton?[] { play, shop, settings };
        menu.welcomeText = welcomeText;
        var services = GameServices.Of(runtime);
        if (services.ReopenOptions)
        {
            services.ReopenOptions = false;
            canvas.AddComponent<AtStart>().Then = () => { menu.MenuSelection(3); options.Open(); };
        }
        return new MainMenuParts(menu, settingsPanel, shopPanel, consent, welcome, play, shop, settings, quit);
    }

    // ---- the world behind the menu ----

    private static void BuildMeadow(SceneRuntime runtime)
    {
        const string world = "meadow";
        LevelScene.BuildSky(runtime, world);
        var backdrop = runtime.CreateEntity("Backdrop");
        for (int i = 0; i < 4; i++)
        {
            var r = runtime.CreateEntity($"Backdrop {i}", backdrop).AddComponent<BackdropLayerRenderer>();
            r.Material = new Material($"backdrops/{world}_{i}.png");
            // The four layers take -20 to -17, a higher number lying in front. The balloon uses
            // the next value, -16, so it flies before the whole backdrop but behind the plants and
            // pipes.
            r.SortingLayer = BackdropSorting + i;
            // As large as the view: 11.25 is twice the 5.625 the camera sees above and below its
            // centre, and 20 is that height at 16:9.
            r.Size = new Vector2(20f, 11.25f);
        }

        // Two rows of grass-topped earth across the view, and a few plants along it.
        var tileset = $"tiles/{world}.png";
        // Row 0 is the top row and gets tile 1, the row below it tile 5.
        var ground = Tiles(runtime, "Ground", tileset, new Vector2(-10f, GroundTop), 20, 2, LevelLoader.LevelTilesSortingLayer,
            (col, row) => row == 0 ? 1 : 5);
        ground.Layer = LevelLoader.SolidLayer;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector2(24f, 2f);
        // The offset counts from the entity, which stands at the ground's top left corner. The box
        // is centred at x = -10 + 10 = 0 and y = GroundTop - 1, so its top lies exactly at
        // GroundTop and it reaches from -12 to 12, two units past the tiles on both sides.
        floor.Offset = new Vector2(10f, -1f);
        // One entry per column, read by column number: the 20 entries must match the width of 20
        // below, or a shorter array throws while the tiles are filled in. Column 1, for example,
        // gets tile 16.
        int[] plants = { -1, 16, 17, 18, -1, -1, 19, -1, 20, -1, -1, 19, 20, -1, 16, 18, -1, 19, -1, -1 };
        Tiles(runtime, "Plants", tileset, new Vector2(-10f, GroundTop + 1f), 20, 1, DecorSorting, (col, _) => plants[col]);

        Pipe(runtime, -PipeX);
        Pipe(runtime, PipeX);
        Walker(runtime, new Vector3(-3f, GroundTop + EnemyTemplates.HalfHeight + 0.02f, 0f));

        var balloon = runtime.CreateEntity("Balloon");
        balloon.Transform.Position = new Vector3(4f, 1.9f, 0f);
        var art = balloon.AddComponent<SpriteRenderer>();
        art.Sprite = runtime.Rendering.Sprites.Find("balloon");
        art.SortingLayer = BackdropSorting + 4;
        var ship = balloon.AddComponent<Ship>();
        ship.Speed = BalloonSpeed;
        ship.StartX = BalloonStartX;
        ship.EndX = BalloonEndX;
    }

    /// <summary>
    /// Creates a tile map whose position is its top left corner. The callback is asked once per
    /// cell with (column, row), in that order, and the answers are stored, so later changes to its
    /// data do not show.
    /// </summary>
    private static Entity Tiles(SceneRuntime runtime, string name, string tileset, Vector2 topLeft, int width, int height, int sorting, Func<int, int, int> tile)
    {
        var e = runtime.CreateEntity(name);
        e.Transform.Position = new Vector3(topLeft, 0f);
        var r = e.AddComponent<TileMapRenderer>();
        r.TileSet = tileset;
        r.TileSetColumns = 8;
        r.TilePixels = 16;
        r.Width = width;
        r.Height = height;
        // Stored row by row from the top: with a width of 20, column 3 of row 1 is at 1 * 20 + 3 =
        // 23.
        var tiles = new int[width * height];
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++) tiles[row * width + col] = tile(col, row);
        r.Tiles = tiles;
        r.SortingLayer = sorting;
        return e;
    }

    /// <summary>A two-tile pipe standing on the ground: a wall the walker turns at.</summary>
    private static void Pipe(SceneRuntime runtime, float x)
    {
        var e = runtime.CreateEntity("Pipe");
        e.Layer = LevelLoader.SolidLayer;
        // The box is two units high and placed by its centre, so one unit above GroundTop puts its
        // foot on the ground. With centres at -8 and 8 the inner faces stand at -7 and 7, which
        // leaves the walker 14 units between them.
        e.Transform.Position = new Vector3(x, GroundTop + 1f, 0f);
        e.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
        var sprites = runtime.Rendering.Sprites;
        // Offsets from the pipe's centre: the body fills the lower half of the box and the rim the
        // upper half. Only the parent has a collider; these children are just art.
        foreach (var (part, dy) in new[] { ("pipe_body", -0.5f), ("pipe_top", 0.5f) })
        {
            var piece = runtime.CreateEntity(part, e);
            piece.Transform.LocalPosition = new Vector3(0f, dy, 0f);
            var r = piece.AddComponent<SpriteRenderer>();
            r.Sprite = sprites.Find(part);
            r.SortingLayer = PipeSorting;
        }
    }

    /// <summary>
    /// Builds the hero as a physics body that MainMenuIA moves, with the art on a child so that
    /// body and picture can be offset from each other.
    /// </summary>
    private static void Walker(SceneRuntime runtime, Vector3 at)
    {
        var e = runtime.CreateEntity("Hopwick");
        e.Layer = WalkerLayer;
        e.Transform.Position = at;
        var body = e.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.GravityScale = 1f;
        // Keeps the box upright, so that hitting a pipe cannot tip the hero over.
        body.Constraints = BodyConstraints.FreezeRotation;
        e.AddComponent<BoxCollider>().Size = new Vector2(0.7f, 0.9f);
        var walker = e.AddComponent<MainMenuIA>();
        walker.thisRigidbody = body;
        walker.speed = WalkerSpeed;
        runtime.TrackInterpolation(e.Transform);

        var art = runtime.CreateEntity("Sprite", e);
        // Takes back the half height that was added to the start position, so the art's origin
        // begins 0.02 above the ground, while the body's position stays at its middle.
        art.Transform.LocalPosition = new Vector3(0f, -EnemyTemplates.HalfHeight, 0f);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = WalkerSorting;
        var run = runtime.Rendering.Sprites.FindAnimation("hero_run");
        // Without the animation the hero still walks and collides but has no picture. The body and
        // walker are therefore set up before this exit.
        if (run == null || run.Frames.Length == 0) return;
        renderer.Sprite = run.Frames[0];
        // The controller sits on the parent, and the name given to FromFrames must match that of
        // the child entity that carries the renderer.
        e.AddComponent<AnimationController>().Definition =
            new AnimatorDefinition().State("Run", AnimationClip.FromFrames(run, "Sprite"), isDefault: true);
    }

    /// <summary>
    /// Fills the entity of a new sparkle. When the animation is missing or has no frames, the
    /// entity keeps an empty renderer and gets no controller.
    /// </summary>
    private static void BuildSparkle(Entity e)
    {
        var art = e.Runtime.CreateEntity("Sprite", e);
        var renderer = art.AddComponent<SpriteRenderer>();
        renderer.SortingLayer = SparkleSorting;
        var twinkle = e.Runtime.Rendering.Sprites.FindAnimation("sparkle");
        if (twinkle == null || twinkle.Frames.Length == 0) return;
        renderer.Sprite = twinkle.Frames[0];
        e.AddComponent<AnimationController>().Definition =
            new AnimatorDefinition().State("Twinkle", AnimationClip.FromFrames(twinkle, "Sprite"), isDefault: true);
    }

    // ---- the menu ----

    private static void Title(Entity canvas, GameTexts texts)
    {
        var sprite = canvas.Runtime.Rendering.Sprites.Find("ui_title");
        if (sprite == null)
        {
            UiBuilder.Label(canvas, "Title", texts["game.name"], Top, new Vector2(0, 120), new Vector2(800, 120), UILabel.AccentFont, 96, Gold, Shadow);
            return;
        }
        var size = new Vector2(sprite.Width, sprite.Height) * TitleScale;
        var image = UiBuilder.Image(canvas, "Title", Top, new Vector2(0, 40 + size.Y / 2), size, sprite);
        image.ReceivesTouches = false;
    }

    private static (AnimationController, SettingsRows) SettingsPanel(Entity canvas, MenuController menu)
    {
        bool touch = canvas.Runtime.Device.IsAndroid;
        var (controller, box) = Panel(canvas, "SettingsPanel", Menus.SettingsPanel.Size(touch), () => menu.MenuSelection(2), closeButton: false);
        var rows = Menus.SettingsPanel.Build(box, new SettingsActions(() => menu.Settings(0), () => menu.Settings(1), menu.ResizeSelection, () => menu.MenuSelection(2)), touch);
        return (controller, rows);
    }

    private static AnimationController ShopPanel(Entity canvas, MenuController menu, GameTexts texts, string font)
    {
        var (controller, box) = Panel(canvas, "ShopPanel", new Vector2(680, 440), () => menu.MenuSelection(5));
        Keyed(Heading(box, "shop"), null);
        var rt = canvas.Runtime;
        var gem = UiBuilder.Image(box, "GemIcon", Top, new Vector2(-60, 150), new Vector2(64, 64), rt.Rendering.Sprites.Find("ui_gem"));
        gem.ReceivesTouches = false;
        var count = Text(box, "GemText", "x00", new Vector2(50, 150), new Vector2(160, 64), 48, TextAlign.Left);
        box.AddComponent<GemCounter>().text = count;

        var status = Text(box, "Status", "", new Vector2(0, 340), new Vector2(600, 80), 28);
        status.Font = font;
        status.Wrap = true;
        var watch = Button(box, "WatchVideo", Top, new Vector2(0, 250), new Vector2(440, 84), 36, texts["shop.watchVideo"], font);
        watch.OnClick(() =>
        {
            AdmobScript.ShowRewardedVideo();
            // Nothing shows while the video is still loading (always so on the first try): say so. What counts
            // is whether a video came up, not whether one has loaded since: a load finishes on another thread.
            status.Text = rt.FindFirst<AdOverlay>() != null ? "" : texts["shop.noVideo"];
        });
        box.GetComponent<UIFocusScope>()!.FirstFocus = watch;
        return controller;
    }

    private static AnimationController ConsentPanel(Entity canvas, MenuController menu, GameTexts texts, string font)
    {
        void Answer(bool yes) { menu.SetGDPR(yes); menu.MenuSelection(-3); }
        // Backing out is a no: nothing personal without a yes.
        var (controller, box) = Panel(canvas, "ConsentPanel", new Vector2(780, 400), () => Answer(false), closeButton: false);
        var question = Text(box, "Question", texts["consent.question"], new Vector2(0, 140), new Vector2(680, 180), 36);
        question.Font = font;
        question.Wrap = true;
        var yes = Button(box, "Yes", Top, new Vector2(-160, 310), new Vector2(260, 84), 40, texts["menu.yes"], font);
        yes.OnClick(() => Answer(true));
        Button(box, "No", Top, new Vector2(160, 310), new Vector2(260, 84), 40, texts["menu.no"], font).OnClick(() => Answer(false));
        // Neither answer is chosen for the player: a confirm key pressed out of habit only shows the focus.
        box.GetComponent<UIFocusScope>()!.StartsUnfocused = true;
        return controller;
    }

    /// <summary>
    /// "Custom levels", offered when the data folder holds level packs or a pack is being played: a panel
    /// with a button for each pack (and for the game's own levels while in a pack), which plays it from its
    /// world map with its own progress.
    /// </summary>
    private static void CustomLevels(Entity canvas, GameTexts texts, string font)
    {
        var runtime = canvas.Runtime;
        var services = GameServices.Of(runtime);
        var content = Content.GameContent.Of(runtime);
        string? playing = content.Roots.Count > 1 ? content.Top : null;
        var entries = new List<(string Name, string Pack)>();
        if (playing != null) entries.Add((texts["game.name"], ""));
        foreach (var pack in Content.LevelPacks.Find(services.DataDirectory))
            if (playing == null || Path.GetFullPath(pack) != playing) entries.Add((Content.LevelPacks.NameOf(pack), pack));
        if (entries.Count == 0) return;

        // Made before its panel, so the panel's shade covers it. Under Shop, beside Quit under Settings; a phone has no Quit.
        var at = new Vector2(runtime.Device.IsAndroid ? 0 : -160, 184);
        var open = Button(canvas, "CustomLevels", Middle, at, new Vector2(290, 60), 32, texts["menu.customLevels"], font);
        AnimationController panel = null!;
        var (controller, box) = Panel(canvas, "CustomLevelsPanel", new Vector2(760, 180 + 90 * Math.Min(entries.Count, MaxPackRows)), () => panel.Play("Close"));
        panel = controller;
        var heading = Heading(box, "custom");
        heading.Text = texts["menu.customLevels"];
        heading.Font = font;
        UIButton? first = null;
        for (int i = 0; i < entries.Count && i < MaxPackRows; i++)
        {
            var (name, pack) = entries[i];
            var b = Button(box, "Pack", Top, new Vector2(0, 150 + 90 * i), new Vector2(560, 76), 36, name);
            b.OnClick(() => { panel.Play("Close"); services.PackAsked = pack; });
            first ??= b;
        }
        box.GetComponent<UIFocusScope>()!.FirstFocus = first;
        open.OnClick(() => panel.Play("Open"));
    }

    /// <summary>As many packs as the panel shows.</summary>
    private const int MaxPackRows = 4;

    /// <summary>"Quit the game?": yes writes the progress and closes the game; no, the default, goes back.</summary>
    private static Action QuitPrompt(Entity canvas, GameTexts texts, string font)
    {
        AnimationController prompt = null!;
        void Close() => prompt.Play("Close");
        var (controller, box) = Panel(canvas, "QuitPanel", new Vector2(640, 300), Close, closeButton: false);
        prompt = controller;
        var question = Text(box, "Question", texts["menu.quitQuestion"], new Vector2(0, 100), new Vector2(560, 80), 44);
        question.Font = font;
        var rt = canvas.Runtime;
        Button(box, "Yes", Top, new Vector2(-150, 215), new Vector2(240, 84), 40, texts["menu.yes"], font)
            .OnClick(() => { rt.Preferences.Flush(); rt.RequestQuit(); });
        var no = Button(box, "No", Top, new Vector2(150, 215), new Vector2(240, 84), 40, texts["menu.no"], font).OnClick(Close);
        box.GetComponent<UIFocusScope>()!.FirstFocus = no;
        return () => prompt.Play("Open");
    }

    private static (AnimationController, UILabel) WelcomePanel(Entity canvas, AnimationController consent, GameTexts texts, string font)
    {
        AnimationController welcome = null!;
        // The welcome leads on to the consent question; the main buttons wait for its answer.
        void Next() { welcome.Play("Close"); consent.Play("Open"); }
        var (controller, box) = Panel(canvas, "WelcomePanel", new Vector2(800, 700), Next, closeButton: false, firstRunState: true);
        welcome = controller;
        Keyed(Heading(box, "welcome"), null);
        var intro = UiBuilder.Label(box, "WelcomeText", "intro", new Vector2(0, 0), new Vector2(64, 112), new Vector2(680, 420),
            UILabel.DefaultFont, 28, Ink, Shadow, TextAlign.Left, pivot: Vector2.Zero);
        intro.VerticalAlignment = TextVerticalAlign.Top;
        LocalizedText.On(intro, "intro");
        // The keys, as the signs in the first level teach them (a phone has its touch controls).
        if (!canvas.Runtime.Device.IsAndroid)
        {
            var keys = Text(box, "ControlsLine", ControlTexts.Summary(canvas.Runtime), new Vector2(0, 556), new Vector2(740, 44), 26);
            keys.Font = font;
            keys.Color = UiBuilder.TitleColor;
        }
        Button(box, "Ok", Top, new Vector2(0, 630), new Vector2(260, 76), 40, texts["menu.ok"], font).OnClick(Next);
        return (controller, intro);
    }

    /// <summary>
    /// A panel root with its controller ("Open", "Close", and "open" for a first-run panel), a dim shade that
    /// takes every press meant for what lies under it, and the framed box "Panel" that the keys work, with
    /// a × close button unless the panel must be answered.
    /// </summary>
    private static (AnimationController, Entity) Panel(Entity canvas, string name, Vector2 size, Action back,
        bool closeButton = true, bool firstRunState = false)
    {
        var rt = canvas.Runtime;
        var root = rt.CreateEntity(name, canvas);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var shade = UiBuilder.FillNode(root, "Shade");
        shade.AddComponent<UIImage>().Color = new Color(10, 8, 24, 160);
        var box = InLevelMenuUi.Box(root, size);
        box.AddComponent<UIFocusScope>().OnBack(back);
        if (closeButton) Menus.SettingsPanel.CloseButton(box, back);

        var definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
        if (firstRunState) definition.State("open", definition.States["Open"]);
        var controller = root.AddComponent<AnimationController>();
        controller.Definition = definition;
        shade.SetActive(false);
        box.SetActive(false);
        return (controller, box);
    }

    private static UILabel Heading(Entity box, string key) => Menus.SettingsPanel.Heading(box, key);

    private static UILabel Text(Entity box, string name, string text, Vector2 at, Vector2 size, float fontSize, TextAlign align = TextAlign.Center) =>
        UiBuilder.Label(box, name, text, Top, at, size, UILabel.DefaultFont, fontSize, Ink, Shadow, align);

    /// <summary>
    /// With no text the entity name becomes the caption. Buttons made that way are passed on to
    /// Keyed, which puts the localized text in its place.
    /// </summary>
    private static UIButton Button(Entity parent, string name, Vector2 anchor, Vector2 at, Vector2 size, float fontSize,
        string? text = null, string font = UILabel.DefaultFont, Vector2? pivot = null) =>
        UiBuilder.Button(parent, name, text ?? name, anchor, at, size, font, fontSize, Ink, Shadow, pivot);

    /// <summary>Localizes a label by its key (its own text when null).</summary>
    private static UILabel Keyed(UILabel label, string? key) => LocalizedText.On(label, key);

    /// <summary>Localizes a button's caption by <paramref name="key"/>.</summary>
    private static UIButton Keyed(UIButton button, string key)
    {
        LocalizedText.On(UiBuilder.Caption(button), key);
        return button;
    }

    /// <summary>
    /// The image on the button's own entity, not one on a child such as the caption; it must exist,
    /// as the result is not checked.
    /// </summary>
    private static UIImage Face(UIButton b) => b.Entity.GetComponent<UIImage>()!;
}

/// <summary>Runs its action once, as the scene's first frame starts (panels open only once their controllers have started).</summary>
internal sealed class AtStart : Component
{
    public Action? Then;

    protected override void BeforeFirstFrame() => Then?.Invoke();
}

/// <summary>Shows the stored gem count while its panel is open; a reward earned meanwhile shows at once.</summary>
internal sealed class GemCounter : Component
{
    public UILabel? text;
    /// <summary>
    /// A value no gem count is expected to have, so the first frame writes the label even when the
    /// count is 0.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void EveryFrame()
    {
        int gems = SaveKeys.Gems.Get(Runtime);
        // Leaving before _shown is updated matters when text is not set yet: the count stays
        // pending and is written on the first frame that has a label. Otherwise the label is
        // touched only when the number changes, for example from 5 to 8 after a reward.
        if (gems == _shown || text == null) return;
        _shown = gems;
        text.Text = PlayerBehaviour.FormatGems(gems);
    }
}
