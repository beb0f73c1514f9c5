using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Hopwick.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GColor = Hopwick.Runtime.Color;
using RColor = Raylib_cs.Color;

namespace Hopwick.Desktop.Rendering;

/// <summary>
/// Draws the UI canvases at the window's resolution, so text stays crisp. The drawing is kept in a window-sized
/// picture and only redrawn when the UI's version, the window size or the game area changes; each frame lays
/// only the parts that hold something over the world (the HUD's strip, an open panel), so the cost follows what
/// is shown rather than the window's size.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private static readonly RColor Missing = new(255, 0, 255, 255);

    private readonly TextureCache _textures;
    private readonly CopyShader _copy;
    private readonly Action<string> _report;
    private readonly List<UIGraphic> _drawables = new();
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    // The parts of the picture that hold something, in window pixels, merged into a few rectangles.
    private readonly List<Rectangle> _regions = new();
    private Rectangle _scissor;
    private bool _scissorOn;
    // Pinned, so a pointer into it stays valid while the text is drawn.
    private byte[] _utf8 = GC.AllocateArray<byte>(256, pinned: true);
    private Font _small, _large;
    private bool _fontsLoaded;
    private RenderTexture2D _picture;
    private bool _hasPicture, _pictureEmpty = true;
    private long _drawnVersion = long.MinValue;
    private ScreenRect _drawnArea;
    private int _drawnWidth, _drawnHeight;
    private float _textScale = 1f;

    public UiRenderer(TextureCache textures, CopyShader copy, Action<string> report)
    {
        _textures = textures;
        _copy = copy;
        _report = report;
    }

    /// <summary>How many times the UI was drawn afresh (the rest of the frames reused the last picture).</summary>
    public long Redraws { get; private set; }

    /// <summary>Brings the kept picture up to date. Call outside any other texture mode.</summary>
    public void Render(UiSystem ui, ScreenRect area, int windowWidth, int windowHeight)
    {
        long version = ui.Version;
        bool sizeChanged = windowWidth != _drawnWidth || windowHeight != _drawnHeight;
        if (!sizeChanged && version == _drawnVersion && area == _drawnArea) return;

        _drawnVersion = version; _drawnArea = area;
        _textScale = ui.TextScale;
        _drawnWidth = windowWidth; _drawnHeight = windowHeight;
        ui.CollectDrawables(_drawables);
        Redraws++;
        _regions.Clear();
        if (_drawables.Count == 0) { _pictureEmpty = true; return; }
        _pictureEmpty = false;

        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (!_hasPicture || _picture.Texture.Width != w || _picture.Texture.Height != h)
        {
            if (_hasPicture) UnloadRenderTexture(_picture);
            _picture = ColorTarget.Load(w, h);
            _hasPicture = true;
        }
        EnsureFonts();

        BeginTextureMode(_picture);
        ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blends as usual, but coverage adds up, so the picture holds premultiplied colour to lay over the world.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        float scale = ScreenLayout.CanvasScale(area);
        bool scissor = false;
        for (int i = 0; i < _drawables.Count; i++)
        {
            var g = _drawables[i];
            if (g.IsClipped)
            {
                var c = ToWindow(g.ClipRect, area, scale);
                if (c.Width < 1 || c.Height < 1) continue;
                Rlgl.DrawRenderBatchActive();
                _scissor = new Rectangle((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                BeginScissorMode((int)_scissor.X, (int)_scissor.Y, (int)_scissor.Width, (int)_scissor.Height);
                scissor = true;
            }
            else if (scissor) { EndScissorMode(); scissor = false; }
            _scissorOn = scissor;

            if (g is UIImage image) DrawImage(image, area, scale);
            else if (g is UILabel label) DrawLabel(label, area, scale);
        }
        if (scissor) EndScissorMode();
        EndBlendMode();
        EndTextureMode();
        UiRegions.Merge(_regions, w, h);
        _pictureEmpty = _regions.Count == 0;
    }

    /// <summary>Lays the parts of the kept picture that hold something over the world, then the keyboard focus.</summary>
    public void Present(UiSystem ui, ScreenRect area, double seconds)
    {
        if (!_pictureEmpty && _hasPicture)
        {
            BeginBlendMode(BlendMode.AlphaPremultiply);
            _copy.Begin();
            float height = _picture.Texture.Height;
            for (int i = 0; i < _regions.Count; i++)
            {
                var r = _regions[i];
                // Render textures are stored upside down: the rows of r count from the bottom, read flipped.
                DrawTexturePro(_picture.Texture, new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0f, RColor.White);
            }
            _copy.End();
            EndBlendMode();
        }
        DrawFocus(ui, area, seconds);
    }

    private static readonly RColor FocusBright = new(255, 228, 64, 255), FocusDark = new(24, 20, 40, 255);

    /// <summary>
    /// A thick bright frame round the focused button and an arrow bobbing at its left, drawn every frame
    /// over the kept picture (it moves while the UI stands still); it flashes white as it presses. With
    /// high contrast it is white on black and twice as thick; with reduced motion it stands still.
    /// </summary>
    private static void DrawFocus(UiSystem ui, ScreenRect area, double seconds)
    {
        var focus = ui.Focus;
        if (!focus.TryGetRect(out var r)) return;
        bool still = ui.ReducedMotion, strong = ui.HighContrast;
        float scale = ScreenLayout.CanvasScale(area);
        var rect = ToWindow(r, area, scale);
        float t = MathF.Max(2f, MathF.Round((strong ? 9f : 5f) * scale));
        float pulse = still ? 1f : 0.5f + 0.5f * MathF.Sin((float)seconds * 6f);
        var bright = strong ? RColor.White
            : focus.SincePress < 0.15f && !still ? RColor.White
            : new RColor((byte)255, (byte)(200 + 40 * pulse), (byte)(40 + 60 * pulse), (byte)255);
        var dark = strong ? RColor.Black : FocusDark;
        var outer = new Rectangle(rect.X - 2 * t, rect.Y - 2 * t, rect.Width + 4 * t, rect.Height + 4 * t);
        DrawRectangleLinesEx(new Rectangle(outer.X - 1, outer.Y - 1, outer.Width + 2, outer.Height + 2), MathF.Max(1f, t / 2), dark);
        DrawRectangleLinesEx(outer, t, bright);
        DrawRectangleLinesEx(new Rectangle(outer.X + t, outer.Y + t, outer.Width - 2 * t, outer.Height - 2 * t), MathF.Max(1f, t / 2), dark);

        float size = MathF.Max(8f, (strong ? 28f : 22f) * scale);
        float bob = still ? 0f : MathF.Sin((float)seconds * 5f) * 6f * scale;
        float tipX = outer.X - 4 * scale + bob, midY = rect.Y + rect.Height / 2;
        var tip = new Vector2(tipX, midY);
        var top = new Vector2(tipX - size, midY - size * 0.7f);
        var bottom = new Vector2(tipX - size, midY + size * 0.7f);
        float o = MathF.Max(1f, 2f * scale);
        DrawTriangle(tip + new Vector2(o, 0), top + new Vector2(-o, -o), bottom + new Vector2(-o, o), dark);
        DrawTriangle(tip, top, bottom, bright);
    }

    /// <summary>Rectangles laid over the world each frame, in window pixels (for tests and the timing overlay).</summary>
    public IReadOnlyList<Rectangle> Regions => _regions;

    /// <summary>Notes that something was drawn over this window rectangle (whole pixels, inside any scroll clip).</summary>
    private void Touch(float x, float y, float width, float height)
    {
        float x0 = MathF.Floor(x) - 1, y0 = MathF.Floor(y) - 1, x1 = MathF.Ceiling(x + width) + 1, y1 = MathF.Ceiling(y + height) + 1;
        if (_scissorOn)
        {
            x0 = MathF.Max(x0, _scissor.X); y0 = MathF.Max(y0, _scissor.Y);
            x1 = MathF.Min(x1, _scissor.X + _scissor.Width); y1 = MathF.Min(y1, _scissor.Y + _scissor.Height);
        }
        if (x1 <= x0 || y1 <= y0) return;
        _regions.Add(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    private static Rectangle ToWindow(Rect r, ScreenRect area, float scale) =>
        new(area.X + r.X * scale, area.Y + r.Y * scale, r.Width * scale, r.Height * scale);

    private void DrawImage(UIImage image, ScreenRect area, float scale)
    {
        var dest = ToWindow(image.CanvasRect, area, scale);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        if (image.Color.A == 0) return;
        Touch(dest.X, dest.Y, dest.Width, dest.Height);
        var color = WorldRenderer.ToRay(image.Color);
        // A button held down shows pressed: darker.
        if (image.Entity.GetComponent<UIButton>() is { IsHeld: true })
            color = new RColor((byte)(color.R * 3 / 4), (byte)(color.G * 3 / 4), (byte)(color.B * 3 / 4), color.A);
        var sprite = image.Sprite;
        if (sprite == null) { DrawRectangleRec(dest, color); return; }
        if (!_textures.TryGet(sprite.Texture, out var tex)) { DrawRectangleLinesEx(dest, 2, Missing); return; }
        if (image.Sliced > 0) DrawSliced(tex, sprite, image.Sliced, image.SliceScale * scale * RectScale(image), dest, color);
        else DrawTexturePro(tex, new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height), dest, Vector2.Zero, 0f, color);
    }

    /// <summary>Nine pieces: the corners keep their (scaled) size, the edges stretch one way, the centre both.</summary>
    private static void DrawSliced(Texture2D tex, Sprite sprite, float border, float pixelScale, Rectangle dest, RColor color)
    {
        float b = MathF.Min(border, MathF.Min(sprite.Width, sprite.Height) / 2f);
        float d = b * pixelScale;
        // Very small rectangles shrink the corners rather than overlap them.
        d = MathF.Min(d, MathF.Min(dest.Width, dest.Height) / 2f);
        float sx0 = sprite.X, sx1 = sprite.X + b, sx2 = sprite.X + sprite.Width - b, sx3 = sprite.X + sprite.Width;
        float sy0 = sprite.Y, sy1 = sprite.Y + b, sy2 = sprite.Y + sprite.Height - b, sy3 = sprite.Y + sprite.Height;
        float dx0 = dest.X, dx1 = dest.X + d, dx2 = dest.X + dest.Width - d, dx3 = dest.X + dest.Width;
        float dy0 = dest.Y, dy1 = dest.Y + d, dy2 = dest.Y + dest.Height - d, dy3 = dest.Y + dest.Height;
        Span<float> sx = stackalloc float[] { sx0, sx1, sx2, sx3 };
        Span<float> sy = stackalloc float[] { sy0, sy1, sy2, sy3 };
        Span<float> dx = stackalloc float[] { dx0, dx1, dx2, dx3 };
        Span<float> dy = stackalloc float[] { dy0, dy1, dy2, dy3 };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                DrawTexturePro(tex, new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0f, color);
            }
    }

    private static float RectScale(UIGraphic g)
    {
        var rect = g.Entity.GetComponent<UIRect>();
        return rect == null ? 1f : MathF.Abs(rect.ParentScale.Y * rect.Scale.Y);
    }

    private void DrawLabel(UILabel label, ScreenRect area, float scale)
    {
        string text = label.Text;
        if (text.Length == 0 || label.Color.A == 0) return;
        var font = label.Font == UILabel.AccentFont ? _large : _small;
        // Text grows with the scale of its rectangle and those above it (popping stars, zooming panels).
        float size = MathF.Max(1f, label.FontSize * scale * RectScale(label));
        var box = ToWindow(label.CanvasRect, area, scale);
        if (_textScale > 1f && !label.KeepsSize) size *= Growth(font, text, size, box, label.Wrap);

        BreakLines(font, text, size, label.Wrap ? box.Width : float.PositiveInfinity);
        float total = _lines.Count * size;
        float y = label.VerticalAlignment switch
        {
            TextVerticalAlign.Top => box.Y,
            TextVerticalAlign.Bottom => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) / 2,
        };
        var color = WorldRenderer.ToRay(label.Color);
        // One pixel of the font, at the size it is drawn.
        float px = MathF.Max(1f, MathF.Round(size / Math.Max(1, font.BaseSize)));
        for (int i = 0; i < _lines.Count; i++, y += size)
        {
            var (start, length, width) = _lines[i];
            if (length == 0) continue;
            float x = label.Alignment switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - width,
                _ => box.X + (box.Width - width) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            // Glyphs may reach a little past their advance and the line's height; the outline one pixel further.
            Touch(at.X - 2 * px - size / 4, at.Y - 2 * px, width + 4 * px + size / 2, size + 4 * px);
            byte* utf8 = Encode(text.AsSpan(start, length));
            if (label.Outline is GColor outline)
            {
                var oc = WorldRenderer.ToRay(outline.WithAlpha((byte)(outline.A * label.Color.A / 255)));
                for (int oy = -1; oy <= 1; oy++)
                    for (int ox = -1; ox <= 1; ox++)
                        if (ox != 0 || oy != 0) DrawTextEx(font, (sbyte*)utf8, at + new Vector2(ox * px, oy * px), size, 0f, oc);
            }
            DrawTextEx(font, (sbyte*)utf8, at, size, 0f, color);
        }
    }

    /// <summary>
    /// How much larger the menus' text size makes a label: as asked where its box has room, less where the
    /// text would overrun it (never smaller than it was). Wrapped text only has to keep within the height.
    /// </summary>
    private float Growth(Font font, string text, float size, Rectangle box, bool wrap)
    {
        float grow = _textScale;
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        if (box.Height > 0) grow = MathF.Min(grow, MathF.Max(1f, box.Height / (lines * size)));
        if (!wrap)
        {
            float width = Measure(font, text, size);
            if (width > 0) grow = MathF.Min(grow, MathF.Max(1f, box.Width / width));
        }
        return grow;
    }

    /// <summary>Splits at line breaks, and at spaces where a line would be wider than <paramref name="maxWidth"/>.</summary>
    private void BreakLines(Font font, string text, float size, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            WrapParagraph(font, text, lineStart, end, size, maxWidth);
            lineStart = i + 1;
        }
    }

    private void WrapParagraph(Font font, string text, int start, int end, float size, float maxWidth)
    {
        while (true)
        {
            float width = Measure(font, text.AsSpan(start, end - start), size);
            if (width <= maxWidth || end - start <= 1) { _lines.Add((start, end - start, width)); return; }
            // The longest run of whole words that fits; a single word too long stands on its own line.
            // Widths add up glyph by glyph (no spacing), so each word is measured once as the run grows.
            int cut = -1;
            float run = 0f;
            for (int j = start + 1, from = start; j < end; j++)
            {
                if (text[j] != ' ') continue;
                run += Measure(font, text.AsSpan(from, j - from), size);
                from = j;
                if (run > maxWidth) break;
                cut = j;
            }
            if (cut < 0)
            {
                cut = text.IndexOf(' ', start + 1, end - start - 1);
                if (cut < 0) { _lines.Add((start, end - start, width)); return; }
            }
            _lines.Add((start, cut - start, Measure(font, text.AsSpan(start, cut - start), size)));
            start = cut + 1;
            while (start < end && text[start] == ' ') start++;
            if (start >= end) return;
        }
    }

    private float Measure(Font font, ReadOnlySpan<char> text, float size) => MeasureTextEx(font, (sbyte*)Encode(text), size, 0f).X;

    /// <summary>The text as zero-terminated UTF-8 in a reused buffer (valid until the next call).</summary>
    private byte* Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = GC.AllocateArray<byte>(Math.Max(need, _utf8.Length * 2), pinned: true);
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_utf8));
    }

    private void EnsureFonts()
    {
        if (_fontsLoaded) return;
        _fontsLoaded = true;
        _small = LoadGameFont("fonts/hopwick_small.fnt");
        _large = LoadGameFont("fonts/hopwick_large.fnt");
    }

    private Font LoadGameFont(string name)
    {
        string path = _textures.Resolve(name);
        if (!File.Exists(path))
        {
            _report($"Font '{name}' is missing at {path}; using the built-in font.");
            return GetFontDefault();
        }
        var font = LoadFont(path);
        if (font.Texture.Id == 0) { _report($"Font '{name}' could not be read; using the built-in font."); return GetFontDefault(); }
        SetTextureFilter(font.Texture, TextureFilter.Point);
        return font;
    }

    public void Dispose()
    {
        if (_hasPicture) UnloadRenderTexture(_picture);
        _hasPicture = false;
        var fallback = GetFontDefault();
        if (_fontsLoaded)
        {
            if (_small.Texture.Id != fallback.Texture.Id) UnloadFont(_small);
            if (_large.Texture.Id != fallback.Texture.Id) UnloadFont(_large);
        }
    }
}
