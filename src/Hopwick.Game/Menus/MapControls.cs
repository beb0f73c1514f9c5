using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The map's own controls around <see cref="Level_Selection"/>: the arrows and keys that move between
/// worlds (the new world slides in from the side it lies on), the back action (closes the panel on top,
/// or returns to the main menu), Enter to play the level the map opened on, and the calendar opening by
/// itself when a reward waits.
/// </summary>
public sealed class MapControls : Component
{
    public const float SlideTime = 0.3f;
    /// <summary>Canvas pixels a second that the up and down keys pan the map.</summary>
    public const float PanSpeed = 900f;

    internal Level_Selection map = null!;
    internal DailyRewardsInterface? calendar;
    internal AskForRate? rate;
    internal UIButton? previous, next;
    internal UILabel? subtitle;
    /// <summary>Each world's title, shown under its name.</summary>
    internal string[] titles = Array.Empty<string>();

    private UIRect? _sliding;
    private float _slideFrom, _slideTime = SlideTime;
    private UIRect? _shown;
    private bool _checkedCalendar;
    private UIRect? _hero;
    private float _hop;
    private static readonly System.Numerics.Vector2 HeroSize = new(64, 64);
    private const float HopHeight = 14f, HopsPerSecond = 1.6f;

    /// <summary>The number (1..4) of the world panel shown.</summary>
    public int CurrentWorld => map.mapPanel?.Content is { } c ? Array.IndexOf(map.world, c) + 1 : 0;

    /// <summary>Moves one world left (−1) or right (+1), if there is one that way.</summary>
    public void Step(int direction)
    {
        int target = CurrentWorld + Math.Sign(direction);
        if (target < 1 || target > map.world.Length) return;
        if (_sliding != null) _sliding.AnchoredPosition = new System.Numerics.Vector2(0, _sliding.AnchoredPosition.Y);
        map.ChangeWorld(target);
        _sliding = map.world[target - 1];
        _slideFrom = Math.Sign(direction) * Canvas.ReferenceWidth;
        _slideTime = 0;
        _sliding.AnchoredPosition = new System.Numerics.Vector2(_slideFrom, _sliding.AnchoredPosition.Y);
    }

    /// <summary>Closes the panel on top; with none open, goes back to the main menu.</summary>
    public void Back()
    {
        if (calendar != null && calendar.CloseTop()) return;
        if (IsOpen(map.upsAnim)) { map.upsAnim!.Play("Close"); return; }
        if (RatePromptOpen) { rate!.Input(-1); return; }
        Runtime.Scenes.Load(GameScenes.MainMenu);
    }

    private static bool IsOpen(AnimationController? panel) => panel?.CurrentState == "Open";

    /// <summary>The level Enter plays: the one the map opened on, within what is open.</summary>
    public int FocusLevel => Math.Clamp(LevelChecker.NextLevel, 1, Math.Clamp(SaveKeys.Level.Get(Runtime), 1, map.levelButton.Length));

    protected override void EveryFrame()
    {
        if (!_checkedCalendar)
        {
            // After every part of the map has started: a reward waiting opens the calendar, unless the rate prompt asks first.
            _checkedCalendar = true;
            if (calendar != null && !RatePromptOpen && calendar.RewardAvailable) calendar.Open();
            PlaceHero();
        }
        var input = Runtime.Input;
        if (input.WentDown(Key.Escape) || input.WentDown(GamepadButton.B)) Back();
        else if (!AnyPanelOpen)
        {
            if (input.WentDown(Key.Left) || input.WentDown(GamepadButton.DpadLeft) || input.WentDown(GamepadButton.LeftShoulder)) Step(-1);
            else if (input.WentDown(Key.Right) || input.WentDown(GamepadButton.DpadRight) || input.WentDown(GamepadButton.RightShoulder)) Step(1);
            else if (input.WentDown(Key.Enter)) map.Select_Level(FocusLevel);
            // Up and down pan along the road: up shows what lies ahead.
            float pan = (input.IsDown(Key.Up) || input.IsDown(GamepadButton.DpadUp) ? 1 : 0) - (input.IsDown(Key.Down) || input.IsDown(GamepadButton.DpadDown) ? 1 : 0);
            if (pan != 0) map.mapPanel?.ScrollBy(new System.Numerics.Vector2(0, pan * PanSpeed * Time.FrameTime));
        }
        Slide();
        ShowWorld();
        Hop();
    }

    /// <summary>The hero stands on the level Enter plays, hopping on the spot.</summary>
    private void PlaceHero()
    {
        if (map.levelButton.Length == 0) return;
        var node = map.levelButton[FocusLevel - 1].Entity;
        var image = UiBuilder.Image(node, "Hero", new System.Numerics.Vector2(0.5f, 0f), System.Numerics.Vector2.Zero, HeroSize,
            Runtime.Rendering.Sprites.Find("hero_idle_0"), pivot: new System.Numerics.Vector2(0.5f, 1f));
        image.ReceivesTouches = false;
        _hero = image.Entity.GetComponent<UIRect>();
    }

    private void Hop()
    {
        if (_hero == null) return;
        _hop = (_hop + Time.FrameTime * HopsPerSecond) % 1f;
        float up = MathF.Abs(MathF.Sin(_hop * MathF.PI)) * HopHeight;
        _hero.AnchoredPosition = new System.Numerics.Vector2(0, 8 - up);
    }

    private bool AnyPanelOpen => (calendar != null && calendar.IsOpen) || IsOpen(map.upsAnim) || RatePromptOpen;

    // Its panel shows once its opening has played; the state says so from the moment it is asked.
    private bool RatePromptOpen => rate != null && IsOpen(rate.GetComponent<AnimationController>());

    private void Slide()
    {
        if (_sliding == null) return;
        _slideTime += Time.FrameTime;
        float t = Math.Clamp(_slideTime / SlideTime, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        _sliding.AnchoredPosition = new System.Numerics.Vector2(_slideFrom * (1f - eased), _sliding.AnchoredPosition.Y);
        if (t >= 1f) _sliding = null;
    }

    /// <summary>The arrows show only where there is a world to go to; the title follows the world shown.</summary>
    private void ShowWorld()
    {
        var shown = map.mapPanel?.Content;
        if (shown == _shown) return;
        _shown = shown;
        int w = CurrentWorld;
        previous?.Entity.SetActive(w > 1);
        next?.Entity.SetActive(w < map.world.Length);
        if (subtitle != null && w >= 1 && w <= titles.Length) subtitle.Text = titles[w - 1];
    }
}
