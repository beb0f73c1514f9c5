using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Runtime;

namespace Hopwick.Game.Player;

/// <summary>What the level's HUD canvas holds that the player's rules write to or listen to.</summary>
public sealed class HudParts
{
    public required Entity Canvas { get; init; }
    public required UILabel Coins { get; init; }
    public required UILabel Gems { get; init; }
    public required UILabel Points { get; init; }
    public required UILabel Clock { get; init; }
    /// <summary>Stars 1, 2, 3.</summary>
    public required List<UIImage> Stars { get; init; }
    /// <summary>[0] not collected, [1] collected.</summary>
    public required List<Sprite> StarSprites { get; init; }
    public required UIButton PauseButton { get; init; }
    /// <summary>The pause panel's controller: "Open" shows it, "Close" hides it.</summary>
    public required AnimationController PausePanel { get; init; }
    public required UIButton ResumeButton { get; init; }
    public required OnScreenControlParts Controls { get; init; }
}

/// <summary>
/// The level's head-up display on the 1280×720 reference canvas: coins, gems (as lives), score, clock and
/// stars along the top, a pause control at the top-right, the pause panel and the on-screen controls.
/// </summary>
public static class Hud
{
    private const float TopMargin = 18f;
    private const float SideMargin = 24f;
    private const float IconSize = 48f;
    private const float CounterHeight = 48f;
    private const float StarSize = 44f;
    private const float AmmoIconSize = 32f;
    private static readonly Color Ink = new(255, 255, 255);
    private static readonly Color Shadow = new(24, 20, 40);
    /// <summary>
    /// The HUD's groups sit on translucent framed plates: the dark face carries the white counters over a
    /// bright sky, the light rim marks them out on a dark one.
    /// </summary>
    public static readonly Color Backing = new(255, 255, 255, 190);
    /// <summary>A plate's colour where the panel sprite is missing.</summary>
    public static readonly Color PlateFace = new(16, 12, 32, 150);

    /// <summary>Makes <paramref name="image"/> one of the HUD's plates.</summary>
    public static UIImage AsPlate(UIImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        UiBuilder.Skin(image, "ui_panel", 8, 2, PlateFace);
        if (image.Sprite != null) image.Color = Backing;
        image.ReceivesTouches = false;
        // A plate on the HUD follows its high contrast.
        for (var at = image.Entity; at != null; at = at.Parent)
            if (at.GetComponent<HudContrast>() is { } contrast) { contrast.plates.Add(image); break; }
        return image;
    }

    /// <summary>
    /// Adds the player's rules and the HUD to the player the level scene built, and wires them together.
    /// Call it while the level scene is being built, after the level's objects (the star pickups "Star1",
    /// "Star2", "Star3") are placed. The player entity must carry its <see cref="SpeedController"/> and rigid
    /// body; the camera carries the scene's audio source. The keyboard's pause keys are wired by the caller,
    /// once: <c>DesktopControls.PauseRequested += () => behaviour.Pause(0)</c>.
    /// </summary>
    /// <param name="clock">The clock's start in seconds, the level's "time" in the level list.</param>
    public static PlayerBehaviour Attach(Entity player, Entity camera, SceneRuntime runtime, float clock = 400f)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(runtime);
        PlayerBehaviour pb = null!;
        runtime.Build(() =>
        {
            var controller = player.GetComponent<SpeedController>()
                ?? throw new InvalidOperationException($"'{player.Name}' has no SpeedController to attach the HUD to.");
            var parts = Build(runtime, controller);
            pb = player.AddComponent<PlayerBehaviour>();
            pb.time = clock;
            pb.playerRigidbody = player.GetComponent<RigidBody>() ?? controller.Player;
            pb.MainCamera_Audiosource = camera.GetComponent<AudioSource>() ?? camera.AddComponent<AudioSource>();
            pb.sound = Sounds(runtime);
            pb.SpeedController_Script = controller;
            pb.anim = player.GetComponent<AnimationController>();
            pb.paused_anim = parts.PausePanel;
            pb.uiControllers = parts.Controls.Group;
            pb.coinText = parts.Coins;
            pb.lifesText = parts.Gems;
            pb.pointsText = parts.Points;
            pb.timeText = parts.Clock;
            pb.starImage = parts.Stars;
            pb.starSprite = parts.StarSprites;
            pb.fireButton = parts.Controls.Fire;
            pb.stars_SpriterRnderer = new List<SpriteRenderer?>
            {
                StarRenderer(runtime, ContactNames.Star1), StarRenderer(runtime, ContactNames.Star2), StarRenderer(runtime, ContactNames.Star3),
            };
            parts.Clock.Text = PlayerBehaviour.FormatClock(pb.time);
            var behaviour = pb;
            parts.PauseButton.OnClick(() => behaviour.Pause(0));
            parts.ResumeButton.OnClick(() => behaviour.Pause(0));
            // The keys work the pause box while it shows; backing out of it resumes.
            var box = parts.ResumeButton.Entity.Parent!.AddComponent<UIFocusScope>().OnBack(() => behaviour.Pause(0));
            box.FirstFocus = parts.ResumeButton;
        });
        return pb;
    }

    /// <summary>The player's sound clips by index: bump, death, coin, stomp, star, complete, pause open, pause close.</summary>
    public static readonly string[] SoundNames = PlayerSounds.Names;

    private static List<SoundClip> Sounds(SceneRuntime runtime)
    {
        var list = new List<SoundClip>(SoundNames.Length);
        foreach (var name in SoundNames) list.Add(runtime.Audio.Clips.Find(name) ?? new SoundClip(name, 0.5f));
        return list;
    }

    private static SpriteRenderer? StarRenderer(SceneRuntime runtime, string name) =>
        runtime.FindByName(name)?.GetComponentInChildren<SpriteRenderer>();

    /// <summary>Builds the HUD canvas with its counters, stars, pause control, pause panel and touch controls.</summary>
    public static HudParts Build(SceneRuntime runtime, SpeedController? controller)
    {
        HudParts parts = null!;
        runtime.Build(() =>
        {
            var sprites = runtime.Rendering.Sprites;
            var canvasEntity = runtime.CreateEntity("HUD");
            canvasEntity.AddComponent<Canvas>().SortOrder = 10;
            canvasEntity.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            canvasEntity.AddComponent<HudContrast>();

            // Each group on a plate of its own: coins and gems, the score and stars, the clock and pause.
            Plate(canvasEntity, "CountersPlate", new Vector2(0, 0), new Vector2(SideMargin - 10, TopMargin - 8), new Vector2(346, IconSize + 16));
            Plate(canvasEntity, "ScorePlate", new Vector2(0.5f, 0), new Vector2(0, TopMargin - 8), new Vector2(340, CounterHeight + StarSize + 22), centred: true);
            Plate(canvasEntity, "ClockPlate", new Vector2(1, 0), new Vector2(-SideMargin + 10, TopMargin - 12), new Vector2(270, IconSize + 24));

            // Top-left: coins and gems.
            Icon(canvasEntity, "CoinIcon", sprites.Find("ui_coin"), new Vector2(0, 0), new Vector2(SideMargin, TopMargin));
            var coins = Counter(canvasEntity, "CoinText", "00", new Vector2(0, 0), new Vector2(SideMargin + IconSize + 8, TopMargin), 110, TextAlign.Left);
            Icon(canvasEntity, "GemIcon", sprites.Find("ui_gem"), new Vector2(0, 0), new Vector2(SideMargin + IconSize + 130, TopMargin));
            var gems = Counter(canvasEntity, "GemText", "x00", new Vector2(0, 0), new Vector2(SideMargin + 2 * IconSize + 138, TopMargin), 130, TextAlign.Left);

            // Under them, while the player holds the fire power: a fireball and the shots left.
            var ammoRow = runtime.CreateEntity("Ammo", canvasEntity);
            ammoRow.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            float ammoTop = TopMargin + CounterHeight + 6;
            Plate(ammoRow, "AmmoPlate", new Vector2(0, 0), new Vector2(SideMargin - 10, ammoTop), new Vector2(150, 46));
            Icon(ammoRow, "AmmoIcon", sprites.Find("fireball_0"), new Vector2(0, 0), new Vector2(SideMargin + 8, ammoTop + 6), AmmoIconSize);
            var ammoText = UiBuilder.Label(ammoRow, "AmmoText", "x00", new Vector2(0, 0), new Vector2(SideMargin + AmmoIconSize + 16, ammoTop),
                new Vector2(110, 44), UILabel.DefaultFont, 36, Ink, Shadow, TextAlign.Left, Pivot(new Vector2(0, 0)));
            ammoText.KeepsSize = true;
            var ammo = canvasEntity.AddComponent<AmmoDisplay>();
            ammo.controller = controller;
            ammo.row = ammoRow;
            ammo.text = ammoText;
            ammoRow.SetActive(false);

            // Top centre: score, with the three stars under it.
            var points = Counter(canvasEntity, "PointsText", "00000000", new Vector2(0.5f, 0), new Vector2(0, TopMargin), 320, TextAlign.Center, centred: true);
            // The "not collected" star also marks level pickups taken before; at 32 pixels a unit it keeps
            // the pickup's one-tile size in the world, and the HUD sizes images by their rectangles anyway.
            var off = sprites.Find("ui_star_off") is { } o
                ? new Sprite(o.Name, o.Texture, o.X, o.Y, o.Width, o.Height, o.Pivot, o.PixelsPerUnit * o.Width / 16f)
                : null;
            var on = sprites.Find("ui_star_on");
            var starImages = new List<UIImage>(3);
            for (int i = 0; i < 3; i++)
            {
                var star = Icon(canvasEntity, "Star" + (i + 1) + "Image", off, new Vector2(0.5f, 0),
                    new Vector2((i - 1) * (StarSize + 10), TopMargin + CounterHeight + 6), StarSize, centred: true);
                starImages.Add(star);
            }

            // Top right: the pause control, and the clock left of it.
            var pauseImage = UiBuilder.Image(canvasEntity, "PauseButton", new Vector2(1, 0), new Vector2(-SideMargin, TopMargin - 4),
                new Vector2(64, 64), sprites.Find("ui_pause"), Pivot(new Vector2(1, 0)));
            var pauseButton = pauseImage.Entity.AddComponent<UIButton>();
            var clock = Counter(canvasEntity, "TimeText", "000", new Vector2(1, 0), new Vector2(-SideMargin - 64 - 20, TopMargin), 100, TextAlign.Left);
            Icon(canvasEntity, "ClockIcon", sprites.Find("ui_clock"), new Vector2(1, 0), new Vector2(-SideMargin - 64 - 20 - 100 - 8, TopMargin));

            var controls = OnScreenControls.Build(runtime, canvasEntity, controller);
            var (panel, resume) = PausePanel(runtime, canvasEntity);

            parts = new HudParts
            {
                Canvas = canvasEntity,
                Coins = coins,
                Gems = gems,
                Points = points,
                Clock = clock,
                Stars = starImages,
                StarSprites = off != null && on != null ? new List<Sprite> { off, on } : new List<Sprite>(),
                PauseButton = pauseButton,
                PausePanel = panel,
                ResumeButton = resume,
                Controls = controls,
            };
        });
        return parts;
    }

    /// <summary>
    /// The pause panel: a shade over the level and a centred panel titled "PAUSE" with a resume control.
    /// Its controller stays on an always-active root, so "Open" can switch the panel on again.
    /// </summary>
    private static (AnimationController Panel, UIButton Resume) PausePanel(SceneRuntime runtime, Entity canvas)
    {
        var root = runtime.CreateEntity("PauseMenu", canvas);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

        var shade = runtime.CreateEntity("Shade", root);
        shade.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var shadeImage = shade.AddComponent<UIImage>();
        shadeImage.Color = new Color(10, 8, 24, 150);
        // Taps pass through the shade, so the pause control above the level still resumes.
        shadeImage.ReceivesTouches = false;

        var middle = new Vector2(0.5f, 0.5f);
        // Tall enough for the title, "Resume" and, below it, the pause page's two rows of buttons.
        var panelImage = UiBuilder.Image(root, "Panel", middle, Vector2.Zero, new Vector2(560, 540), pivot: middle);
        UiBuilder.Skin(panelImage, "ui_panel", 8, 4);
        var panel = panelImage.Entity;

        var top = new Vector2(0.5f, 0);
        UiBuilder.Label(panel, "Title", GameTexts.Of(runtime)["pause.title"], top, new Vector2(0, 40), new Vector2(460, 90), UILabel.AccentFont, 80,
            UiBuilder.TitleColor, Shadow, pivot: top);

        var bottom = new Vector2(0.5f, 1);
        var resumeButton = UiBuilder.Button(panel, "Resume", GameTexts.Of(runtime)["pause.resume"], bottom, new Vector2(0, -260), new Vector2(300, 96),
            UILabel.AccentFont, 64, Ink, Shadow, pivot: bottom);

        var controller = root.AddComponent<AnimationController>();
        controller.Definition = PauseAnimator();
        // Hidden until the first "Open"; the default state would hide it at the first frame anyway.
        shade.SetActive(false);
        panel.SetActive(false);
        return (controller, resumeButton);
    }

    /// <summary>"Close" (the default) hides the panel; "Open" shows it and scales it in.</summary>
    public static AnimatorDefinition PauseAnimator()
    {
        var close = new AnimationClip("PauseClose", 0f, false,
            new AnimationTrack("Shade", TrackProperty.Active, new[] { Keyframe.Flag(0, false) }),
            new AnimationTrack("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, false) }));
        var open = new AnimationClip("PauseOpen", 0.2f, false,
            new AnimationTrack("Shade", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }),
            new AnimationTrack("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }),
            new AnimationTrack("Panel", TrackProperty.UIScale, new[]
            {
                Keyframe.Vector(0f, 0.4f, 0.4f), Keyframe.Vector(0.14f, 1.06f, 1.06f), Keyframe.Vector(0.2f, 1f, 1f),
            }));
        return new AnimatorDefinition().State("Close", close, isDefault: true).State("Open", open);
    }

    private static void Plate(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, bool centred = false)
    {
        AsPlate(UiBuilder.Image(parent, name, anchor, offset, size, pivot: Pivot(anchor, centred)));
    }

    private static UIImage Icon(Entity parent, string name, Sprite? sprite, Vector2 anchor, Vector2 offset,
        float size = IconSize, bool centred = false)
    {
        var image = UiBuilder.Image(parent, name, anchor, offset, new Vector2(size, size), sprite, Pivot(anchor, centred));
        image.ReceivesTouches = false;
        return image;
    }

    private static UILabel Counter(Entity parent, string name, string text, Vector2 anchor, Vector2 offset,
        float width, TextAlign align, bool centred = false)
    {
        var label = UiBuilder.Label(parent, name, text, anchor, offset, new Vector2(width, CounterHeight), UILabel.DefaultFont, 44,
            Ink, Shadow, align, Pivot(anchor, centred));
        // The counters have the HUD's own size; the menus' text size is not theirs.
        label.KeepsSize = true;
        return label;
    }

    /// <summary>
    /// The pivot follows the anchor (a top-right anchor places the rectangle by its top-right corner) unless
    /// centred horizontally, when a rectangle at the vertical middle is centred both ways.
    /// </summary>
    private static Vector2 Pivot(Vector2 anchor, bool centred = false)
    {
        var pivot = anchor;
        if (centred) pivot.X = 0.5f;
        if (centred && anchor.Y == 0.5f) pivot.Y = 0.5f;
        return pivot;
    }
}

/// <summary>Shows the fireball row of the HUD while the player has shots, with their count ("x05").</summary>
public sealed class AmmoDisplay : Component
{
    public SpeedController? controller;
    public Entity? row;
    public UILabel? text;
    private int _shown = -1;

    public bool Showing => row != null && row.ActiveSelf;

    protected override void EveryFrame()
    {
        int shots = controller != null ? Math.Max(0, controller.municionTotal) : 0;
        if (shots == _shown) return;
        _shown = shots;
        row?.SetActive(shots > 0);
        if (text != null && shots > 0) text.Text = PlayerBehaviour.FormatGems(shots);
    }
}

/// <summary>
/// Makes the HUD's plates solid while high contrast is on, so the white counters stand on a dark face over
/// any sky; back to the translucent plates when it is off.
/// </summary>
public sealed class HudContrast : Component
{
    // Opaque, and darker: the face goes near black, the rim stays lighter than it.
    private static readonly Color Solid = new(150, 150, 150);
    public readonly List<UIImage> plates = new();
    private Services.PlayerOptions? _options;
    private bool? _shown;

    protected override void BeforeFirstFrame() => _options = Services.PlayerOptions.Of(Runtime);

    protected override void EveryFrame()
    {
        bool strong = _options?.HighContrast ?? false;
        if (strong == _shown) return;
        _shown = strong;
        foreach (var plate in plates)
            plate.Color = plate.Sprite != null
                ? (strong ? Solid : Hud.Backing)
                : (strong ? new Color(0, 0, 0) : Hud.PlateFace);
    }
}
