using System.Globalization;
using System.Numerics;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The options page, the controls page it leads to, and the "Press a key" prompt, as built over a menu:
/// each opens over what lies under it and backs out to it.
/// </summary>
public sealed class OptionsParts
{
    internal OptionsParts(AnimationController options, AnimationController controls, AnimationController prompt)
    {
        Options = options;
        Controls = controls;
        Prompt = prompt;
    }

    public AnimationController Options { get; }
    public AnimationController Controls { get; }
    public AnimationController Prompt { get; }
    internal Action CancelPrompt { get; set; } = () => { };

    /// <summary>Any of the pages is up.</summary>
    public bool IsOpen => IsUp(Options) || IsUp(Controls) || IsUp(Prompt);

    public void Open() => Options.Play("Open");

    /// <summary>Closes the page on top (the prompt, then the controls page, then the options page); false when none is up.</summary>
    public bool StepBack()
    {
        if (IsUp(Prompt)) CancelPrompt();
        else if (IsUp(Controls)) Controls.Play("Close");
        else if (IsUp(Options)) Options.Play("Close");
        else return false;
        return true;
    }

    private static bool IsUp(AnimationController page) => page.CurrentState == "Open";
}

/// <summary>
/// Builds the options pages over a canvas-filling entity of a menu (the main menu's canvas, the level's
/// menu), in the game's framed-panel style and the device's language. One builder serves every menu, so
/// the pages are the same wherever they are opened from. Every control works from the keys (the focus)
/// and the mouse; a change is stored and applied at once.
/// </summary>
public static class OptionsMenu
{
    private static readonly Color Ink = InLevelMenuUi.Ink, Shadow = InLevelMenuUi.Shadow;
    private static readonly Color Gold = UiBuilder.TitleColor;
    private static readonly Vector2 Top = new(0.5f, 0f), Bottom = new(0.5f, 1f), Middle = new(0.5f, 0.5f);

    private const float RowStart = 150, RowStep = 72, LabelX = -190, ControlX = 230;

    public static OptionsParts Build(Entity parent, MenuTexts.Language language, string font)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var runtime = parent.Runtime;
        OptionsParts parts = null!;
        runtime.Build(() =>
        {
            var options = PlayerOptions.Of(runtime);
            Prompt? prompt = null;
            var (optionsPage, optionsBox) = Page(parent, "OptionsPage", new Vector2(900, 680), page => page.Play("Close"));
            var (controlsPage, controlsBox) = Page(parent, "ControlsPage", new Vector2(1120, 700), page => page.Play("Close"));
            // The prompt's keys are the capture's; its back is for the pause keys and the mouse.
            var (promptPage, promptBox) = Page(parent, "KeyPrompt", new Vector2(700, 340), _ => prompt?.Cancel());
            parts = new OptionsParts(optionsPage, controlsPage, promptPage);

            BuildOptions(optionsBox, options, language, font, controlsPage);
            prompt = BuildPrompt(promptBox, promptPage, language, font);
            BuildControls(controlsBox, runtime, options, language, font, prompt);
            parts.CancelPrompt = prompt.Cancel;
        });
        return parts;
    }

    /// <summary>
    /// A page root filling the parent, with a shade over everything under it and the framed box "Panel",
    /// which has the keys while the page is open (not while it shrinks away).
    /// </summary>
    private static (AnimationController, Entity) Page(Entity parent, string name, Vector2 size, Action<AnimationController> back)
    {
        var root = parent.Runtime.CreateEntity(name, parent);
        root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var shade = UiBuilder.FillNode(root, "Shade");
        shade.AddComponent<UIImage>().Color = new Color(10, 8, 24, 170);
        var box = InLevelMenuUi.Box(root, size);
        var controller = root.AddComponent<AnimationController>();
        controller.Definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
        FocusWhileOpen.Add(root, controller, box, () => back(controller));
        shade.SetActive(false);
        box.SetActive(false);
        return (controller, box);
    }

    // ---- the options page ----

    private static void BuildOptions(Entity box, PlayerOptions options, MenuTexts.Language l, string font, AnimationController controlsPage)
    {
        Heading(box, MenuTexts.Options(l));
        var view = box.AddComponent<OptionsView>();
        view.options = options;

        float y = RowStart;
        Label(box, "MusicVolumeLabel", MenuTexts.MusicVolume(l), font, y);
        (view.music, view.musicText) = VolumeSlider(box, "MusicVolume", y, v => options.MusicVolume = v);
        y += RowStep;
        Label(box, "EffectsVolumeLabel", MenuTexts.EffectsVolume(l), font, y);
        (view.effects, view.effectsText) = VolumeSlider(box, "EffectsVolume", y, v => options.EffectsVolume = v);
        y += RowStep;
        Label(box, "FullscreenLabel", MenuTexts.Fullscreen(l), font, y);
        view.fullscreen = Switch(box, "FullscreenSwitch", y, () => options.Fullscreen = !options.Fullscreen);
        y += RowStep;
        Label(box, "WindowSizeLabel", MenuTexts.WindowSize(l), font, y);
        Button(box, "SmallerWindow", "-", new Vector2(ControlX - 140, y), new Vector2(72, 60), 44).OnClick(() => options.StepScale(-1));
        var sizeBox = UiBuilder.Image(box, "WindowSizeBox", Top, new Vector2(ControlX, y), new Vector2(190, 60));
        UiBuilder.Skin(sizeBox, "ui_panel", 8, 3);
        sizeBox.ReceivesTouches = false;
        view.size = UiBuilder.Label(sizeBox.Entity, "WindowSize", "", Middle, Vector2.Zero, new Vector2(190, 60), UILabel.DefaultFont, 32, Gold, Shadow);
        Button(box, "LargerWindow", "+", new Vector2(ControlX + 140, y), new Vector2(72, 60), 44).OnClick(() => options.StepScale(1));
        y += RowStep;
        Label(box, "VSyncLabel", MenuTexts.VSync(l), font, y);
        view.vsync = Switch(box, "VSyncSwitch", y, () => options.VSync = !options.VSync);
        y += RowStep;
        Label(box, "FrameTimeLabel", MenuTexts.FrameTime(l), font, y);
        view.frameTime = Switch(box, "FrameTimeSwitch", y, () => options.ShowFrameTime = !options.ShowFrameTime);

        var controls = Button(box, "ControlsButton", MenuTexts.Controls(l), new Vector2(-170, -64), new Vector2(300, 76), 36, Bottom, font);
        controls.OnClick(() => controlsPage.Play("Open"));
        var root = box.Parent!.GetComponent<AnimationController>()!;
        Button(box, "OptionsBack", MenuTexts.Back(l), new Vector2(170, -64), new Vector2(300, 76), 36, Bottom, font).OnClick(() => root.Play("Close"));
        box.GetComponent<UIFocusScope>()!.FirstFocus = view.music.GetComponent<UIButton>();
    }

    private static (UISlider, UILabel) VolumeSlider(Entity box, string name, float y, Action<float> set)
    {
        var slider = UiBuilder.Slider(box, name, Top, new Vector2(ControlX - 50, y), new Vector2(280, 52), Gold);
        var text = UiBuilder.Label(box, name + "Text", "100%", Top, new Vector2(ControlX + 150, y), new Vector2(110, 52),
            UILabel.DefaultFont, 32, Ink, Shadow, TextAlign.Right);
        slider.ValueChanged += v => { set(v); text.Text = Percent(v); };
        return (slider, text);
    }

    internal static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    // ---- the controls page ----

    private const float CellWidth = 186, CellHeight = 52, TableTop = 176, TableStep = 60;
    private static readonly float[] CellX = { -150, 46, 258, 454 };

    private static void BuildControls(Entity box, SceneRuntime runtime, PlayerOptions options, MenuTexts.Language l, string font, Prompt prompt)
    {
        Heading(box, MenuTexts.Controls(l));
        var bindings = runtime.Bindings;
        Text(box, "KeyboardHeader", MenuTexts.Keyboard(l), font, new Vector2((CellX[0] + CellX[1]) / 2, 118), new Vector2(380, 48), 32, Gold);
        Text(box, "GamepadHeader", MenuTexts.Gamepad(l), font, new Vector2((CellX[2] + CellX[3]) / 2, 118), new Vector2(380, 48), 32, Gold);
        var status = Text(box, "ControlsStatus", MenuTexts.ChooseToChange(l), font, new Vector2(0, TableTop + 7 * TableStep + 4), new Vector2(1000, 44), 28, Ink);

        var cells = new UILabel[(int)InputAction.Count, 4];
        void Show()
        {
            for (int a = 0; a < (int)InputAction.Count; a++)
                for (int s = 0; s < InputBindings.Slots; s++)
                {
                    cells[a, s].Text = KeyNames.Of(bindings.KeyAt((InputAction)a, s));
                    cells[a, s + 2].Text = KeyNames.Of(bindings.ButtonAt((InputAction)a, s));
                }
        }

        UIButton? first = null;
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            var action = (InputAction)a;
            float y = TableTop + a * TableStep;
            Text(box, action + "Name", MenuTexts.Action(l, action), font, new Vector2(-400, y), new Vector2(240, CellHeight), 32, Ink, TextAlign.Left);
            for (int c = 0; c < 4; c++)
            {
                var device = c < 2 ? BindingDevice.Keyboard : BindingDevice.Gamepad;
                int slot = c % 2;
                string name = $"{action} {(device == BindingDevice.Keyboard ? "Key" : "Pad")} {slot + 1}";
                var cell = Button(box, name, KeyNames.Empty, new Vector2(CellX[c], y), new Vector2(CellWidth, CellHeight), 30);
                cells[a, c] = UiBuilder.Caption(cell);
                cell.OnClick(() => prompt.Ask(action, device, slot, (result, shown) =>
                {
                    status.Text = result is { } r ? MenuTexts.Rebound(l, r, action, shown, GivenName(r, device)) : MenuTexts.NothingChanged(l);
                    if (result is { Outcome: not BindOutcome.Refused }) options.SaveBindings();
                }));
                first ??= cell;
            }
        }
        bindings.Changed += Show;
        box.AddComponent<UnsubscribeOnDestroy>().Add(() => bindings.Changed -= Show);
        Show();

        Button(box, "RestoreDefaults", MenuTexts.RestoreDefaults(l), new Vector2(-190, -52), new Vector2(340, 72), 32, Bottom, font).OnClick(() =>
        {
            bindings.RestoreDefaults();
            options.SaveBindings();
            status.Text = MenuTexts.DefaultsRestored(l);
        });
        var root = box.Parent!.GetComponent<AnimationController>()!;
        Button(box, "ControlsBack", MenuTexts.Back(l), new Vector2(190, -52), new Vector2(340, 72), 32, Bottom, font).OnClick(() => root.Play("Close"));
        box.GetComponent<UIFocusScope>()!.FirstFocus = first;
    }

    private static string? GivenName(BindResult r, BindingDevice device)
    {
        if (r.Given == null) return null;
        return device == BindingDevice.Keyboard
            ? InputBindings.ParseKey(r.Given) is { } k ? KeyNames.Of(k) : r.Given
            : InputBindings.ParseButton(r.Given) is { } b ? KeyNames.Of(b) : r.Given;
    }

    // ---- the prompt ----

    /// <summary>Asks for one key or button for one slot; the answer (null when cancelled) and the shown name go to the caller.</summary>
    private sealed class Prompt
    {
        public required SceneRuntime Runtime;
        public required AnimationController Page;
        public required UILabel Title, Detail;
        public required MenuTexts.Language Language;
        private Action<BindResult?, string>? _done;

        public void Ask(InputAction action, BindingDevice device, int slot, Action<BindResult?, string> done)
        {
            _done = done;
            var l = Language;
            Title.Text = device == BindingDevice.Keyboard ? MenuTexts.PressKey(l) : MenuTexts.PressButton(l);
            Detail.Text = $"{MenuTexts.Action(l, action)} ({(device == BindingDevice.Keyboard ? MenuTexts.Keyboard(l) : MenuTexts.Gamepad(l))} {slot + 1})";
            Page.Play("Open");
            var bindings = Runtime.Bindings;
            Runtime.Ui.Focus.BeginCapture(device,
                key => Finish(bindings.BindKey(action, slot, key), KeyNames.Of(key)),
                button => Finish(bindings.BindButton(action, slot, button), KeyNames.Of(button)),
                Cancel);
        }

        public void Cancel()
        {
            Runtime.Ui.Focus.EndCapture();
            Finish(null, "");
        }

        private void Finish(BindResult? result, string shown)
        {
            Page.Play("Close");
            var done = _done;
            _done = null;
            done?.Invoke(result, shown);
        }
    }

    private static Prompt BuildPrompt(Entity box, AnimationController page, MenuTexts.Language l, string font)
    {
        var title = Text(box, "PromptTitle", MenuTexts.PressKey(l), font, new Vector2(0, 70), new Vector2(640, 70), 48, Gold);
        var detail = Text(box, "PromptDetail", "", font, new Vector2(0, 140), new Vector2(640, 50), 32, Ink);
        Text(box, "PromptHint", MenuTexts.EscCancels(l), font, new Vector2(0, 192), new Vector2(640, 44), 28, Ink);
        var prompt = new Prompt { Runtime = box.Runtime, Page = page, Title = title, Detail = detail, Language = l };
        var cancel = Button(box, "PromptCancel", MenuTexts.Cancel(l), new Vector2(0, -50), new Vector2(280, 68), 32, Bottom, font);
        cancel.OnClick(prompt.Cancel);
        // The keys go to the capture while it waits; should the prompt go away another way, it stops waiting.
        box.AddComponent<EndCaptureWhenHidden>();
        return prompt;
    }

    // ---- pieces ----

    private static void Heading(Entity box, string text) =>
        UiBuilder.Label(box, "Heading", text, Top, new Vector2(0, 56), new Vector2(800, 80), UILabel.AccentFont, 60, Gold, Shadow);

    private static UILabel Label(Entity box, string name, string text, string font, float y) =>
        Text(box, name, text, font, new Vector2(LabelX, y), new Vector2(460, 60), 34, Ink, TextAlign.Left);

    private static UILabel Text(Entity box, string name, string text, string font, Vector2 at, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center) =>
        UiBuilder.Label(box, name, text, Top, at, size, font, fontSize, color, Shadow, align);

    private static UIButton Button(Entity box, string name, string text, Vector2 at, Vector2 size, float fontSize,
        Vector2? anchor = null, string font = UILabel.DefaultFont) =>
        UiBuilder.Button(box, name, text, anchor ?? Top, at, size, font, fontSize, Ink, Shadow);

    private static UIImage Switch(Entity box, string name, float y, Action onClick) =>
        InLevelMenuUi.Switch(box, name, new Vector2(ControlX - 146, y), onClick, 64);
}

/// <summary>Keeps the options page showing what the options hold, whoever changed them (the page, F11, F3).</summary>
internal sealed class OptionsView : Component
{
    public PlayerOptions options = null!;
    public UISlider music = null!, effects = null!;
    public UILabel musicText = null!, effectsText = null!, size = null!;
    public UIImage fullscreen = null!, vsync = null!, frameTime = null!;
    private long _shown = -1;

    protected override void EveryFrame()
    {
        if (options.Version == _shown) return;
        _shown = options.Version;
        music.Value = options.MusicVolume;
        musicText.Text = OptionsMenu.Percent(options.MusicVolume);
        effects.Value = options.EffectsVolume;
        effectsText.Text = OptionsMenu.Percent(options.EffectsVolume);
        fullscreen.Enabled = options.Fullscreen;
        vsync.Enabled = options.VSync;
        frameTime.Enabled = options.ShowFrameTime;
        size.Text = PlayerOptions.SizeText(options.WindowScale);
    }
}

/// <summary>Stops a key capture when the prompt it belongs to is hidden without an answer.</summary>
internal sealed class EndCaptureWhenHidden : Component
{
    protected override void OnDisabled() => Runtime.Ui.Focus.EndCapture();
}

/// <summary>Runs its actions when the entity goes, so a page built over a long-lived table lets go of it.</summary>
internal sealed class UnsubscribeOnDestroy : Component
{
    private readonly List<Action> _actions = new();
    public void Add(Action a) => _actions.Add(a);
    protected override void Destroyed() { foreach (var a in _actions) a(); }
}
