using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Game.Menus;

/// <summary>
/// One small line of text along the bottom of the screen, over every scene, for what the player must know
/// even mid-level (progress that cannot be saved). It shows for a few seconds, then hides.
/// </summary>
public sealed class NoticeLine : Component
{
    public const float ShowSeconds = 8f;
    public const string EntityName = "Notice Line";

    private UILabel? _label;
    private float _left;
    // Store failures may be heard off the game thread; the label is only touched in the frame.
    private volatile string? _pending;

    public string? Text => _left > 0 && _label != null ? _label.Text : null;

    /// <summary>A persistent canvas above the menus and the HUD holding the line, hidden until a notice comes.</summary>
    public static NoticeLine Create(SceneRuntime runtime)
    {
        var e = runtime.CreateEntity(EntityName);
        e.AddComponent<Canvas>().SortOrder = 1000;
        e.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        var label = UiBuilder.Label(e, "Text", "", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(1240, 32),
            UILabel.DefaultFont, 22, color: new Color(255, 226, 120), outline: new Color(40, 20, 10));
        label.Entity.SetActive(false);
        var line = e.AddComponent<NoticeLine>();
        line._label = label;
        e.KeepAcrossScenes();
        return line;
    }

    public void Show(string text) => _pending = text;

    protected override bool RunsWhileSuspended => true;

    protected override void EveryFrame()
    {
        if (_label == null) return;
        if (_pending is { } text)
        {
            _pending = null;
            _label.Text = text;
            _label.Entity.SetActive(true);
            _left = ShowSeconds;
            return;
        }
        if (_left <= 0) return;
        _left -= Time.FrameTime;
        if (_left <= 0) _label.Entity.SetActive(false);
    }
}
