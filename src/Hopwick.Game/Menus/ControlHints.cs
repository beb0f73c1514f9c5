using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Objects;
using Hopwick.Game.Player;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The controls taught in play: a line under the HUD's stars that says what the sign the player stands by
/// teaches, and once ever the first time he swims or rides a platform, with his own bindings on the device
/// he used last. The line is written again only when what it says changes.
/// </summary>
public sealed class ControlHints : Component
{
    /// <summary>How near a sign (in tiles, sideways; up and down a little more) the player reads it.</summary>
    public const float SignReach = 3.5f, SignHeight = 4f;
    /// <summary>How long a once-only hint stays up.</summary>
    public const float OnceSeconds = 5f;

    public PlayerBehaviour? rules;
    public UILabel? text;
    /// <summary>The backing the line sits on, shown only while there is a line.</summary>
    public Entity? box;

    private readonly List<HintSign> _signs = new();
    private Bubbles? _water;
    private HintKind _shown = HintKind.None;
    private BindingDevice _shownDevice;
    private bool _bindingsChanged;
    // Each hint's words per device, made when first shown and again after a rebinding: showing one
    // again costs nothing.
    private readonly string?[,] _words = new string?[(int)HintKind.Platform + 1, 2];
    private HintKind _once = HintKind.None;
    private float _onceLeft;

    protected override void BeforeFirstFrame()
    {
        _signs.AddRange(Runtime.FindAll<HintSign>());
        _water = rules?.GetComponent<Bubbles>();
        Runtime.Bindings.Changed += OnBindingsChanged;
        Show(HintKind.None);
    }

    protected override void Destroyed() => Runtime.Bindings.Changed -= OnBindingsChanged;

    private void OnBindingsChanged() => _bindingsChanged = true;

    protected override void EveryFrame()
    {
        if (rules == null) return;
        var player = rules.Entity;
        OnceOnly(HintKind.Water, _water is { UnderWater: true }, Frame.SaveKeys.WaterHintShown);
        var carrier = player.Parent;
        OnceOnly(HintKind.Platform, carrier != null && (carrier.GetComponent<Platforms>() != null || carrier.GetComponent<MovingPlatform>() != null),
            Frame.SaveKeys.PlatformHintShown);
        if (_onceLeft > 0) _onceLeft -= Runtime.Time.Delta;

        // Nothing to read over the pause box, a death or the level-cleared panel.
        bool playing = rules.backup == 1 && rules.alive && !rules.Finished;
        var kind = !playing ? HintKind.None : _onceLeft > 0 ? _once : NearestSign(player);
        var device = Runtime.Input.LastDevice;
        if (kind == _shown && device == _shownDevice && !_bindingsChanged) return;
        _shownDevice = device;
        if (_bindingsChanged) Array.Clear(_words);
        _bindingsChanged = false;
        Show(kind);
    }

    private void OnceOnly(HintKind kind, bool now, Frame.BoolKey seen)
    {
        if (!now || seen.Get(Runtime)) return;
        seen.Set(Runtime, true);
        _once = kind;
        _onceLeft = OnceSeconds;
    }

    private HintKind NearestSign(Entity player)
    {
        var p = player.Transform.Position;
        HintKind best = HintKind.None;
        float bestDx = SignReach;
        for (int i = 0; i < _signs.Count; i++)
        {
            var s = _signs[i];
            if (s.Entity == null || s.Entity.IsDestroyed) continue;
            var at = s.Transform.Position;
            float dx = MathF.Abs(at.X - p.X);
            if (dx < bestDx && MathF.Abs(at.Y - p.Y) < SignHeight) { bestDx = dx; best = s.Kind; }
        }
        return best;
    }

    private void Show(HintKind kind)
    {
        _shown = kind;
        if (text != null) text.Text = kind == HintKind.None ? "" : _words[(int)kind, (int)_shownDevice] ??= ControlTexts.Hint(Runtime, kind);
        box?.SetActive(kind != HintKind.None);
    }

    /// <summary>Adds the hint line to the HUD canvas, under the stars, for the player of <paramref name="rules"/>.</summary>
    public static ControlHints Build(Entity canvas, PlayerBehaviour rules)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var rt = canvas.Runtime;
        ControlHints hints = null!;
        rt.Build(() =>
        {
            var top = new Vector2(0.5f, 0f);
            var backing = UiBuilder.Image(canvas, "Hint", top, new Vector2(0, 160), new Vector2(760, 50));
            Hud.AsPlate(backing);
            string font = GameTexts.Of(rt).LanguageFont;
            var label = UiBuilder.Label(backing.Entity, "HintText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740, 44),
                font, 30, InLevelMenuUi.Ink, InLevelMenuUi.Shadow);
            hints = canvas.AddComponent<ControlHints>();
            hints.rules = rules;
            hints.text = label;
            hints.box = backing.Entity;
        });
        return hints;
    }
}

/// <summary>The controls in words, with the player's own bindings on the keyboard or the gamepad.</summary>
public static class ControlTexts
{
    /// <summary>What a hint says, on the device the player used last.</summary>
    public static string Hint(SceneRuntime runtime, HintKind kind)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var texts = GameTexts.Of(runtime);
        var b = runtime.Bindings;
        var d = runtime.Input.LastDevice;
        string or = texts["hint.or"];
        return kind switch
        {
            HintKind.Run => texts.Format("hint.run", Pair(texts, b, d, InputAction.Left, InputAction.Right, or)),
            HintKind.Jump => texts.Format("hint.jump", Keys(texts, b, d, InputAction.Jump, or)),
            HintKind.AirJump => texts.Format("hint.airJump", Keys(texts, b, d, InputAction.Jump, or)),
            HintKind.Fire => texts.Format("hint.fire", Keys(texts, b, d, InputAction.Fire, or)),
            HintKind.Pause => texts.Format("hint.pause", Keys(texts, b, d, InputAction.Pause, or)),
            HintKind.Water => texts.Format("hint.water", Keys(texts, b, d, InputAction.Jump, or)),
            HintKind.Platform => texts["hint.platform"],
            _ => "",
        };
    }

    /// <summary>The controls in one line, for the first-run welcome: each action's first key or button.</summary>
    public static string Summary(SceneRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var texts = GameTexts.Of(runtime);
        var b = runtime.Bindings;
        var d = runtime.Input.LastDevice;
        return texts.Format("hint.controls", Cap(texts, b, d, InputAction.Left, 0) + " " + Cap(texts, b, d, InputAction.Right, 0),
            Cap(texts, b, d, InputAction.Jump, 0), Cap(texts, b, d, InputAction.Fire, 0), Cap(texts, b, d, InputAction.Pause, 0));
    }

    /// <summary>An action's bound keys (or buttons) as caps, "[Space] or [Up]"; empty slots left out.</summary>
    private static string Keys(GameTexts texts, InputBindings b, BindingDevice d, InputAction a, string or)
    {
        string first = Cap(texts, b, d, a, 0), second = Cap(texts, b, d, a, 1);
        if (first.Length == 0) return second;
        return second.Length == 0 ? first : first + " " + or + " " + second;
    }

    /// <summary>Two actions slot by slot, "[Left] [Right] or [A] [D]".</summary>
    private static string Pair(GameTexts texts, InputBindings b, BindingDevice d, InputAction x, InputAction y, string or)
    {
        string first = Join(Cap(texts, b, d, x, 0), Cap(texts, b, d, y, 0)), second = Join(Cap(texts, b, d, x, 1), Cap(texts, b, d, y, 1));
        if (first.Length == 0) return second;
        return second.Length == 0 ? first : first + " " + or + " " + second;
    }

    private static string Join(string a, string b) => a.Length == 0 || b.Length == 0 ? "" : a + " " + b;

    private static string Cap(GameTexts texts, InputBindings b, BindingDevice d, InputAction a, int slot)
    {
        if (d == BindingDevice.Gamepad)
        {
            var button = b.ButtonAt(a, slot);
            return button == InputBindings.NoButton ? "" : "[" + KeyNames.Of(texts, button) + "]";
        }
        var key = b.KeyAt(a, slot);
        return key == Key.None ? "" : "[" + KeyNames.Of(texts, key) + "]";
    }
}
