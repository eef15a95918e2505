using Raylib_cs;

namespace Vellora.Engine.RaylibBackend;

/// <summary>The engine's RGBA pictures handed to raylib as images: the window icon, and PNG files.</summary>
public static unsafe class RaylibPictures
{
    /// <summary>Sets the window's icon (GLFW copies the pixels).</summary>
    public static void SetWindowIcon(Texture picture) => With(picture, Raylib.SetWindowIcon);

    /// <summary>Writes a picture as PNG (no window needed). False when the file could not be written.</summary>
    public static bool ExportPng(Texture picture, string path)
    {
        bool ok = false;
        // Without a log of ours installed raylib would print its progress on standard output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        With(picture, image => ok = Raylib.ExportImage(image, path));
        return ok;
    }

    private static void With(Texture picture, Action<Raylib_cs.Image> use)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            use(image);
        }
    }
}
