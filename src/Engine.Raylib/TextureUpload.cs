using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Vellora.Engine.Texture;

namespace Vellora.Engine.RaylibBackend;

/// <summary>Turning an engine picture into a GPU texture, shared by the scene's and the UI's caches.</summary>
internal static unsafe class TextureUpload
{
    /// <summary>A new GPU texture of the picture's pixels, filtered as the picture asks.</summary>
    public static Texture2D Create(EngineTexture texture)
    {
        if (texture.Smooth) return CreateMipmapped(texture.Pixels, texture.Width, texture.Height);
        var gpu = WithImage(texture.Pixels, texture.Width, texture.Height, 1, Raylib.LoadTextureFromImage);
        ApplyFilter(ref gpu, smooth: false);
        return gpu;
    }

    /// <summary>RGBA pixels (their first <paramref name="mipmaps"/> levels one after another) lent to raylib as an
    /// image for the length of <paramref name="use"/>.</summary>
    public static T WithImage<T>(byte[] pixels, int width, int height, int mipmaps, Func<Raylib_cs.Image, T> use)
    {
        fixed (byte* data = pixels)
        {
            return use(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// A trilinear texture whose smaller levels are averaged here (2×2 boxes) and uploaded with it. Asking the GL
    /// to make them costs a software renderer a long pause the first time, at start-up, for pictures of a few
    /// kilobytes. A picture that is white wherever it shows (most UI icons, the rounded-corner disc) keeps only its
    /// alpha on the GPU, read back as white with that alpha: the same texels in a quarter of the memory.
    /// </summary>
    public static Texture2D CreateMipmapped(byte[] pixels, int width, int height, bool alphaOnlyWhenWhite = true)
    {
        int channels = alphaOnlyWhenWhite && WhiteEverywhere(pixels, width * height) ? 1 : 4;
        int levels = 1, total = width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * channels;
        }
        // Staging in native memory, freed once uploaded: a picture first shown in play leaves no garbage behind.
        byte* staging = (byte*)NativeMemory.Alloc((nuint)total);
        try
        {
            return UploadChain(pixels, width, height, channels, levels, new Span<byte>(staging, total), staging);
        }
        finally
        {
            NativeMemory.Free(staging);
        }
    }

    private static Texture2D UploadChain(byte[] pixels, int width, int height, int channels, int levels, Span<byte> chain, byte* data)
    {
        if (channels == 4) pixels.AsSpan(0, width * height * 4).CopyTo(chain);
        else
            for (int i = 0; i < width * height; i++) chain[i] = pixels[i * 4 + 3];
        int from = 0, at = width * height * channels, pw = width, ph = height;
        for (int l = 1; l < levels; l++)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < channels; c++)
                    {
                        int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                        int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                        int sum = chain[from + (y0 * pw + x0) * channels + c] + chain[from + (y0 * pw + x1) * channels + c]
                                + chain[from + (y1 * pw + x0) * channels + c] + chain[from + (y1 * pw + x1) * channels + c];
                        chain[at + (y * w + x) * channels + c] = (byte)((sum + 2) / 4);
                    }
            from = at;
            at += w * h * channels;
            pw = w;
            ph = h;
        }
        Texture2D gpu;
        if (channels == 1)
        {
            var alpha = AlphaOnly(data, width, height, levels);
            if (alpha is null) return CreateMipmapped(pixels, width, height, alphaOnlyWhenWhite: false);
            gpu = alpha.Value;
        }
        else gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        return gpu;
    }

    /// <summary>One byte a texel (its first <paramref name="levels"/> levels one after another) uploaded to be read
    /// as white with that byte as alpha; null where the GL cannot be asked for that.</summary>
    public static Texture2D? AlphaOnly(byte* data, int width, int height, int levels)
    {
        uint id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedGrayscale, levels);
        if (id == 0) return null;
        if (!GlQuery.ReadAsWhiteWithAlpha(id))
        {
            Rlgl.UnloadTexture(id);
            return null;
        }
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
    }

    private static bool WhiteEverywhere(byte[] rgba, int count)
    {
        for (int i = 0; i < count; i++)
            if ((rgba[i * 4] & rgba[i * 4 + 1] & rgba[i * 4 + 2]) != 255) return false;
        return true;
    }

    /// <summary>New pixels into a texture of the same size and layout (not one kept as alpha only).</summary>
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
