using Raylib_cs;

namespace Prismhop.Desktop;

/// <summary>
/// Render textures with a colour texture and nothing else. The library's own kind always brings a
/// depth buffer as large as the colour (2 MB for a window-sized one), which nothing drawn in 2D
/// reads: depth testing stays off throughout.
/// </summary>
internal static class ColourTarget
{
    /// <summary>A colour-only render texture; its id is 0 when the GL cannot make a complete one.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        if (width <= 0 || height <= 0) return default;
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return default;
        var target = new RenderTexture2D { Id = framebuffer };
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Rlgl.EnableFramebuffer(framebuffer);
        if (target.Texture.Id != 0)
            Rlgl.FramebufferAttach(framebuffer, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Whether <paramref name="target"/> is one <see cref="Load"/> made (the library's own check asks for a depth buffer too).</summary>
    public static bool IsValid(RenderTexture2D target) => target.Id != 0 && target.Texture.Id != 0 && target.Texture.Width > 0 && target.Texture.Height > 0;
}
