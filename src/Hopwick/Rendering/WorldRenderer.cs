using System.Numerics;
using Hopwick.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GColor = Hopwick.Runtime.Color;
using RColor = Raylib_cs.Color;

namespace Hopwick.Desktop.Rendering;

/// <summary>
/// Draws the world into a small picture (320×180 plus a one-pixel border) with the camera snapped to whole pixels,
/// then scales it up by a whole number into the window, shifted by the camera's sub-pixel remainder.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private const int Border = 1;
    private const int GlTriangles = 0x0004;
    // Vertices of one mesh batch: a whole number of triangles, well inside the library's default buffer.
    private const int MeshChunk = 3 * 2048;
    private const int Width = ScreenLayout.TargetWidth + 2 * Border, Height = ScreenLayout.TargetHeight + 2 * Border;
    private static readonly RColor Missing = new(255, 0, 255, 255);
    /// <summary>Pixels of lighter water under a live surface.</summary>
    private const float SurfaceBand = 3f;

    private readonly TextureCache _textures;
    private readonly CopyShader _copy;
    private readonly RenderTexture2D _target;
    private TextureFilter _filter = TextureFilter.Point;
    private SkyBackdrop? _sky;
    private Scene? _skySearchedScene;
    private long _skySearchedFrame;

    // The view of the frame being drawn, in world units, and the pixel scale.
    private float _left, _top, _ppu = 16f;
    private Rect _cull;
    private float _remainderX, _remainderY;
    // The mesh being drawn, placed in the world and in picture pixels (reused from mesh to mesh).
    private Vector3[] _meshWorld = new Vector3[256];
    private Vector2[] _meshPixels = new Vector2[256];

    public WorldRenderer(TextureCache textures, CopyShader copy)
    {
        _textures = textures;
        _copy = copy;
        _target = ColorTarget.Load(Width, Height);
    }

    /// <summary>Renderers drawn in the last frame (for the timing overlay).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draws the world picture. Call outside any other texture mode.</summary>
    public void Render(SceneRuntime runtime)
    {
        var rendering = runtime.Rendering;
        var cam = rendering.MainCamera;
        float alpha = runtime.Time.InterpolationAlpha;
        Vector2 camPos = Vector2.Zero;
        float halfHeight = 5.625f;
        GColor background = GColor.Black;
        if (cam != null)
        {
            var p = cam.Transform.InterpolatedPosition(alpha);
            camPos = new Vector2(p.X, p.Y);
            halfHeight = cam.HalfHeight > 0 ? cam.HalfHeight : 5.625f;
            background = cam.Background;
        }
        _ppu = ScreenLayout.TargetHeight / (2f * halfHeight);
        float halfWidth = ScreenLayout.TargetWidth / (2f * _ppu);
        var (px, rx) = ScreenLayout.Snap(camPos.X, _ppu);
        var (py, ry) = ScreenLayout.Snap(camPos.Y, _ppu);
        _remainderX = rx; _remainderY = ry;
        // The picture's top-left pixel (inside the border) sits at the snapped camera minus half the view.
        _left = px / _ppu - halfWidth - Border / _ppu;
        _top = py / _ppu + halfHeight + Border / _ppu;
        _cull = new Rect(_left - 1, _top - Height / _ppu - 1, Width / _ppu + 2, Height / _ppu + 2);

        BeginTextureMode(_target);
        // An opaque sky paints every pixel; clearing first would only pay for the picture twice.
        if (!FindSky(runtime) || _sky!.TopColor.A < 255 || _sky.BottomColor.A < 255) ClearBackground(ToRay(background));
        DrawSky();

        // Meshes may be wound either way; nothing here is seen from behind.
        Rlgl.DisableBackfaceCulling();
        int drawn = 0;
        var list = rendering.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled) continue;
            switch (r)
            {
                case SpriteRenderer s: if (DrawSprite(s, alpha)) drawn++; break;
                case TileMapRenderer t: if (DrawTiles(t)) drawn++; break;
                case BackdropLayerRenderer b: if (DrawBackdrop(b, alpha)) drawn++; break;
                case MeshRenderer m: if (DrawMesh(m)) drawn++; break;
                case ParticleEmitter e: if (DrawParticles(e)) drawn++; break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndTextureMode();
        DrawnCount = drawn;
    }

    /// <summary>Puts the world picture into the window, centred in the game area; the area outside it stays as cleared.</summary>
    public void Present(ScreenRect gameArea)
    {
        float scale = ScreenLayout.WorldScale(gameArea);
        // Whole scales keep every pixel square; an in-between fit still stays crisp with point sampling.
        var filter = scale >= 1f ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != _filter) { SetTextureFilter(_target.Texture, filter); _filter = filter; }
        var world = ScreenLayout.WorldRect(gameArea, scale);
        var dest = ScreenLayout.TargetDestination(world, scale, _remainderX, _remainderY);
        var visible = ScreenLayout.VisibleWorld(gameArea, world);
        BeginScissorMode((int)visible.X, (int)visible.Y, (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
        // The picture is opaque: copied, not blended, which a software renderer does at a fraction of the cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _copy.Begin();
        // Render textures are stored upside down: a negative source height turns them the right way up.
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        _copy.End();
        Rlgl.EnableColorBlend();
        EndScissorMode();
    }

    /// <summary>The part of the window the world covers this frame (the rest is bars to clear).</summary>
    public static ScreenRect Covered(ScreenRect gameArea)
    {
        float scale = ScreenLayout.WorldScale(gameArea);
        return ScreenLayout.VisibleWorld(gameArea, ScreenLayout.WorldRect(gameArea, scale));
    }

    /// <summary>World point to picture pixel.</summary>
    private Vector2 ToPixels(float x, float y) => new((x - _left) * _ppu, (_top - y) * _ppu);

    /// <summary>The scene's sky, if it has one.</summary>
    private bool FindSky(SceneRuntime runtime)
    {
        if (_sky == null || _sky.Entity == null || _sky.Entity.IsDestroyed || !_sky.IsActiveAndEnabled)
        {
            // A scene without a sky is searched again on a scene change, and now and then in case one appears.
            var scene = runtime.Scenes.Active;
            long frame = runtime.Time.FrameCount;
            if (_sky != null || scene != _skySearchedScene || frame - _skySearchedFrame >= 30)
            {
                _sky = runtime.FindFirst<SkyBackdrop>();
                _skySearchedScene = scene;
                _skySearchedFrame = frame;
            }
        }
        return _sky != null;
    }

    private void DrawSky()
    {
        if (_sky == null) return;
        DrawRectangleGradientV(0, 0, Width, Height, ToRay(_sky.TopColor), ToRay(_sky.BottomColor));
        if (_textures.TryGet(_sky.Material.Texture, out var detail))
        {
            // The sky turns: a full turn drifts the detail by one texture width.
            float turn = _sky.Material.GetFloat("_Rotation") / 360f;
            float shift = (turn - MathF.Floor(turn)) * detail.Width;
            DrawTexturePro(detail, new Rectangle(shift, 0, Width, detail.Height),
                new Rectangle(0, 0, Width, detail.Height), Vector2.Zero, 0f, ToRay(_sky.Material.Color));
        }
    }

    private bool DrawSprite(SpriteRenderer r, float alpha)
    {
        var sprite = r.Sprite;
        if (sprite == null) return false;
        var t = r.Transform;
        var pos = t.InterpolatedPosition(alpha);
        var scale = t.LossyScale;
        float k = _ppu / sprite.PixelsPerUnit;
        float w = sprite.Width * MathF.Abs(scale.X) * k, h = sprite.Height * MathF.Abs(scale.Y) * k;
        if (w <= 0 || h <= 0) return false;
        // Cheap cull with room for rotation.
        float reach = MathF.Max(w, h) / _ppu;
        if (pos.X + reach < _cull.X || pos.X - reach > _cull.XMax || pos.Y + reach < _cull.Y || pos.Y - reach > _cull.YMax) return false;

        bool flipX = r.FlipX ^ (scale.X < 0), flipY = r.FlipY ^ (scale.Y < 0);
        var at = ToPixels(pos.X, pos.Y);
        // Mirroring turns the frame about the pivot, so the pivot stays on the entity.
        var origin = new Vector2((flipX ? 1 - sprite.Pivot.X : sprite.Pivot.X) * w, (flipY ? sprite.Pivot.Y : 1 - sprite.Pivot.Y) * h);
        var dest = new Rectangle(MathF.Round(at.X), MathF.Round(at.Y), w, h);
        var tint = Multiply(r.Tint, r.Material?.Color ?? GColor.White);
        if (!_textures.TryGet(sprite.Texture, out var tex))
        {
            DrawRectanglePro(dest, origin, -t.Rotation, Missing);
            return true;
        }
        var src = new Rectangle(sprite.X, sprite.Y, flipX ? -sprite.Width : sprite.Width, flipY ? -sprite.Height : sprite.Height);
        DrawTexturePro(tex, src, dest, origin, -t.Rotation, tint);
        return true;
    }

    private bool DrawTiles(TileMapRenderer map)
    {
        if (map.Width <= 0 || map.Height <= 0 || map.Tiles.Length < map.Width * map.Height) return false;
        var p = map.Transform.Position;
        int c0 = Math.Max(0, (int)MathF.Floor(_cull.X - p.X)), c1 = Math.Min(map.Width - 1, (int)MathF.Ceiling(_cull.XMax - p.X));
        int r0 = Math.Max(0, (int)MathF.Floor(p.Y - _cull.YMax)), r1 = Math.Min(map.Height - 1, (int)MathF.Ceiling(p.Y - _cull.Y));
        if (c0 > c1 || r0 > r1) return false;

        var origin = ToPixels(p.X, p.Y);
        float ox = MathF.Round(origin.X), oy = MathF.Round(origin.Y), size = _ppu;
        int tp = map.TilePixels > 0 ? map.TilePixels : 16, cols = map.TileSetColumns > 0 ? map.TileSetColumns : 8;
        var tint = ToRay(map.Tint);
        bool has = _textures.TryGet(map.Material?.Texture ?? map.TileSet, out var tex);
        for (int row = r0; row <= r1; row++)
        {
            for (int col = c0; col <= c1; col++)
            {
                int tile = map.Tiles[row * map.Width + col];
                if (tile < 0) continue;
                var dest = new Rectangle(ox + col * size, oy + row * size, size, size);
                if (!has) { DrawRectangleRec(dest, Missing); continue; }
                var src = new Rectangle(tile % cols * tp, tile / cols * tp, tp, tp);
                DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
            }
        }
        return true;
    }

    private bool DrawBackdrop(BackdropLayerRenderer b, float alpha)
    {
        var p = b.Transform.InterpolatedPosition(alpha);
        var size = b.Size;
        var topLeft = ToPixels(p.X - size.X / 2, p.Y + size.Y / 2);
        var dest = new Rectangle(MathF.Round(topLeft.X), MathF.Round(topLeft.Y), size.X * _ppu, size.Y * _ppu);
        if (b.Material == null || !_textures.TryGet(b.Material.Texture, out var tex))
        {
            DrawRectangleLinesEx(dest, 1, Missing);
            return true;
        }
        // The offset counts texture widths; the texture repeats, so a shifted source rectangle scrolls it.
        var offset = b.Material.GetTextureOffset(Runtime.Material.MainTexture);
        float repeats = b.Repeats > 0 ? b.Repeats : 1f;
        var src = new Rectangle(offset.X * tex.Width, -offset.Y * tex.Height, repeats * tex.Width, tex.Height);
        var tint = Multiply(b.Tint, b.Material.Color);
        bool top = true, bottom = true;
        // Not scrolled up or down, the layer needs only its rows that hold something; the rest, wholly
        // transparent, would leave the picture as it is.
        if (src.Y == 0)
        {
            var (first, count) = _textures.VisibleRows(tex);
            if (count == 0) return true;
            top = first == 0;
            bottom = first + count == tex.Height;
            float rowHeight = dest.Height / tex.Height;
            src = src with { Y = first, Height = count };
            dest = dest with { Y = dest.Y + first * rowHeight, Height = count * rowHeight };
        }
        DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
        // The layers keep the height the level started at; where the camera climbs or drops further than
        // they reach, their top and bottom rows carry on, so no band of bare sky opens above or below.
        if (top && dest.Y > 0)
            DrawTexturePro(tex, src with { Height = 1 }, new Rectangle(dest.X, 0, dest.Width, dest.Y), Vector2.Zero, 0f, tint);
        float end = dest.Y + dest.Height;
        if (bottom && end < Height)
            DrawTexturePro(tex, src with { Y = src.Y + src.Height - 1, Height = 1 }, new Rectangle(dest.X, end, dest.Width, Height - end), Vector2.Zero, 0f, tint);
        return true;
    }

    private bool DrawMesh(MeshRenderer m)
    {
        var mesh = m.Mesh;
        if (mesh == null || mesh.Triangles.Length < 3) return false;
        var b = m.Bounds;
        if (!b.Overlaps(_cull)) return false;
        var t = m.Transform;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var color = Multiply(m.Tint, m.Material?.Color ?? GColor.White);

        // Every vertex placed once (a strip shares each among several triangles); a lake runs far past the view,
        // so only the triangles that reach into the picture are sent.
        if (_meshWorld.Length < verts.Length)
        {
            _meshWorld = new Vector3[Math.Max(verts.Length, _meshWorld.Length * 2)];
            _meshPixels = new Vector2[_meshWorld.Length];
        }
        for (int v = 0; v < verts.Length; v++)
        {
            var wp = _meshWorld[v] = t.TransformPoint(verts[v]);
            _meshPixels[v] = ToPixels(wp.X, wp.Y);
        }
        int count = tris.Length - tris.Length % 3;
        for (int i = 0; i < count; i++)
            if ((uint)tris[i] >= (uint)verts.Length) return false;

        Texture2D tex = default;
        bool textured = m.Material != null && _textures.TryGet(m.Material.Texture, out tex) && mesh.TextureCoordinates.Length == verts.Length;
        if (textured)
        {
            var offset = m.Material!.GetTextureOffset(Runtime.Material.MainTexture);
            var uv = mesh.TextureCoordinates;
            // One batch for the whole mesh, split only where the library's vertex buffer would overflow.
            for (int i = 0; i < count;)
            {
                int end = Math.Min(count, i + MeshChunk);
                Rlgl.CheckRenderBatchLimit(end - i);
                // Beginning a new kind of primitive resets the batch's texture, so the texture comes after.
                Rlgl.Begin(GlTriangles);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                for (; i < end; i += 3)
                {
                    if (!InPicture(tris[i], tris[i + 1], tris[i + 2])) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = tris[i + k];
                        // Texture space grows upward; image rows grow downward.
                        Rlgl.TexCoord2f(uv[v].X + offset.X, 1f - (uv[v].Y + offset.Y));
                        Rlgl.Vertex2f(_meshPixels[v].X, _meshPixels[v].Y);
                    }
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        else
        {
            for (int i = 0; i < count; i += 3)
                if (InPicture(tris[i], tris[i + 1], tris[i + 2]))
                    DrawTriangle(_meshPixels[tris[i]], _meshPixels[tris[i + 1]], _meshPixels[tris[i + 2]], color);
        }
        DrawSurfaceLine(mesh, color);
        return true;
    }

    private bool InPicture(int a, int b, int c) => Reaches(_meshPixels[a], _meshPixels[b], _meshPixels[c], Width, Height);

    /// <summary>
    /// False only for a triangle wholly to one side of a <paramref name="width"/> × <paramref name="height"/> picture,
    /// which can cover none of its pixels; one whose corners lie on different sides may still cross it.
    /// </summary>
    public static bool Reaches(Vector2 a, Vector2 b, Vector2 c, float width, float height) =>
        !(a.X < 0 && b.X < 0 && c.X < 0) && !(a.X > width && b.X > width && c.X > width)
        && !(a.Y < 0 && b.Y < 0 && c.Y < 0) && !(a.Y > height && b.Y > height && c.Y > height);

    private bool DrawParticles(ParticleEmitter e)
    {
        var particles = e.Particles;
        if (particles.Length == 0 || !e.Bounds.Overlaps(_cull)) return false;
        float size = MathF.Max(1f, MathF.Round(e.Size * _ppu));
        var sprite = e.Sprite;
        if (sprite != null && _textures.TryGet(sprite.Texture, out var tex))
        {
            float w = sprite.Width * _ppu / sprite.PixelsPerUnit, h = sprite.Height * _ppu / sprite.PixelsPerUnit;
            var src = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
            for (int i = 0; i < particles.Length; i++)
            {
                var at = ToPixels(particles[i].Position.X, particles[i].Position.Y);
                var dest = new Rectangle(MathF.Round(at.X - w / 2), MathF.Round(at.Y - h / 2), w, h);
                DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, Multiply(particles[i].Color, e.Tint));
            }
            return true;
        }
        for (int i = 0; i < particles.Length; i++)
        {
            var at = ToPixels(particles[i].Position.X, particles[i].Position.Y);
            DrawRectangleRec(new Rectangle(MathF.Round(at.X - size / 2), MathF.Round(at.Y - size / 2), size, size), Multiply(particles[i].Color, e.Tint));
        }
        return true;
    }

    /// <summary>The number of live surface points a mesh marks as water (at most its vertices), or 0: not water, or no line to draw.</summary>
    public static int SurfaceRowLength(Runtime.Mesh mesh)
    {
        int n = Math.Min(mesh.WaterSurfacePoints, mesh.Vertices.Length);
        return n >= 2 ? n : 0;
    }

    /// <summary>A water body's live surface: a lighter band just under it and a bright line along it (the placed mesh's first points).</summary>
    private void DrawSurfaceLine(Runtime.Mesh mesh, RColor color)
    {
        int n = SurfaceRowLength(mesh);
        if (n == 0) return;
        var light = new RColor((byte)((color.R * 2 + 255 * 3) / 5), (byte)((color.G * 2 + 255 * 3) / 5), (byte)((color.B * 2 + 255 * 3) / 5), (byte)255);
        var band = new RColor(light.R, light.G, light.B, (byte)110);
        float depth = SurfaceBand / _ppu;
        for (int i = 1; i < n; i++)
        {
            Vector2 a = _meshPixels[i - 1], b = _meshPixels[i];
            // The band reaches SurfaceBand pixels down, the line half a pixel about itself.
            if (MathF.Max(a.X, b.X) < -1 || MathF.Min(a.X, b.X) > Width + 1
                || MathF.Max(a.Y, b.Y) + SurfaceBand < -1 || MathF.Min(a.Y, b.Y) > Height + 1) continue;
            Vector3 prev = _meshWorld[i - 1], cur = _meshWorld[i];
            var c = ToPixels(cur.X, cur.Y - depth); var d = ToPixels(prev.X, prev.Y - depth);
            DrawTriangle(a, d, c, band);
            DrawTriangle(a, c, b, band);
            DrawLineEx(a, b, 1f, light);
        }
    }

    public static RColor ToRay(GColor c) => new(c.R, c.G, c.B, c.A);

    public static RColor Multiply(GColor a, GColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose() => UnloadRenderTexture(_target);
}
