using System.Numerics;
using Hopwick.Game.Content;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The two-step prompt that asks the player to rate the game in the store. It opens once, when its scene
/// starts with the stored request "AskForRate" set, and clears the request as it opens. The yes button
/// calls <see cref="Input"/>(0), the no button <see cref="Input"/>(-1); 1 rates at once.
/// </summary>
public sealed class AskForRate : Component
{
    private AnimationController rateAnim = null!;
    private List<UILabel> text = new();
    private byte currentPanel = 0;

    private AppSettings? _settings;

    /// <summary>The step shown: 0 the first question, 1 the request to rate.</summary>
    public byte CurrentPanel => currentPanel;

    protected override void BeforeFirstFrame()
    {
        if (!SaveKeys.AskForRate.Get(Runtime)) return;
        SetPanel(0);
        rateAnim.Play("Open");
        SaveKeys.AskForRate.Set(Runtime, false);
    }

    public void Input(int button)
    {
        switch (button)
        {
            case 0 when currentPanel == 0:
                SetPanel(1);
                currentPanel = 1;
                break;
            case 0:
                rateAnim.Play("Close");
                Rate();
                break;
            case -1:
                rateAnim.Play("Close");
                break;
            case 1:
                rateAnim.Play("Close");
                Rate();
                break;
        }
    }

    private void SetPanel(int panel)
    {
        text[0].Text = QuestionText(panel);
        text[1].Text = ButtonNo(panel);
        text[2].Text = ButtonYes(panel);
    }

    // The second step's keys end in 2.
    private string Step(string key, int panel) => GameTexts.Of(Runtime)[panel == 1 ? key + "2" : key];
    private string QuestionText(int panel) => Step("rate.question", panel);
    private string ButtonNo(int panel) => Step("rate.no", panel);
    private string ButtonYes(int panel) => Step("rate.yes", panel);

    private void Rate()
    {
        SaveKeys.Rated.Set(Runtime, true);
        // The shipped settings name the application in the store; the device's own identifier may differ.
        var settings = _settings ?? AppSettings.Current;
        string url = settings.StorePageUrl(settings.ApplicationId);
        if (!Runtime.Device.OpenUrl(url)) Runtime.Log.Warning($"The store page {url} could not be opened.");
    }

    // ---- the panel ----

    private static readonly Color Dim = new(0, 0, 0, 150);
    private static readonly Color Ink = new(255, 246, 220);
    private static readonly Color Gold = UiBuilder.TitleColor;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Builds the prompt under a canvas (or a full-screen rectangle of one), closed until its scene starts
    /// with the request set. Build it last so that it lies over the rest of that canvas.
    /// </summary>
    public static AskForRate BuildPanel(Entity canvasParent, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(canvasParent);
        var rt = canvasParent.Runtime;
        AskForRate prompt = null!;
        rt.Build(() =>
        {
            var root = rt.CreateEntity("AskForRate", canvasParent);
            root.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);

            var panel = rt.CreateEntity("Panel", root);
            panel.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
            panel.AddComponent<UIImage>().Color = Dim; // the prompt is modal: nothing under it takes a press

            var box = UiBuilder.Node(panel, "Box", Middle, Vector2.Zero, new Vector2(680, 380));
            UiBuilder.Skin(box.AddComponent<UIImage>(), "ui_panel", 8, 4, new Color(48, 40, 72));

            UiBuilder.Label(box, "Title", GameTexts.Of(rt)["game.name"], Middle, new(0, -130), new(600, 70), UILabel.AccentFont, 56, Gold);
            var question = UiBuilder.Label(box, "Question", "", Middle, new(0, -30), new(620, 100), UILabel.DefaultFont, 40, Ink);
            question.Wrap = true;

            var no = Button(box, "No", new(-150, 120));
            var yes = Button(box, "Yes", new(150, 120));

            prompt = root.AddComponent<AskForRate>();
            prompt._settings = settings;
            prompt.text = new List<UILabel> { question, UiBuilder.Caption(no), UiBuilder.Caption(yes) };
            no.Clicked += () => prompt.Input(-1);
            yes.Clicked += () => prompt.Input(0);
            // Backing out of the prompt is its no.
            panel.AddComponent<UIFocusScope>().OnBack(() => prompt.Input(-1)).FirstFocus = yes;

            var anim = root.AddComponent<AnimationController>();
            anim.Definition = Animations();
            prompt.rateAnim = anim;
            panel.SetActive(false);
        });
        return prompt;
    }

    private static AnimatorDefinition Animations()
    {
        const float pop = 0.18f;
        var closed = new AnimationClip("Closed", 0f, false,
            new AnimationTrack("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, false) }, Stepped: true));
        var open = new AnimationClip("Open", pop, false,
            new AnimationTrack("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, true) }, Stepped: true),
            new AnimationTrack("Panel/Box", TrackProperty.UIScale, new[] { Keyframe.Vector(0, 0.6f, 0.6f), Keyframe.Vector(pop, 1, 1) }));
        var close = new AnimationClip("Close", pop, false,
            new AnimationTrack("Panel", TrackProperty.Active, new[] { Keyframe.Flag(0, true), Keyframe.Flag(pop, false) }, Stepped: true),
            new AnimationTrack("Panel/Box", TrackProperty.UIScale, new[] { Keyframe.Vector(0, 1, 1), Keyframe.Vector(pop, 0.6f, 0.6f) }));
        return new AnimatorDefinition()
            .State("Closed", closed, isDefault: true)
            .State("Open", open)
            .State("Close", close);
    }

    private static UIButton Button(Entity parent, string name, Vector2 position) =>
        UiBuilder.Button(parent, name, "", Middle, position, new Vector2(260, 84), UILabel.DefaultFont, 34, Ink,
            fallback: new Color(92, 160, 72));
}
