using Raylib_cs;
using EngineTexture = Vellora.Engine.Texture;

namespace Vellora.Engine.RaylibBackend;

/// <summary>Turning an engine picture into a GPU texture, shared by the scene's and the UI's caches.</summary>
internal static unsafe class TextureUpload
{
    /// <summary>A new GPU texture of the picture's pixels, filtered as the picture asks.</summary>
    public static Texture2D Create(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        ApplyFilter(ref gpu, texture.Smooth);
        return gpu;
    }

    /// <summary>New pixels into a texture of the same size.</summary>
    public static void Update(ref Texture2D gpu, EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels) Raylib.UpdateTexture(gpu, pixels);
        ApplyFilter(ref gpu, texture.Smooth);
    }

    private static void ApplyFilter(ref Texture2D gpu, bool smooth)
    {
        if (smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(gpu, TextureFilter.Point);
    }
}
