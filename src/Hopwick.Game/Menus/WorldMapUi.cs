using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>What the map scene holds that its rules and tests reach.</summary>
public sealed record WorldMapParts(
    Level_Selection Map,
    MapControls Controls,
    DailyRewardsInterface Calendar,
    AskForRate RatePrompt);

/// <summary>
/// Builds the world map on the 1280×720 canvas: the four world panels in a scroll view (landscape, road,
/// level nodes, castle), the header, the arrows between worlds, the calendar, the unlock offer, the cloud
/// transition and the rate prompt.
/// </summary>
public static class WorldMapUi
{
    internal static readonly Color Ink = new(255, 250, 235);
    internal static readonly Color Shadow = new(27, 20, 36);
    internal static readonly Color Gold = UiBuilder.TitleColor;
    private static readonly Color Sea = new(43, 42, 76);
    private static readonly Vector2 TopLeft = Vector2.Zero, Middle = new(0.5f, 0.5f);
    private const float S = MapLayout.Scale;
    public const float HeaderHeight = 84;
    private const float FirstPlacement = 150;

    public static WorldMapParts Build(Entity canvas, string? notice = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var rt = canvas.Runtime;
        WorldMapParts parts = null!;
        rt.Build(() =>
        {
            var backdrop = UiBuilder.FillNode(canvas, "Backdrop").AddComponent<UIImage>();
            backdrop.Color = Sea;
            backdrop.ReceivesTouches = false;

            var view = UiBuilder.FillNode(canvas, "Map");
            var scroll = view.AddComponent<ScrollView>();
            scroll.Vertical = true;
            var list = GameContent.Of(rt).Levels;
            var panels = new UIRect[list.Worlds.Count];
            for (int w = 0; w < panels.Length; w++) panels[w] = WorldPanel(view, list, w);

            var texts = GameTexts.Of(rt);
            var header = Header(canvas, WorldTitle(texts, list.Worlds[0].Title));
            var arrows = (Arrow(canvas, "Previous", "ui_arrow_left", 52), Arrow(canvas, "Next", "ui_arrow_right", Canvas.ReferenceWidth - 52));
            // Empty, it is not drawn; the video offer uses it too.
            var noticeLine = Notice(canvas, notice ?? "");

            var map = canvas.AddComponent<Level_Selection>();
            var sprites = rt.Rendering.Sprites;
            map.spriteList = new[] { sprites.Find("map_node_locked"), sprites.Find("map_node_0"), sprites.Find("map_node_1"), sprites.Find("map_node_2"), sprites.Find("map_node_3") };
            map.uiText = new UILabel?[] { header.WorldName, header.Gems, header.Coins, header.Points };
            map.mapPanel = scroll;
            map.world = panels;
            var buttons = new List<UIButton>();
            view.GetComponentsInChildren(buttons, includeInactive: true);
            foreach (var b in buttons)
                if (LevelOf(b) is int n) b.OnClick(() => map.Select_Level(n));

            // The phone's map stays as it is; the desktop's shows each level's best run.
            if (!rt.Device.IsAndroid) MapCard.Build(canvas, map);
            var calendar = DailyRewardsInterface.BuildPanel(canvas, map);
            map.upsAnim = UnlockOffer(canvas, map, noticeLine);
            var rate = AskForRate.BuildPanel(canvas);
            map.cloudsAnim = Clouds(canvas);

            var controls = canvas.AddComponent<MapControls>();
            controls.keys = canvas.AddComponent<UIFocusScope>().OnBack(controls.Back);
            controls.map = map;
            controls.calendar = calendar;
            controls.rate = rate;
            controls.previous = arrows.Item1;
            controls.next = arrows.Item2;
            controls.subtitle = header.Title;
            controls.titles = list.Worlds.Select(w => WorldTitle(texts, w.Title)).ToArray();
            arrows.Item1.OnClick(() => controls.Step(-1));
            arrows.Item2.OnClick(() => controls.Step(1));
            header.Calendar.OnClick(calendar.Open);
            header.Back.OnClick(controls.Back);
            parts = new WorldMapParts(map, controls, calendar, rate);
        });
        return parts;
    }

    /// <summary>The level number a map button stands for, from its entry's name ("Level 5", "Castle Level 8").</summary>
    internal static int? LevelOf(UIButton b)
    {
        // Walks from the button up through its parents, because a castle's button is called "Gate"
        // and only its parent, such as "Castle Level 8", has the number.
        for (var e = b.Entity; e != null; e = e.Parent)
        {
            int at = e.Name.LastIndexOf("Level ", StringComparison.Ordinal);
            // Skips the six characters of "Level " and takes the rest only if it is all digits and
            // fits an int; "Level 5" gives 5, while "Level 5b" fails and the search goes on with
            // the parent.
            if (at >= 0 && int.TryParse(e.Name.AsSpan(at + 6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                return n;
        }
        return null;
    }

    // ---- the world panels ----

    /// <summary>
    /// The panel is twice the view's height and stands on a line a quarter of the way up the view, so the
    /// placement from a level's button (the panel lowered by the height of that button's top) keeps that
    /// level at the same line whichever level it is, with the next ones above it.
    /// </summary>
    private static UIRect WorldPanel(Entity view, LevelList list, int w)
    {
        var info = list.Worlds[w];
        // The world is drawn in the look its levels start from.
        var style = WorldStyle.Named(info.Tileset);
        // Levels belong to a world by its Number, not by its index w, and keep the order of the
        // list, which becomes their order along the road.
        var levels = list.Levels.Where(l => l.World == info.Number).Select(l => l.Number).ToList();
        // Stops before any entity is made, since a level beyond the last place would have no node
        // position on the road.
        if (levels.Count > MapLayout.LevelsPerWorld)
            throw new InvalidDataException($"{LevelList.FileName}: {info.Name} lists {levels.Count} levels; its map has room for {MapLayout.LevelsPerWorld}.");
        var rt = view.Runtime;
        var panel = rt.CreateEntity(info.Name, view);
        var rect = panel.AddComponent<UIRect>();
        // Both anchors are measured from the bottom of the view. For a panel two views high they
        // are 0.25 and 2.25, which UpAxis stores in the UI's terms as -1.25 at the top and 0.75 at
        // the bottom.
        UpAxis.SetAnchors(rect, new Vector2(0, 0.25f), new Vector2(1, 0.25f + MapLayout.Height * S / Canvas.ReferenceHeight));
        // With no extra size, the panel's height comes from its anchors alone.
        rect.SizeDelta = Vector2.Zero;
        // Until a placement says otherwise, the panel stands low enough to show its first four levels.
        UpAxis.SetLowerLeftOffset(rect, new Vector2(0, -FirstPlacement));
        // Both corners get the same offset, which moves the panel down by 150 without changing its
        // size; setting only one would stretch it.
        UpAxis.SetUpperRightOffset(rect, new Vector2(0, -FirstPlacement));

        var picture = new Sprite($"map_{style.Name}", MapArt.PicturePath(style), 0, 0, MapLayout.Width, MapLayout.Height + MapLayout.Apron);
        // The picture is taller than the panel by the apron. Hung from the top left corner, it
        // reaches that much below the panel's lower edge.
        var land = UiBuilder.Image(panel, "Landscape", TopLeft, Vector2.Zero,
            new Vector2(MapLayout.Width, MapLayout.Height + MapLayout.Apron) * S, picture, pivot: TopLeft);
        land.ReceivesTouches = false;

        var nodeSize = new Vector2(MapLayout.NodeWidth, MapLayout.NodeHeight) * S;
        // With five levels, places 0 to 3 become plain nodes and place 4 jumps to the last node
        // position, whatever lies between. A world with one level has only its castle, and one
        // with none gets bare land.
        for (int place = 0; place < levels.Count; place++)
        {
            int n = levels[place];
            // The last level of a world is its castle, at the end of the road.
            var (x, y) = MapLayout.Node(w, place == levels.Count - 1 ? MapLayout.LevelsPerWorld - 1 : place);
            if (place < levels.Count - 1)
            {
                // The name is more than a label: LevelOf reads the number from it to connect the
                // click.
                Node(panel, $"Level {n}", new Vector2(x, y) * S, nodeSize);
                continue;
            }
            // The castle's centre in panel units. The node inside the castle is placed from the
            // castle's own top left corner, so its position is half the castle's size plus the
            // distance from this centre to the node; a node exactly on the centre would land in
            // the middle of the picture.
            var (cx, cy) = MapLayout.Castle(w);
            var castle = UiBuilder.Image(panel, $"Castle Level {n}", TopLeft, new Vector2(cx, cy) * S,
                new Vector2(MapLayout.CastleWidth, MapLayout.CastleHeight) * S, rt.Rendering.Sprites.Find($"map_castle_{style.Name}"));
            // Only the gate's node takes presses, not the whole castle picture.
            castle.ReceivesTouches = false;
            // The castle's node stands in its gate.
            var gate = new Vector2(MapLayout.CastleWidth / 2f + (x - cx), MapLayout.CastleHeight / 2f + (y - cy)) * S;
            Node(castle.Entity, "Gate", gate, nodeSize);
        }
        return rect;
    }

    private static void Node(Entity parent, string name, Vector2 centre, Vector2 size)
    {
        // Made as an open level with no stars: the map draws a locked level's picture itself, and a stored star
        // code it cannot read leaves the picture as made, so an open level never looks locked.
        var image = UiBuilder.Image(parent, name, TopLeft, centre, size, parent.Runtime.Rendering.Sprites.Find("map_node_0"));
        PressTint(image.Entity.AddComponent<UIButton>(), image);
        // The number sits on the round stone, above the row of stars.
        var number = UiBuilder.Label(image.Entity, "Number", "", new Vector2(0.5f, 0f), new Vector2(0, 9 * S),
            new Vector2(size.X, 14 * S), UILabel.AccentFont, 44, Ink, Shadow);
        number.Entity.SetActive(false);
    }

    // ---- the header ----

    private sealed record HeaderParts(UILabel WorldName, UILabel Title, UILabel Gems, UILabel Coins, UILabel Points, UIButton Calendar, UIButton Back);

    private static HeaderParts Header(Entity canvas, string firstTitle)
    {
        var bar = UiBuilder.Image(canvas, "Header", new Vector2(0.5f, 0f), new Vector2(0, HeaderHeight / 2), new Vector2(Canvas.ReferenceWidth + 16, HeaderHeight));
        UiBuilder.Skin(bar, "ui_panel", 8, 4, new Color(43, 42, 76));
        var e = bar.Entity;
        var back = UiBuilder.Button(e, "Back", GameTexts.Of(canvas.Runtime)["map.menu"], TopLeft, new Vector2(86, 42), new Vector2(140, 60), UILabel.DefaultFont, 32, Ink, Shadow);
        var name = UiBuilder.Label(e, "WorldName", GameTexts.Of(canvas.Runtime).Format("map.world", "1"), TopLeft, new Vector2(320, 30), new Vector2(300, 44), UILabel.AccentFont, 40, Gold, Shadow);
        var title = UiBuilder.Label(e, "WorldTitle", firstTitle, TopLeft, new Vector2(320, 64), new Vector2(300, 26), UILabel.DefaultFont, 24, Ink, Shadow);
        var sprites = canvas.Runtime.Rendering.Sprites;
        Icon(e, "GemIcon", sprites.Find("ui_gem"), new Vector2(540, 42));
        var gems = UiBuilder.Label(e, "Gems", "x00", TopLeft, new Vector2(630, 42), new Vector2(120, 44), UILabel.DefaultFont, 36, Ink, Shadow, TextAlign.Left);
        Icon(e, "CoinIcon", sprites.Find("ui_coin"), new Vector2(720, 42));
        var coins = UiBuilder.Label(e, "Coins", "x00", TopLeft, new Vector2(810, 42), new Vector2(120, 44), UILabel.DefaultFont, 36, Ink, Shadow, TextAlign.Left);
        var points = UiBuilder.Label(e, "Points", GameTexts.Of(canvas.Runtime).Format("map.points", "00000000"), TopLeft, new Vector2(1020, 42), new Vector2(260, 44), UILabel.DefaultFont, 30, Ink, Shadow);
        var calendar = UiBuilder.Button(e, "CalendarButton", "", TopLeft, new Vector2(1214, 42), new Vector2(76, 64), UILabel.DefaultFont, 24);
        Icon(calendar.Entity, "Icon", sprites.Find("ui_calendar"), new Vector2(38, 32)).ReceivesTouches = false;
        return new HeaderParts(name, title, gems, coins, points, calendar, back);
    }

    private static UIImage Icon(Entity parent, string name, Sprite? sprite, Vector2 at) =>
        UiBuilder.Image(parent, name, TopLeft, at, new Vector2(48, 48), sprite);

    private static UIButton Arrow(Entity canvas, string name, string sprite, float x)
    {
        // Both arrows are anchored to the left edge, so x is the full distance across the canvas,
        // which is why Next is given the width less 52. The size comes to 60 by 80.
        var image = UiBuilder.Image(canvas, name, new Vector2(0f, 0.5f), new Vector2(x, 30), new Vector2(12, 16) * 5, canvas.Runtime.Rendering.Sprites.Find(sprite));
        return PressTint(image.Entity.AddComponent<UIButton>(), image);
    }

    /// <summary>
    /// On release the tint goes back to white, not to an earlier colour, so any other tint put on
    /// these images would be lost after a press.
    /// </summary>
    private static readonly Color Held = new(190, 184, 200);

    /// <summary>A held node or arrow darkens, so a press shows before it lands.</summary>
    private static UIButton PressTint(UIButton button, UIImage image) =>
        button.OnPress(() => image.Color = Held).OnRelease(() => image.Color = Color.White);

    /// <summary>A world's title from the level list (its English name) in the player's language; a title of no key stays as it is.</summary>
    internal static string WorldTitle(GameTexts texts, string title)
    {
        string text = texts["worlds." + title];
        return text == GameTexts.MissingText ? title : text;
    }

    private static UILabel Notice(Entity canvas, string text)
    {
        var label = UiBuilder.Label(canvas, "Notice", text, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(1100, 48),
            UILabel.DefaultFont, 32, new Color(255, 226, 120), Shadow);
        label.Entity.Name = "Notice";
        return label;
    }

    // ---- the unlock offer ----

    private static AnimationController UnlockOffer(Entity canvas, Level_Selection map, UILabel notice)
    {
        var root = UiBuilder.FillNode(canvas, "UnlockOffer");
        Shade(root);
        var box = InLevelMenuUi.Box(root, new Vector2(700, 420));
        UiBuilder.Label(box, "Title", GameTexts.Of(canvas.Runtime)["unlock.title"], new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(620, 70), UILabel.AccentFont, 56, Gold, Shadow);
        var text = UiBuilder.Label(box, "Text", GameTexts.Of(canvas.Runtime)["unlock.text"],
            new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(600, 100), UILabel.DefaultFont, 34, Ink, Shadow);
        text.Wrap = true;
        var unlock = UiBuilder.Button(box, "Unlock", GameTexts.Of(canvas.Runtime)["unlock.forGems"], new Vector2(0.5f, 1f), new Vector2(-160, -130), new Vector2(300, 80), UILabel.DefaultFont, 32, Ink, Shadow)
            .OnClick(map.UnlockNewLevel);
        UiBuilder.Button(box, "Video", GameTexts.Of(canvas.Runtime)["unlock.watchVideo"], new Vector2(0.5f, 1f), new Vector2(160, -130), new Vector2(300, 80), UILabel.DefaultFont, 32, Ink, Shadow)
            .OnClick(() =>
            {
                map.ShowAdVideo();
                // The offer closes either way; without a video up, the player is told why nothing came.
                if (canvas.Runtime.FindFirst<AdOverlay>() == null) notice.Text = GameTexts.Of(canvas.Runtime)["shop.noVideo"];
            });
        var anim = root.AddComponent<AnimationController>();
        UiBuilder.Button(box, "Close", GameTexts.Of(canvas.Runtime)["map.close"], new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(200, 64), UILabel.DefaultFont, 30, Ink, Shadow)
            .OnClick(() => anim.Play("Close"));
        anim.Definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
        FocusWhileOpen.Add(root, anim, box, () => anim.Play("Close")).FirstFocus = unlock;
        return anim;
    }

    /// <summary>A dim full-screen "Shade" under a panel that keeps presses from what lies below.</summary>
    internal static void Shade(Entity root)
    {
        var shade = UiBuilder.FillNode(root, "Shade").AddComponent<UIImage>();
        shade.Color = new Color(10, 8, 20, 150);
        // Inactive while its panel is closed, as an active shade would take the presses meant for
        // the map.
        shade.Entity.SetActive(false);
    }

    // ---- the cloud transition ----

    private const float CloudIn = 1.1f, WhiteOut = 0.5f;
    /// <summary>
    /// Comes to 704 by 396, a little over half the width of the 1280 canvas, so a cloud from each
    /// side is enough to close a row.
    /// </summary>
    private static readonly Vector2 CloudSize = new Vector2(64, 36) * 11;

    /// <summary>
    /// "UI_MapChange": clouds roll in from both sides until the view is white; "MapOpened", the state the
    /// map starts in, parts them. Only the closing clouds block presses.
    /// </summary>
    private static AnimationController Clouds(Entity canvas)
    {
        var rt = canvas.Runtime;
        var root = UiBuilder.FillNode(canvas, "Clouds");
        // Holds all the moving parts, so one switch hides them after the clouds have parted, while
        // the root with the animator stays active.
        var cover = UiBuilder.FillNode(root, "Cover");
        var blocker = UiBuilder.FillNode(cover, "Blocker").AddComponent<UIImage>();
        // Fully transparent, yet it still takes presses, unlike the white sheet and the clouds.
        blocker.Color = new Color(0, 0, 0, 0);
        blocker.Entity.SetActive(false);
        var white = UiBuilder.FillNode(cover, "White").AddComponent<UIImage>();
        white.Color = new Color(255, 255, 255, 0);
        white.ReceivesTouches = false;
        var sprite = rt.Rendering.Sprites.Find("map_cloud");
        var open = new List<AnimationTrack>();
        var close = new List<AnimationTrack>();
        // Eight clouds make four rows 200 apart, even ones from the left and odd ones from the
        // right, 90 lower. Cloud 3 has y 60 + 200 + 90 = 350, so it shuts at (940, 350) and waits
        // outside at (1984, 350). When shut, the left clouds span x -12 to 692 and the right ones
        // 588 to 1292, which overlaps in the middle.
        for (int i = 0; i < 8; i++)
        {
            bool left = i % 2 == 0;
            float y = 60 + (i / 2) * 200;
            var shut = new Vector2(left ? 340 : 940, y + (left ? 0 : 90));
            var away = new Vector2(left ? -CloudSize.X : Canvas.ReferenceWidth + CloudSize.X, shut.Y);
            var cloud = UiBuilder.Image(cover, $"Cloud{i}", TopLeft, away, CloudSize, sprite);
            cloud.ReceivesTouches = false;
            // Track paths start at the animator's entity and go by name, so renaming an entity
            // here means changing its path too.
            string path = $"Cover/Cloud{i}";
            close.Add(new(path, TrackProperty.UIAnchoredPosition, new[] { Keyframe.Vector(0, away), Keyframe.Vector(CloudIn, shut) }));
            open.Add(new(path, TrackProperty.UIAnchoredPosition, new[] { Keyframe.Vector(0, shut), Keyframe.Vector(CloudIn * 0.7f, away) }));
        }
        var clear = new Color(255, 255, 255, 0);
        // The opening animation ends by switching the cover off, so closing has to switch it on
        // again at the start.
        close.Add(new("Cover", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }, Stepped: true));
        close.Add(new("Cover/Blocker", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }, Stepped: true));
        // Stays clear until 1.1 - 0.5 = 0.6 seconds, then turns fully white just as the clouds
        // meet at 1.1.
        close.Add(new("Cover/White", TrackProperty.Color, new[] { Keyframe.Tint(0, clear), Keyframe.Tint(CloudIn - WhiteOut, clear), Keyframe.Tint(CloudIn, Color.White) }));
        // Opening runs at 0.7 of the closing time, about 0.77 seconds, and the cover goes only
        // when the clouds are outside.
        open.Add(new("Cover", TrackProperty.Active, new[] { Keyframe.Flag(0, true), Keyframe.Flag(CloudIn * 0.7f, false) }, Stepped: true));
        // Lifted at the very start, so the map can be pressed while the clouds are still moving
        // away.
        open.Add(new("Cover/Blocker", TrackProperty.Active, new[] { Keyframe.Flag(0, false) }, Stepped: true));
        open.Add(new("Cover/White", TrackProperty.Color, new[] { Keyframe.Tint(0, Color.White), Keyframe.Tint(0.25f, clear) }));
        var anim = root.AddComponent<AnimationController>();
        // As the default state, the opening plays when the scene begins: its first keys put the
        // clouds shut and the sheet white, whatever positions they were built with.
        anim.Definition = new AnimatorDefinition()
            .State("MapOpened", new AnimationClip("MapOpened", CloudIn * 0.7f, false, open.ToArray()), isDefault: true)
            .State("UI_MapChange", new AnimationClip("UI_MapChange", CloudIn, false, close.ToArray()));
        return anim;
    }
}
