using Raylib_cs;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// An off-screen target with a colour texture only. Raylib's LoadRenderTexture adds a depth buffer as large as the
/// colour, which 2D drawing never reads (depth testing stays off); on a software rasteriser that buffer is process
/// memory. UnloadRenderTexture lets it go as any render texture.
/// </summary>
internal static class ColourTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(id);
        Texture2D texture;
        unsafe
        {
            texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }

        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D { Id = id, Texture = texture };
    }
}
