/*
 * Builds four stacked pages (options, controls, assists and the key prompt) on an entity of a menu
 * and returns their animation controllers in an OptionsParts, through which the menu opens them
 * and steps back. The controls write to PlayerOptions or to the runtime's key bindings rather than
 * to what is shown. OptionsView and AssistsView check the options' Version and the current
 * language in every frame and redraw their page when either differs; the key cells are refilled by
 * the bindings' Changed event. A cell of the controls page hands its action, device and slot to
 * the one shared Prompt, which captures a key and calls back.
 */
using System.Globalization;
using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Game.Scenes;
using Hopwick.Game.Services;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// The options page, the controls page it leads to, and the "Press a key" prompt, as built over a menu:
/// each opens over what lies under it and backs out to it.
/// </summary>
public sealed class OptionsParts
{
    /// <summary>
    /// The four controllers sit on the page roots, and Build makes this object before the prompt's
    /// logic exists, which is why CancelPrompt is not among the arguments.
    /// </summary>
    internal OptionsParts(AnimationController options, AnimationController controls, AnimationController assists, AnimationController prompt)
    {
        Options = options;
        Controls = controls;
        Assists = assists;
        Prompt = prompt;
    }

    public AnimationController Options { get; }
    public AnimationController Controls { get; }
    /// <summary>The jump style, the assists and the accessibility options.</summary>
    public AnimationController Assists { get; }
    public AnimationController Prompt { get; }
    /// <summary>
    /// Does nothing until Build sets it to Prompt.Cancel. The prompt needs more than the "Close"
    /// the other pages get: its key capture must end and its caller must be told that nothing was
    /// chosen.
    /// </summary>
    internal Action CancelPrompt { get; set; } = () => { };

    /// <summary>Any of the pages is up.</summary>
    public bool IsOpen => IsUp(Options) || IsUp(Controls) || IsUp(Assists) || IsUp(Prompt);

    /// <summary>
    /// Only the options page is opened from here; the controls and assists pages open from its
    /// buttons, and the prompt from a cell of the controls page.
    /// </summary>
    public void Open() => Options.Play("Open");

    /// <summary>Closes the page on top (the prompt, then the controls or assists page, then the options page); false when none is up.</summary>
    public bool StepBack()
    {
        // Tested from the top page down, one page a call: with the prompt over the controls over
        // the options, one call cancels the prompt and leaves the other two up.
        if (IsUp(Prompt)) CancelPrompt();
        else if (IsUp(Controls)) Controls.Play("Close");
        else if (IsUp(Assists)) Assists.Play("Close");
        else if (IsUp(Options)) Options.Play("Close");
        else return false;
        return true;
    }

    /// <summary>
    /// Compares with the state name that Play("Open") asks for, so the two strings must stay the
    /// same. A page in any other state counts as down, and StepBack then looks at the page beneath
    /// it.
    /// </summary>
    private static bool IsUp(AnimationController page) => page.CurrentState == "Open";
}

/// <summary>
/// Builds the options pages over a canvas-filling entity of a menu (the main menu's canvas, the level's
/// menu), in the game's framed-panel style and the language in use. One builder serves every menu, so
/// the pages are the same wherever they are opened from. Every control works from the keys (the focus)
/// and the mouse; a change is stored and applied at once.
/// </summary>
public static class OptionsMenu
{
    private static readonly Color Ink = InLevelMenuUi.Ink, Shadow = InLevelMenuUi.Shadow;
    private static readonly Color Gold = UiBuilder.TitleColor;
    /// <summary>
    /// Anchors are fractions of the box with y growing downwards, so offsets from Top are positive
    /// and offsets from Bottom negative to land inside the box.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f), Bottom = new(0.5f, 1f), Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The options page has eight rows, the last at 130 + 7 × 64 = 578. Its buttons sit at 720 − 64
    /// = 656, so a ninth row, at 642, would run into them unless the box grows.
    /// </summary>
    private const float RowStart = 130, RowStep = 64, LabelX = -190, ControlX = 230;

    public static OptionsParts Build(Entity parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var runtime = parent.Runtime;
        var texts = GameTexts.Of(runtime);
        // Read once and handed to the builders, so labels keep the font and the texts of this
        // moment until the pages are built again.
        string font = texts.LanguageFont;
        // Assigned inside the callback and returned right after it, so runtime.Build must have run
        // the callback by the time it returns.
        OptionsParts parts = null!;
        runtime.Build(() =>
        {
            var options = PlayerOptions.Of(runtime);
            // Declared ahead of the pages because the prompt page's back action captures the
            // variable, while BuildPrompt in turn needs that page. It is null only until
            // BuildPrompt has run, hence the null-conditional call.
            Prompt? prompt = null;
            var (optionsPage, optionsBox) = Page(parent, "OptionsPage", new Vector2(900, 720), page => page.Play("Close"));
            var (controlsPage, controlsBox) = Page(parent, "ControlsPage", new Vector2(1120, 700), page => page.Play("Close"));
            var (assistsPage, assistsBox) = Page(parent, "AssistsPage", new Vector2(900, 680), page => page.Play("Close"));
            // The prompt's keys are the capture's; its back is for the pause keys and the mouse.
            var (promptPage, promptBox) = Page(parent, "KeyPrompt", new Vector2(700, 340), _ => prompt?.Cancel());
            parts = new OptionsParts(optionsPage, controlsPage, assistsPage, promptPage);

            BuildOptions(optionsBox, options, texts, font, controlsPage, assistsPage);
            BuildAssists(assistsBox, options, texts, font);
            // Has to come before BuildControls, whose cells call the prompt when clicked.
            prompt = BuildPrompt(promptBox, promptPage, texts, font);
            BuildControls(controlsBox, runtime, options, texts, font, prompt);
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
        // Goes on the root, which is the box's parent: the builders find it again through
        // box.Parent to close the page from its back button.
        var controller = root.AddComponent<AnimationController>();
        controller.Definition = InLevelMenuUi.PanelAnimator(shade: true, startShown: false);
        // The action takes the controller as an argument because the caller writes it before the
        // controller exists. When Page returns, the box must carry a UIFocusScope, as three of the
        // builders set its FirstFocus without a null check.
        FocusWhileOpen.Add(root, controller, box, () => back(controller));
        // Shade and box start inactive to agree with startShown: false above.
        shade.SetActive(false);
        box.SetActive(false);
        return (controller, box);
    }

    // ---- the options page ----

    private static void BuildOptions(Entity box, PlayerOptions options, GameTexts texts, string font,
        AnimationController controlsPage, AnimationController assistsPage)
    {
        Heading(box, texts["menu.options"]);
        // The view reads its fields without null checks, so each of them must be filled in below
        // before its first frame.
        var view = box.AddComponent<OptionsView>();
        view.options = options;

        float y = RowStart;
        Label(box, "MusicVolumeLabel", texts["options.musicVolume"], font, y);
        (view.music, view.musicText) = VolumeSlider(box, "MusicVolume", y, v => options.MusicVolume = v);
        y += RowStep;
        Label(box, "EffectsVolumeLabel", texts["options.effectsVolume"], font, y);
        (view.effects, view.effectsText) = VolumeSlider(box, "EffectsVolume", y, v => options.EffectsVolume = v);
        y += RowStep;
        Label(box, "FullscreenLabel", texts["options.fullscreen"], font, y);
        // A click only flips the option. The returned tick is switched by OptionsView once
        // options.Version has moved, so an option added here must change Version when set, or its
        // tick stays as it was.
        view.fullscreen = Switch(box, "FullscreenSwitch", y, () => options.Fullscreen = !options.Fullscreen);
        y += RowStep;
        Label(box, "WindowSizeLabel", texts["options.windowSize"], font, y);
        // StepScale receives −1 or 1 straight from the two buttons, and the view writes the
        // resulting size into the returned label.
        view.size = Stepper(box, "Window", "WindowSize", y, options.StepScale);
        y += RowStep;
        Label(box, "VSyncLabel", texts["options.vsync"], font, y);
        view.vsync = Switch(box, "VSyncSwitch", y, () => options.VSync = !options.VSync);
        y += RowStep;
        Label(box, "FrameTimeLabel", texts["options.frameTime"], font, y);
        view.frameTime = Switch(box, "FrameTimeSwitch", y, () => options.ShowFrameTime = !options.ShowFrameTime);
        y += RowStep;
        Label(box, "GhostLabel", texts["options.ghost"], font, y);
        view.ghost = Switch(box, "GhostSwitch", y, () => options.Ghosts = !options.Ghosts);
        y += RowStep;
        Label(box, "LanguageLabel", texts["options.language"], font, y);
        view.texts = texts;
        view.language = Stepper(box, "Language", "Language", y, step => ChangeLanguage(box.Runtime, texts, step));

        var controls = Button(box, "ControlsButton", texts["options.controls"], new Vector2(0, -64), new Vector2(240, 76), 36, Bottom, font);
        controls.OnClick(() => controlsPage.Play("Open"));
        var assists = Button(box, "AssistsButton", texts["options.assists"], new Vector2(-270, -64), new Vector2(240, 76), 36, Bottom, font);
        assists.OnClick(() => assistsPage.Play("Open"));
        var root = box.Parent!.GetComponent<AnimationController>()!;
        Button(box, "OptionsBack", texts["menu.back"], new Vector2(270, -64), new Vector2(240, 76), 36, Bottom, font).OnClick(() => root.Play("Close"));
        // The focus starts on the first row; this relies on the slider's own entity carrying a
        // UIButton.
        box.GetComponent<UIFocusScope>()!.FirstFocus = view.music.GetComponent<UIButton>();
    }

    // ---- the assists page ----

    private const float AssistRowStart = 136, AssistRowStep = 64;

    private static void BuildAssists(Entity box, PlayerOptions options, GameTexts texts, string font)
    {
        Heading(box, texts["options.assists"]);
        var view = box.AddComponent<AssistsView>();
        view.options = options;
        view.texts = texts;

        // Seven rows end at 136 + 6 × 64 = 520, and the back button is at 680 − 64 = 616. An
        // eighth row, at 584, would overlap it.
        float y = AssistRowStart;
        // With just two styles the buttons choose instead of stepping: + sets Responsive and −
        // sets Classic, and pressing the same one twice changes nothing further. The − button also
        // comes back as the page's first focus.
        Label(box, "JumpStyleLabel", texts["assists.jump"], font, y);
        view.jumpStyle = Stepper(box, "Jump", "JumpStyle", y,
            d => options.JumpStyle = d > 0 ? JumpStyle.Responsive : JumpStyle.Classic, out var first);
        y += AssistRowStep;
        Label(box, "GameSpeedLabel", texts["assists.gameSpeed"], font, y);
        // The list runs fastest first, so "+" steps back along it.
        view.gameSpeed = Stepper(box, "Speed", "GameSpeed", y,
            d => options.GameSpeed = PlayerOptions.Step(PlayFeel.Speeds, options.GameSpeed, -d));
        y += AssistRowStep;
        Label(box, "AirJumpsLabel", texts["assists.airJumps"], font, y);
        view.airJumps = Stepper(box, "AirJumps", "AirJumps", y,
            d => options.AirJumps = PlayerOptions.Step(PlayFeel.AirJumpChoices, options.AirJumps, d));
        y += AssistRowStep;
        Label(box, "PitRescueLabel", texts["assists.pitRescue"], font, y);
        view.pitRescue = Switch(box, "PitRescueSwitch", y, () => options.PitRescue = !options.PitRescue);
        y += AssistRowStep;
        Label(box, "HighContrastLabel", texts["assists.highContrast"], font, y);
        view.highContrast = Switch(box, "HighContrastSwitch", y, () => options.HighContrast = !options.HighContrast);
        y += AssistRowStep;
        Label(box, "ReducedMotionLabel", texts["assists.reducedMotion"], font, y);
        view.reducedMotion = Switch(box, "ReducedMotionSwitch", y, () => options.ReducedMotion = !options.ReducedMotion);
        y += AssistRowStep;
        Label(box, "TextSizeLabel", texts["assists.textSize"], font, y);
        view.textSize = Stepper(box, "Text", "TextSize", y,
            d => options.TextSize = PlayerOptions.Step(PlayerOptions.TextSizes, options.TextSize, d));

        var root = box.Parent!.GetComponent<AnimationController>()!;
        Button(box, "AssistsBack", texts["menu.back"], new Vector2(0, -64), new Vector2(300, 76), 36, Bottom, font).OnClick(() => root.Play("Close"));
        box.GetComponent<UIFocusScope>()!.FirstFocus = first;
    }

    /// <summary>
    /// A value in a box between − and + buttons ("Smaller" and "Larger" + <paramref name="name"/>) that step it
    /// down and up; returns the box's label, named <paramref name="value"/>.
    /// </summary>
    private static UILabel Stepper(Entity box, string name, string value, float y, Action<int> step) =>
        Stepper(box, name, value, y, step, out _);

    /// <summary>
    /// The buttons report only a direction, −1 or 1; what a step means and where it ends is up to
    /// the caller. The label starts empty and is filled by the page's view. The − button is handed
    /// out for callers that want the focus to start on it.
    /// </summary>
    private static UILabel Stepper(Entity box, string name, string value, float y, Action<int> step, out UIButton smaller)
    {
        // The buttons stand 140 to each side of the value: at 90 and 370, with the value at 230.
        smaller = Button(box, "Smaller" + name, "-", new Vector2(ControlX - 140, y), new Vector2(72, 60), 44);
        smaller.OnClick(() => step(-1));
        var valueBox = UiBuilder.Image(box, value + "Box", Top, new Vector2(ControlX, y), new Vector2(190, 60));
        UiBuilder.Skin(valueBox, "ui_panel", 8, 3);
        // The value is only shown, so its box lets presses through; the buttons beside it do the
        // changing.
        valueBox.ReceivesTouches = false;
        var label = UiBuilder.Label(valueBox.Entity, value, "", Middle, Vector2.Zero, new Vector2(190, 60), UILabel.DefaultFont, 32, Gold, Shadow);
        Button(box, "Larger" + name, "+", new Vector2(ControlX + 140, y), new Vector2(72, 60), 44).OnClick(() => step(1));
        return label;
    }

    /// <summary>
    /// Takes the next installed language up or down, wrapping round. The main menu is built again in it at
    /// once, back on this page; a level keeps the texts it was built with until the next scene, so a run in
    /// progress is not lost.
    /// </summary>
    private static void ChangeLanguage(SceneRuntime runtime, GameTexts texts, int step)
    {
        var installed = texts.Installed;
        // With fewer than two languages, or none in use, there is nothing to step to.
        if (installed.Count < 2 || texts.Current == null) return;
        int at = 0;
        while (at < installed.Count && installed[at] != texts.Current) at++;
        // A current language missing from the list leaves the search at Count, which is taken as
        // 0, so the step starts from the first one.
        at = (at == installed.Count ? 0 : at) + step;
        // The remainder of a negative number is negative in C#, so Count is added before the
        // second remainder. With three languages, stepping down from 0 gives (−1 % 3 + 3) % 3 = 2,
        // and stepping up from 2 gives 3 % 3 = 0.
        texts.Use(installed[(at % installed.Count + installed.Count) % installed.Count]);
        if (runtime.Scenes.ActiveIndex != GameScenes.MainMenu)
        {
            // Said in the new language, which is what the player is looking for.
            runtime.FindFirst<NoticeLine>()?.Show(texts["options.languageLater"]);
            return;
        }
        // Set before the load, so that the main menu built by it can find the flag and come back
        // to this page.
        GameServices.Of(runtime).ReopenOptions = true;
        runtime.Scenes.Load(GameScenes.MainMenu);
    }

    private static (UISlider, UILabel) VolumeSlider(Entity box, string name, float y, Action<float> set)
    {
        var slider = UiBuilder.Slider(box, name, Top, new Vector2(ControlX - 50, y), new Vector2(280, 52), Gold);
        // The "100%" stands only until the view's first pass writes the stored volume.
        var text = UiBuilder.Label(box, name + "Text", "100%", Top, new Vector2(ControlX + 150, y), new Vector2(110, 52),
            UILabel.DefaultFont, 32, Ink, Shadow, TextAlign.Right);
        // Stores the volume first and then writes the text at once, without waiting for the view's
        // next frame.
        slider.ValueChanged += v => { set(v); text.Text = Percent(v); };
        return (slider, text);
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut 0.999 down to 99 instead of giving 100.
    /// MathF.Round takes exact halves to the even number, so 0.125 shows as 12%. The assists view
    /// uses this too, for values it first divides by 100.
    /// </summary>
    internal static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    // ---- the controls page ----

    private const float CellWidth = 186, CellHeight = 52, TableTop = 176, TableStep = 60;
    /// <summary>
    /// Two keyboard columns, then two gamepad columns. Within a pair the centres are 196 apart for
    /// cells 186 wide; between the pairs they are 212 apart, which sets the devices visibly apart.
    /// </summary>
    private static readonly float[] CellX = { -150, 46, 258, 454 };

    private static void BuildControls(Entity box, SceneRuntime runtime, PlayerOptions options, GameTexts texts, string font, Prompt prompt)
    {
        Heading(box, texts["options.controls"]);
        var bindings = runtime.Bindings;
        // Each header is placed midway over its pair of columns: (−150 + 46) / 2 = −52 here and
        // (258 + 454) / 2 = 356 for the gamepad.
        Text(box, "KeyboardHeader", texts["controls.keyboard"], font, new Vector2((CellX[0] + CellX[1]) / 2, 118), new Vector2(380, 48), 32, Gold);
        Text(box, "GamepadHeader", texts["controls.gamepad"], font, new Vector2((CellX[2] + CellX[3]) / 2, 118), new Vector2(380, 48), 32, Gold);
        // Leaves room for seven rows: the seventh is at 176 + 6 × 60 = 536 and this line at 600.
        // The 7 is not tied to InputAction.Count, so a longer list of actions needs it and the box
        // height changed together.
        var status = Text(box, "ControlsStatus", texts["controls.chooseToChange"], font, new Vector2(0, TableTop + 7 * TableStep + 4), new Vector2(1000, 44), 28, Ink);

        // Indexed by action and column: columns 0 and 1 hold the keyboard slots, 2 and 3 the
        // gamepad slots. The s + 2 in Show therefore counts on InputBindings.Slots being 2.
        var cells = new UILabel[(int)InputAction.Count, 4];
        void Show()
        {
            for (int a = 0; a < (int)InputAction.Count; a++)
                for (int s = 0; s < InputBindings.Slots; s++)
                {
                    cells[a, s].Text = KeyNames.Of(texts, bindings.KeyAt((InputAction)a, s));
                    cells[a, s + 2].Text = KeyNames.Of(texts, bindings.ButtonAt((InputAction)a, s));
                }
        }

        UIButton? first = null;
        for (int a = 0; a < (int)InputAction.Count; a++)
        {
            // The click handler captures action, device and slot, which are new variables in each
            // pass. Capturing a or c instead would give every cell their final values, because a
            // for loop shares one variable among its passes.
            var action = (InputAction)a;
            float y = TableTop + a * TableStep;
            Text(box, action + "Name", ActionName(texts, action), font, new Vector2(-400, y), new Vector2(240, CellHeight), 32, Ink, TextAlign.Left);
            for (int c = 0; c < 4; c++)
            {
                // Column 3, for example, is the gamepad's slot 1, and its button's name ends in
                // "Pad 2".
                var device = c < 2 ? BindingDevice.Keyboard : BindingDevice.Gamepad;
                int slot = c % 2;
                string name = $"{action} {(device == BindingDevice.Keyboard ? "Key" : "Pad")} {slot + 1}";
                var cell = Button(box, name, KeyNames.Empty, new Vector2(CellX[c], y), new Vector2(CellWidth, CellHeight), 30);
                cells[a, c] = UiBuilder.Caption(cell);
                cell.OnClick(() => prompt.Ask(action, device, slot, (result, shown) =>
                {
                    // A null result means the prompt was cancelled. A refusal gets its own
                    // sentence but is not saved, as only Bound and Swapped alter the bindings. The
                    // cell's caption is left to Show.
                    status.Text = result is { } r ? Rebound(texts, r, action, shown, GivenName(texts, r, device)) : texts["controls.nothingChanged"];
                    if (result is { Outcome: not BindOutcome.Refused }) options.SaveBindings();
                }));
                first ??= cell;
            }
        }
        // One rebinding can alter two actions, so Show refills the whole table and not just the
        // clicked cell.
        bindings.Changed += Show;
        // The bindings belong to the runtime and outlive this box; without the removal they would
        // keep calling Show on labels of a destroyed menu.
        box.ReleaseOnDestroy(() => bindings.Changed -= Show);
        // Fills the cells for the first time, since Changed reports only later changes.
        Show();

        Button(box, "RestoreDefaults", texts["controls.restoreDefaults"], new Vector2(-190, -52), new Vector2(340, 72), 32, Bottom, font).OnClick(() =>
        {
            // Restored before saving, so that the defaults are what gets stored.
            bindings.RestoreDefaults();
            options.SaveBindings();
            status.Text = texts["controls.defaultsRestored"];
        });
        var root = box.Parent!.GetComponent<AnimationController>()!;
        Button(box, "ControlsBack", texts["menu.back"], new Vector2(190, -52), new Vector2(340, 72), 32, Bottom, font).OnClick(() => root.Play("Close"));
        box.GetComponent<UIFocusScope>()!.FirstFocus = first;
    }

    /// <summary>
    /// The text key is made from the enum member's name, so renaming an InputAction member means
    /// renaming its "action." text in each language too.
    /// </summary>
    private static string ActionName(GameTexts texts, InputAction action) => texts["action." + action];

    /// <summary>What a rebinding did, in a sentence; <paramref name="name"/> is the key's or button's shown name.</summary>
    internal static string Rebound(GameTexts texts, BindResult r, InputAction action, string name, string? given)
    {
        // OtherAction gives InputAction.Count when no other action is involved; that is no real
        // action, so no text is looked up for it. In the switch below, the Swapped case with a
        // given name must stay ahead of the plain one, which would otherwise match first.
        string a = ActionName(texts, action), o = r.OtherAction() == InputAction.Count ? "" : ActionName(texts, r.OtherAction());
        return r.Outcome switch
        {
            BindOutcome.Bound => texts.Format("controls.bound", a, name),
            BindOutcome.Swapped when given != null => texts.Format("controls.swappedFor", name, o, given),
            BindOutcome.Swapped => texts.Format("controls.swapped", name, o, a),
            _ => r.Reason switch
            {
                RefusalReason.Reserved => texts.Format("controls.reserved", name),
                RefusalReason.MenuNavigation => texts.Format("controls.menuNavigation", name),
                _ => texts.Format("controls.onlyOne", name, o),
            },
        };
    }

    /// <summary>
    /// Turns the stored name in the result into the one shown to the player. The device decides
    /// whether it is parsed as a key or as a button, and a name that does not parse is shown as it
    /// is. Null stays null, which makes Rebound choose the plain swap sentence.
    /// </summary>
    private static string? GivenName(GameTexts texts, BindResult r, BindingDevice device)
    {
        if (r.Given == null) return null;
        return device == BindingDevice.Keyboard
            ? InputBindings.ParseKey(r.Given) is { } k ? KeyNames.Of(texts, k) : r.Given
            : InputBindings.ParseButton(r.Given) is { } b ? KeyNames.Of(texts, b) : r.Given;
    }

    // ---- the prompt ----

    /// <summary>Asks for one key or button for one slot; the answer (null when cancelled) and the shown name go to the caller.</summary>
    private sealed class Prompt
    {
        public required SceneRuntime Runtime;
        public required AnimationController Page;
        public required UILabel Title, Detail;
        public required GameTexts Texts;
        /// <summary>
        /// The caller waiting for an answer; null when nobody is waiting.
        /// </summary>
        private Action<BindResult?, string>? _done;

        /// <summary>
        /// Sets the texts, opens the page and starts the capture, then returns at once; the answer
        /// reaches done later, by way of Finish.
        /// </summary>
        public void Ask(InputAction action, BindingDevice device, int slot, Action<BindResult?, string> done)
        {
            _done = done;
            bool keys = device == BindingDevice.Keyboard;
            Title.Text = Texts[keys ? "controls.pressKey" : "controls.pressButton"];
            // Slots count from 0 in the code and from 1 on the screen, so slot 0 is shown as 1.
            Detail.Text = Texts.Format("controls.slot", ActionName(Texts, action), Texts[keys ? "controls.keyboard" : "controls.gamepad"],
                (slot + 1).ToString(CultureInfo.InvariantCulture));
            Page.Play("Open");
            var bindings = Runtime.Bindings;
            // BindKey or BindButton runs while the arguments of Finish are worked out, so the
            // bindings already hold the change when the caller is told and saves them.
            Runtime.Ui.Focus.BeginCapture(device,
                key => Finish(bindings.BindKey(action, slot, key), KeyNames.Of(Texts, key)),
                button => Finish(bindings.BindButton(action, slot, button), KeyNames.Of(Texts, button)),
                Cancel);
        }

        /// <summary>
        /// Reached from the cancel button, the page's back action, StepBack and the capture's own
        /// cancel. EndCapture must therefore accept being called when the capture is already over.
        /// </summary>
        public void Cancel()
        {
            Runtime.Ui.Focus.EndCapture();
            Finish(null, "");
        }

        private void Finish(BindResult? result, string shown)
        {
            Page.Play("Close");
            // Cleared before the call, so that one Ask is answered at most once: a second Finish
            // finds null and merely plays "Close" again. It also lets the caller ask anew from
            // inside its callback without that request being wiped.
            var done = _done;
            _done = null;
            done?.Invoke(result, shown);
        }
    }

    private static Prompt BuildPrompt(Entity box, AnimationController page, GameTexts texts, string font)
    {
        // Holds the keyboard wording only until Ask sets the one for the device in question.
        var title = Text(box, "PromptTitle", texts["controls.pressKey"], font, new Vector2(0, 70), new Vector2(640, 70), 48, Gold);
        var detail = Text(box, "PromptDetail", "", font, new Vector2(0, 140), new Vector2(640, 50), 32, Ink);
        Text(box, "PromptHint", texts["controls.escCancels"], font, new Vector2(0, 192), new Vector2(640, 44), 28, Ink);
        var prompt = new Prompt { Runtime = box.Runtime, Page = page, Title = title, Detail = detail, Texts = texts };
        var cancel = Button(box, "PromptCancel", texts["controls.cancel"], new Vector2(0, -50), new Vector2(280, 68), 32, Bottom, font);
        cancel.OnClick(prompt.Cancel);
        // The keys go to the capture while it waits; should the prompt go away another way, it stops waiting.
        box.AddComponent<EndCaptureWhenHidden>();
        return prompt;
    }

    // ---- pieces ----

    private static void Heading(Entity box, string text) =>
        UiBuilder.Label(box, "Heading", text, Top, new Vector2(0, 56), new Vector2(800, 80), UILabel.AccentFont, 60, Gold, Shadow);

    /// <summary>
    /// Aligned left in a fixed width, so that row labels of different lengths begin at the same
    /// edge.
    /// </summary>
    private static UILabel Label(Entity box, string name, string text, string font, float y) =>
        Text(box, name, text, font, new Vector2(LabelX, y), new Vector2(460, 60), 34, Ink, TextAlign.Left);

    private static UILabel Text(Entity box, string name, string text, string font, Vector2 at, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.Center) =>
        UiBuilder.Label(box, name, text, Top, at, size, font, fontSize, color, Shadow, align);

    /// <summary>
    /// The anchor is nullable because Top is not a compile-time constant and cannot be a default
    /// value; null stands for Top. Translated captions pass the language font, while the steppers
    /// and key cells take the default one.
    /// </summary>
    private static UIButton Button(Entity box, string name, string text, Vector2 at, Vector2 size, float fontSize,
        Vector2? anchor = null, string font = UILabel.DefaultFont) =>
        UiBuilder.Button(box, name, text, anchor ?? Top, at, size, font, fontSize, Ink, Shadow);

    /// <summary>
    /// Returns the tick image, whose Enabled the view sets to show on or off.
    /// </summary>
    private static UIImage Switch(Entity box, string name, float y, Action onClick) =>
        InLevelMenuUi.Switch(box, name, new Vector2(ControlX - 146, y), onClick, 56);
}

/// <summary>Keeps the options page showing what the options hold, whoever changed them (the page, F11, F3).</summary>
internal sealed class OptionsView : Component
{
    public PlayerOptions options = null!;
    public UISlider music = null!, effects = null!;
    public UILabel musicText = null!, effectsText = null!, size = null!, language = null!;
    public GameTexts texts = null!;
    public UIImage fullscreen = null!, vsync = null!, frameTime = null!, ghost = null!;
    /// <summary>
    /// Differs from any version counted up from 0, so the first frame fills the page.
    /// </summary>
    private long _shown = -1;
    private LanguageFile? _shownLanguage;

    protected override void EveryFrame()
    {
        // The language is compared as well, since switching it inside a level keeps this page and
        // its name must still change.
        if (options.Version == _shown && texts.Current == _shownLanguage) return;
        // Noted before the controls are written, so a change of Version caused by writing them is
        // picked up in the next frame.
        _shown = options.Version;
        _shownLanguage = texts.Current;
        music.Value = options.MusicVolume;
        musicText.Text = OptionsMenu.Percent(options.MusicVolume);
        effects.Value = options.EffectsVolume;
        effectsText.Text = OptionsMenu.Percent(options.EffectsVolume);
        fullscreen.Enabled = options.Fullscreen;
        vsync.Enabled = options.VSync;
        frameTime.Enabled = options.ShowFrameTime;
        ghost.Enabled = options.Ghosts;
        size.Text = PlayerOptions.SizeText(options.WindowScale);
        language.Text = texts.Current?.Name ?? "";
    }
}

/// <summary>Keeps the assists page showing what the options hold, in the language in use.</summary>
internal sealed class AssistsView : Component
{
    public PlayerOptions options = null!;
    public GameTexts texts = null!;
    public UILabel jumpStyle = null!, gameSpeed = null!, airJumps = null!, textSize = null!;
    public UIImage pitRescue = null!, highContrast = null!, reducedMotion = null!;
    private long _shown = -1;
    private LanguageFile? _shownLanguage;

    protected override void EveryFrame()
    {
        // Jump style and air jumps are shown as words from the texts, so a new language calls for
        // a redraw even when no option has changed.
        if (options.Version == _shown && texts.Current == _shownLanguage) return;
        _shown = options.Version;
        _shownLanguage = texts.Current;
        jumpStyle.Text = texts[options.JumpStyle == JumpStyle.Responsive ? "assists.jump.responsive" : "assists.jump.classic"];
        // The speed is kept in whole percent: 85 becomes 0.85 and then "85%". The text size below
        // works the same way.
        gameSpeed.Text = OptionsMenu.Percent(options.GameSpeed / 100f);
        // Anything but 1 and 2 reads as unlimited, so a further choice in PlayFeel.AirJumpChoices
        // needs its own case here.
        airJumps.Text = texts[options.AirJumps switch { 1 => "assists.airJumps.off", 2 => "assists.airJumps.oneMore", _ => "assists.airJumps.unlimited" }];
        textSize.Text = OptionsMenu.Percent(options.TextSize / 100f);
        pitRescue.Enabled = options.PitRescue;
        highContrast.Enabled = options.HighContrast;
        reducedMotion.Enabled = options.ReducedMotion;
    }
}

/// <summary>Stops a key capture when the prompt it belongs to is hidden without an answer.</summary>
internal sealed class EndCaptureWhenHidden : Component
{
    /// <summary>
    /// Also runs after an ordinary answer, once the box is switched off. It ends the capture only
    /// and does not go through Finish, so the caller hears nothing from here.
    /// </summary>
    protected override void OnDisabled() => Runtime.Ui.Focus.EndCapture();
}
