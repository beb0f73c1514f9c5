using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The map's own controls around <see cref="Level_Selection"/>: the side arrows and the shoulder buttons
/// that move between worlds (the new world slides in from the side it lies on), the back action, the
/// hero on the level to play next (where the keyboard focus starts, so Enter plays it), the view that
/// follows the focus along the road, and the calendar opening by itself when a reward waits.
/// </summary>
public sealed class MapControls : Component
{
    public const float SlideTime = 0.3f;
    /// <summary>Canvas pixels a second the view moves to keep the focused level in view, and how far from the edges.</summary>
    public const float FollowSpeed = 900f, FollowMargin = 140f;

    internal Level_Selection map = null!;
    internal DailyRewardsInterface? calendar;
    internal AskForRate? rate;
    internal UIButton? previous, next;
    internal UILabel? subtitle;
    /// <summary>The map's own keyboard scope, under every panel's.</summary>
    internal UIFocusScope? keys;
    /// <summary>Each world's title, shown under its name.</summary>
    internal string[] titles = Array.Empty<string>();

    private UIRect? _sliding;
    private float _slideFrom, _slideTime = SlideTime;
    private UIRect? _shown;
    private UIRect? _hero;
    private bool _upHeld, _downHeld;
    private int _lastNode = -1;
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

    /// <summary>
    /// Closes the panel on top; with none open, goes back to the main menu. Each panel's own keys close it
    /// too, but a panel opened this very frame has not taken the keys yet, and Esc must not leave the map under it.
    /// </summary>
    public void Back()
    {
        if (calendar != null && calendar.CloseTop()) return;
        if (IsOpen(map.upsAnim)) { map.upsAnim!.Play("Close"); return; }
        if (RatePromptOpen) { rate!.Input(-1); return; }
        Runtime.Scenes.Load(GameScenes.MainMenu);
    }

    private static bool IsOpen(AnimationController? panel) => panel?.CurrentState == "Open";

    /// <summary>The level the hero stands on and the focus starts at: the one the map opened on, within what is open.</summary>
    public int FocusLevel => Math.Clamp(LevelChecker.NextLevel, 1, Math.Clamp(SaveKeys.Level.Get(Runtime), 1, map.levelButton.Length));

    // Made after the map, the calendar and the rate prompt, so it starts after them: the level to play
    // next is known, and so is whether the prompt asks first.
    protected override void BeforeFirstFrame()
    {
        if (calendar != null && !RatePromptOpen && calendar.RewardAvailable) calendar.Open();
        PlaceHero();
    }

    protected override void EveryFrame()
    {
        var input = Runtime.Input;
        if (!AnyPanelOpen)
        {
            if (input.WentDown(GamepadButton.LeftShoulder)) Step(-1);
            else if (input.WentDown(GamepadButton.RightShoulder)) Step(1);
        }
        WalkTheRoad(input);
        FollowFocus();
        Slide();
        ShowWorld();
        Hop();
    }

    /// <summary>The hero stands on the level Enter plays, hopping on the spot.</summary>
    private void PlaceHero()
    {
        if (map.levelButton.Length == 0) return;
        var node = map.levelButton[FocusLevel - 1].Entity;
        if (keys != null) keys.FirstFocus = map.levelButton[FocusLevel - 1];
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

    /// <summary>
    /// Up and down on a level go to the next and the previous level along the road, which winds; left and
    /// right keep moving the focus by where things stand on the screen.
    /// </summary>
    private void WalkTheRoad(InputSnapshot input)
    {
        bool up = input.IsDown(Key.Up) || input.IsDown(Key.W) || input.IsDown(GamepadButton.DpadUp);
        bool down = input.IsDown(Key.Down) || input.IsDown(Key.S) || input.IsDown(GamepadButton.DpadDown);
        int step = up && !_upHeld ? 1 : down && !_downHeld ? -1 : 0;
        _upHeld = up;
        _downHeld = down;
        var focus = Runtime.Ui.Focus;
        if (step != 0 && _lastNode >= 0 && _lastNode + step >= 0 && _lastNode + step < map.levelButton.Length)
            focus.Set(map.levelButton[_lastNode + step]);
        _lastNode = focus.Current == null ? -1 : Array.IndexOf(map.levelButton, focus.Current);
    }

    /// <summary>When the keyboard focus walks along the road to a level near the edge of the view, the view follows.</summary>
    private void FollowFocus()
    {
        var focus = Runtime.Ui.Focus;
        var view = map.mapPanel;
        if (!focus.Visible || focus.Current is not { } b || view?.Content is not { } content || !b.Transform.IsChildOf(content.Transform)) return;
        var r = b.Entity.GetComponent<UIRect>()!.CanvasRect;
        float top = WorldMapUi.HeaderHeight + FollowMargin, bottom = Canvas.ReferenceHeight - FollowMargin;
        float gap = r.Y < top ? top - r.Y : r.YMax > bottom ? bottom - r.YMax : 0;
        if (gap != 0) view.ScrollBy(new System.Numerics.Vector2(0, Math.Sign(gap) * MathF.Min(MathF.Abs(gap), FollowSpeed * Time.FrameTime)));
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
