using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// The keyboard and gamepad focus of the UI. It lives on the topmost open <see cref="UIFocusScope"/> (the one
/// drawn last) and sits on one of its buttons that take input, can be seen and are not covered. The keys of
/// the left and right actions (by default the arrows, A and D, the d-pad), Up, W, Down, S and the stick move
/// it to the nearest button that way, wrapping round at the edge; Tab steps through them in reading order;
/// the confirm action (Enter, Space, A) presses it; the back action (Esc, Backspace, B) runs the panel's
/// back action. Left and right on a slider change its value instead. A key the focus uses is spent, so
/// nothing else in the frame sees it go down. Without an open scope the focus does nothing, so the same keys
/// are free for play. The focus follows the mouse onto the buttons it passes over. A touch hides it; the
/// next key shows it again before doing anything else. While a key is being captured for a rebinding, the
/// next key (or button) goes to the capture and nothing else.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Seconds an arrow is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;
    /// <summary>Stick tilt that counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    private const float RowHeight = 24f;

    private static readonly Key[] UpKeys = { Key.Up, Key.W }, DownKeys = { Key.Down, Key.S };

    private readonly UiSystem _ui;
    private readonly List<UIFocusScope> _scopes = new();
    private readonly List<UIButton> _candidates = new();
    private UIFocusScope? _scope;
    private UIButton? _current;
    private Vector2 _lastCentre;
    private Vector2 _heldDirection;
    private float _heldFor, _nextRepeat;
    private Vector2 _pointer;
    private bool _pointerKnown;
    private KeyCapture? _capture;

    private sealed record KeyCapture(BindingDevice Device, Action<Key> OnKey, Action<GamepadButton> OnButton, Action OnCancel);

    internal UiFocus(UiSystem ui) { _ui = ui; }

    /// <summary>The topmost open scope, or null when none is open (play).</summary>
    public UIFocusScope? Scope => _scope;
    /// <summary>The focused button, or null.</summary>
    public UIButton? Current => _current;
    /// <summary>Whether the focus is shown: keys show it, a touch hides it.</summary>
    public bool Visible { get; private set; } = true;
    /// <summary>Seconds since the focus last pressed its button (the drawn focus flashes for a moment).</summary>
    public float SincePress { get; private set; } = float.PositiveInfinity;

    /// <summary>The focused button's rectangle in canvas pixels, when there is a focus to draw.</summary>
    public bool TryGetRect(out Rect rect)
    {
        rect = default;
        // While a key is awaited, the prompt says so; no button is the focus's.
        if (!Visible || _capture != null || _current?.Entity.GetComponent<UIRect>() is not { } r) return false;
        rect = r.CanvasRect;
        return true;
    }

    internal void Register(UIFocusScope s) { if (!_scopes.Contains(s)) _scopes.Add(s); }
    internal void Unregister(UIFocusScope s) => _scopes.Remove(s);

    /// <summary>Puts the focus on a button of the open scope (tests, screens that choose where it starts); false when it cannot take it.</summary>
    public bool Set(UIButton button)
    {
        Refresh();
        if (!IsCandidate(button)) return false;
        Focus(button);
        return true;
    }

    /// <summary>Moves the focus one step in a canvas direction (x right, y down), as an arrow does.</summary>
    public void Move(Vector2 direction)
    {
        Refresh();
        if (_scope == null) return;
        if (!Visible || _current == null) { Reveal(); return; }
        // Sideways on a slider moves its value, not the focus.
        if (direction.Y == 0 && direction.X != 0 && _current.Entity.GetComponent<UISlider>() is { } slider && slider.IsActiveAndEnabled)
        {
            slider.StepBy(MathF.Sign(direction.X));
            return;
        }
        var next = Nearest(direction) ?? WrapTarget(direction);
        if (next != null) Focus(next);
    }

    /// <summary>Presses the focused button, as Enter does.</summary>
    public void Press()
    {
        Refresh();
        if (_scope == null) return;
        if (!Visible || _current == null) { Reveal(); return; }
        var b = _current;
        SincePress = 0;
        b.RaisePressed();
        b.RaiseReleased();
        if (b.AcceptsInput) b.RaiseClicked();
    }

    /// <summary>Runs the open panel's back action, as Esc does.</summary>
    public void Back()
    {
        Refresh();
        var back = _scope?.Back;
        if (back == null) return;
        Invoke(back);
    }

    private void Invoke(Action action)
    {
        // A fault in it is the game's: logged like a button's, and the frame goes on.
        try { action(); }
        catch (Exception ex)
        {
            _ui.Runtime.Log.Error($"{_scope}: key: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            if (_ui.Runtime.RethrowComponentErrors && _scope != null) throw new ComponentException(_scope, ex);
        }
    }

    /// <summary>True while a key or button is awaited for a rebinding.</summary>
    public bool Capturing => _capture != null;

    /// <summary>
    /// Hands the next key that goes down (on the keyboard) or the next button (on the gamepad) to
    /// <paramref name="onKey"/> or <paramref name="onButton"/> instead of the menus and play; Esc cancels.
    /// </summary>
    public void BeginCapture(BindingDevice device, Action<Key> onKey, Action<GamepadButton> onButton, Action onCancel)
    {
        ArgumentNullException.ThrowIfNull(onKey);
        ArgumentNullException.ThrowIfNull(onButton);
        ArgumentNullException.ThrowIfNull(onCancel);
        _capture = new KeyCapture(device, onKey, onButton, onCancel);
    }

    /// <summary>Stops waiting for a key without calling anything (the prompt closed another way).</summary>
    public void EndCapture() => _capture = null;

    private void RouteCapture(InputSnapshot input)
    {
        var c = _capture!;
        // The mouse may wander meanwhile; the focus does not jump to it once the key is in.
        _pointer = input.PointerPosition;
        _pointerKnown = true;
        if (input.WentDown(Key.Escape))
        {
            input.Consume(Key.Escape);
            _capture = null;
            Invoke(c.OnCancel);
        }
        else if (c.Device == BindingDevice.Keyboard && input.TryGetKeyWentDown(out var key))
        {
            input.Consume(key);
            _capture = null;
            Invoke(() => c.OnKey(key));
        }
        else if (c.Device == BindingDevice.Gamepad && input.TryGetButtonWentDown(out var button))
        {
            input.Consume(button);
            _capture = null;
            Invoke(() => c.OnButton(button));
        }
        _heldDirection = Vector2.Zero;
    }

    /// <summary>The frame's keys, pad and pointer; run by the UI's routing at the start of each frame.</summary>
    internal void Route(InputSnapshot input, float dt)
    {
        if (SincePress < float.PositiveInfinity) SincePress += dt;
        if (_capture != null) { RouteCapture(input); return; }
        FollowPointer(input);
        Refresh();
        if (_scope == null) { _heldDirection = Vector2.Zero; return; }

        var bindings = _ui.Runtime.Bindings;
        var menu = bindings.Set;
        if (bindings.WentDown(input, menu.Back)) { bindings.Consume(input, menu.Back); Back(); }
        else if (bindings.WentDown(input, menu.Confirm)) { bindings.Consume(input, menu.Confirm); Press(); }
        else if (input.WentDown(Key.Tab)) { input.Consume(Key.Tab); Step(); }

        var dir = HeldDirection(input, bindings);
        if (dir == Vector2.Zero) { _heldDirection = Vector2.Zero; return; }
        if (dir != _heldDirection)
        {
            _heldDirection = dir;
            _heldFor = 0;
            _nextRepeat = RepeatDelay;
            SpendDirections(input, bindings);
            Move(dir);
            return;
        }
        SpendDirections(input, bindings);
        _heldFor += dt;
        if (_heldFor >= _nextRepeat)
        {
            _nextRepeat += RepeatInterval;
            Move(dir);
        }
    }

    private static Vector2 HeldDirection(InputSnapshot input, InputBindings bindings)
    {
        var stick = input.GamepadStick;
        bool left = bindings.IsDown(input, bindings.Set.MenuLeft) || stick.X < -StickThreshold;
        bool right = bindings.IsDown(input, bindings.Set.MenuRight) || stick.X > StickThreshold;
        bool up = AnyDown(input, UpKeys) || input.IsDown(GamepadButton.DpadUp) || stick.Y > StickThreshold;
        bool down = AnyDown(input, DownKeys) || input.IsDown(GamepadButton.DpadDown) || stick.Y < -StickThreshold;
        // One axis at a time; opposite directions held together cancel.
        if (left != right) return new Vector2(left ? -1 : 1, 0);
        if (up != down) return new Vector2(0, up ? -1 : 1);
        return Vector2.Zero;
    }

    private static bool AnyDown(InputSnapshot input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (input.IsDown(keys[i])) return true;
        return false;
    }

    private static void SpendDirections(InputSnapshot input, InputBindings bindings)
    {
        bindings.Consume(input, bindings.Set.MenuLeft); bindings.Consume(input, bindings.Set.MenuRight);
        Consume(input, UpKeys); Consume(input, DownKeys);
        input.Consume(GamepadButton.DpadUp); input.Consume(GamepadButton.DpadDown);
    }

    private static void Consume(InputSnapshot input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++) input.Consume(keys[i]);
    }

    /// <summary>The focus follows the mouse onto the buttons it passes over; a touch hides it (a phone has no keys).</summary>
    private void FollowPointer(InputSnapshot input)
    {
        for (int i = 0; i < input.Touches.Count; i++)
            if (input.Touches[i].Phase == TouchPhase.Began) Visible = false;
        var p = input.PointerPosition;
        bool moved = _pointerKnown && Vector2.DistanceSquared(p, _pointer) > 4f;
        _pointer = p;
        _pointerKnown = true;
        if (!moved) return;
        Refresh();
        var under = _ui.ButtonAt(p);
        if (under != null && IsCandidate(under)) Focus(under);
    }

    private void Reveal()
    {
        Visible = true;
        if (_current == null) { Gather(); if (_candidates.Count > 0) Focus(_candidates[0], chosen: false); }
    }

    /// <param name="chosen">The player put it there (a key, the mouse): the panel remembers it for when it comes back on top.</param>
    private void Focus(UIButton b, bool chosen = true)
    {
        _current = b;
        _lastCentre = Centre(b);
        if (chosen && _scope != null) _scope.LastFocus = b;
    }

    /// <summary>Tab: the next button in reading order, round to the first.</summary>
    private void Step()
    {
        Refresh();
        if (_scope == null) return;
        if (!Visible || _current == null) { Reveal(); return; }
        Gather();
        if (_candidates.Count == 0) return;
        int i = _candidates.IndexOf(_current);
        Focus(_candidates[(i + 1) % _candidates.Count]);
    }

    /// <summary>Finds the open scope and keeps the focus on one of its buttons.</summary>
    private void Refresh()
    {
        var top = TopScope();
        if (top != _scope)
        {
            _scope = top;
            _current = null;
            if (top == null) return;
            // Back on a panel, the focus is where it was left; a new one starts on its first button.
            if (top.LastFocus is { } last && IsCandidate(last)) { Focus(last, chosen: false); return; }
            if (top.StartsUnfocused) return;
            if (top.FirstFocus is { } first && IsCandidate(first)) { Focus(first, chosen: false); return; }
            Gather();
            if (_candidates.Count > 0) Focus(_candidates[0], chosen: false);
            return;
        }
        if (_scope == null) return;
        if (_current != null && IsCandidate(_current))
        {
            _lastCentre = Centre(_current);
            // The panel's own first button, unavailable when the panel came on top, takes the focus once it can.
            if (_scope.LastFocus == null && _scope.FirstFocus is { } first && first != _current && IsCandidate(first)) Focus(first, chosen: false);
            return;
        }
        // Nothing focused yet on a panel that waits for the player's first key.
        if (_current == null && _scope.StartsUnfocused) return;
        // The focused button went away (disabled, hidden, covered): the nearest one left takes it.
        _current = null;
        Gather();
        float best = float.PositiveInfinity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float d = Vector2.DistanceSquared(Centre(_candidates[i]), _lastCentre);
            if (d < best) { best = d; _current = _candidates[i]; }
        }
        if (_current != null) Focus(_current, chosen: false);
    }

    private UIFocusScope? TopScope()
    {
        UIFocusScope? only = null;
        int open = 0;
        for (int i = 0; i < _scopes.Count; i++)
            if (_scopes[i].IsActiveAndEnabled) { only = _scopes[i]; open++; }
        if (open <= 1) return only;
        // Several are open: the last one in draw order lies on top.
        UIFocusScope? top = null;
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Entity;
            if (root.ActiveInHierarchy) LastScope(root, root, ref top);
        }
        return top;
    }

    private static void LastScope(Entity e, Entity root, ref UIFocusScope? top)
    {
        if (!e.ActiveSelf) return;
        if (e != root && e.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        if (e.GetComponent<UIFocusScope>() is { Enabled: true } s) top = s;
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) LastScope(children[i].Entity, root, ref top);
    }

    /// <summary>The open scope's buttons that can take the focus, in reading order.</summary>
    private void Gather()
    {
        _candidates.Clear();
        if (_scope != null) Collect(_scope.Entity);
        // A handful of buttons: an insertion sort, which (unlike the library's) makes no delegate per call.
        for (int i = 1; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            int j = i - 1;
            while (j >= 0 && InReadingOrder(b, _candidates[j])) { _candidates[j + 1] = _candidates[j]; j--; }
            _candidates[j + 1] = b;
        }
    }

    /// <summary>Whether <paramref name="a"/> comes before <paramref name="b"/>: rows of 24 pixels from the top, then left to right.</summary>
    private static bool InReadingOrder(UIButton a, UIButton b)
    {
        var ca = Centre(a); var cb = Centre(b);
        int ra = (int)MathF.Floor(ca.Y / RowHeight), rb = (int)MathF.Floor(cb.Y / RowHeight);
        return ra != rb ? ra < rb : ca.X < cb.X;
    }

    private void Collect(Entity e)
    {
        if (!e.ActiveSelf) return;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIButton b && IsCandidate(b)) _candidates.Add(b);
        var children = e.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Entity);
    }

    /// <summary>A button of the open scope that takes input, has an area on the canvas and is the one a press at its centre reaches.</summary>
    private bool IsCandidate(UIButton b)
    {
        if (_scope == null || b.Entity == null || b.Entity.IsDestroyed || !b.AcceptsInput) return false;
        if (!b.Transform.IsChildOf(_scope.Transform)) return false;
        if (b.Entity.GetComponent<UIRect>() is not { } r) return false;
        var rect = r.CanvasRect;
        if (rect.Width < 1 || rect.Height < 1) return false;
        return _ui.ButtonAt(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2)) == b;
    }

    private static Vector2 Centre(UIButton b) => b.Entity.GetComponent<UIRect>()?.CanvasCenter ?? Vector2.Zero;

    /// <summary>The closest button ahead, sideways distance counting four times: a row or column first.</summary>
    private UIButton? Nearest(Vector2 dir)
    {
        Gather();
        return Best(dir, ahead: true);
    }

    /// <summary>Nothing ahead: round to the far side, on the same row or column as near as there is.</summary>
    private UIButton? WrapTarget(Vector2 dir) => Best(dir, ahead: false);

    /// <summary>
    /// The candidate with the lowest score, sideways distance counting four times the distance along:
    /// ahead, the nearer the better; behind (a wrap), the farther back the better.
    /// </summary>
    private UIButton? Best(Vector2 dir, bool ahead)
    {
        var from = Centre(_current!);
        UIButton? best = null;
        float score = float.PositiveInfinity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == _current || (!ahead && b.NoWrapOnto)) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (ahead ? along <= 1f : along >= -1f) continue;
            float s = along + 4f * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (s < score) { score = s; best = b; }
        }
        return best;
    }
}
