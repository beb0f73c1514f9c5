/*
 * Draws the daily reward calendar from the shared DailyRewards instance and passes clicks back to
 * it. BuildPanel makes the entities and wires the fields; after that, UpdateUI turns the
 * calendar's state into cells and picks the claim button or the countdown. Actions that change the
 * calendar call UpdateUI afterwards, because the cells hold copies of its values and do not follow
 * it. A claim goes out through OnClaimClick and comes back through the onClaimPrize event, where
 * the gems are saved. EveryFrame only keeps the countdown and asks for a fresh check when the wait
 * runs out.
 */
using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The calendar panel on the world map: a cell per day of the cycle, the claim button or the countdown to
/// the next claim, and the panel that says what a claim brought.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    /// <summary>
    /// BuildPanel sets these fields. Code that uses one allows for null by skipping its own step,
    /// so without a map, for example, gems are still saved but no map text is refreshed.
    /// </summary>
    public Level_Selection? lvlSelectionScript;
    public EntityTemplate? dailyRewardPrefab;
    public Entity? panelReward;
    public UILabel? txtReward;
    public UIButton? btnClaim;
    public UILabel? txtTimeDue;
    public GridContainer? dailyRewardsGroup;

    private AnimationController? _panel;
    /// <summary>
    /// The whole seconds last written to the countdown. A real wait gives zero or more, so -1
    /// matches none and forces the next write.
    /// </summary>
    private long _shownSeconds = -1;
    private static readonly TimeSpan LongestWait = TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1);

    /// <summary>The calendar panel is open.</summary>
    public bool IsOpen => _panel?.CurrentState == "Open";

    /// <summary>A day can be claimed now.</summary>
    public bool RewardAvailable => DailyRewards.instance.availableReward > 0;

    /// <summary>
    /// Checks the calendar before drawing, so the first cells show its current state. The handlers
    /// are tied to this one instance, and the same captured instance is used to remove them.
    /// </summary>
    protected override void BeforeFirstFrame()
    {
        var calendar = DailyRewards.instance;
        calendar.CheckRewards();
        calendar.onClaimPrize += OnClaimPrize;
        calendar.onPrizeAlreadyClaimed += OnPrizeAlreadyClaimed;
        // The instance it listened to, which may be gone by now: never one made on the way out.
        Entity.ReleaseOnDestroy(() =>
        {
            calendar.onClaimPrize -= OnClaimPrize;
            calendar.onPrizeAlreadyClaimed -= OnPrizeAlreadyClaimed;
        });
        UpdateUI();
    }

    /// <summary>
    /// Rebuilds the cells from nothing instead of changing them, so no colour or flag is carried
    /// over from an earlier state.
    /// </summary>
    public void UpdateUI()
    {
        var calendar = DailyRewards.instance;
        if (dailyRewardsGroup != null)
        {
            var group = dailyRewardsGroup.Entity;
            var old = group.Transform.Children;
            // Goes from last to first, so the remaining indexes stay valid even if destroying a
            // child shortens the list.
            for (int i = old.Count - 1; i >= 0; i--) Runtime.Destroy(old[i].Entity);
        }
        bool claimable = false;
        // Without a template or a grid no cell is made, claimable stays false and the countdown is
        // shown.
        for (int i = 0; i < calendar.rewards.Count && dailyRewardPrefab != null && dailyRewardsGroup != null; i++)
        {
            var group = dailyRewardsGroup.Entity;
            var copy = Runtime.Instantiate(dailyRewardPrefab, group.Transform.Position, 0f, group);
            copy.Transform.LocalScale = new Vector3(1, 1, 0);
            var cell = copy.GetComponent<DailyRewardUI>()!;
            // Days count from 1 while the rewards list counts from 0. With lastReward 2 and
            // availableReward 3, cells 1 and 2 are claimed, cell 3 is available and the later ones
            // are neither. An availableReward of 0 matches no cell.
            cell.day = i + 1;
            cell.reward = calendar.rewards[i];
            cell.isAvailable = cell.day == calendar.availableReward;
            cell.isClaimed = cell.day <= calendar.lastReward;
            if (cell.isAvailable) claimable = true;
            cell.Refresh();
        }
        // The button and the countdown share one spot at the foot of the box, so exactly one of
        // them may be active.
        btnClaim?.Entity.SetActive(claimable);
        txtTimeDue?.Entity.SetActive(!claimable);
        _shownSeconds = -1;
    }

    /// <summary>
    /// Counts down to 24 hours after the last claim, by the calendar's own timer and not the system
    /// clock. A claim at 10:00 with the timer at 13:30 the same day leaves 20:30:00.
    /// </summary>
    protected override void EveryFrame()
    {
        if (txtTimeDue == null || !txtTimeDue.IsActiveAndEnabled) return;
        var calendar = DailyRewards.instance;
        var r = calendar.lastRewardTime - calendar.timer + TimeSpan.FromHours(24);
        if (r > TimeSpan.Zero)
        {
            // A whole day to wait (the moment of a claim, or a clock set back) reads as the day less a second,
            // never as 00:00:00. The text changes once a second; only then is it written.
            if (r > LongestWait) r = LongestWait;
            // The fraction is cut off, so 59.7 seconds reads 00:00:59.
            long seconds = (long)r.TotalSeconds;
            if (seconds == _shownSeconds) return;
            _shownSeconds = seconds;
            // Hours leaves out whole days, so a full 24 hours would print as 00; the cap above
            // keeps the span below a day.
            txtTimeDue.Text = GameTexts.Of(Runtime).Format("calendar.due", string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", r.Hours, r.Minutes, r.Seconds));
            return;
        }
        // The wait is over. If the check makes a day available, UpdateUI hides the countdown and
        // the test at the top ends this work on later frames.
        calendar.CheckRewards();
        UpdateUI();
    }

    /// <summary>
    /// Pays nothing itself: the gems are added in OnClaimPrize. The redraw afterwards shows what
    /// the claim changed in the calendar.
    /// </summary>
    public void OnClaimClick()
    {
        var calendar = DailyRewards.instance;
        calendar.ClaimPrize(calendar.availableReward);
        UpdateUI();
    }

    public void OnCloseRewardsClick() => panelReward?.SetActive(false);

    public void OnResetClick()
    {
        var calendar = DailyRewards.instance;
        calendar.Reset();
        // With the earliest possible date as the last claim, the wait worked out in EveryFrame is
        // far below zero, so no countdown is left from the earlier claim.
        calendar.lastRewardTime = DateTime.MinValue;
        calendar.CheckRewards();
        UpdateUI();
    }

    public void OnAdvanceDayClick() => AdvanceBy(TimeSpan.FromDays(1));
    public void OnAdvanceHourClick() => AdvanceBy(TimeSpan.FromHours(1));

    /// <summary>
    /// The check follows the step and the redraw comes last, so the cells show the result for the
    /// new time.
    /// </summary>
    private void AdvanceBy(TimeSpan step)
    {
        var calendar = DailyRewards.instance;
        calendar.Advance(step);
        calendar.CheckRewards();
        UpdateUI();
    }

    /// <summary>
    /// The day must be from 1 to the number of rewards, as day 3 reads rewards[2] and 0 would be
    /// out of range. The new total is saved before the map is told to update its text, so a total
    /// read from the save includes these gems.
    /// </summary>
    private void OnClaimPrize(int day)
    {
        var calendar = DailyRewards.instance;
        int gems = calendar.rewards[day - 1];
        panelReward?.SetActive(true);
        if (txtReward != null) txtReward.Text = GameTexts.Of(Runtime).Format("calendar.reward", gems.ToString(CultureInfo.InvariantCulture));
        SaveKeys.Gems.Set(Runtime, SaveKeys.Gems.Get(Runtime) + gems);
        lvlSelectionScript?.UpdateUIText();
    }

    private void OnPrizeAlreadyClaimed(int day) { }

    // ---- opening and closing the panel ----

    /// <summary>Shows the calendar, brought up to date.</summary>
    public void Open()
    {
        DailyRewards.instance.CheckRewards();
        UpdateUI();
        _panel?.Play("Open");
    }

    public void Close() => _panel?.Play("Close");

    /// <summary>Closes the reward panel if it is up, else the calendar; false when neither was open.</summary>
    public bool CloseTop()
    {
        // The reward panel lies over the calendar, so it goes first: with both up, one call closes
        // the reward and a second closes the calendar.
        if (panelReward is { ActiveSelf: true }) { OnCloseRewardsClick(); return true; }
        if (!IsOpen) return false;
        Close();
        return true;
    }

    // ---- the panel ----

    public static readonly Color CellColor = new(176, 168, 190);
    public static readonly Color AvailableColor = new(255, 255, 255);
    public static readonly Color ClaimedColor = new(92, 108, 150);
    private static readonly Vector2 Top = new(0.5f, 0f), Bottom = new(0.5f, 1f), Middle = new(0.5f, 0.5f);
    private static readonly Vector2 CellSize = new(180, 150);

    /// <summary>
    /// Builds the calendar, closed, under the map's canvas, with the instance that keeps the calendar's
    /// clock (placed in the scene, or the one already running since an earlier visit).
    /// </summary>
    public static DailyRewardsInterface BuildPanel(Entity canvas, Level_Selection? map)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var rt = canvas.Runtime;
        rt.CreateEntity("DailyRewards").AddComponent<DailyRewards>();

        var root = UiBuilder.FillNode(canvas, "Calendar");
        WorldMapUi.Shade(root);
        var box = InLevelMenuUi.Box(root, new Vector2(900, 580));
        UiBuilder.Label(box, "Title", GameTexts.Of(rt)["calendar.title"], Top, new Vector2(0, 56), new Vector2(700, 70), UILabel.AccentFont, 56, WorldMapUi.Gold, WorldMapUi.Shadow);
        var ui = root.AddComponent<DailyRewardsInterface>();
        var close = UiBuilder.Button(box, "Close", GameTexts.Of(rt)["calendar.close"], new Vector2(1f, 0f), new Vector2(-50, 50), new Vector2(64, 64), UILabel.DefaultFont, 36, WorldMapUi.Ink, WorldMapUi.Shadow);
        close.OnClick(ui.Close);

        // Four cells of 180 with three gaps of 20 make 780 across, and two rows of 150 with one
        // gap make 320 down, which is room for eight days. Change this together with the column
        // count and spacing below.
        var grid = UiBuilder.Node(box, "Days", Top, new Vector2(0, 270), new Vector2(4 * CellSize.X + 3 * 20, 2 * CellSize.Y + 20));
        var layout = grid.AddComponent<GridContainer>();
        layout.CellSize = CellSize;
        layout.Spacing = new Vector2(20, 20);
        layout.Columns = 4;

        var claim = UiBuilder.Button(box, "Claim", GameTexts.Of(rt)["calendar.claim"], Bottom, new Vector2(0, -68), new Vector2(280, 80), UILabel.DefaultFont, 38, WorldMapUi.Ink, WorldMapUi.Shadow);
        claim.OnClick(ui.OnClaimClick);
        var due = UiBuilder.Label(box, "TimeDue", "", Bottom, new Vector2(0, -68), new Vector2(840, 60), UILabel.DefaultFont, 32, WorldMapUi.Ink, WorldMapUi.Shadow);

        var reward = UiBuilder.FillNode(root, "RewardPanel");
        var shade = UiBuilder.FillNode(reward, "Shade").AddComponent<UIImage>();
        shade.Color = new Color(10, 8, 20, 120);
        var rewardBox = UiBuilder.Image(reward, "Box", Middle, Vector2.Zero, new Vector2(600, 300));
        UiBuilder.Skin(rewardBox, "ui_panel", 8, 4);
        UiBuilder.Image(rewardBox.Entity, "Gem", Top, new Vector2(0, 70), new Vector2(64, 64), rt.Rendering.Sprites.Find("ui_gem"));
        var text = UiBuilder.Label(rewardBox.Entity, "Text", "", Top, new Vector2(0, 150), new Vector2(560, 60), UILabel.AccentFont, 48, WorldMapUi.Gold, WorldMapUi.Shadow);
        var ok = UiBuilder.Button(rewardBox.Entity, "Ok", GameTexts.Of(rt)["calendar.ok"], Bottom, new Vector2(0, -56), new Vector2(200, 70), UILabel.DefaultFont, 36, WorldMapUi.Ink, WorldMapUi.Shadow)
            .OnClick(ui.OnCloseRewardsClick);
        reward.AddComponent<UIFocusScope>().OnBack(ui.OnCloseRewardsClick).FirstFocus = ok;
        reward.SetActive(false);

        // These must be in place before BeforeFirstFrame runs UpdateUI, which makes no cells while
        // the template or the grid is null.
        ui.lvlSelectionScript = map;
        ui.dailyRewardPrefab = CellTemplate();
        ui.panelReward = reward;
        ui.txtReward = text;
        ui.btnClaim = claim;
        ui.txtTimeDue = due;
        ui.dailyRewardsGroup = layout;
        // The controller goes on the root, which stays active, because it has to bring back the
        // hidden box under it.
        var anim = root.AddComponent<AnimationController>();
        anim.Definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
        ui._panel = anim;
        FocusWhileOpen.Add(root, anim, box, ui.Close).FirstFocus = claim;
        return ui;
    }

    /// <summary>
    /// UpdateUI expects a DailyRewardUI on each copy and does not test for null, so the template
    /// must keep adding one.
    /// </summary>
    private static EntityTemplate CellTemplate() => new("DayCell", e =>
    {
        e.AddComponent<UIRect>();
        var background = UiBuilder.Skin(e.AddComponent<UIImage>(), UiBuilder.ButtonSprite, UiBuilder.ButtonBorder, 4, CellColor);
        background.Color = CellColor;
        var cell = e.AddComponent<DailyRewardUI>();
        cell.imgBackground = background;
        cell.txtDay = UiBuilder.Label(e, "Day", "", Top, new Vector2(0, 30), new Vector2(170, 40), UILabel.DefaultFont, 32, WorldMapUi.Ink, WorldMapUi.Shadow);
        UiBuilder.Image(e, "Gem", Middle, new Vector2(-28, 24), new Vector2(48, 48), e.Runtime.Rendering.Sprites.Find("ui_gem")).ReceivesTouches = false;
        cell.txtReward = UiBuilder.Label(e, "Reward", "", Middle, new Vector2(26, 24), new Vector2(70, 48), UILabel.AccentFont, 44, WorldMapUi.Ink, WorldMapUi.Shadow);
        cell.availableColor = AvailableColor;
        cell.claimedColor = ClaimedColor;
    });
}

/// <summary>One day of the calendar: its number, its gems, and its colour when it can be claimed or was claimed.</summary>
public sealed class DailyRewardUI : Component
{
    public UILabel? txtDay;
    public UILabel? txtReward;
    public UIImage? imgBackground;
    public int day;
    public int reward;
    public bool isClaimed;
    public bool isAvailable;
    public Color availableColor;
    public Color claimedColor;

    /// <summary>
    /// Call after the day, reward and flags are set. Claimed is tested last and so wins over
    /// available. With neither flag the colour is left alone, which keeps the template's colour on
    /// a new cell but would not restore it on one already tinted.
    /// </summary>
    public void Refresh()
    {
        if (txtDay != null) txtDay.Text = GameTexts.Of(Runtime).Format("calendar.day", day.ToString(CultureInfo.InvariantCulture));
        if (txtReward != null) txtReward.Text = reward.ToString(CultureInfo.InvariantCulture);
        if (imgBackground == null) return;
        if (isAvailable) imgBackground.Color = availableColor;
        if (isClaimed) imgBackground.Color = claimedColor;
    }
}
