/*
 * Shows a card beside the level button that holds the focus on the world map. Build makes the card
 * once, hidden, and EveryFrame then drives it: it turns the focused button into a level number,
 * calls Show when that number changes, and calls Place while a level is shown. The number 0 stands
 * for no level throughout. The map's button array sets the numbering, level n being index n - 1,
 * so Build needs a map whose buttons are in road order.
 */
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The small card by the focused (or hovered) open level on the map: its name, best time, stars and
/// medal, and the time-trial start. It stays while the focus is on its own button.
/// </summary>
public sealed class MapCard : Component
{
    /// <summary>
    /// Place uses half of this size to find the card's centre, so the drawn panel and the placing
    /// arithmetic change together.
    /// </summary>
    public static readonly Vector2 Size = new(320, 200);
    private static readonly Vector2 TopLeft = Vector2.Zero, Top = new(0.5f, 0f);
    private const float Gap = 16f;

    internal Level_Selection map = null!;
    internal UIRect card = null!;
    internal UILabel title = null!, best = null!, medal = null!;
    internal UIImage[] stars = Array.Empty<UIImage>();
    internal UIButton trial = null!;
    private Sprite? _on, _off;
    private int _level;
    private Rect _placedBy;
    // Per level: name, best line, medal and stars, made once, so walking the road makes no garbage.
    private (string Name, string Best, string Medal, int Stars)[]? _texts;

    /// <summary>The level the card shows, 0 while it is hidden.</summary>
    public int Level => _level;

    public static MapCard Build(Entity canvas, Level_Selection map)
    {
        var rt = canvas.Runtime;
        var texts = GameTexts.Of(rt);
        var image = UiBuilder.Image(canvas, "LevelCard", TopLeft, Vector2.Zero, Size);
        UiBuilder.Skin(image, "ui_panel", 8, 4, new Color(43, 42, 76));
        image.ReceivesTouches = false;
        var e = image.Entity;
        // The component sits on the canvas rather than on the card's own entity, which Show
        // switches off and on.
        var c = canvas.AddComponent<MapCard>();
        c.map = map;
        c.card = e.GetComponent<UIRect>()!;
        c.title = UiBuilder.Label(e, "Name", "", Top, new Vector2(0, 30), new Vector2(300, 36), UILabel.AccentFont, 34, WorldMapUi.Gold, WorldMapUi.Shadow);
        c.best = UiBuilder.Label(e, "Best", "", Top, new Vector2(0, 68), new Vector2(300, 30), UILabel.DefaultFont, 28, WorldMapUi.Ink, WorldMapUi.Shadow);
        c.medal = UiBuilder.Label(e, "Medal", "", Top, new Vector2(80, 104), new Vector2(140, 30), UILabel.DefaultFont, 28, WorldMapUi.Gold, WorldMapUi.Shadow);
        c._on = rt.Rendering.Sprites.Find("ui_star_on");
        c._off = rt.Rendering.Sprites.Find("ui_star_off");
        c.stars = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            // The centres fall at x -90, -56 and -22 from the card's middle, leaving the right
            // half of the row to the medal.
            c.stars[i] = UiBuilder.Image(e, "Star" + (i + 1), Top, new Vector2(-90 + i * 34, 104), new Vector2(30, 30), c._off);
            c.stars[i].ReceivesTouches = false;
        }
        // The handler reads the level when clicked, not when built, so one button serves whichever
        // level is shown.
        c.trial = UiBuilder.Button(e, "TimeTrial", texts["best.timeTrial"], Top, new Vector2(0, 158), new Vector2(240, 56),
            UILabel.DefaultFont, 30, WorldMapUi.Ink, WorldMapUi.Shadow).OnClick(() => map.SelectTimeTrial(c._level));
        // Hidden to agree with the starting level 0; EveryFrame calls Show only on a change, so it
        // would not hide the card itself.
        e.SetActive(false);
        return c;
    }

    protected override void EveryFrame()
    {
        var focus = Runtime.Ui.Focus.Current;
        // Without this early return the trial button, which is not in the level array, would count
        // as level 0 and the card would vanish under the focus.
        if (focus == trial && _level > 0) { Place(); return; }
        // IndexOf gives -1 for any other control, which the + 1 turns into 0, the hidden state.
        int level = focus == null ? 0 : Array.IndexOf(map.levelButton, focus) + 1;
        if (level > SaveKeys.Level.Get(Runtime)) level = 0;
        if (level != _level) Show(level);
        if (_level > 0) Place();
    }

    private void Show(int level)
    {
        _level = level;
        card.Entity.SetActive(level > 0);
        // Forgets the last node's rectangle, so Place works out a position for the new level.
        _placedBy = default;
        if (level == 0) return;
        var t = (_texts ??= MakeTexts())[level - 1];
        title.Text = t.Name;
        best.Text = t.Best;
        medal.Text = t.Medal;
        for (int i = 0; i < stars.Length; i++) stars[i].Sprite = i < t.Stars ? _on : _off;
    }

    private (string, string, string, int)[] MakeTexts()
    {
        var words = GameTexts.Of(Runtime);
        var records = BestRuns.Of(Runtime);
        var texts = new (string, string, string, int)[map.levelButton.Length];
        for (int n = 1; n <= texts.Length; n++)
        {
            var info = GameContent.Of(Runtime).Levels.Level(n);
            var record = records.Record(n);
            texts[n - 1] = (BestRunUi.LevelName(words, info), BestRunUi.BestLine(words, record),
                BestRunUi.MedalName(words, BestRuns.MedalFor(record.Time, info.Par)), record.Stars);
        }
        return texts;
    }

    /// <summary>Beside its node, on the side with room, kept inside the view; moved only when the node moved.</summary>
    private void Place()
    {
        var node = map.levelButton[_level - 1].Entity.GetComponent<UIRect>()!.CanvasRect;
        if (node.Equals(_placedBy)) return;
        _placedBy = node;
        // The right side needs 336 units beyond the node: the gap of 16 and the card's 320. The
        // card's centre then lies 176 from the node's edge, on either side.
        bool right = node.X + node.Width + Gap + Size.X <= Canvas.ReferenceWidth;
        float x = right ? node.X + node.Width + Gap + Size.X / 2 : node.X - Gap - Size.X / 2;
        // Keeps the card's 200 units of height between the header and the bottom edge; Math.Clamp
        // throws if the view is too short for both.
        float y = Math.Clamp(node.Y + node.Height / 2, WorldMapUi.HeaderHeight + Size.Y / 2, Canvas.ReferenceHeight - Size.Y / 2);
        card.AnchoredPosition = new Vector2(x, y);
    }
}
