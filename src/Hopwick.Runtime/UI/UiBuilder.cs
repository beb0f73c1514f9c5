using System.Numerics;

namespace Hopwick.Runtime;

/// <summary>
/// Builds the common pieces of a UI tree: fixed-size rectangles placed at an anchor, labels, images and
/// skinned buttons. Anything left unset keeps the component's own default, so a screen only says what
/// sets it apart (an outline, a colour, a pivot).
/// </summary>
public static class UiBuilder
{
    /// <summary>The 9-sliced button skin and its border in sprite pixels.</summary>
    public const string ButtonSprite = "ui_button";
    public const float ButtonBorder = 6;
    /// <summary>Every panel's title is drawn in this gold, on every screen.</summary>
    public static readonly Color TitleColor = new(255, 214, 80);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Makes <paramref name="rect"/> a fixed-size rectangle: both anchors at <paramref name="anchor"/>, its pivot
    /// (the centre unless given) <paramref name="offset"/> pixels from the anchor point.
    /// </summary>
    public static UIRect Place(UIRect rect, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetAnchors(anchor);
        rect.Pivot = pivot ?? Centre;
        rect.SizeDelta = size;
        rect.AnchoredPosition = offset;
        return rect;
    }

    /// <summary>Adds a fixed-size rectangle to <paramref name="entity"/> (see <see cref="Place"/>).</summary>
    public static UIRect Rect(Entity entity, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        return Place(entity.AddComponent<UIRect>(), anchor, offset, size, pivot);
    }

    /// <summary>A child entity of <paramref name="parent"/> with a fixed-size rectangle.</summary>
    public static Entity Node(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var e = parent.Runtime.CreateEntity(name, parent);
        Rect(e, anchor, offset, size, pivot);
        return e;
    }

    /// <summary>A child entity of <paramref name="parent"/> whose rectangle covers the parent's exactly.</summary>
    public static Entity FillNode(Entity parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var e = parent.Runtime.CreateEntity(name, parent);
        e.AddComponent<UIRect>().Fill(Vector2.Zero, Vector2.One);
        return e;
    }

    /// <summary>A text in a fixed-size rectangle; colour and outline stay the label's defaults unless given.</summary>
    public static UILabel Label(Entity parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        string font, float fontSize, Color? color = null, Color? outline = null, TextAlign align = TextAlign.Center,
        Vector2? pivot = null)
    {
        var label = Node(parent, name, anchor, offset, size, pivot).AddComponent<UILabel>();
        Style(label, text, font, fontSize, color, outline, align);
        return label;
    }

    /// <summary>An image in a fixed-size rectangle (a plain filled rectangle without a sprite).</summary>
    public static UIImage Image(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        Sprite? sprite = null, Vector2? pivot = null)
    {
        var image = Node(parent, name, anchor, offset, size, pivot).AddComponent<UIImage>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// Skins an image with a 9-sliced sprite from the runtime's library. Without that sprite the image shows
    /// <paramref name="fallback"/> as a plain colour when one is given.
    /// </summary>
    public static UIImage Skin(UIImage image, string sprite, float border, float sliceScale, Color? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var s = image.Entity.Runtime.Rendering.Sprites.Find(sprite);
        if (s == null && fallback is { } plain) { image.Color = plain; return image; }
        image.Sprite = s;
        image.Sliced = border;
        image.SliceScale = sliceScale;
        return image;
    }

    /// <summary>
    /// A button skinned with <see cref="ButtonSprite"/>, its text in a child <paramref name="captionName"/>
    /// that covers it. <paramref name="fallback"/> colours it when the skin is missing.
    /// </summary>
    public static UIButton Button(Entity parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        string font, float fontSize, Color? color = null, Color? outline = null, Vector2? pivot = null,
        float sliceScale = 4, string captionName = "Label", Color? fallback = null)
    {
        var e = Node(parent, name, anchor, offset, size, pivot);
        Skin(e.AddComponent<UIImage>(), ButtonSprite, ButtonBorder, sliceScale, fallback);
        var button = e.AddComponent<UIButton>();
        Style(FillNode(e, captionName).AddComponent<UILabel>(), text, font, fontSize, color, outline, TextAlign.Center);
        return button;
    }

    /// <summary>
    /// A <see cref="UISlider"/> in a fixed-size rectangle: a framed rail across it, filled in
    /// <paramref name="fillColor"/> up to the value, and a button-skinned knob. The whole rectangle is the
    /// button the pointer and the focus reach.
    /// </summary>
    public static UISlider Slider(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color fillColor, Vector2? pivot = null)
    {
        var e = Node(parent, name, anchor, offset, size, pivot);
        e.AddComponent<UIButton>();
        float knobWidth = MathF.Round(size.Y * 0.6f);
        var rail = FillNode(e, "Rail").GetComponent<UIRect>()!;
        rail.OffsetMin = new Vector2(knobWidth / 2, size.Y * 0.3f);
        rail.OffsetMax = new Vector2(-knobWidth / 2, -size.Y * 0.3f);
        var frame = rail.Entity.AddComponent<UIImage>();
        Skin(frame, "ui_panel", 8, 1, new Color(24, 20, 40));
        frame.ReceivesTouches = false;
        var fill = FillNode(rail.Entity, "Fill");
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = fillColor;
        fillImage.ReceivesTouches = false;
        var knob = Image(rail.Entity, "Knob", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(knobWidth, size.Y));
        Skin(knob, ButtonSprite, ButtonBorder, 2, new Color(230, 230, 240));
        knob.ReceivesTouches = false;
        var slider = e.AddComponent<UISlider>();
        slider.Rail = rail;
        slider.Fill = fill.GetComponent<UIRect>();
        slider.Knob = knob.Entity.GetComponent<UIRect>();
        slider.Value = 0;
        return slider;
    }

    /// <summary>The label a <see cref="Button"/> carries its text in.</summary>
    public static UILabel Caption(UIButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Entity.GetComponentInChildren<UILabel>(includeInactive: true)
            ?? throw new InvalidOperationException($"The button '{button.Entity.Name}' has no caption.");
    }

    private static void Style(UILabel label, string text, string font, float fontSize, Color? color, Color? outline, TextAlign align)
    {
        label.Text = text;
        label.Font = font;
        label.FontSize = fontSize;
        if (color is { } c) label.Color = c;
        if (outline is { } o) label.Outline = o;
        label.Alignment = align;
    }
}
