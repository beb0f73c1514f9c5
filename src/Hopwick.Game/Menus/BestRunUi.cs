using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Levels;
using Hopwick.Game.Player;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// What a level shows of its best runs: the title card at the start, the time-trial clock, and the
/// cleared panel's time against the best.
/// </summary>
public static class BestRunUi
{
    private static readonly Color Ink = new(255, 250, 235), Shadow = new(27, 20, 36), Gold = new(255, 216, 74);
    private static readonly Vector2 Top = new(0.5f, 0f), TopRight = new(1f, 0f);

    /// <summary>The level's number, name, best time and stars over the first screen, under the hint line; it fades by itself and takes no presses.</summary>
    public static TitleCard BuildTitleCard(Entity canvas, LevelInfo level, LevelRecord record)
    {
        var rt = canvas.Runtime;
        var texts = GameTexts.Of(rt);
        var image = UiBuilder.Image(canvas, "TitleCard", Top, new Vector2(0, 320), new Vector2(560, 200));
        UiBuilder.Skin(image, "ui_panel", 8, 4, new Color(43, 42, 76));
        image.ReceivesTouches = false;
        var card = image.Entity;
        var labels = new List<UILabel>
        {
            UiBuilder.Label(card, "Number", LevelNumber(texts, level.Number), Top, new Vector2(0, 38), new Vector2(520, 40), UILabel.DefaultFont, 32, Ink, Shadow),
            UiBuilder.Label(card, "Name", LevelName(texts, level), Top, new Vector2(0, 88), new Vector2(520, 60), UILabel.AccentFont, 56, Gold, Shadow),
            UiBuilder.Label(card, "Best", BestLine(texts, record), Top, new Vector2(-40, 150), new Vector2(360, 40), UILabel.DefaultFont, 30, Ink, Shadow),
        };
        var stars = StarImages(card, new Vector2(170, 150), record.Stars);
        var fade = card.AddComponent<TitleCard>();
        fade.image = image;
        fade.labels = labels.ToArray();
        fade.stars = stars;
        return fade;
    }

    /// <summary>"Best 83.45", or that there is none yet.</summary>
    public static string BestLine(GameTexts texts, LevelRecord record) => record.Completed
        ? texts["best.best"] + " " + BestRuns.FormatTime(record.Time)
        : texts["best.noBestYet"];

    public static string LevelNumber(GameTexts texts, int n) => texts.Format("best.levelNumber", n.ToString(CultureInfo.InvariantCulture));

    /// <summary>A level's name from the level list in the run's language; its number when it has none.</summary>
    public static string LevelName(GameTexts texts, LevelInfo level) =>
        level.Name is { } n ? n.In(texts.Current?.Code) : LevelNumber(texts, level.Number);

    public static string MedalName(GameTexts texts, Medal m) => m == Medal.None ? "" : texts["medal." + m];

    private static UIImage[] StarImages(Entity parent, Vector2 centre, int count)
    {
        var sprites = parent.Runtime.Rendering.Sprites;
        var images = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            images[i] = UiBuilder.Image(parent, "Star" + (i + 1), Top, centre + new Vector2((i - 1) * 36, 0), new Vector2(32, 32),
                sprites.Find(i < count ? "ui_star_on" : "ui_star_off"));
            images[i].ReceivesTouches = false;
        }
        return images;
    }

    /// <summary>The time trial's clock under the level's clock: the run's seconds to 1/100.</summary>
    public static TrialClock BuildTrialClock(Entity canvas, RunTracker run)
    {
        var seconds = UiBuilder.Label(canvas, "TrialSeconds", "0", TopRight, new Vector2(-160, 104), new Vector2(120, 52), UILabel.AccentFont, 52, Gold, Shadow, TextAlign.Right);
        var hundredths = UiBuilder.Label(canvas, "TrialHundredths", ".00", TopRight, new Vector2(-60, 108), new Vector2(80, 44), UILabel.AccentFont, 40, Gold, Shadow, TextAlign.Left);
        var clock = canvas.AddComponent<TrialClock>();
        clock.run = run;
        clock.seconds = seconds;
        clock.hundredths = hundredths;
        return clock;
    }

    /// <summary>The cleared panel's line of this run's time beside the best, and "New best!" when it is one.</summary>
    public static void AddToClearedPanel(LevelClearedParts panel, RunTracker run)
    {
        var box = panel.PointsText.Entity.Parent!;
        var rt = box.Runtime;
        var texts = GameTexts.Of(rt);
        var time = InLevelMenuUi.Label(box, "RunTime", "", Top, new Vector2(0, 298), new Vector2(700, 36), UILabel.DefaultFont, 30);
        var badge = InLevelMenuUi.Label(box, "NewBest", texts["best.newBest"], new Vector2(1f, 0f), new Vector2(-120, 28), new Vector2(220, 40), UILabel.AccentFont, 36);
        badge.Color = Gold;
        badge.Entity.SetActive(false);
        time.Entity.SetActive(false);
        run.Completed += r =>
        {
            time.Text = ClearedLine(texts, r);
            time.Entity.SetActive(true);
            badge.Entity.SetActive(r.NewBest);
        };
    }

    /// <summary>"Time 83.45 (+3.33)  ·  Best 80.12  ·  Gold": against the best before this run, the ghost raced.</summary>
    public static string ClearedLine(GameTexts texts, RunResult r)
    {
        string line = texts["best.time"] + " " + BestRuns.FormatTime(r.Time);
        if (r.PreviousBest > 0)
        {
            float gap = MathF.Round(r.Time - r.PreviousBest, 2);
            line += " (" + (gap < 0 ? "-" : "+") + BestRuns.FormatTime(MathF.Abs(gap)) + ")  ·  " + texts["best.best"] + " " + BestRuns.FormatTime(r.PreviousBest);
        }
        if (r.Medal != Medal.None) line += "  ·  " + MedalName(texts, r.Medal);
        return line;
    }
}

/// <summary>Holds the title card for a moment, then fades it out and switches it off.</summary>
public sealed class TitleCard : Component
{
    public const float ShowTime = 1.5f, FadeTime = 0.5f;

    public UIImage image = null!;
    public UILabel[] labels = Array.Empty<UILabel>();
    public UIImage[] stars = Array.Empty<UIImage>();
    private Color[] _colours = Array.Empty<Color>();
    private float _age;

    protected override void BeforeFirstFrame() => _colours = labels.Select(l => l.Color).ToArray();

    protected override void EveryFrame()
    {
        _age += Time.FrameTime;
        if (_age < ShowTime) return;
        float alpha = 1f - Math.Clamp((_age - ShowTime) / FadeTime, 0f, 1f);
        if (alpha <= 0f) { Entity.SetActive(false); return; }
        image.Color = Faded(Color.White, alpha);
        for (int i = 0; i < labels.Length; i++) labels[i].Color = Faded(_colours[i], alpha);
        for (int i = 0; i < stars.Length; i++) stars[i].Color = Faded(Color.White, alpha);
    }

    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));
}

/// <summary>The time trial's clock, redrawn only when its hundredths change, from texts made once.</summary>
public sealed class TrialClock : Component
{
    public RunTracker run = null!;
    public UILabel seconds = null!, hundredths = null!;
    private int _shown = -1;

    private static readonly string[] Whole = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Fraction = Enumerable.Range(0, 100).Select(i => "." + i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    protected override void EveryFrame()
    {
        int centi = (int)MathF.Round((run.Result?.Time ?? run.Elapsed) * 100f);
        if (centi == _shown) return;
        _shown = centi;
        seconds.Text = Whole[Math.Clamp(centi / 100, 0, Whole.Length - 1)];
        hundredths.Text = Fraction[centi % 100];
    }
}
