using Raylib_cs;

namespace Hopwick.Desktop.Rendering;

/// <summary>Pictures drawn into off screen. The 2D drawing tests no depth, so they carry colour alone.</summary>
public static unsafe class ColorTarget
{
    /// <summary>A picture of the given size to draw into (release with UnloadRenderTexture); point-sampled.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }
}
