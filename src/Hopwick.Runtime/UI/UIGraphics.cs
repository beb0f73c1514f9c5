namespace Hopwick.Runtime;

/// <summary>Something the UI draws; the draw walk records the clip rectangle of the scroll views around it.</summary>
public abstract class UIGraphic : Component
{
    /// <summary>True when a scroll view above masks this graphic to <see cref="ClipRect"/> (set by the draw walk).</summary>
    public bool IsClipped { get; internal set; }
    public Rect ClipRect { get; internal set; }

    /// <summary>The rectangle this graphic fills: its entity's UI rectangle, or the whole canvas.</summary>
    public Rect CanvasRect => Entity.GetComponent<UIRect>()?.CanvasRect ?? Canvas.FullRect;

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Entity?.Runtime.Ui.VisualChanged();
    }

    protected internal override void OnEnabled() => Runtime.Ui.Register(this);
    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}

/// <summary>
/// A sprite stretched over the rectangle, tinted by <see cref="Color"/>; a plain filled rectangle of
/// <see cref="Color"/> when it has no sprite. Images that receive touches block what lies under them.
/// </summary>
public sealed class UIImage : UIGraphic
{
    private Sprite? _sprite;
    private Color _color = Color.White;
    private float _sliced, _sliceScale = 1f;

    public Sprite? Sprite { get => _sprite; set => Set(ref _sprite, value); }
    public Color Color { get => _color; set => Set(ref _color, value); }
    public bool ReceivesTouches { get; set; } = true;

    /// <summary>9-slice border in sprite pixels (0 stretches the whole sprite): corners keep their size, edges and centre stretch.</summary>
    public float Sliced { get => _sliced; set => Set(ref _sliced, value); }
    /// <summary>Canvas pixels per sprite pixel for the 9-slice border.</summary>
    public float SliceScale { get => _sliceScale; set => Set(ref _sliceScale, value); }
}

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>Text in one of the game's two fonts, placed in the rectangle by its alignments.</summary>
public sealed class UILabel : UIGraphic
{
    public const string DefaultFont = "def", AccentFont = "accent";

    private string _text = "";
    private string _font = DefaultFont;
    private float _fontSize = 32;
    private Color _color = Color.White;
    private TextAlign _alignment = TextAlign.Center;
    private TextVerticalAlign _verticalAlignment = TextVerticalAlign.Middle;
    private Color? _outline;
    private bool _wrap;

    public string Text { get => _text; set => Set(ref _text, value ?? ""); }
    /// <summary>"def" (the small font) or "accent" (the large font).</summary>
    public string Font { get => _font; set => Set(ref _font, value ?? DefaultFont); }
    /// <summary>Line height in canvas pixels.</summary>
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Color Color { get => _color; set => Set(ref _color, value); }
    public TextAlign Alignment { get => _alignment; set => Set(ref _alignment, value); }
    public TextVerticalAlign VerticalAlignment { get => _verticalAlignment; set => Set(ref _verticalAlignment, value); }
    /// <summary>A one-pixel outline in this colour, or none.</summary>
    public Color? Outline { get => _outline; set => Set(ref _outline, value); }
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get => _wrap; set => Set(ref _wrap, value); }
    /// <summary>Keeps its size whatever the menus' text size (<see cref="UiSystem.TextScale"/>): the head-up display's counters.</summary>
    public bool KeepsSize { get => _keepsSize; set => Set(ref _keepsSize, value); }
    private bool _keepsSize;
}
