using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>The level-cleared panel's parts that the level end drives.</summary>
public sealed record LevelClearedParts(
    AnimationController Panel,
    AnimationController Stars,
    UILabel PointsText,
    UIButton NextLevel,
    UIButton Map,
    UIButton MainMenu,
    ClearedLevelLine ThisLevel)
{
    /// <summary>Hands the panel, its stars and its points line to the player's level end, and the player to the panel.</summary>
    public void ApplyTo(PlayerBehaviour player)
    {
        player.cleared_menu_anim = Panel;
        player.anim_ClearedStars = Stars;
        player.ui_PointsText = PointsText;
        ThisLevel.player = player;
    }
}

/// <summary>Says, each time the panel opens, what this attempt took: its coins and its stars, and whether an assist helped.</summary>
public sealed class ClearedLevelLine : Component
{
    public PlayerBehaviour? player;
    public UILabel? text;

    protected override void OnEnabled()
    {
        if (player == null || text == null) return;
        var c = CultureInfo.InvariantCulture;
        var texts = GameTexts.Of(Runtime);
        string line = texts.Format("cleared.thisLevel", player.coinsTaken.ToString(c), StarCode.Count(player.stars).ToString(c));
        text.Text = player.Assisted ? line + " " + texts["cleared.withAssists"] : line;
    }
}

/// <summary>
/// The panel that opens when the level is won: a title, the three stars, which pop in one after another
/// for the number collected ("UI_1STAR", "UI_2STAR", "UI_3STAR"), the points line, and the way on.
/// </summary>
public static class LevelClearedPanel
{
    public static readonly string[] StarStates = { "UI_1STAR", "UI_2STAR", "UI_3STAR" };
    private const float StarSize = 96f, StarSpacing = 120f;
    /// <summary>Time between one star and the next, and the length of one pop.</summary>
    private const float StarDelay = 0.35f, PopTime = 0.3f;

    /// <summary>Builds the panel under <paramref name="parent"/>; its buttons call the menu's codes −1, 0 and 1.</summary>
    public static LevelClearedParts Build(Entity parent, InGameMenuController menu)
    {
        var rt = parent.Runtime;
        LevelClearedParts parts = null!;
        rt.Build(() =>
        {
            var root = rt.CreateEntity("LevelCleared", parent);
            root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

            var shade = rt.CreateEntity("Shade", root);
            shade.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            shade.AddComponent<UIImage>().Color = new Color(10, 8, 24, 150);

            var texts = GameTexts.Of(rt);
            var box = InLevelMenuUi.Box(root, new Vector2(760, 560));
            var top = new Vector2(0.5f, 0f);
            UiBuilder.Label(box, "Title", texts["cleared.title"], top, new Vector2(0, 70), new Vector2(700, 90), UILabel.AccentFont, 72, UiBuilder.TitleColor, InLevelMenuUi.Shadow);

            var stars = StarRow(box);
            var thisLevel = InLevelMenuUi.Label(box, "ThisLevel", "", top, new Vector2(0, 256), new Vector2(700, 40), UILabel.DefaultFont, 32);
            var line = box.AddComponent<ClearedLevelLine>();
            line.text = thisLevel;
            InLevelMenuUi.Label(box, "TotalLabel", texts["cleared.totalPoints"], top, new Vector2(0, 340), new Vector2(600, 32), UILabel.DefaultFont, 28);
            var points = InLevelMenuUi.Label(box, "PointsText", PlayerBehaviour.FormatPointsLine(rt, 0), top, new Vector2(0, 382), new Vector2(600, 50), UILabel.DefaultFont, 44);

            var bottom = new Vector2(0.5f, 1f);
            var size = new Vector2(220, 90);
            var next = InLevelMenuUi.Button(box, "NextLevel", texts["cleared.next"], bottom, new Vector2(-235, -75), size, 40).OnClick(() => menu.Selection(-1));
            var map = InLevelMenuUi.Button(box, "Map", texts["cleared.map"], bottom, new Vector2(0, -75), size, 40).OnClick(() => menu.Selection(0));
            var home = InLevelMenuUi.Button(box, "MainMenu", texts["menu.mainMenu"], bottom, new Vector2(235, -75), size, 40).OnClick(() => menu.Selection(1));
            // The keys start on the way on; backing out goes to the map.
            var keys = box.AddComponent<UIFocusScope>().OnBack(() => menu.Selection(0));
            keys.FirstFocus = next;

            var controller = root.AddComponent<AnimationController>();
            controller.Definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
            shade.SetActive(false);
            box.SetActive(false);

            parts = new LevelClearedParts(controller, stars, points, next, map, home, line);
        });
        return parts;
    }

    /// <summary>Three empty star slots, each with its filled star "On" over it, hidden until its animation pops it in.</summary>
    private static AnimationController StarRow(Entity box)
    {
        var rt = box.Runtime;
        var row = rt.CreateEntity("Stars", box);
        InLevelMenuUi.Place(row.AddComponent<UIRect>(), new Vector2(0.5f, 0f), new Vector2(0, 175), new Vector2(3 * StarSpacing, StarSize));
        var off = rt.Rendering.Sprites.Find("ui_star_off");
        var on = rt.Rendering.Sprites.Find("ui_star_on");
        for (int i = 0; i < 3; i++)
        {
            var slot = rt.CreateEntity(SlotName(i), row);
            InLevelMenuUi.Place(slot.AddComponent<UIRect>(), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * StarSpacing, 0), new Vector2(StarSize, StarSize));
            var empty = slot.AddComponent<UIImage>();
            empty.Sprite = off;
            empty.ReceivesTouches = false;
            if (off == null) empty.Color = new Color(60, 56, 80);

            var full = rt.CreateEntity("On", slot);
            full.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            var image = full.AddComponent<UIImage>();
            image.Sprite = on;
            image.ReceivesTouches = false;
            if (on == null) image.Color = new Color(255, 214, 64);
            full.SetActive(false);
        }

        var definition = new AnimatorDefinition().State("Idle", StarClip("StarsIdle", 0), isDefault: true);
        for (int n = 1; n <= 3; n++) definition.State(StarStates[n - 1], StarClip(StarStates[n - 1], n));
        var controller = row.AddComponent<AnimationController>();
        controller.Definition = definition;
        return controller;
    }

    private static string SlotName(int i) => "Star" + (i + 1);

    /// <summary>The first <paramref name="count"/> stars pop in one after another; the others stay empty.</summary>
    private static AnimationClip StarClip(string name, int count)
    {
        var tracks = new List<AnimationTrack>();
        for (int i = 0; i < 3; i++)
        {
            string path = SlotName(i) + "/On";
            if (i >= count)
            {
                tracks.Add(new AnimationTrack(path, TrackProperty.Active, new[] { Keyframe.Flag(0, false) }));
                continue;
            }
            float start = i * StarDelay;
            tracks.Add(new AnimationTrack(path, TrackProperty.Active,
                new[] { Keyframe.Flag(0, i == 0), Keyframe.Flag(start, true) }, Stepped: true));
            tracks.Add(new AnimationTrack(path, TrackProperty.UIScale, new[]
            {
                Keyframe.Vector(0, 0f, 0f), Keyframe.Vector(start, 0f, 0f),
                Keyframe.Vector(start + PopTime * 0.6f, 1.3f, 1.3f), Keyframe.Vector(start + PopTime, 1f, 1f),
            }));
        }
        float length = count == 0 ? 0f : (count - 1) * StarDelay + PopTime;
        return new AnimationClip(name, length, false, tracks.ToArray());
    }
}
