using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The world map: four world panels of eight levels, one shown at a time in the map's scroll view. Each
/// level's button shows whether it is locked and how many of its stars were found; an open level plays
/// the cloud transition and loads, a locked one opens the unlock offer (5 gems, or a rewarded video).
/// The first visit ends the first run and sets progress up.
/// </summary>
public sealed class Level_Selection : Component
{
    public const int LevelsPerWorld = 8;
    public const int UnlockPrice = 5;
    private const float OpenDelay = 2f, OfferDelay = 0.25f, GemPoll = 0.2f;

    /// <summary>One per level, index n − 1 for level n; gathered from the world panels when the map is made.</summary>
    public UIButton[] levelButton = Array.Empty<UIButton>();
    /// <summary>[0] locked, [1]..[4] open with 0, 1, 2, 3 stars.</summary>
    public Sprite?[] spriteList = new Sprite?[5];
    public AnimationController? cloudsAnim;
    public AnimationController? upsAnim;
    /// <summary>The header: [0] world name, [1] gems, [2] coins, [3] score.</summary>
    public UILabel?[] uiText = new UILabel?[4];
    /// <summary>Per level, the entity of the number label inside its button.</summary>
    public Entity[] levelNumber = Array.Empty<Entity>();
    public ScrollView? mapPanel;
    /// <summary>The world panels in order, named "World 1" to "World 4".</summary>
    public UIRect[] world = Array.Empty<UIRect>();
    public int levelSelected;

    /// <summary>The number of levels on the map: the scene list less the menu and the map.</summary>
    private int LevelCount => Math.Max(0, Runtime.Scenes.Count - 2);

    protected override void Created()
    {
        SetLevelsReference();
        SetLevelsNumberReference();
    }

    public void SetLevelsReference()
    {
        var buttons = new UIButton[LevelCount];
        int i = 0;
        foreach (var panel in world)
        {
            var children = panel.Transform.Children;
            for (int c = 0; c < children.Count && i < buttons.Length; c++)
            {
                var entry = children[c].Entity;
                string name = entry.Name.ToLowerInvariant();
                if (!name.Contains("level", StringComparison.Ordinal)) continue;
                var button = name.Contains("castle", StringComparison.Ordinal)
                    ? entry.GetComponentInChildren<UIButton>(includeInactive: true)
                    : entry.GetComponent<UIButton>();
                buttons[i++] = button ?? throw new InvalidOperationException($"The level entry '{entry.Name}' has no button.");
            }
        }
        if (i < buttons.Length) throw new InvalidOperationException($"The map holds {i} level entries for {buttons.Length} levels.");
        levelButton = buttons;
    }

    public void SetLevelsNumberReference()
    {
        levelNumber = new Entity[levelButton.Length];
        for (int i = 0; i < levelButton.Length; i++)
        {
            var label = levelButton[i].Entity.GetComponentInChildren<UILabel>(includeInactive: true)
                ?? throw new InvalidOperationException($"The button of level {i + 1} has no number label.");
            levelNumber[i] = label.Entity;
            label.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void BeforeFirstFrame()
    {
        if (!SaveKeys.FirstTime.Get(Runtime))
        {
            Progress.EndFirstRun(Runtime);
            UpdateLevels();
        }
        UpdatePosition();
        UpdateLevels();
        UpdateUIText();
    }

    /// <summary>Resets progress: no stars, 4 gems, no points or coins, level 1 open.</summary>
    public void Erase()
    {
        Progress.Reset(Runtime);
        UpdateLevels();
    }

    /// <summary>The world of the level to play next, placed so that the level before it sits at the foot of the view.</summary>
    public void UpdatePosition()
    {
        // Past the last level (the game finished, or everything unlocked) the map opens at its last level.
        int n = Math.Clamp(LevelChecker.NextLevel, 1, Math.Max(1, levelButton.Length));
        int w = Math.Min((n - 1) / LevelsPerWorld, world.Length - 1);
        int p = (n - 1) % LevelsPerWorld;
        if (p != 0 && n - 2 < levelButton.Length)
        {
            var button = levelButton[n - 2].Entity.GetComponent<UIRect>()!;
            var lowerLeft = UpAxis.LowerLeftAnchor(button);
            var upperRight = UpAxis.UpperRightAnchor(button);
            var position = button.CanvasPosition;
            UpAxis.SetAnchors(button, UpAxis.BottomCentre, UpAxis.BottomCentre);
            button.CanvasPosition = position;
            float y = UpAxis.UpperRightOffset(button).Y;
            UpAxis.SetAnchors(button, lowerLeft, upperRight);
            button.CanvasPosition = position;

            var panel = world[w];
            var offset = new Vector2(0, -MathF.Abs(y));
            UpAxis.SetLowerLeftOffset(panel, offset);
            UpAxis.SetUpperRightOffset(panel, offset);
        }
        ChangeWorld(w + 1);
    }

    /// <param name="worldSelected">1 to the number of world panels; anything else does nothing.</param>
    public void ChangeWorld(int worldSelected)
    {
        if (worldSelected < 1 || worldSelected > world.Length || mapPanel == null) return;
        foreach (var panel in world) panel.Entity.SetActive(false);
        var shown = world[worldSelected - 1];
        shown.Entity.SetActive(true);
        mapPanel.Content = shown;
        if (uiText[0] is { } name) name.Text = WorldName(shown.Entity);
    }

    public void UpdateLevels()
    {
        int unlocked = SaveKeys.Level.Get(Runtime);
        for (int n = 1; n <= levelButton.Length; n++)
        {
            int i = n - 1;
            var image = levelButton[i].Entity.GetComponent<UIImage>();
            if (unlocked < n)
            {
                if (image != null) image.Sprite = spriteList[0];
                continue;
            }
            levelNumber[i].SetActive(true);
            int picture = StarImage(SaveKeys.Stars(n).Get(Runtime));
            if (picture > 0 && image != null) image.Sprite = spriteList[picture];
        }
    }

    /// <summary>The <see cref="spriteList"/> index for a star set code (0..7), or −1 for any other value.</summary>
    public static int StarImage(int code) => code switch
    {
        0 => 1,
        1 or 4 or 6 => 2,
        2 or 5 or 7 => 3,
        3 => 4,
        _ => -1,
    };

    public void UpdateUIText()
    {
        var c = CultureInfo.InvariantCulture;
        if (uiText[0] is { } name && mapPanel?.Content != null) name.Text = WorldName(mapPanel.Content.Entity);
        if (uiText[1] is { } gems) gems.Text = "x" + SaveKeys.Gems.Get(Runtime).ToString("00", c);
        if (uiText[2] is { } coins) coins.Text = "x" + SaveKeys.Money.Get(Runtime).ToString("00", c);
        if (uiText[3] is { } points) points.Text = GameTexts.Of(Runtime).Format("map.points", SaveKeys.Points.Get(Runtime).ToString("00000000", c));
    }

    // A world's panel is named "World N"; the header says so in the player's language.
    private string WorldName(Entity panel) =>
        panel.Name.StartsWith("World ", StringComparison.Ordinal) ? GameTexts.Of(Runtime).Format("map.world", panel.Name["World ".Length..]) : panel.Name;

    public void Select_Level(int level)
    {
        BestRuns.Of(Runtime).TimeTrialLevel = 0;
        levelSelected = level;
        StartRoutine(OpenLevel());
    }

    /// <summary>Opens a level as a time trial: the clock shows the run's seconds to 1/100 and the mast weighs them against the best.</summary>
    public void SelectTimeTrial(int level)
    {
        if (level < 1) return;
        Select_Level(level);
        BestRuns.Of(Runtime).TimeTrialLevel = level;
    }

    private IEnumerator<float> OpenLevel()
    {
        if (SaveKeys.Level.Get(Runtime) >= levelSelected)
        {
            cloudsAnim?.Play("UI_MapChange");
            if (mapPanel?.Content is { } shown)
            {
                int index = shown.Entity.Name switch { "World 1" => 0, "World 2" => 1, "World 3" => 2, "World 4" => 3, _ => -1 };
                if (index >= 0) SaveKeys.CurrentWorld.Set(Runtime, index);
                SaveKeys.PreviousTop.Set(Runtime, UpAxis.UpperRightOffset(shown).Y);
            }
            yield return OpenDelay;
            if (SaveKeys.Level.Get(Runtime) >= levelSelected) Runtime.Scenes.Load(SceneNumbers.OfLevel(levelSelected));
            yield break;
        }
        upsAnim?.Play("Open");
        yield return OfferDelay;
    }

    /// <summary>Spends 5 gems on one more level, whichever locked level was tapped.</summary>
    public void UnlockNewLevel()
    {
        int gems = SaveKeys.Gems.Get(Runtime);
        if (gems < UnlockPrice) return;
        upsAnim?.Play("Close");
        SaveKeys.Gems.Set(Runtime, gems - UnlockPrice);
        SaveKeys.Level.Set(Runtime, SaveKeys.Level.Get(Runtime) + 1);
        UpdateLevels();
        UpdateUIText();
    }

    public void ShowAdVideo()
    {
        StartRoutine(CheckForGems(SaveKeys.Gems.Get(Runtime)));
        AdmobScript.ShowRewardedVideo();
        upsAnim?.Play("Close");
        UpdateUIText();
    }

    /// <summary>Watches for the video's reward, however long it takes, and shows it in the header.</summary>
    private IEnumerator<float> CheckForGems(int previousGems)
    {
        while (SaveKeys.Gems.Get(Runtime) == previousGems) yield return GemPoll;
        UpdateUIText();
    }

    /// <summary>Opens every level and fills the purse; not on the player's screen.</summary>
    public void Unlock()
    {
        for (int n = 1; n <= LevelCount; n++) SaveKeys.Stars(n).Set(Runtime, 0);
        SaveKeys.Gems.Set(Runtime, 99);
        SaveKeys.Points.Set(Runtime, 99999999);
        SaveKeys.Money.Set(Runtime, 99);
        SaveKeys.Level.Set(Runtime, 99);
        UpdateLevels();
    }
}
